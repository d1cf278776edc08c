/*
 * Keeps string secrets as JSON in one file, with the whole map also held in memory. The
 * constructor loads the file once, and Get then answers from memory alone. Set and Delete build a
 * changed copy, pass it to Write and adopt it only when the write succeeds, so memory does not run
 * ahead of the file. One lock covers these steps, and All hands out a copy taken under it.
 */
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

    private readonly object gate = new();
    private Dictionary<string, string> values;

    public FileCredentialStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // Must be set before Load, which reads the property. Making the path absolute keeps later
        // writes on the same file if the working directory changes.
        FilePath = Path.GetFullPath(filePath);
        AtomicFile.RemoveStaleTempFiles(FilePath);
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
            // The indexer adds a new key or overwrites an existing one. If the write fails, this
            // copy is dropped, the caller gets false and Get still returns the former value.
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
            // After a failed write the key stays in memory, and the failure shows only in the log.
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
                // Any bit beyond the owner's read and write counts: 0644 leaves 0044 and is
                // tightened, while 0600 or 0400 leaves 0 and stays as it is.
                if ((mode & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(FilePath, OwnerOnly);
                    Log.Warning($"The credential file {FilePath} could be read by others; it is now readable by its owner only.");
                }
            }
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            // A file holding the JSON literal null parses to null and counts as empty.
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
        try
        {
            AtomicFile.Write(FilePath, stream => JsonSerializer.Serialize(stream, next), OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the credential file {FilePath}: {e.Message}");
            return false;
        }
    }
}
