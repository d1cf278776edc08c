namespace Vardelle.Engine;

/// <summary>Writes a picture as a PNG file, through a temporary file so a failed write leaves no half image.</summary>
public static class PngFile
{
    public static void Write(Picture picture, string path) => WriteBytes(picture.EncodePng(), path);

    /// <summary>Writes PNG bytes already made; creates or replaces the file. A failure throws and leaves no temporary file.</summary>
    public static void WriteBytes(byte[] png, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
