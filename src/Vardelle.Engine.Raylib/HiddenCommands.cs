using System.Numerics;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Finds the commands of a draw list that later opaque rectangles cover entirely, so the painter can
/// skip them: a software renderer spends most of a frame filling pixels that are painted over. Only
/// what cannot change the picture counts as a cover: a plain quad of one opaque colour, no picture and
/// no rounded corners, upright on the target, taken as the whole pixels it covers inside its clip (with
/// the usual blending, such a quad leaves exactly its colour whatever lay below).
/// </summary>
internal sealed class HiddenCommands
{
    // Covers kept while walking back through a list; the largest win when full. Bounds the work on long lists.
    private const int MostCovers = 64;
    // Pieces of a command left uncovered before it counts as visible without looking further.
    private const int MostPieces = 32;

    private readonly List<Box> covers = new();
    private readonly List<Box> pieces = new(), next = new();
    private Box[] clips = [];
    private bool[] hidden = [];
    private readonly Stack<Box> stack = new();
    private Vector2 origin;
    private float scale;

    /// <summary>Whole target pixels, [X0, X1) × [Y0, Y1), rows counted from the bottom as the target's are.</summary>
    internal readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }

    /// <summary>
    /// Marks every command that is certainly not seen. A virtual point v lands on the target at
    /// origin + v × pixelScale, as the painter draws it; screen is the part of the target the list may paint. The answer lives until the next call.
    /// </summary>
    public ReadOnlySpan<bool> Find(ReadOnlySpan<DrawCommand> list, Vector2 origin, float pixelScale, Box screen)
    {
        this.origin = origin;
        scale = pixelScale;
        int n = list.Length;
        if (hidden.Length < n) { hidden = new bool[n * 2]; clips = new Box[n * 2]; }
        Array.Clear(hidden, 0, n);

        // The clip in force at each command, forwards, as the painter applies them.
        stack.Clear();
        var clip = screen;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Kind == DrawKind.PushClip) { stack.Push(clip); clip = Outer(c.Clip).Intersect(screen); }
            else if (c.Kind == DrawKind.PopClip) clip = stack.Count > 0 ? stack.Pop() : screen;
            clips[i] = clip;
        }

        covers.Clear();
        for (int i = n - 1; i >= 0; i--)
        {
            ref readonly var c = ref list[i];
            if (c.Kind is DrawKind.PushClip or DrawKind.PopClip) continue;
            var drawn = Reach(in c).Intersect(clips[i]);
            if (drawn.IsEmpty || Covered(drawn)) { hidden[i] = true; continue; }
            if (Cover(in c) is { } cover) Add(cover.Intersect(clips[i]));
        }
        return hidden.AsSpan(0, n);
    }

    /// <summary>Every pixel a command may touch: its corners' box, one pixel wider for soft rims and hairlines.</summary>
    private Box Reach(in DrawCommand c)
    {
        if (c.Kind == DrawKind.Quad)
            return Around(At(c.P0), At(c.P1), At(c.P2), At(c.P3), 1);
        if (c.Text is not { } layout) return default;
        // Glyphs may reach beyond their line boxes (overhangs, marks): a whole em around them.
        float x0 = 0, x1 = layout.Width;
        foreach (var line in layout.Lines)
        {
            x0 = Math.Min(x0, line.OffsetX);
            x1 = Math.Max(x1, line.OffsetX + line.Width);
        }
        float em = c.FontSize;
        float y1 = Math.Max(layout.Height, layout.Lines.Count * layout.LineHeight);
        Vector2 p0 = c.P0, axis = c.P1 - c.P0, down = new(axis.Y, -axis.X);
        Vector2 P(float x, float y) => At(p0 + axis * x + down * y);
        return Around(P(x0 - em, -em), P(x1 + em, -em), P(x1 + em, y1 + em), P(x0 - em, y1 + em), 1);
    }

    /// <summary>The whole pixels an opaque plain quad is sure to paint over, or null if it is no cover.</summary>
    private Box? Cover(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Picture != null || c.Color.A != 255 || c.CornerRadius * scale >= 0.75f) return null;
        Vector2 a = At(c.P0), b = At(c.P1), d = At(c.P2), e = At(c.P3);
        // Upright: two distinct x and two distinct y among the corners, in either turn.
        bool upright = (a.X == b.X && d.X == e.X && a.Y == e.Y && b.Y == d.Y) || (a.Y == b.Y && d.Y == e.Y && a.X == e.X && b.X == d.X);
        if (!upright) return null;
        float minX = Math.Min(a.X, d.X), maxX = Math.Max(a.X, d.X), minY = Math.Min(a.Y, d.Y), maxY = Math.Max(a.Y, d.Y);
        // Thinner than a pixel, the painter widens it and lowers its alpha.
        if (maxX - minX < 1 || maxY - minY < 1) return null;
        var box = new Box(Ceil(minX), Ceil(minY), Floor(maxX), Floor(maxY));
        return box.IsEmpty ? null : box;
    }

    private Box Outer(RectF r) =>
        Around(At(new Vector2(r.X, r.Y)), At(new Vector2(r.X, r.YMax)), At(new Vector2(r.XMax, r.YMax)),
            At(new Vector2(r.XMax, r.Y)), 0);

    private Vector2 At(Vector2 v) => origin + v * scale;

    private static Box Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int margin)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!float.IsFinite(minX + maxX + minY + maxY)) return new Box(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        return new Box(Floor(minX) - margin, Floor(minY) - margin, Ceil(maxX) + margin, Ceil(maxY) + margin);
    }

    private static int Floor(float v) => (int)Math.Clamp(MathF.Floor(v), int.MinValue / 2, int.MaxValue / 2);
    private static int Ceil(float v) => (int)Math.Clamp(MathF.Ceiling(v), int.MinValue / 2, int.MaxValue / 2);

    private void Add(Box cover)
    {
        if (cover.IsEmpty) return;
        if (covers.Count < MostCovers) { covers.Add(cover); return; }
        int smallest = 0;
        for (int i = 1; i < covers.Count; i++) if (covers[i].Area < covers[smallest].Area) smallest = i;
        if (covers[smallest].Area < cover.Area) covers[smallest] = cover;
    }

    /// <summary>Whether the covers hide the whole box: what is left of it after taking each cover away is nothing.</summary>
    private bool Covered(Box box)
    {
        if (covers.Count == 0) return false;
        pieces.Clear();
        pieces.Add(box);
        foreach (var cover in covers)
        {
            next.Clear();
            foreach (var p in pieces)
            {
                var cut = p.Intersect(cover);
                if (cut.IsEmpty) { next.Add(p); continue; }
                // What lies below, above, left and right of the cut.
                if (p.Y0 < cut.Y0) next.Add(p with { Y1 = cut.Y0 });
                if (cut.Y1 < p.Y1) next.Add(p with { Y0 = cut.Y1 });
                if (p.X0 < cut.X0) next.Add(new Box(p.X0, cut.Y0, cut.X0, cut.Y1));
                if (cut.X1 < p.X1) next.Add(new Box(cut.X1, cut.Y0, p.X1, cut.Y1));
            }
            if (next.Count == 0) return true;
            if (next.Count > MostPieces) return false;
            pieces.Clear();
            pieces.AddRange(next);
        }
        return false;
    }
}
