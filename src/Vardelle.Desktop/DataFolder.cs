using Vardelle.Platform.Desktop;

namespace Vardelle.Desktop;

/// <summary>
/// The places in the data folder that the app writes, checked before the window opens: a folder the app
/// cannot write is one clear message at start instead of a failure somewhere later.
/// </summary>
public static class DataFolder
{
    public const string SettingsFile = "settings.json";
    public const string LogFile = "logs/vardelle.log";
    public const string ServerFolder = "reference-server";

    /// <summary>Null when the app can write everything it keeps there; otherwise a line naming the first path it cannot.</summary>
    public static string? Problem(string dataDir, bool embeddedServer)
    {
        var folders = new List<string> { dataDir, Path.Combine(dataDir, "logs") };
        if (embeddedServer) folders.Add(Path.Combine(dataDir, ServerFolder));
        foreach (var folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
                // Creating a file is the only test that holds for every user, mount and file system.
                using (new FileStream(Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.CreateNew,
                    FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"Cannot write to the data folder {folder} ({Reason(e)}). Make it writable or choose another with --data-dir.";
            }
        }

        var files = new List<string>
        {
            SettingsFile, LogFile, DesktopCredentialStore.FileName, JsonLinesAnalytics.FileName, DesktopPushMessaging.FileName,
        };
        if (embeddedServer)
            files.AddRange(new[] { "", "-wal", "-shm" }.Select(s => $"{ServerFolder}/reference-server.db{s}"));
        foreach (var name in files)
        {
            var file = Path.Combine(dataDir, name);
            if (!File.Exists(file)) continue;
            try
            {
                // Opened for writing but not changed.
                using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"Cannot write to {file} in the data folder ({Reason(e)}). Make it writable or choose another folder with --data-dir.";
            }
        }
        return null;
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message;
}
