namespace Vardelle.Engine;

/// <summary>Scales pictures down by averaging the area each new pixel covers.</summary>
internal static class PictureScaler
{
    /// <summary>
    /// The size that covers the given one (0 on either side for the full size), keeping the proportions:
    /// scaled down just far enough, never enlarged.
    /// </summary>
    public static (int Width, int Height) CoverSize(int width, int height, int coverWidth, int coverHeight)
    {
        // A side without a limit asks for the picture's full size.
        if (coverWidth <= 0 || coverHeight <= 0) return (width, height);
        double scale = Math.Max((double)coverWidth / width, (double)coverHeight / height);
        if (scale >= 1) return (width, height);
        // Rounded up, so the covering side never falls a pixel short of the holder.
        return (Math.Max(1, (int)Math.Ceiling(width * scale - 1e-9)), Math.Max(1, (int)Math.Ceiling(height * scale - 1e-9)));
    }

    /// <summary>The size that fits inside the given one (0 for no limit on that side), keeping the proportions; never enlarged.</summary>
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
        int stride = picture.Width * picture.BytesPerPixel;
        bool alpha = picture.Format == PictureFormat.Rgba32;
        var scaler = new RowScaler(picture.Width, picture.Height, width, height, alpha);
        for (int k = 0; k < picture.Height; k++) scaler.AddRow(source.AsSpan(k * stride, stride));
        return alpha
            ? Picture.FromRgba(width, height, scaler.Result, picture.Readable)
            : Picture.FromRgb(width, height, scaler.Result, picture.Readable);
    }

    /// <summary>
    /// Scales a picture down as its rows arrive, top row first, so the picture at its own size never has
    /// to be in memory: it holds the sums of at most two new rows at a time.
    /// </summary>
    public sealed class RowScaler
    {
        private readonly int sourceWidth, width, height, channels;
        private readonly bool alpha;
        private readonly Spans columns, rows;
        private readonly float[][] lines;
        private int next, open;

        public RowScaler(int sourceWidth, int sourceHeight, int width, int height, bool alpha)
        {
            if (width > sourceWidth || height > sourceHeight)
                throw new ArgumentOutOfRangeException(nameof(width), $"{sourceWidth}x{sourceHeight} cannot be scaled down to {width}x{height}.");
            (this.sourceWidth, this.width, this.height, this.alpha) = (sourceWidth, width, height, alpha);
            channels = alpha ? 4 : 3;
            columns = Spans.For(sourceWidth, width);
            rows = Spans.For(sourceHeight, height);
            lines = [new float[sourceWidth * 4], new float[sourceWidth * 4]];
            Result = new byte[width * height * channels];
        }

        /// <summary>The new pixels, complete once every source row has been added.</summary>
        public byte[] Result { get; }

        /// <summary>Adds the next source row: its pixels with 3 or 4 channels, as the scaler was made for.</summary>
        public void AddRow(ReadOnlySpan<byte> source)
        {
            int k = next++;
            // A source row falls under one new row or, at a boundary, two.
            for (int y = open; y < height && rows.First[y] <= k; y++)
            {
                var line = lines[y & 1];
                float share = rows.Weights[rows.Start[y] + k - rows.First[y]];
                for (int x = 0, from = 0, to = 0; x < sourceWidth; x++, from += channels, to += 4)
                {
                    float a = alpha ? source[from + 3] * (1f / 255) : 1f;
                    float w = share * a;
                    line[to] += source[from] * w;
                    line[to + 1] += source[from + 1] * w;
                    line[to + 2] += source[from + 2] * w;
                    line[to + 3] += w;
                }
                if (k != rows.First[y] + rows.Count[y] - 1) continue;
                Emit(y, line);
                Array.Clear(line);
                open = y + 1;
            }
        }

        /// <summary>Writes a new row from the summed line of premultiplied colour and opacity of its source rows.</summary>
        private void Emit(int y, float[] line)
        {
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
                Result[output] = ToByte(r * unpremultiply);
                Result[output + 1] = ToByte(g * unpremultiply);
                Result[output + 2] = ToByte(b * unpremultiply);
                if (alpha) Result[output + 3] = ToByte(a * 255);
            }
        }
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
