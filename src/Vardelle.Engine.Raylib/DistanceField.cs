namespace Vardelle.Engine.Raylib;

/// <summary>
/// Turns a finely rasterised glyph into a distance field at a fraction of its resolution, for faces
/// whose cubic outlines the rasteriser's own distance fields leave out. Exact Euclidean distances
/// to the edge, which partly covered pixels place to a fraction of a pixel (two one-dimensional
/// passes of the lower-envelope method).
/// </summary>
public sealed class DistanceField
{
    private const float Far = 1e20f;
    private float[] inside = Array.Empty<float>(), outside = Array.Empty<float>();
    private float[] line = Array.Empty<float>(), result = Array.Empty<float>(), bounds = Array.Empty<float>();
    private int[] hull = Array.Empty<int>();

    /// <summary>
    /// coverage is width×height bytes (a glyph rasterised factor times finer than wanted). Returns
    /// the field, one byte per pixel (onEdge on the outline, perPixel more per pixel inwards), with
    /// padding pixels of room on every side, and its size.
    /// </summary>
    public unsafe (byte[] Pixels, int Width, int Height) Build(byte* coverage, int width, int height, int factor,
        int padding, float onEdge, float perPixel)
    {
        int outW = (width + factor - 1) / factor + 2 * padding;
        int outH = (height + factor - 1) / factor + 2 * padding;
        int w = outW * factor, h = outH * factor, pad = padding * factor;
        Grow(ref inside, w * h);
        Grow(ref outside, w * h);
        int n = Math.Max(w, h);
        Grow(ref line, n);
        Grow(ref result, n);
        Grow(ref bounds, n + 1);
        Grow(ref hull, n);

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x - pad, sy = y - pad;
                float a = sx >= 0 && sy >= 0 && sx < width && sy < height ? coverage[sy * width + sx] / 255f : 0;
                // Squared distances to the edge from inside and from outside; a partly covered pixel
                // lies about half a pixel less its coverage from the edge, on the side its coverage says.
                float d = 0.5f - a;
                int i = y * w + x;
                inside[i] = a >= 1 ? Far : a <= 0 ? 0 : d < 0 ? d * d : 0;
                outside[i] = a <= 0 ? Far : a >= 1 ? 0 : d > 0 ? d * d : 0;
            }
        Transform(inside, w, h);
        Transform(outside, w, h);

        var pixels = new byte[outW * outH];
        int c = factor / 2;
        for (int oy = 0; oy < outH; oy++)
            for (int ox = 0; ox < outW; ox++)
            {
                // The output pixel's centre is the corner shared by the four middle fine pixels.
                float sum = 0;
                for (int dy = -1; dy <= 0; dy++)
                    for (int dx = -1; dx <= 0; dx++)
                    {
                        int x = Math.Clamp(ox * factor + c + dx, 0, w - 1), y = Math.Clamp(oy * factor + c + dy, 0, h - 1);
                        int i = y * w + x;
                        sum += MathF.Sqrt(inside[i]) - MathF.Sqrt(outside[i]);
                    }
                float d = sum / 4 / factor;
                pixels[oy * outW + ox] = (byte)Math.Clamp(MathF.Round(onEdge + perPixel * d), 0, 255);
            }
        return (pixels, outW, outH);
    }

    private void Transform(float[] f, int w, int h)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = f[y * w + x];
            Envelope(h);
            for (int y = 0; y < h; y++) f[y * w + x] = result[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(f, y * w, line, 0, w);
            Envelope(w);
            Array.Copy(result, 0, f, y * w, w);
        }
    }

    /// <summary>result[q] = min over p of (q - p)² + line[p], in linear time.</summary>
    private void Envelope(int n)
    {
        int k = 0;
        hull[0] = 0;
        bounds[0] = -Far;
        bounds[1] = Far;
        for (int q = 1; q < n; q++)
        {
            // bounds[0] is below any crossing (|s| stays under Far / 2), so k never drops below 0.
            float s = Crossing(q, hull[k]);
            while (s <= bounds[k]) s = Crossing(q, hull[--k]);
            k++;
            hull[k] = q;
            bounds[k] = s;
            bounds[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (bounds[k + 1] < q) k++;
            int p = hull[k];
            result[q] = (float)(q - p) * (q - p) + line[p];
        }
    }

    private float Crossing(int q, int p) => (line[q] + (float)q * q - (line[p] + (float)p * p)) / (2f * (q - p));

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[n];
    }
}
