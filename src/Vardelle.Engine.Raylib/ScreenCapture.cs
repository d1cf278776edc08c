using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Captures the screen at its full resolution: paints the current draw list into a render texture of
/// the rectangle's size, on demand, and reads it back. x, y are the lower-left corner in
/// virtual-screen pixels (Y up); the picture is RGB with its rows top first, black outside the screen.
/// </summary>
public sealed unsafe class RenderTextureCapture(DrawListPainter painter, Func<DrawList> list, Func<ScreenInfo> screen) : IScreenCapture
{
    public Picture Capture(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "A capture needs a width and a height.");
        var s = screen();
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException($"Could not make a {width}x{height} render texture for a capture.");
        try
        {
            RL.BeginTextureMode(rt);
            painter.SetTarget(width, height, new Vector2(-x, -y), 1, s.Width, s.Height);
            RL.ClearBackground(Raylib_cs.Color.Black);
            painter.Paint(list());
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(rt.Texture);
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                return Crop((byte*)image.Data, width, height, 0, 0, width, height);
            }
            finally { RL.UnloadImage(image); }
        }
        finally { RL.UnloadRenderTexture(rt); }
    }

    /// <summary>
    /// Cuts a rectangle out of RGBA rows stored bottom first (as the GPU keeps them) into RGB rows
    /// top first. Parts outside the source come out black.
    /// </summary>
    public static Picture Crop(byte* bottomFirst, int sourceWidth, int sourceHeight, int x, int y, int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var rgb = new byte[width * height * 3];
        for (int row = 0; row < height; row++)
        {
            int sy = y + height - 1 - row;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, o = (row * width + col) * 3;
                if (sx < 0 || sy < 0 || sx >= sourceWidth || sy >= sourceHeight) continue;
                var s = bottomFirst + ((long)sy * sourceWidth + sx) * 4;
                rgb[o] = s[0]; rgb[o + 1] = s[1]; rgb[o + 2] = s[2];
            }
        }
        return Picture.FromRgb(width, height, rgb);
    }
}
