using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// Reads the virtual screen back from the render texture it is drawn into. x, y are the lower-left
/// corner in virtual-screen pixels (Y up); the picture is RGB with its rows top first.
/// </summary>
public sealed unsafe class RenderTextureCapture(Func<RenderTexture2D> target) : IScreenCapture
{
    public Picture Capture(int x, int y, int width, int height)
    {
        var rt = target();
        int sw = rt.Texture.Width, sh = rt.Texture.Height;
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return Crop((byte*)image.Data, sw, sh, x, y, width, height);
        }
        finally { RL.UnloadImage(image); }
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
