/*
 * Rasterises the current draw list on the CPU into an RGB picture. Capture walks the commands in
 * order, keeps the clip in force and passes each quad to PaintQuad, which blends it into a shared
 * float buffer. Order matters, since later quads cover earlier ones. Only when the list is done
 * are the floats rounded to bytes.
 */
using System.Numerics;

namespace Vardelle.Engine;

/// <summary>
/// The headless host's screen capture: paints the frame's draw list in software, quads and pictures
/// with their clips, over a black ground. Text is left out: without a window there are no glyphs.
/// </summary>
public sealed class DrawListCapture(Func<DrawList> list) : IScreenCapture
{
    /// <summary>
    /// The x and y given are the rectangle's lower left corner, because screen y grows upwards.
    /// </summary>
    public Picture Capture(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "A capture needs a width and a height.");
        // Starts as zeros, which is the black ground; floats keep stacked translucent quads from
        // being rounded at each blend.
        var rgb = new float[width * height * 3];
        RectF? clip = null;
        foreach (ref readonly var c in list().Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.PushClip: clip = c.Clip; break;
                // A pop carries the clip to return to, so no stack is needed here; an empty one
                // means unclipped.
                case DrawKind.PopClip: clip = c.Clip.IsEmpty ? null : c.Clip; break;
                case DrawKind.Quad: PaintQuad(in c, clip, rgb, x, y, width, height); break;
            }
        }
        var bytes = new byte[rgb.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(rgb[i]), 0, 255);
        return Picture.FromRgb(width, height, bytes);
    }

    private static void PaintQuad(in DrawCommand c, RectF? clip, float[] rgb, int ox, int oy, int width, int height)
    {
        // The quad is a parallelogram: p = P0 + s·(P3 − P0) + t·(P1 − P0), s and t from 0 to 1.
        var ex = c.P3 - c.P0;
        var ey = c.P1 - c.P0;
        // The cross product of the two edges. Near zero the quad has no area, and the divisions by
        // it below would fail.
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (Math.Abs(det) < 1e-9f) return;
        float minX = Math.Min(Math.Min(c.P0.X, c.P1.X), Math.Min(c.P2.X, c.P3.X));
        float maxX = Math.Max(Math.Max(c.P0.X, c.P1.X), Math.Max(c.P2.X, c.P3.X));
        float minY = Math.Min(Math.Min(c.P0.Y, c.P1.Y), Math.Min(c.P2.Y, c.P3.Y));
        float maxY = Math.Max(Math.Max(c.P0.Y, c.P1.Y), Math.Max(c.P2.Y, c.P3.Y));
        if (clip is { } k)
        {
            minX = Math.Max(minX, k.X); maxX = Math.Min(maxX, k.XMax);
            minY = Math.Max(minY, k.Y); maxY = Math.Min(maxY, k.YMax);
        }
        // Rounding outwards takes in pixels the quad only partly touches; the tests per pixel
        // decide. A quad outside the capture or its clip gives an empty range, so the loops don't
        // run.
        int x0 = Math.Max(ox, (int)MathF.Floor(minX)), x1 = Math.Min(ox + width, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(oy, (int)MathF.Floor(minY)), y1 = Math.Min(oy + height, (int)MathF.Ceiling(maxY));
        var picture = c.Picture;
        var pixels = picture?.Pixels;
        // A draw-only picture gives up its pixels after upload, leaving nothing to sample.
        if (picture != null && pixels == null) return;
        int bpp = picture?.BytesPerPixel ?? 0;
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                if (clip is { } cl && !cl.Contains(p)) continue;
                var d = p - c.P0;
                // Solves the parallelogram equation for s and t at the pixel's centre. With P0
                // (0,0), P3 (4,0) and P1 (0,2), det is 8, and the centre (1.5, 0.5) gives s = 3/8
                // and t = 2/8.
                float s = (d.X * ey.Y - d.Y * ey.X) / det;
                float t = (ex.X * d.Y - ex.Y * d.X) / det;
                if (s < 0 || s > 1 || t < 0 || t > 1) continue;
                float r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A / 255f;
                if (picture != null)
                {
                    // t grows from P0 towards P1 while picture rows run top first, so v is
                    // flipped: t = 0.25 reads three quarters down the Uv rectangle.
                    float u = c.Uv.X + s * c.Uv.Width, v = c.Uv.Y + (1 - t) * c.Uv.Height;
                    // Takes the nearest pixel without filtering; the clamp catches u = 1, which
                    // would index one past the last column.
                    int tx = Math.Clamp((int)(u * picture.Width), 0, picture.Width - 1);
                    int ty = Math.Clamp((int)(v * picture.Height), 0, picture.Height - 1);
                    int i = (ty * picture.Width + tx) * bpp;
                    r *= pixels![i] / 255f; g *= pixels[i + 1] / 255f; b *= pixels[i + 2] / 255f;
                    if (bpp == 4) a *= pixels[i + 3] / 255f;
                }
                if (a <= 0) continue;
                // Rows top first in the picture, while the screen's y grows upwards.
                int o = ((height - 1 - (py - oy)) * width + (px - ox)) * 3;
                // Moves each channel towards the new colour by its alpha: white at 0.5 over black
                // gives 127.5.
                rgb[o] += (r - rgb[o]) * a;
                rgb[o + 1] += (g - rgb[o + 1]) * a;
                rgb[o + 2] += (b - rgb[o + 2]) * a;
            }
        }
    }
}
