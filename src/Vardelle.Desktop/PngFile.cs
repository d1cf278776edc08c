using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>Writes a picture as a PNG file, through a temporary file so a failed write leaves no half image.</summary>
public static class PngFile
{
    public static void Write(Picture picture, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, picture.EncodePng());
        File.Move(temp, path, overwrite: true);
    }
}
