using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A canvas scaler that follows the reference resolution on phones, and on tablets scales by the
/// screen's density against the density the design was made for, so things keep their physical size.
/// </summary>
public class DPScaler : ScreenScaler
{
    public float deviceDPI = 326;

    public bool IsTablet() => IsTablet(World.Screen);

    /// <summary>A screen whose diagonal is more than 6.9 inches.</summary>
    public static bool IsTablet(ScreenInfo screen)
    {
        float dpi = screen.Dpi;
        if (dpi == 0 || screen.Width == 0 || screen.Height == 0) return false;
        double w = screen.Width / dpi, h = screen.Height / dpi;
        return Math.Sqrt(w * w + h * h) > 6.9;
    }

    public override float ComputeScaleFactor(ScreenInfo screen)
    {
        // The reference pixels per unit are this scaler's own setting either way (ApplyTo hands them on).
        if (Mode == ScreenScaleMode.ScaleWithScreenSize && IsTablet(screen) && deviceDPI > 0) return screen.Dpi / deviceDPI;
        return base.ComputeScaleFactor(screen);
    }
}
