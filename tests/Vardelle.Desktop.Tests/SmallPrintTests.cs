using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Desktop.Tests;

/// <summary>Small text and lines thinner than a pixel, as the real window shows them at its own scale.</summary>
[Collection(OwnDisplay.Name)]
public class SmallPrintTests
{
    private static readonly Color Paper = new(236, 228, 214);
    private static readonly Color Ink = new(40, 44, 52);
    private const int Contrast = 236 - 40;
    private const int Enlarged = 4; // the reference copy of the text is this many times larger

    /// <summary>Paper over the whole screen, lines, and a text drawn small and again large.</summary>
    private sealed class Sheet : Component, IDrawable
    {
        public float FontSize;
        public TextLayout? Small, Large;
        public Vector2 SmallAt, LargeAt; // top-left corners, virtual pixels, Y up
        public List<RectF> Lines = new();

        public void Draw(DrawList list)
        {
            Quad(list, new RectF(0, 0, 1080, 1920), Paper);
            foreach (var l in Lines) Quad(list, l, Ink);
            Matrix4x4.Invert(Rect.LocalToWorld, out var toLocal);
            Vector2 Local(Vector2 p) { var v = Vector3.Transform(new Vector3(p, 0), toLocal); return new Vector2(v.X, v.Y); }
            if (Small != null) list.AddText(Rect, Local(SmallAt), Small, FontSize, Ink);
            if (Large != null) list.AddText(Rect, Local(LargeAt), Large, FontSize * Enlarged, Ink);
        }

        private static void Quad(DrawList list, RectF r, Color c) =>
            list.AddQuad(new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y), c, null, new RectF(0, 0, 1, 1));
    }

    /// <summary>A window showing the sheet; the letterbox maps virtual points to the window's pixels.</summary>
    private static (WindowHost Host, Sheet Sheet, Letterbox Box) Open()
    {
        var host = new WindowHost(ScreenInfo.Phone, "small print test");
        Sheet? sheet = null;
        host.World.RegisterScene("sheet", w =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<Canvas>();
            sheet = root.AddComponent(new Sheet());
        });
        host.World.LoadSceneNow("sheet");
        host.Run(0.3);
        return (host, sheet!, Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), 1080, 1920));
    }

    /// <summary>A virtual point (Y up) in window pixels (Y down).</summary>
    private static Vector2 InWindow(Letterbox box, Vector2 v) => new(box.X + v.X * box.Scale, box.Y + (1920 - v.Y) * box.Scale);

    /// <summary>A rectangle of window pixels (Y down) in virtual pixels (Y up).</summary>
    private static RectF Virtual(Letterbox box, float x, float y, float width, float height) =>
        new((x - box.X) / box.Scale, 1920 - (y + height - box.Y) / box.Scale, width / box.Scale, height / box.Scale);

    /// <summary>The window as the display shows it now.</summary>
    private static (byte R, byte G, byte B)[,] Shown()
    {
        var at = RL.GetWindowPosition();
        return WindowPixels.Read((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static int Off((byte R, byte G, byte B) p) =>
        Math.Max(Math.Abs(p.R - Paper.R), Math.Max(Math.Abs(p.G - Paper.G), Math.Abs(p.B - Paper.B)));

    [DisplayTheory]
    [InlineData(12)]
    [InlineData(9)]
    [InlineData(7)]
    public void Small_text_leaves_the_paper_between_its_glyphs_untouched(float pixelsHigh)
    {
        var (host, sheet, box) = Open();
        using (host)
        {
            // Glyphs with room inside their boxes: under the arms of T and 7, beside the slash, between
            // the dots, inside the rings of O, Q, D and 0.
            const string sample = "Today T/L:V7%\nOQD0 @ H-W";
            float size = pixelsHigh / box.Scale;
            sheet.FontSize = size;
            sheet.Small = TextLayout.Build(host.Font, sample, size, 0, false, TextAlign.Left);
            sheet.Large = TextLayout.Build(host.Font, sample, size * Enlarged, 0, false, TextAlign.Left);
            sheet.SmallAt = new Vector2(40, 1860);
            sheet.LargeAt = new Vector2(40, 1700);
            host.Run(0.5);
            var shown = Shown();
            int rows = shown.GetLength(0), cols = shown.GetLength(1);
            var small = InWindow(box, sheet.SmallAt);
            var large = InWindow(box, sheet.LargeAt);
            Assert.True(large.X + sheet.Large.Width * box.Scale < cols, "the large copy runs off the window");

            // The large copy is where the glyphs' ink lies, whatever the font: a small pixel whose
            // counterpart in the large copy has no ink within one small pixel is paper.
            bool NearInk(Vector2 centre)
            {
                var at = large + (centre - small) * Enlarged;
                float reach = Enlarged;
                for (int y = (int)(at.Y - reach); y <= (int)(at.Y + reach); y++)
                    for (int x = (int)(at.X - reach); x <= (int)(at.X + reach); x++)
                        if (y >= 0 && x >= 0 && y < rows && x < cols && Off(shown[y, x]) > 16) return true;
                return false;
            }

            // Each glyph's box from the layout: its advance across, the font size down.
            float pad = (sheet.Small.LineHeight - size) / 2;
            int clear = 0, inked = 0;
            var stained = new List<string>();
            for (int li = 0; li < sheet.Small.Lines.Count; li++)
            {
                var line = sheet.Small.Lines[li];
                float pen = line.OffsetX, top = li * sheet.Small.LineHeight + pad;
                foreach (char ch in line.Text)
                {
                    float advance = host.Font.Advance(ch, size);
                    var from = small + new Vector2(pen, top) * box.Scale;
                    var to = small + new Vector2(pen + advance, top + size) * box.Scale;
                    pen += advance;
                    if (ch == ' ') continue;
                    for (int y = (int)from.Y; y <= (int)to.Y; y++)
                        for (int x = (int)from.X; x <= (int)to.X; x++)
                        {
                            var centre = new Vector2(x + 0.5f, y + 0.5f);
                            if (centre.X < from.X || centre.X > to.X || centre.Y < from.Y || centre.Y > to.Y) continue;
                            int off = Off(shown[y, x]);
                            if (off > Contrast / 3) inked++;
                            if (NearInk(centre)) continue;
                            clear++;
                            if (off > 8) stained.Add($"'{ch}' {x},{y}: {off}");
                        }
                }
            }
            Assert.True(inked > 10, $"the small text drew only {inked} dark pixels");
            Assert.True(clear > 50, $"only {clear} pixels of the glyphs' boxes lie away from their ink");
            Assert.True(stained.Count == 0,
                $"{stained.Count} of {clear} pixels away from the ink are not the paper: {string.Join("; ", stained.Take(8))}");
        }
    }

    [DisplayFact]
    public void Lines_thinner_than_a_pixel_cover_one_with_alpha_in_proportion()
    {
        var (host, sheet, box) = Open();
        using (host)
        {
            // 0.4 of a window pixel, lying between two rows (and two columns) of pixel centres.
            sheet.Lines.Add(Virtual(box, 40, 300.55f, 240, 0.4f));
            sheet.Lines.Add(Virtual(box, 200.55f, 340, 0.4f, 200));
            host.Run(0.5);
            var shown = Shown();
            var faults = new List<string>();
            for (int x = 50; x < 270; x++)
            {
                int strongest = Enumerable.Range(298, 6).Max(y => Off(shown[y, x]));
                if (strongest is < (int)(0.3 * Contrast) or > (int)(0.5 * Contrast)) faults.Add($"column {x}: {strongest}");
            }
            for (int y = 350; y < 530; y++)
            {
                int strongest = Enumerable.Range(198, 6).Max(x => Off(shown[y, x]));
                if (strongest is < (int)(0.3 * Contrast) or > (int)(0.5 * Contrast)) faults.Add($"row {y}: {strongest}");
            }
            Assert.True(faults.Count == 0,
                $"{faults.Count} places along the lines are not 0.4 of the ink ({0.4 * Contrast:0}): {string.Join("; ", faults.Take(8))}");
        }
    }
}
