using System.Text.Json;
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop;

/// <summary>
/// Secrets in one file that only the user may read or write (mode 0600 from the moment it exists),
/// replaced atomically on every change. The fallback where no keyring answers.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const string TempMarker = ".tmp-";

    private readonly object gate = new();
    private Dictionary<string, string> values;

    public FileCredentialStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        RemoveStaleTempFiles();
        values = Load();
    }

    public string FilePath { get; }

    public string? Get(string key)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : null;
    }

    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal) { [key] = value };
            if (!Write(next)) return false;
            values = next;
            return true;
        }
    }

    public void Delete(string key)
    {
        lock (gate)
        {
            if (!values.ContainsKey(key)) return;
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal);
            next.Remove(key);
            if (Write(next)) values = next;
        }
    }

    /// <summary>Every stored key, for moving the secrets into a keyring.</summary>
    internal IReadOnlyDictionary<string, string> All()
    {
        lock (gate) return new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    private Dictionary<string, string> Load()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return empty;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(FilePath);
                if ((mode & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(FilePath, OwnerOnly);
                    Log.Warning($"The credential file {FilePath} could be read by others; it is now readable by its owner only.");
                }
            }
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            return parsed == null ? empty : new Dictionary<string, string>(parsed, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The values themselves never reach the log, only the reason.
            Log.Warning($"The credential file {FilePath} could not be read ({e.GetType().Name}); starting without stored credentials.");
            return empty;
        }
    }

    private bool Write(Dictionary<string, string> next)
    {
        var temp = FilePath + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // The mode is given at creation, so the secret is never in a file others could open.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, next);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Log.Error($"Could not write the credential file {FilePath}: {e.Message}");
            return false;
        }
    }

    private void RemoveStaleTempFiles()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + TempMarker + "*"))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
