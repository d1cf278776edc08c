using System.Numerics;

namespace Vardelle.Engine;

public enum DrawKind { Quad, Text, PushClip, PopClip }

/// <summary>
/// One drawing instruction in screen pixels (Y up, origin at the lower left). Quads carry their four
/// corners (lower-left, upper-left, upper-right, lower-right), so rotation and scale come for free.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public Picture? Picture;
    /// <summary>The picture's <see cref="Picture.Version"/> when the command was made, so changed pixels count as a change.</summary>
    public int PictureVersion;
    /// <summary>Texture coordinates: (u0, v0) at the top-left of the picture, (u1, v1) at the bottom-right.</summary>
    public RectF Uv;
    /// <summary>Corner radius in screen pixels for rounded solid quads.</summary>
    public float CornerRadius;
    /// <summary>Above 0 the quad is only its outline, this many screen pixels wide, inside its edges.</summary>
    public float StrokeWidth;
    public TextLayout? Text;
    public float FontSize;
    /// <summary>Text drawn in the bold face of the font.</summary>
    public bool Bold;
    public RectF Clip;
    public Component? Source;

    /// <summary>Whether two commands draw the same pixels; text counts as the same when its lines are.</summary>
    public static bool DrawsSame(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Color == b.Color
        && ReferenceEquals(a.Picture, b.Picture) && a.PictureVersion == b.PictureVersion && a.Uv == b.Uv
        && a.CornerRadius == b.CornerRadius && a.StrokeWidth == b.StrokeWidth && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Clip == b.Clip
        && SameLines(a.Text, b.Text);

    // Layouts are not changed once built, so a kept reference is the same text; a rebuilt one is compared line by line.
    private static bool SameLines(TextLayout? a, TextLayout? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.LineHeight != b.LineHeight || a.Lines.Count != b.Lines.Count) return false;
        for (int i = 0; i < a.Lines.Count; i++)
            if (a.Lines[i] != b.Lines[i]) return false;
        return true;
    }
}

/// <summary>What a frame draws, in order. Rebuilt every frame without allocating once warm.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private readonly Stack<RectF> clips = new();

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref items[i];

    /// <summary>The clip in force for the next command, or null for the whole screen.</summary>
    public RectF? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    /// <summary>Whether this list draws the same as another, command by command; allocates nothing.</summary>
    public bool DrawsSame(DrawList other)
    {
        if (other.Count != Count) return false;
        for (int i = 0; i < Count; i++)
            if (!DrawCommand.DrawsSame(in items[i], in other.items[i])) return false;
        return true;
    }

    /// <summary>Makes this list a copy of another, to remember what was drawn; grows but never shrinks its storage.</summary>
    public void CopyFrom(DrawList other)
    {
        if (items.Length < other.Count) items = new DrawCommand[other.items.Length];
        other.items.AsSpan(0, other.Count).CopyTo(items);
        // What drew a command is not part of the picture; dropping it lets destroyed components go.
        for (int i = 0; i < other.Count; i++) items[i].Source = null;
        // Commands past the end would keep old pictures and texts alive.
        if (Count > other.Count) Array.Clear(items, other.Count, Count - other.Count);
        Count = other.Count;
        clips.Clear();
    }

    public void Clear()
    {
        Count = 0;
        clips.Clear();
    }

    private ref DrawCommand Next()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    public void AddQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, Picture? picture, RectF uv,
        float cornerRadius = 0, Component? source = null)
    {
        if (color.A == 0) return;
        ref var c = ref Next();
        c.Kind = DrawKind.Quad;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Color = color;
        c.Picture = picture;
        c.PictureVersion = picture?.Version ?? 0;
        c.Uv = uv;
        c.CornerRadius = cornerRadius;
        c.Source = source;
    }

    /// <summary>The outline of a screen rectangle, its stroke lying inside the rectangle's edges.</summary>
    public void AddOutline(RectF screen, Color color, float strokeWidth, float cornerRadius = 0, Component? source = null)
    {
        if (color.A == 0 || strokeWidth <= 0) return;
        AddQuad(screen.Min, new Vector2(screen.X, screen.YMax), screen.Max, new Vector2(screen.XMax, screen.Y),
            color, null, new RectF(0, 0, 1, 1), cornerRadius, source);
        items[Count - 1].StrokeWidth = strokeWidth;
    }

    /// <summary>A rectangle of a layout rect's own space, drawn through its world matrix.</summary>
    public void AddRect(LayoutRect rect, RectF local, Color color, Picture? picture = null, RectF? uv = null,
        float cornerRadius = 0, Component? source = null)
    {
        var m = rect.LocalToWorld;
        Vector2 T(float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
        float scale = new Vector2(m.M11, m.M12).Length();
        AddQuad(T(local.X, local.Y), T(local.X, local.YMax), T(local.XMax, local.YMax), T(local.XMax, local.Y),
            color, picture, uv ?? new RectF(0, 0, 1, 1), cornerRadius * scale, source);
    }

    /// <summary>Text laid out in a rect's space; P0 is the top-left of the layout box, P1 the box's top-right.</summary>
    public void AddText(LayoutRect rect, Vector2 localTopLeft, TextLayout layout, float fontSize, Color color, Component? source = null,
        bool bold = false)
    {
        if (color.A == 0 || layout.Lines.Count == 0) return;
        var m = rect.LocalToWorld;
        var a = Vector3.Transform(new Vector3(localTopLeft, 0), m);
        var b = Vector3.Transform(new Vector3(localTopLeft + Vector2.UnitX, 0), m);
        ref var c = ref Next();
        c.Kind = DrawKind.Text;
        c.P0 = new Vector2(a.X, a.Y);
        c.P1 = new Vector2(b.X, b.Y);
        c.Text = layout;
        c.FontSize = fontSize;
        c.Bold = bold;
        c.Color = color;
        c.Source = source;
    }

    public void PushClip(RectF screenRect)
    {
        var clip = clips.Count > 0 ? clips.Peek().Intersect(screenRect) : screenRect;
        clips.Push(clip);
        ref var c = ref Next();
        c.Kind = DrawKind.PushClip;
        c.Clip = clip;
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        ref var c = ref Next();
        c.Kind = DrawKind.PopClip;
        c.Clip = clips.Count > 0 ? clips.Peek() : default;
    }
}
