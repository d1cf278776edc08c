/*
 * Writes the text to a uniquely named file beside the target and then moves it over, so the
 * target's path never holds partly written text.
 */
namespace Vardelle.Platform.Desktop.Store;

/// <summary>Whole-file writes that a crash never leaves half done: a temporary file, flushed, then renamed.</summary>
internal static class AtomicFile
{
    public static void Write(string path, string text, bool ownerOnly, bool replace = true)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // UnixCreateMode may not be set on Windows. Given at creation, 600 applies before any text
        // is in the file.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = ownerOnly ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        try
        {
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                // The writer's buffer must reach the stream before the stream is forced to disk.
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            if (replace) File.Move(temp, path, overwrite: true);
            else
            {
                // An existing target wins and this text is dropped; other I/O errors still
                // surface.
                try { File.Move(temp, path, overwrite: false); }
                catch (IOException) when (File.Exists(path)) { }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
