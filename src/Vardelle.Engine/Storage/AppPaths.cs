/*
 * Picks folders by operating system: Windows answers through its special folders, macOS through
 * fixed names below the home folder, and any other system through the XDG conventions. The public
 * methods gather environment variables and file text, then pass them to the internal Linux
 * methods, which decide from their arguments alone. The returned folders are neither created nor
 * checked for existence, so callers must expect a path that is not there yet.
 */
namespace Vardelle.Engine;

/// <summary>Where the app keeps its data and where the user's pictures live, per operating system.</summary>
public static class AppPaths
{
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Vardelle");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support", "Vardelle");
        return LinuxDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Home());
    }

    public static string PicturesDir()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var home = Home();
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Pictures");

        var configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An unset, empty or relative variable falls back to .config below the home folder, the
        // same test LinuxDataDir applies to its own variable.
        if (string.IsNullOrEmpty(configHome) || !Path.IsPathRooted(configHome))
            configHome = Path.Combine(home, ".config");
        // Stays null when the file is missing or unreadable, which LinuxPicturesDir answers with
        // its fallback.
        string? userDirs = null;
        try
        {
            var file = Path.Combine(configHome, "user-dirs.dirs");
            if (File.Exists(file)) userDirs = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the user folders file in {configHome}: {e.Message}");
        }
        return LinuxPicturesDir(userDirs, home);
    }

    internal static string LinuxDataDir(string? xdgDataHome, string home) =>
        // Relative values are invalid for XDG variables and must be ignored.
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, "vardelle")
            : Path.Combine(home, ".local", "share", "vardelle");

    /// <summary>Reads XDG_PICTURES_DIR from the text of user-dirs.dirs; falls back to ~/Pictures.</summary>
    internal static string LinuxPicturesDir(string? userDirs, string home)
    {
        var fallback = Path.Combine(home, "Pictures");
        if (userDirs == null) return fallback;
        // The first line that starts with the key decides, even when its value turns out unusable.
        // Commented lines begin with # and so do not match.
        foreach (var raw in userDirs.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            // With home /home/u, the value "$HOME/Bilder/" loses its quotes, becomes
            // /home/u/Bilder/ and ends as /home/u/Bilder.
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            else if (value.StartsWith("~/", StringComparison.Ordinal)) value = Path.Combine(home, value[2..]);
            // The length test keeps a lone "/" from being trimmed to an empty text.
            if (value.Length > 1) value = value.TrimEnd('/');
            // The file's format allows only absolute paths or paths below $HOME.
            return Path.IsPathRooted(value) ? value : fallback;
        }
        return fallback;
    }

    private static string Home()
    {
        // The system may report no profile folder; HOME and then "/" stand in, so callers get a
        // text they can combine.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") ?? "/" : home;
    }
}
