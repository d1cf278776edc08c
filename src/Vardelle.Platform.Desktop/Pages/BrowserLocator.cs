/*
 * Locates the browser program, either by checking one explicit path or by walking the PATH folders
 * in order, with IsExecutable judging each candidate. A null result is what makes
 * ChromiumPageEngine report itself unavailable.
 */
namespace Vardelle.Platform.Desktop.Pages;

/// <summary>Finds the headless browser: a path the executable names, else the package's program on PATH.</summary>
public static class BrowserLocator
{
    public const string PackageName = "chromium-headless-shell";

    /// <summary>The browser's path, or null when it is not installed.</summary>
    public static string? Find(string? explicitPath = null)
    {
        // An explicit path that fails the check gives null; PATH is not searched in its place.
        if (!string.IsNullOrEmpty(explicitPath)) return IsExecutable(explicitPath) ? Path.GetFullPath(explicitPath) : null;
        return FindOnPath(PackageName);
    }

    public static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/local/bin:/usr/bin:/bin";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            // One execute bit of any class is enough: 0744 masked with 0111 leaves 0100, while
            // 0644 leaves 0.
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
