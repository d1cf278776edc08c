using System.Numerics;

namespace Vardelle.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines below the rectangle are dropped, and unwrapped lines cut at its right edge.</summary>
    Truncate,
    /// <summary>As Truncate, with "…" at the end of the last line shown when something was cut.</summary>
    Ellipsis,
}

/// <summary>
/// A text in a rectangle: size, colour, alignment, wrapping and overflow. Its preferred size is the
/// unwrapped width and, for the current width, the height of the laid-out lines. Layouts are cached
/// and rebuilt only when the text or its box changes.
/// </summary>
public class Text : Graphic
{
    private string content = "";
    private float fontSize = 32;
    private TextAlign alignment = TextAlign.Left;
    private bool wrap = true;
    private TextOverflow overflow = TextOverflow.Overflow;

    private TextLayout? measured;       // full layout for measuredWidth
    private float measuredWidth = float.NaN;
    private TextLayout? shown;          // what is drawn (possibly cut) for shownSize
    private Vector2 shownSize = new(float.NaN, float.NaN);
    private float unwrappedWidth = float.NaN;
    private IFontMetrics? metricsUsed;

    public Text() => Color = new Color(33, 33, 33);

    public string Content
    {
        get => content;
        set { value ??= ""; if (value == content) return; content = value; Invalidate(); }
    }

    public float FontSize
    {
        get => fontSize;
        set { if (value == fontSize) return; fontSize = value; Invalidate(); }
    }

    public TextAlign Alignment
    {
        get => alignment;
        set { if (value == alignment) return; alignment = value; Invalidate(); }
    }

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap
    {
        get => wrap;
        set { if (value == wrap) return; wrap = value; Invalidate(); }
    }

    public TextOverflow Overflow
    {
        get => overflow;
        set { if (value == overflow) return; overflow = value; Invalidate(); }
    }

    public bool Bold
    {
        get => bold;
        set
        {
            if (bold == value) return;
            bold = value;
            Invalidate(); // bold glyphs are wider, so the layout changes
        }
    }

    private bool bold;

    private void Invalidate()
    {
        measured = null;
        shown = null;
        unwrappedWidth = float.NaN;
    }

    private IFontMetrics Metrics
    {
        get
        {
            var m = bold ? World.Fonts.Bold : World.Fonts;
            if (!ReferenceEquals(m, metricsUsed)) { metricsUsed = m; Invalidate(); }
            return m;
        }
    }

    /// <summary>The full layout for a box of the given width (no cutting).</summary>
    public TextLayout LayoutFor(float width)
    {
        var metrics = Metrics;
        if (measured != null && measuredWidth == width) return measured;
        measured = TextLayout.Build(metrics, content, fontSize, width, wrap, alignment);
        measuredWidth = width;
        return measured;
    }

    /// <summary>The layout as drawn in the current rectangle, after the overflow rule.</summary>
    public TextLayout ShownLayout
    {
        get
        {
            var size = Rect.Size;
            var full = LayoutFor(size.X);
            if (overflow == TextOverflow.Overflow) return full;
            if (shown != null && shownSize == size) return shown;
            shown = Cut(full, size);
            shownSize = size;
            return shown;
        }
    }

    public override float PreferredWidth
    {
        get
        {
            var metrics = Metrics;
            if (float.IsNaN(unwrappedWidth))
                unwrappedWidth = TextLayout.Build(metrics, content, fontSize, 0, false, alignment).Width;
            return unwrappedWidth;
        }
    }

    public override float PreferredHeight => LayoutFor(Rect.Width).Height;

    private TextLayout Cut(TextLayout full, Vector2 box)
    {
        var metrics = Metrics;
        int fit = full.LineHeight > 0 ? (int)Math.Floor(box.Y / full.LineHeight + 1e-4) : full.Lines.Count;
        fit = Math.Clamp(fit, 0, full.Lines.Count);
        bool cut = fit < full.Lines.Count;
        var result = new TextLayout { LineHeight = full.LineHeight };
        for (int i = 0; i < fit; i++)
        {
            var line = full.Lines[i];
            if (!wrap && line.Width > box.X)
            {
                line = FitLine(metrics, line.Text, box.X, overflow == TextOverflow.Ellipsis);
                cut = true;
            }
            result.Lines.Add(line);
        }
        if (cut && overflow == TextOverflow.Ellipsis && result.Lines.Count > 0)
        {
            var last = result.Lines[^1];
            if (!last.Text.EndsWith('…')) result.Lines[^1] = FitLine(metrics, last.Text.TrimEnd() + "…", box.X, true);
        }
        // Realign: cutting changed widths.
        float maxW = 0;
        for (int i = 0; i < result.Lines.Count; i++)
        {
            var l = result.Lines[i];
            float off = alignment switch
            {
                TextAlign.Center => (box.X - l.Width) / 2,
                TextAlign.Right => box.X - l.Width,
                _ => 0,
            };
            result.Lines[i] = l with { OffsetX = off };
            maxW = Math.Max(maxW, l.Width);
        }
        result.Width = maxW;
        result.Height = result.Lines.Count * result.LineHeight;
        return result;
    }

    /// <summary>The longest start of the text that fits the width, ending in "…" when asked and cut.</summary>
    private TextLine FitLine(IFontMetrics metrics, string text, float width, bool ellipsis)
    {
        float total = TextLayout.Measure(metrics, text, fontSize);
        if (total <= width) return new TextLine(text, total, 0);
        float dots = ellipsis ? metrics.Advance('…', fontSize) : 0;
        string body = ellipsis && text.EndsWith('…') ? text[..^1] : text;
        float w = 0;
        int end = 0;
        for (int i = 0; i < body.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(body, ref i);
            float adv = metrics.Advance(cp, fontSize);
            if (w + adv + dots > width) break;
            w += adv;
            end = i + 1;
        }
        var s = body[..end];
        if (ellipsis)
        {
            s = s.TrimEnd() + "…";
            return new TextLine(s, TextLayout.Measure(metrics, s, fontSize), 0);
        }
        return new TextLine(s, w, 0);
    }

    protected override void OnDraw(DrawList list)
    {
        if (content.Length == 0) return;
        var r = Rect.Rect;
        var layout = ShownLayout;
        float top = VerticalAlignment switch
        {
            VerticalAlign.Middle => r.Y + r.Height / 2 + layout.Height / 2,
            VerticalAlign.Bottom => r.Y + layout.Height,
            _ => r.YMax,
        };
        list.AddText(Rect, new Vector2(r.X, top), layout, fontSize, DrawColor, this, Bold);
    }
}
