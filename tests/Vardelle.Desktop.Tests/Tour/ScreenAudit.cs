using System.Globalization;
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.Desktop.Tests.Tour;

/// <summary>
/// What a user would call broken on a settled screen: text that runs out of its box or is cut, glyphs that
/// no font draws, tap targets that overlap or are smaller than 48 dp; and, on any frame, a frame that shows
/// nothing or a page that shows only white.
/// </summary>
public sealed class ScreenAudit(RaylibFont regular, RaylibFont? bold, ScreenInfo screen)
{
    /// <summary>Layout rounding: a box this much too small still shows its text whole.</summary>
    private const float Slack = 0.5f;

    /// <summary>48 dp in screen pixels at the profile's density.</summary>
    public float MinTarget => 48 * screen.Dpi / 160f;

    public IEnumerable<string> Texts(DrawList frame)
    {
        var clips = new Stack<RectF>();
        for (int i = 0; i < frame.Count; i++)
        {
            var c = frame[i];
            if (c.Kind == DrawKind.PushClip) { clips.Push(c.Clip); continue; }
            if (c.Kind == DrawKind.PopClip) { if (clips.Count > 0) clips.Pop(); continue; }
            if (c.Kind != DrawKind.Text || c.Source is not Text text || c.Text == null) continue;
            var name = Describe(text);

            foreach (var line in c.Text.Lines)
                foreach (var rune in line.Text.EnumerateRunes())
                    if (Drawable(rune.Value) && (c.Bold && bold != null ? bold : regular).FaceOf(rune.Value) == null)
                        yield return $"{name}: no font has U+{rune.Value:X4} ('{rune}')";

            var box = text.Rect.Rect;
            var full = text.LayoutFor(box.Width);
            // Only a clamp of content (a mail's preview) may end in "…"; any other cut loses words.
            if (text.Overflow != TextOverflow.Overflow && !SameLines(full, c.Text) && text.GetComponent<LineClamp>() == null)
                yield return $"{name}: cut to \"{Short(string.Join(" ", c.Text.Lines.Select(l => l.Text)))}\" in {box.Width:0}x{box.Height:0}";
            else if (text.Overflow == TextOverflow.Overflow)
            {
                if (full.Height > box.Height + Slack)
                    yield return $"{name}: {full.Lines.Count} lines ({full.Height:0}) in a box {box.Height:0} high";
                if (full.Width > box.Width + Slack)
                    yield return $"{name}: {full.Width:0} wide in a box {box.Width:0} wide";
            }

            // Inside a scroll view a row may be scrolled half out of sight; anywhere else a clip hides words.
            if (clips.Count > 0 && !InScrollView(text))
            {
                var shown = Bounds(text, c.Text);
                var clip = clips.Peek();
                if (shown.X < clip.X - Slack || shown.XMax > clip.XMax + Slack || shown.Y < clip.Y - Slack || shown.YMax > clip.YMax + Slack)
                    yield return $"{name}: drawn at {shown} outside its clip {clip}";
            }
        }
    }

    public IEnumerable<string> Targets(World world)
    {
        var events = EventSystem.Current;
        var targets = new List<(SceneObject Owner, RectF Bounds, RectF Visible)>();
        foreach (var root in world.Roots)
            foreach (var w in root.GetComponentsInChildren<Widget>())
            {
                if (!IsTarget(w) || !w.Owner.ActiveInHierarchy || !w.IsRunning || targets.Any(t => t.Owner == w.Owner)) continue;
                var bounds = w.Rect.WorldBounds;
                var visible = Visible(w.Owner, bounds);
                if (visible.Width <= 0 || visible.Height <= 0) continue;
                // Covered (a popup, a menu over it) or out of reach: a finger cannot get to it.
                var centre = new Vector2(visible.X + visible.Width / 2, visible.Y + visible.Height / 2);
                if (EventSystem.FindHandler<ITapHandler>(events?.Raycast(centre)) != w.Owner) continue;
                targets.Add((w.Owner, bounds, visible));
            }

        foreach (var (owner, bounds, _) in targets)
            if (Math.Min(bounds.Width, bounds.Height) < MinTarget - Slack)
                yield return $"{Describe(owner)}: tap target {bounds.Width:0}x{bounds.Height:0} px, under 48 dp ({MinTarget:0} px)";
        for (int i = 0; i < targets.Count; i++)
            for (int j = i + 1; j < targets.Count; j++)
            {
                var a = targets[i].Visible;
                var b = targets[j].Visible;
                float w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X), h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
                if (w > 1 && h > 1)
                    yield return $"{Describe(targets[i].Owner)} and {Describe(targets[j].Owner)}: tap targets overlap by {w:0}x{h:0} px";
            }
    }

    /// <summary>A frame drawn while a screen or page opens: something must show, and a page never only white.</summary>
    public static string? Frame(DrawList frame)
    {
        bool anything = false;
        for (int i = 0; i < frame.Count; i++)
        {
            ref var c = ref frame[i];
            if (c.Kind == DrawKind.Text || c.Kind == DrawKind.Quad && c.Picture != null) anything = true;
            if (c.Kind == DrawKind.Quad && c.Source is PageView && c.Picture is { } p && AllWhite(p))
                return $"a page drawn as a white {p.Width}x{p.Height} frame";
        }
        return anything ? null : $"an empty frame ({frame.Count} commands, no text or picture)";
    }

    private static bool IsTarget(Widget w) => w switch
    {
        Button b => b.Interactable,
        TextBox t => t.Interactable,
        BottomMenuItem or TopMenuItemZone => true,
        _ => false,
    };

    private static RectF Visible(SceneObject o, RectF bounds)
    {
        var r = Intersect(bounds, new RectF(0, 0, World.Current!.Screen.Width, World.Current.Screen.Height));
        for (var x = o.Parent; x != null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is IClipper { IsClipping: true } clip && c.IsRunning) r = Intersect(r, clip.ClipRect);
        return r;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        return new RectF(x0, y0, Math.Max(0, Math.Min(a.XMax, b.XMax) - x0), Math.Max(0, Math.Min(a.YMax, b.YMax) - y0));
    }

    /// <summary>Where the drawn lines are on screen, as the text element places them in its box.</summary>
    private static RectF Bounds(Text text, TextLayout layout)
    {
        var r = text.Rect.Rect;
        float top = text.VerticalAlignment switch
        {
            VerticalAlign.Middle => r.Y + r.Height / 2 + layout.Height / 2,
            VerticalAlign.Bottom => r.Y + layout.Height,
            _ => r.YMax,
        };
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var l in layout.Lines)
        {
            if (l.Width <= 0) continue;
            x0 = Math.Min(x0, r.X + l.OffsetX);
            x1 = Math.Max(x1, r.X + l.OffsetX + l.Width);
        }
        if (x0 > x1) x0 = x1 = r.X;
        var m = text.Rect.LocalToWorld;
        Vector2 T(float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
        var a = T(x0, top - layout.Height);
        var b = T(x1, top);
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    private static bool SameLines(TextLayout a, TextLayout b) =>
        a.Lines.Count == b.Lines.Count && a.Lines.Zip(b.Lines).All(p => p.First.Text == p.Second.Text);

    private static bool InScrollView(Component c)
    {
        for (var x = c.Owner.Parent; x != null; x = x.Parent)
            if (x.GetComponent<ScrollView>() != null) return true;
        return false;
    }

    private static bool Drawable(int cp) =>
        !(cp <= 0xFFFF && char.IsWhiteSpace((char)cp)) && cp >= 0x20
        && CharUnicodeInfo.GetUnicodeCategory(cp) != UnicodeCategory.Format
        && cp is not (>= 0xFE00 and <= 0xFE0F);

    private static bool AllWhite(Picture p)
    {
        if (p.Pixels is not { } px) return false;
        int bpp = p.BytesPerPixel;
        int n = p.Width * p.Height;
        if (n == 0) return false;
        for (int i = 0; i < n; i += 13)
        {
            int o = i * bpp;
            if (px[o] < 250 || px[o + 1] < 250 || px[o + 2] < 250) return false;
        }
        return true;
    }

    /// <summary>The object's path from its screen's root, and the text it shows, so a finding can be found.</summary>
    private static string Describe(Component c) => Describe(c.Owner);

    private static string Describe(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null && names.Count < 4; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        var label = o.GetComponentInChildren<Text>() is { Content.Length: > 0 } t ? $" \"{Short(t.Content)}\"" : "";
        return string.Join("/", names) + label;
    }

    private static string Short(string s) => (s.Length > 40 ? s[..40] + "…" : s).Replace('\n', ' ');
}
