using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Scales so the whole reference design is on screen: by the width on tall screens, by the height
/// on wide ones such as tablets, where following the width alone would push tall cards off the bottom.
/// </summary>
public class FitScreenScaler : ScreenScaler
{
    public override float ComputeScaleFactor(ScreenInfo screen)
    {
        if (Mode == ScreenScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return base.ComputeScaleFactor(screen);
        return Math.Min(screen.Width / ReferenceResolution.X, screen.Height / ReferenceResolution.Y);
    }
}
