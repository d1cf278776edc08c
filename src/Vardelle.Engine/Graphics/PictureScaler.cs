namespace Vardelle.Engine;

/// <summary>Scales pictures down by averaging the area each new pixel covers.</summary>
internal static class PictureScaler
{
    /// <summary>
    /// The picture scaled down, keeping its proportions, to fit inside the given size (0 for no limit
    /// on that side); the picture itself when it already fits.
    /// </summary>
    public static Picture FitWithin(Picture picture, int maxWidth, int maxHeight)
    {
        var (width, height) = FitSize(picture.Width, picture.Height, maxWidth, maxHeight);
        return width == picture.Width && height == picture.Height ? picture : Downscale(picture, width, height);
    }

    /// <summary>
    /// The picture scaled down, keeping its proportions, just far enough to still cover the given size
    /// (0 on either side for its full size); the picture itself when it is no larger.
    /// </summary>
    public static Picture Cover(Picture picture, int width, int height)
    {
        var (w, h) = CoverSize(picture.Width, picture.Height, width, height);
        return w == picture.Width && h == picture.Height ? picture : Downscale(picture, w, h);
    }

    public static (int Width, int Height) CoverSize(int width, int height, int coverWidth, int coverHeight)
    {
        // A side without a limit asks for the picture's full size.
        if (coverWidth <= 0 || coverHeight <= 0) return (width, height);
        double scale = Math.Max((double)coverWidth / width, (double)coverHeight / height);
        if (scale >= 1) return (width, height);
        // Rounded up, so the covering side never falls a pixel short of the holder.
        return (Math.Max(1, (int)Math.Ceiling(width * scale - 1e-9)), Math.Max(1, (int)Math.Ceiling(height * scale - 1e-9)));
    }

    public static (int Width, int Height) FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        double scale = 1;
        if (maxWidth > 0) scale = Math.Min(scale, (double)maxWidth / width);
        if (maxHeight > 0) scale = Math.Min(scale, (double)maxHeight / height);
        if (scale >= 1) return (width, height);
        return (Side(width, scale, maxWidth), Side(height, scale, maxHeight));

        static int Side(int length, double scale, int max)
        {
            var side = Math.Max(1, (int)Math.Round(length * scale));
            return max > 0 ? Math.Min(side, max) : side;
        }
    }

    /// <summary>
    /// Each new pixel is the average of the source pixels under it, weighted by the share of each that it
    /// covers. Colours are weighted by their opacity, so a transparent pixel's colour does not bleed in.
    /// </summary>
    public static Picture Downscale(Picture picture, int width, int height)
    {
        var source = picture.RequirePixels();
        int sourceWidth = picture.Width, channels = picture.BytesPerPixel;
        bool alpha = picture.Format == PictureFormat.Rgba32;
        var columns = Spans.For(sourceWidth, width);
        var rows = Spans.For(picture.Height, height);
        var line = new float[sourceWidth * 4];
        var result = new byte[width * height * channels];

        for (int y = 0; y < height; y++)
        {
            // The output row's source rows, summed into one line of premultiplied colour and opacity.
            Array.Clear(line);
            for (int k = rows.First[y], end = k + rows.Count[y], at = rows.Start[y]; k < end; k++, at++)
            {
                float share = rows.Weights[at];
                int from = k * sourceWidth * channels;
                for (int x = 0, to = 0; x < sourceWidth; x++, from += channels, to += 4)
                {
                    float a = alpha ? source[from + 3] * (1f / 255) : 1f;
                    float w = share * a;
                    line[to] += source[from] * w;
                    line[to + 1] += source[from + 1] * w;
                    line[to + 2] += source[from + 2] * w;
                    line[to + 3] += w;
                }
            }

            int output = y * width * channels;
            for (int x = 0; x < width; x++, output += channels)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int k = columns.First[x], end = k + columns.Count[x], at = columns.Start[x]; k < end; k++, at++)
                {
                    float share = columns.Weights[at];
                    int from = k * 4;
                    r += line[from] * share;
                    g += line[from + 1] * share;
                    b += line[from + 2] * share;
                    a += line[from + 3] * share;
                }
                float unpremultiply = a > 0 ? 1 / a : 0;
                result[output] = ToByte(r * unpremultiply);
                result[output + 1] = ToByte(g * unpremultiply);
                result[output + 2] = ToByte(b * unpremultiply);
                if (alpha) result[output + 3] = ToByte(a * 255);
            }
        }

        return alpha
            ? Picture.FromRgba(width, height, result, picture.Readable)
            : Picture.FromRgb(width, height, result, picture.Readable);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)(value + 0.5f), 0, 255);

    /// <summary>For each new pixel along one side: the first source pixel under it, how many, and their shares.</summary>
    private sealed class Spans
    {
        public required int[] First;
        public required int[] Count;
        public required int[] Start;
        public required float[] Weights;

        public static Spans For(int sourceLength, int length)
        {
            var first = new int[length];
            var count = new int[length];
            var start = new int[length];
            var weights = new List<float>(sourceLength + length);
            double step = (double)sourceLength / length;
            for (int i = 0; i < length; i++)
            {
                double from = i * step, to = Math.Min(sourceLength, (i + 1) * step);
                int firstPixel = (int)from, lastPixel = Math.Min(sourceLength - 1, (int)Math.Ceiling(to) - 1);
                first[i] = firstPixel;
                start[i] = weights.Count;
                for (int p = firstPixel; p <= lastPixel; p++)
                {
                    var covered = Math.Min(to, p + 1) - Math.Max(from, p);
                    weights.Add((float)(covered / step));
                }
                count[i] = lastPixel - firstPixel + 1;
            }
            return new Spans { First = first, Count = count, Start = start, Weights = weights.ToArray() };
        }
    }
}
