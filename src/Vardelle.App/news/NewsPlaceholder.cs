/*
 * Fills an opaque RGB panel with the background colour, then blends the four-channel news icon
 * over its centre.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>The picture a news row shows while its own is missing: a quiet panel with the news icon.</summary>
public static class NewsPlaceholder
{
    public static Picture Paint(bool large)
    {
        var (width, height) = large ? Theme.NewsPlaceholderLarge : Theme.NewsPlaceholder;
        var icon = IconPainter.Paint(MenuIcons.ShapeOf(MenuIcon.News), height * 2 / 5, Theme.NewsPlaceholderIcon);
        var back = Theme.NewsPlaceholderBack;
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = back.R;
            rgb[i + 1] = back.G;
            rgb[i + 2] = back.B;
        }
        var iconPixels = icon.Pixels!;
        // The loops below do no clipping, so the icon has to fit inside the panel on both axes.
        int left = (width - icon.Width) / 2, top = (height - icon.Height) / 2;
        for (int y = 0; y < icon.Height; y++)
        {
            for (int x = 0; x < icon.Width; x++)
            {
                int from = (y * icon.Width + x) * 4, to = ((top + y) * width + left + x) * 3;
                int a = iconPixels[from + 3];
                // Straight alpha blend; adding 127 before the division rounds to nearest. Icon
                // 200, alpha 128 over back 100: (25600 + 12700 + 127) / 255 = 150.
                for (int c = 0; c < 3; c++)
                    rgb[to + c] = (byte)((iconPixels[from + c] * a + rgb[to + c] * (255 - a) + 127) / 255);
            }
        }
        return Picture.FromRgb(width, height, rgb, readable: false);
    }
}
