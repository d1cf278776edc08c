using Vardelle.Engine;

namespace vardelle;

/// <summary>Which files are pictures the app can open, their file addresses, and folder listings.</summary>
public static class PictureFiles
{
    // What the picture decoder reads.
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public static bool IsPicture(string path) =>
        Extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>The file address of a path, every part escaped, so '#', '?' and '%' in names survive.</summary>
    public static string AddressOf(string path) =>
        "file://" + string.Join("/", Path.GetFullPath(path).Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// Takes the first picture file dropped onto the window this frame, if any, and gives its address;
    /// the frame's drops are then used up, so one drop is taken once.
    /// </summary>
    public static string? TakeDroppedPicture(InputState input)
    {
        foreach (var path in input.DroppedFiles)
        {
            if (IsPicture(path) && File.Exists(path))
            {
                input.UseDroppedFiles();
                return AddressOf(path);
            }
            Log.Info($"Dropped file ignored, it is not a PNG or JPEG picture: {path}");
        }
        return null;
    }

    /// <summary>A folder's visible subfolders by name and its pictures newest first; null, with the reason logged, when it cannot be read.</summary>
    public static (List<string> Folders, List<string> Pictures)? List(string folder)
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return null;
            var folders = dir.EnumerateDirectories()
                .Where(d => !d.Name.StartsWith('.'))
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(d => d.FullName).ToList();
            var pictures = dir.EnumerateFiles()
                .Where(f => IsPicture(f.Name) && !f.Name.StartsWith('.'))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.FullName).ToList();
            return (folders, pictures);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            Log.Warning($"The folder {folder} cannot be read: {e.Message}");
            return null;
        }
    }
}
