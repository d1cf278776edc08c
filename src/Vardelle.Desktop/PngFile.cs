using StbImageWriteSharp;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>Writes a picture as a PNG file, through a temporary file so a failed write leaves no half image.</summary>
public static class PngFile
{
    public static void Write(Picture picture, string path)
    {
        var pixels = picture.Pixels ?? throw new InvalidOperationException("The picture has no pixels to write.");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        {
            var components = picture.Format == PictureFormat.Rgb24 ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha;
            new ImageWriter().WritePng(pixels, picture.Width, picture.Height, components, stream);
        }
        File.Move(temp, path, overwrite: true);
    }
}
