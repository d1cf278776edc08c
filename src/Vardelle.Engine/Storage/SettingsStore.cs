/*
 * Keeps settings in two dictionaries, one for integers and one for texts, and mirrors them to a
 * JSON object with an "ints" and a "texts" section. The constructor clears leftover temporary
 * files and loads the file once; after that reads and changes touch only memory. Setters and
 * deletes raise a dirty flag when something really changed, and Save writes only while it is
 * raised. A file that cannot be read or parsed is renamed aside and the store starts empty, so
 * loading problems do not stop construction. A key must never be in both dictionaries, and each
 * path that adds one removes it from the other.
 */
using System.Globalization;
using System.Text.Json;

namespace Vardelle.Engine;

/// <summary>
/// Persistent integers and texts by key, kept in one JSON file. Changes live in memory until
/// <see cref="Save"/>, which replaces the file atomically. A key holds one type at a time.
/// Used from the main thread only.
/// </summary>
public sealed class SettingsStore
{

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes the file lacks. Loading leaves it false, even after a
    /// corrupt file was moved aside, so no new file appears until something is set.
    /// </summary>
    private bool dirty;

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        AtomicFile.RemoveStaleTempFiles(FilePath);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => ints.ContainsKey(Check(key)) || texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        ints.TryGetValue(Check(key), out var value) ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        texts.TryGetValue(Check(key), out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        // If a text was removed here, the key cannot also be among the integers, so the early
        // return below is not taken and the change of type still marks the store dirty.
        texts.Remove(Check(key));
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(Check(key));
        if (texts.TryGetValue(key, out var old) && old == value) return;
        texts[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | evaluates both sides; with || a successful first removal would skip the
        // second.
        if (ints.Remove(Check(key)) | texts.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count + texts.Count == 0) return;
        ints.Clear();
        texts.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last save or load. A failure is logged and the
    /// changes stay in memory for the next attempt; the previous file is never left half-written.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            // The writer is disposed when this callback ends, which pushes its buffered JSON into
            // the stream before AtomicFile flushes that stream to disk and renames the file.
            AtomicFile.Write(FilePath, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                Write(writer);
            });
            // Reached only when the replacement succeeded, since AtomicFile rethrows; after a
            // failure the flag stays set and the next Save tries again.
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to {FilePath}: {e.Message}");
        }
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartObject("ints");
        // Dictionary order is not guaranteed, so sorting by ordinal key gives the same settings
        // the same file text.
        foreach (var pair in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.WriteStartObject("texts");
        foreach (var pair in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteString(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>
    /// A missing file simply means empty settings. Reading and parsing are guarded separately so
    /// the log can tell an unreadable file from a corrupt one.
    /// </summary>
    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            MoveAside($"unreadable ({e.Message})");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e)
        {
            // Whatever keeps the file from being read whole, the app must still start, and every
            // start after it: the file goes aside and nothing of it is half-loaded.
            ints.Clear();
            // Parse fills the dictionaries as it goes, so entries read before the error must be
            // dropped too.
            texts.Clear();
            MoveAside($"corrupt ({e.Message})");
        }
    }

    // The parser accepts invalid UTF-8 and escaped lone surrogates in strings; they fail only when read as text.
    private static string NameOf(JsonProperty entry)
    {
        try { return entry.Name; }
        catch (InvalidOperationException) { throw new InvalidDataException("a key is not valid UTF-8 or holds a lone surrogate"); }
    }

    private static string TextOf(JsonElement value, string key)
    {
        try { return value.GetString()!; }
        catch (InvalidOperationException) { throw new InvalidDataException($"the text of \"{key}\" is not valid UTF-8 or holds a lone surrogate"); }
    }

    /// <summary>
    /// Throws on the first thing it cannot accept and relies on Load to undo partial results.
    /// Sections with other names must still be objects but are otherwise skipped, so the next Save
    /// that writes drops them.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            var sectionName = NameOf(section);
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"{sectionName}\" is not an object");
            switch (sectionName)
            {
                case "ints":
                    foreach (var entry in section.Value.EnumerateObject())
                    {
                        var key = NameOf(entry);
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for 2.5 or 3000000000, which rejects the whole
                        // file.
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var number))
                            throw new InvalidDataException($"\"{key}\" is not a 32-bit integer");
                        // Keeps one type per key when a file names it in both sections: the later
                        // entry wins, so "a" as 1 in "ints" followed by "a" as "x" in "texts"
                        // loads as the text.
                        texts.Remove(key);
                        ints[key] = number;
                    }
                    break;
                case "texts":
                    foreach (var entry in section.Value.EnumerateObject())
                    {
                        var key = NameOf(entry);
                        if (entry.Value.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"\"{key}\" is not a text");
                        ints.Remove(key);
                        texts[key] = TextOf(entry.Value, key);
                    }
                    break;
            }
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        // The stamp is only precise to the second, so a second file set aside within it gets "-1",
        // the next "-2", and earlier copies are kept.
        for (var n = 1; File.Exists(target); n++)
            target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, target);
            Log.Warning($"Settings file {FilePath} is {reason}; moved it to {target} and started with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {FilePath} is {reason} and could not be moved to {target} ({e.Message}); started with empty settings.");
        }
    }
}
