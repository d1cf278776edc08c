using System.Text;

namespace Vardelle.Engine;

/// <summary>How wide glyphs are; the window host measures its real font, the headless host a fixed one.</summary>
public interface IFontMetrics
{
    float Advance(int codepoint, float fontSize);
    float LineHeight(float fontSize);

    /// <summary>The metrics of the bold face (the same ones where there is no bold face).</summary>
    IFontMetrics Bold => this;
}

/// <summary>Metrics without a font: half an em for most letters, a full em for wide scripts.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static FixedFontMetrics Instance { get; } = new();
    public float Advance(int codepoint, float fontSize) =>
        codepoint >= 0x2E80 && codepoint <= 0xFFDC ? fontSize : fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize * 1.25f;
}

public enum TextAlign { Left, Center, Right }

public readonly record struct TextLine(string Text, float Width, float OffsetX);

/// <summary>Text broken into lines, with each line's width and horizontal offset in the layout box.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float LineHeight { get; internal set; }

    /// <summary>
    /// Breaks text at newlines and, with wrapping, at spaces (or inside a word too long for a line).
    /// boxWidth aligns the lines; it is also the wrapping width.
    /// </summary>
    public static TextLayout Build(IFontMetrics metrics, string text, float fontSize, float boxWidth, bool wrap, TextAlign align)
    {
        var layout = new TextLayout { LineHeight = metrics.LineHeight(fontSize) };
        var line = new StringBuilder();
        float lineWidth = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;

        void Emit()
        {
            var s = line.ToString().TrimEnd(' ');
            float w = s.Length == line.Length ? lineWidth : Measure(metrics, s, fontSize);
            layout.Lines.Add(new TextLine(s, w, 0));
            line.Clear();
            lineWidth = 0;
            lastSpace = -1;
        }

        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (cp == '\r') continue;
            if (cp == '\n') { Emit(); continue; }
            float adv = metrics.Advance(cp, fontSize);
            if (wrap && boxWidth > 0 && lineWidth + adv > boxWidth && line.Length > 0 && cp != ' ')
            {
                if (lastSpace >= 0)
                {
                    var rest = line.ToString(lastSpace + 1, line.Length - lastSpace - 1);
                    line.Length = lastSpace;
                    lineWidth = widthAtSpace;
                    Emit();
                    line.Append(rest);
                    lineWidth = Measure(metrics, rest, fontSize);
                }
                else Emit();
            }
            if (cp == ' ')
            {
                lastSpace = line.Length;
                widthAtSpace = lineWidth;
            }
            line.Append(char.ConvertFromUtf32(cp));
            lineWidth += adv;
        }
        if (line.Length > 0 || layout.Lines.Count == 0 || text.EndsWith('\n')) Emit();

        float maxW = 0;
        foreach (var l in layout.Lines) maxW = Math.Max(maxW, l.Width);
        float alignWidth = boxWidth > 0 ? boxWidth : maxW;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            float off = align switch
            {
                TextAlign.Center => (alignWidth - l.Width) / 2,
                TextAlign.Right => alignWidth - l.Width,
                _ => 0,
            };
            layout.Lines[i] = l with { OffsetX = off };
        }
        layout.Width = maxW;
        layout.Height = layout.Lines.Count * layout.LineHeight;
        return layout;
    }

    public static float Measure(IFontMetrics metrics, string s, float fontSize)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++) w += metrics.Advance(CharExtensions.ConvertToUtf32OrReplacement(s, ref i), fontSize);
        return w;
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at i (advancing i over a surrogate pair); a lone surrogate reads as U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
