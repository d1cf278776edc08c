using System.Numerics;

namespace Vardelle.Engine;

/// <summary>
/// The root of a user interface drawn over the screen. Its rectangle covers the screen in design
/// units: the screen size divided by the scale factor, scaled back up by the same factor.
/// </summary>
public class Canvas : Component
{
    private float scaleFactor = 1;
    private float appliedScale = -1;
    private int appliedWidth, appliedHeight;

    public float ScaleFactor
    {
        get => scaleFactor;
        set { scaleFactor = value > 0 ? value : 1; Apply(); }
    }

    /// <summary>Drawing order among canvases: higher is drawn later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Design units per reference pixel, used by sprites drawn at their natural size.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    public bool IsRootCanvas => Owner.Parent == null || Owner.Parent.GetComponentInParent<Canvas>() == null;

    protected override void OnCreated()
    {
        Owner.GetComponent<ScreenScaler>()?.ApplyTo(this);
        Apply();
    }

    protected internal override void OnUpdate()
    {
        Owner.GetComponent<ScreenScaler>()?.ApplyTo(this);
        Apply();
    }

    private void Apply()
    {
        if (Owner.Parent != null) return; // nested canvases take their parent's geometry
        var screen = World.Screen;
        if (appliedScale == scaleFactor && appliedWidth == screen.Width && appliedHeight == screen.Height) return;
        appliedScale = scaleFactor;
        appliedWidth = screen.Width;
        appliedHeight = screen.Height;
        var r = Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(screen.Width / scaleFactor, screen.Height / scaleFactor);
        r.LocalScale = new Vector3(scaleFactor, scaleFactor, 1);
    }
}

public enum ScreenScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Chooses the canvas scale factor: fixed, or following a reference resolution.</summary>
public class ScreenScaler : Component
{
    public ScreenScaleMode Mode { get; set; } = ScreenScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 follows the width, 1 the height, between blends them (in log space).</summary>
    public float WidthHeightBlend { get; set; }

    public float ConstantScaleFactor { get; set; } = 1;
    public float ReferencePixelsPerUnit { get; set; } = 100;

    public void ApplyTo(Canvas canvas)
    {
        var screen = World.Screen;
        canvas.ScaleFactor = ComputeScaleFactor(screen);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    /// <summary>Overridable so a scaler can choose differently (for example by screen density).</summary>
    public virtual float ComputeScaleFactor(ScreenInfo screen)
    {
        if (Mode == ScreenScaleMode.ConstantPixelSize) return ConstantScaleFactor;
        return ScaleForReference(screen);
    }

    protected float ScaleForReference(ScreenInfo screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1;
        double logW = Math.Log2(screen.Width / ReferenceResolution.X);
        double logH = Math.Log2(screen.Height / ReferenceResolution.Y);
        double blended = logW + (logH - logW) * Math.Clamp(WidthHeightBlend, 0, 1);
        return (float)Math.Pow(2, blended);
    }
}
