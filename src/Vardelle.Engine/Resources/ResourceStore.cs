/*
 * Maps extensionless names to functions that open a stream, one table per registered assembly or
 * folder, shared by the whole process. Registering fills a source completely and then appends it
 * to the list; a lookup normalizes the name and takes the first source that has it. Bytes are read
 * afresh on each load, while decoded pictures stay cached until everything is cleared. One lock
 * guards the source list and the picture cache, but reading and decoding happen outside it.
 */
using System.Reflection;
using System.Text;

namespace Vardelle.Engine;

/// <summary>
/// Resources packaged with the app, by logical name without extension ("Localization/Strings-en",
/// "Stickers/Star"). Embedded resources of the registered assemblies are tried first, then the
/// registered folders, each in registration order. Names are case-sensitive; a missing resource is
/// null. Names that could leave a folder ("..", rooted paths) are refused.
/// </summary>
public static class ResourceStore
{
    /// <summary>
    /// Ignores case, so "Star.PNG" is listed with its folder although resource names themselves are
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> pictureExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg" };
    private static readonly object gate = new();
    private static readonly List<Source> sources = new();
    /// <summary>
    /// The flag is part of the key, so one name asked for both ways is decoded twice into two
    /// pictures. Failures are not stored, so a missing picture is looked up again on the next call.
    /// </summary>
    private static readonly Dictionary<(string Name, bool Readable), Picture> pictures = new();

    /// <summary>Registers the embedded resources of an assembly; their logical names carry the extension.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var source = new Source($"assembly {assembly.GetName().Name}");
        // Sorting makes the winner of a name clash predictable: "Star.jpg" comes before "Star.png"
        // and keeps the name "Star".
        foreach (var resource in assembly.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            var logical = resource.Replace('\\', '/');
            // Runs at each load, not now. The exception is an IOException, so LoadBytes turns it
            // into a warning and null.
            source.Add(logical, () => assembly.GetManifestResourceStream(resource)
                ?? throw new FileNotFoundException($"Embedded resource {resource} disappeared."));
        }
        // Added only once filled, because lookups read its entries under the lock while filling
        // takes no lock.
        lock (gate) sources.Add(source);
    }

    /// <summary>Registers a folder; its files are listed once, now.</summary>
    public static void AddFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var root = Path.GetFullPath(path);
        var source = new Source($"folder {root}");
        // A missing folder is still registered, as an empty source; files created there later are
        // not noticed.
        if (!Directory.Exists(root))
            Log.Warning($"Resource folder {root} does not exist.");
        else
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            foreach (var file in Directory.EnumerateFiles(root, "*", options).Order(StringComparer.Ordinal))
            {
                var logical = Path.GetRelativePath(root, file).Replace('\\', '/');
                source.Add(logical, () => File.OpenRead(file));
            }
        }
        lock (gate) sources.Add(source);
    }

    /// <summary>Forgets every source and every cached picture.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            sources.Clear();
            pictures.Clear();
        }
    }

    public static bool Exists(string name) => Find(name) != null;

    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name, out _);
        if (bytes == null) return null;
        // Strips a byte order mark if the file has one.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <param name="extension">The extension with its dot (".wav"), or "" when the resource is missing.</param>
    public static byte[]? LoadBytes(string name, out string extension)
    {
        extension = "";
        var entry = Find(name);
        if (entry == null) return null;
        try
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            // Set only after the whole copy succeeded, so a failed read leaves "" along with the
            // null result.
            extension = entry.Extension;
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read resource \"{name}\" from {entry.Origin}: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes a picture resource once and then hands out the same picture.</summary>
    public static Picture? LoadPicture(string name, bool readable = false)
    {
        // The normalized name is the cache key, so "Stickers\Star" and "Stickers/Star" share one
        // picture.
        if (!IsValidName(name, out var normal)) return null;
        lock (gate)
            if (pictures.TryGetValue((normal, readable), out var cached)) return cached;

        var bytes = LoadBytes(normal, out _);
        if (bytes == null) return null;
        var picture = Picture.Decode(bytes, out var error, readable);
        if (picture == null)
        {
            Log.Warning($"Resource \"{normal}\" is not a picture: {error}");
            return null;
        }
        lock (gate)
        {
            // Two threads may decode the same picture at once; the first one stored wins, so both
            // callers get the same instance.
            if (pictures.TryGetValue((normal, readable), out var raced)) return raced;
            pictures[(normal, readable)] = picture;
        }
        return picture;
    }

    /// <summary>Every picture whose name starts with the folder's name and "/", sorted by name.</summary>
    public static IReadOnlyList<(string Name, Picture Picture)> LoadPictureFolder(string folder, bool readable = false)
    {
        // "Stickers/" and "Stickers" mean the same folder; "" and "/" both end up empty, which is
        // refused and gives an empty list.
        if (!IsValidName(folder.TrimEnd('/', '\\'), out var normal)) return [];
        // The slash keeps a sibling such as "StickersOld/Star" out of "Stickers".
        var prefix = normal + "/";
        // Merges names found in several sources, and lets the lock go before any picture is
        // decoded.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        lock (gate)
            foreach (var source in sources)
                foreach (var (name, entry) in source.Entries)
                    if (name.StartsWith(prefix, StringComparison.Ordinal) && pictureExtensions.Contains(entry.Extension))
                        names.Add(name);

        var result = new List<(string, Picture)>(names.Count);
        // Pictures that cannot be read or decoded are left out, so the result can be shorter than
        // the set of names.
        foreach (var name in names)
            if (LoadPicture(name, readable) is { } picture)
                result.Add((name, picture));
        return result;
    }

    private static Entry? Find(string name)
    {
        if (!IsValidName(name, out var normal)) return null;
        lock (gate)
            foreach (var source in sources)
                if (source.Entries.TryGetValue(normal, out var entry))
                    return entry;
        return null;
    }

    /// <summary>
    /// Refuses ".." anywhere, even inside "a..b", and any colon, which covers drive letters. A null
    /// name throws instead of returning false.
    /// </summary>
    private static bool IsValidName(string name, out string normal)
    {
        ArgumentNullException.ThrowIfNull(name);
        normal = name.Replace('\\', '/');
        if (normal.Length == 0 || normal.Contains("..", StringComparison.Ordinal) || normal[0] == '/'
            || normal.Contains(':') || Path.IsPathRooted(name))
        {
            Log.Warning($"Refused resource name \"{name}\": names are relative and may not contain \"..\".");
            return false;
        }
        return true;
    }

    private sealed record Entry(string Extension, string Origin, Func<Stream> Open);

    private sealed class Source(string origin)
    {
        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        public void Add(string logicalName, Func<Stream> open)
        {
            var slash = logicalName.LastIndexOf('/');
            var dot = logicalName.LastIndexOf('.');
            // "Stickers/Star.png" has its slash at 8 and its dot at 13, so it splits into
            // "Stickers/Star" and ".png". A dot in a folder name or at the start of a file name,
            // as in ".hidden", does not split, and the extension is "".
            var split = dot > slash + 1 ? dot : logicalName.Length;
            var name = logicalName[..split];
            // Warns only about clashes within one source; between sources the earlier registration
            // wins silently in Find.
            if (Entries.TryGetValue(name, out var first))
            {
                Log.Warning($"Resource \"{name}\" exists twice in {origin}; using the {first.Extension} file, not {logicalName}.");
                return;
            }
            Entries[name] = new Entry(logicalName[split..], origin, open);
        }
    }
}
