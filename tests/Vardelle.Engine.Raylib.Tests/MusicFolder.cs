/*
 * Locates the music folder by climbing from the test binaries to the directory that holds the
 * solution file, and reads the track list there. The search runs once, when the class is
 * initialised.
 */
using System.Text.Json;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>The app's committed music, read where it lives in the repository.</summary>
internal static class MusicFolder
{
    public static string Path { get; } = Find();

    public static IReadOnlyList<JsonElement> Tracks()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(Path, "tracks.json")));
        // Clone detaches each element from the document, which is disposed on return; uncloned
        // elements would throw when read later.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    public static string FileOf(JsonElement track, string field) => System.IO.Path.Combine(Path, track.GetProperty(field).GetString()!);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vardelle.sln")))
                return System.IO.Path.Combine(dir.FullName, "src", "Vardelle.App", "Resources", "Music");
        throw new DirectoryNotFoundException("The repository's root (Vardelle.sln) is not above the test's folder.");
    }
}
