using Vardelle.Engine;

namespace vardelle;

/// <summary>One cached picture, keyed by its address as given.</summary>
public sealed class ImageModel(string url)
{
    public string Url { get; } = url;
    public Picture? Texture { get; set; }
    public bool Tried { get; set; }

    /// <summary>The size the picture must cover, the largest asked so far on each side; 0 for its full size.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The size <see cref="Texture"/> was decoded to cover, and whether it was scaled down for it.</summary>
    public int TextureWidth { get; set; }
    public int TextureHeight { get; set; }
    public bool Reduced { get; set; }

    /// <summary>When it was last asked for or arrived, on the service's own count.</summary>
    public long LastUsed { get; set; }

    public long Bytes => Texture == null ? 0 : (long)Texture.Width * Texture.Height * Texture.BytesPerPixel;

    /// <summary>Whether the picture in hand is large enough for a holder of this size.</summary>
    public bool Serves(int width, int height) =>
        Texture != null && (!Reduced || (Covers(TextureWidth, width) && Covers(TextureHeight, height)));

    /// <summary>Widens the size to cover so that it takes in another holder's.</summary>
    public void Widen(int width, int height)
    {
        Width = Width == 0 || width == 0 ? 0 : Math.Max(Width, width);
        Height = Height == 0 || height == 0 ? 0 : Math.Max(Height, height);
    }

    private static bool Covers(int have, int want) => have == 0 || (want != 0 && want <= have);
}
