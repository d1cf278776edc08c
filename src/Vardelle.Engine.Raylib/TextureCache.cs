using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// GPU copies of pictures, made on first draw and refreshed when a picture's pixels change.
/// Textures of pictures that are no longer referenced are freed from time to time.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>Its pixels have changed since the first upload: kept without mipmaps and updated in place.</summary>
        public bool Live;
        public int Channels;
    }

    private readonly List<(WeakReference<Picture> Picture, GpuTexture Gpu)> live = new();
    private int framesSinceSweep;

    public int Count => live.Count;

    /// <summary>The texture to draw the picture with, or null when it has no pixels to upload.</summary>
    public Texture2D? Get(Picture picture)
    {
        if (picture.GpuHandle is GpuTexture gpu && gpu.Version == picture.Version) return gpu.Texture;
        var pixels = picture.Pixels;
        if (pixels == null || picture.Width <= 0 || picture.Height <= 0)
            return picture.GpuHandle is GpuTexture stale ? stale.Texture : null;
        int channels = picture.Format == PictureFormat.Rgb24 ? 3 : 4;
        if (pixels.Length < picture.Width * picture.Height * channels)
        {
            Log.Warning($"Picture of {picture.Width}x{picture.Height} has too few pixels ({pixels.Length} bytes); not drawn.");
            return null;
        }

        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = channels == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            if (picture.GpuHandle is GpuTexture old)
            {
                // A picture that changes (a page's frames) is copied into the texture it has; a new texture with
                // mipmaps at every change cost several milliseconds a frame, and updated mipmaps would go stale.
                if (old.Live && old.Channels == channels && old.Texture.Width == picture.Width && old.Texture.Height == picture.Height)
                    RL.UpdateTexture(old.Texture, p);
                else
                {
                    RL.UnloadTexture(old.Texture);
                    old.Texture = Upload(image, mipmaps: false);
                    old.Live = true;
                    old.Channels = channels;
                }
                old.Version = picture.Version;
                picture.ReleasePixelsAfterUpload();
                return old.Texture;
            }
            // Levels made beside the frame loop go up with the picture; a small picture's are made here, in
            // managed code: the driver's own way (software GL here) cost 5 to 100 ms a picture on the frame loop.
            var texture = picture.Mipmaps != null ? UploadWithLevels(picture, pixels, picture.Mipmaps, picture.MipmapCount)
                : (long)picture.Width * picture.Height <= SmallPicturePixels
                    ? UploadWithLevels(picture, pixels, Picture.BuildMipmaps(pixels, picture.Width, picture.Height, channels, out int count), count)
                    : Upload(image, mipmaps: true);
            gpu = new GpuTexture { Texture = texture, Version = picture.Version, Channels = channels };
        }
        picture.GpuHandle = gpu;
        live.Add((new WeakReference<Picture>(picture), gpu));
        picture.ReleasePixelsAfterUpload();
        return gpu.Texture;
    }

    /// <summary>Pictures up to this many pixels get their levels made in managed code on upload.</summary>
    public const long SmallPicturePixels = 512 * 512;

    private static Texture2D UploadWithLevels(Picture picture, byte[] pixels, byte[] levels, int count)
    {
        int size = picture.Width * picture.Height * picture.BytesPerPixel;
        var all = GC.AllocateUninitializedArray<byte>(size + levels.Length);
        Buffer.BlockCopy(pixels, 0, all, 0, size);
        Buffer.BlockCopy(levels, 0, all, size, levels.Length);
        fixed (byte* p = all)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1 + count,
                Format = picture.Format == PictureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            var t = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(t, count > 0 ? TextureFilter.Trilinear : TextureFilter.Bilinear); // a 1×1 picture has no levels
            RL.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    private static Texture2D Upload(Image image, bool mipmaps)
    {
        var t = RL.LoadTextureFromImage(image);
        // Pictures are often drawn smaller than they are (thumbnails), so keep mipmaps for clean shrinking.
        if (mipmaps) RL.GenTextureMipmaps(ref t);
        RL.SetTextureFilter(t, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Frees textures whose pictures have been collected; cheap enough to call every frame.</summary>
    public void EndFrame()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].Picture.TryGetTarget(out _)) continue;
            RL.UnloadTexture(live[i].Gpu.Texture);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (pic, gpu) in live)
        {
            RL.UnloadTexture(gpu.Texture);
            if (pic.TryGetTarget(out var p)) p.GpuHandle = null;
        }
        live.Clear();
    }
}
