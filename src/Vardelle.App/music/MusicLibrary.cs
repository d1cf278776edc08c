using System.Text.Json;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Reads the play list: a folder holding "tracks.json" (an array, in play order, of objects with
/// songId, title, artist, album, audio and art, the last two file names in that folder) and the files
/// it names. The clips stay files because the player streams them. A missing or broken list is an
/// empty play list and one clear log line; a track whose sound cannot be read is left out.
/// </summary>
public static class MusicLibrary
{
    public const string ListFile = "tracks.json";

    private sealed class Where
    {
        public string? Folder;
    }

    /// <summary>The app's own tracks, copied next to the program.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "Music");

    /// <summary>The folder the running app reads its tracks from; the packaged one unless the host set another.</summary>
    public static string Folder
    {
        get => WorldState.Of<Where>().Folder ?? PackagedFolder;
        set => WorldState.Of<Where>().Folder = value;
    }

    private sealed class Entry
    {
        public string? songId { get; set; }
        public string? title { get; set; }
        public string? artist { get; set; }
        public string? album { get; set; }
        public string? audio { get; set; }
        public string? art { get; set; }
    }

    public static List<MusicTrack> Load(IAudioSystem audio) => Load(Folder, audio);

    public static List<MusicTrack> Load(string folder, IAudioSystem audio)
    {
        var tracks = new List<MusicTrack>();
        var listPath = Path.Combine(folder, ListFile);
        Entry[]? entries;
        try
        {
            entries = JsonSerializer.Deserialize<Entry[]>(File.ReadAllText(listPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"No music: could not read the track list {listPath}: {e.Message}");
            return tracks;
        }
        foreach (var entry in entries ?? [])
        {
            if (entry == null) continue;
            var clipPath = FileIn(folder, entry.audio);
            if (clipPath == null)
            {
                Log.Warning($"Track \"{entry.title}\" in {listPath} names no sound file of that folder (\"{entry.audio}\"); left out.");
                continue;
            }
            AudioClip clip;
            try
            {
                clip = audio.LoadClip("Music/" + Path.GetFileNameWithoutExtension(clipPath), clipPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Track \"{entry.title}\" left out: {e.Message}");
                continue;
            }
            var artPath = FileIn(folder, entry.art);
            Picture? art = null;
            if (artPath != null)
            {
                try
                {
                    art = Picture.Decode(File.ReadAllBytes(artPath), out var error);
                    if (art == null) Log.Warning($"The cover {artPath} is not a picture: {error}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not read the cover {artPath}: {e.Message}");
                }
            }
            tracks.Add(new MusicTrack(clip, art, entry.title ?? "", entry.artist ?? "", entry.album ?? "", entry.songId ?? "")
            {
                ArtPath = art != null ? artPath! : "",
            });
        }
        if (tracks.Count == 0) Log.Warning($"No music: the track list {listPath} holds no playable track.");
        return tracks;
    }

    // Only a plain file name of the folder: the list must not reach files elsewhere.
    private static string? FileIn(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\\')) return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }
}
