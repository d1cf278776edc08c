namespace Vardelle.Engine;

// Placeholder until the picture service lands; same surface.
public enum PictureFormat { Rgba32, Rgb24 }

public sealed class Picture
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[]? Pixels { get; private set; }
    public bool Readable { get; private set; }
    public object? GpuHandle { get; set; }
    public int Version { get; private set; }
    public PictureFormat Format { get; private set; }

    public static Picture FromRgba(int w, int h, byte[] rgba, bool readable = true) =>
        new() { Width = w, Height = h, Pixels = rgba, Readable = readable };
}
