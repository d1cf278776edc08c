using System.Numerics;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Where the virtual screen sits in the window: scaled to fit with its aspect kept, centred, bars
/// on the sides that are left over. Window coordinates have Y down; virtual ones Y up.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, int VirtualWidth, int VirtualHeight)
{
    public float Scale => Width / VirtualWidth;

    public static Letterbox Fit(float windowWidth, float windowHeight, int virtualWidth, int virtualHeight)
    {
        float scale = Math.Max(0, Math.Min(windowWidth / virtualWidth, windowHeight / virtualHeight));
        float w = virtualWidth * scale, h = virtualHeight * scale;
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, virtualWidth, virtualHeight);
    }

    /// <summary>A window point (Y down) as virtual-screen pixels (Y up); points on the bars land outside the screen.</summary>
    public Vector2 ToVirtual(Vector2 window)
    {
        if (Width <= 0 || Height <= 0) return Vector2.Zero;
        float s = Scale;
        return new Vector2((window.X - X) / s, VirtualHeight - (window.Y - Y) / s);
    }

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X <= X + Width && window.Y >= Y && window.Y <= Y + Height;

    /// <summary>The largest window with the virtual screen's aspect that fits in the given share of the monitor.</summary>
    public static (int Width, int Height) WindowFor(int monitorWidth, int monitorHeight, int virtualWidth, int virtualHeight, float share = 0.9f)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) { monitorWidth = 1280; monitorHeight = 1024; }
        float scale = Math.Min(monitorWidth * share / virtualWidth, monitorHeight * share / virtualHeight);
        scale = Math.Min(scale, 1); // never larger than the device itself
        return (Math.Max(1, (int)MathF.Round(virtualWidth * scale)), Math.Max(1, (int)MathF.Round(virtualHeight * scale)));
    }
}

/// <summary>
/// A second finger made with the mouse: while Ctrl is held, finger 1 mirrors finger 0 around the
/// point where Ctrl was pressed, so dragging pinches and twists about that point.
/// </summary>
public sealed class SecondFinger
{
    private Vector2? pivot;

    public Vector2? Pivot => pivot;

    /// <summary>Finger 1's position for this frame, or null when it is not on the screen.</summary>
    public Vector2? Update(Vector2 pointer, bool primaryDown, bool ctrlDown)
    {
        if (!ctrlDown) { pivot = null; return null; }
        pivot ??= pointer;
        if (!primaryDown) return null;
        return 2 * pivot.Value - pointer;
    }
}
