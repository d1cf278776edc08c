/*
 * Holds the fixed list of recipes that drives the whole program. Synth reads the musical values,
 * Cover is handed the whole recipe, and Program derives the WAV and PNG names from File by
 * changing its extension. File must therefore differ between tracks even without its extension,
 * since they are rendered in parallel and would otherwise write to the same path. The order of All
 * is the order in tracks.json.
 */
namespace TrackSynth;

/// <summary>
/// Selects arpeggio speed, bass pattern, lead tone and percussion in Synth. A new mood would have
/// no percussion until AddPercussion gets a case for it.
/// </summary>
public enum Mood { Calm, Adventurous, Festive }

/// <summary>One track's recipe: everything the synthesizer needs to render it the same way every time.</summary>
public sealed record TrackRecipe(
    string File, string SongId, string Title, string Artist, string Album, Mood Mood,
    int Seed, int Root, int[] Scale, int Bpm, int[][] Progression, int Bars,
    (byte R, byte G, byte B) Sky, (byte R, byte G, byte B) Horizon, (byte R, byte G, byte B) Hills, bool Night);

public static class Tracks
{
    /// <summary>
    /// Semitones above the root for each degree, ascending within one octave. The scales must stay
    /// declared above All, because static fields are initialized in textual order and All would
    /// otherwise store null.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    /// <summary>
    /// Minor with the sixth raised from 8 to 9.
    /// </summary>
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    /// <summary>
    /// Major with the seventh lowered from 11 to 10.
    /// </summary>
    private static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    private const string Band = "The Vardelle Stable Band";
    private const string Ensemble = "Mirefield Strings & Hooves";
    private const string Valley = "Songs of the Valley";
    private const string Roads = "Roads and Fairgrounds";

    // Chords as scale degrees (0 = the key's own chord).
    public static readonly TrackRecipe[] All =
    [
        new("morning-meadow.ogg", "vardelle_music_morning_meadow", "Morning Meadow", Band, Valley, Mood.Calm,
            11, 53, Major, 84, [[0], [4], [5], [3]], 44, (250, 214, 165), (255, 240, 205), (122, 176, 96), false),
        new("silver-birch-trail.ogg", "vardelle_music_silver_birch_trail", "Silver Birch Trail", Ensemble, Roads, Mood.Adventurous,
            23, 50, Dorian, 112, [[0], [6], [3], [4]], 60, (120, 170, 210), (214, 232, 240), (70, 120, 88), false),
        new("harvest-fair.ogg", "vardelle_music_harvest_fair", "Harvest Fair", Band, Roads, Mood.Festive,
            37, 55, Major, 126, [[0], [3], [4], [0], [5], [3], [4], [4]], 64, (255, 190, 120), (255, 226, 170), (196, 140, 64), false),
        new("mistwater-crossing.ogg", "vardelle_music_mistwater_crossing", "Mistwater Crossing", Ensemble, Valley, Mood.Calm,
            41, 57, Minor, 72, [[0], [5], [2], [6]], 36, (150, 168, 190), (214, 222, 230), (88, 110, 120), false),
        new("over-the-ridge.ogg", "vardelle_music_over_the_ridge", "Over the Ridge", Ensemble, Roads, Mood.Adventurous,
            53, 52, Minor, 120, [[0], [5], [6], [4]], 64, (90, 120, 190), (240, 180, 140), (60, 84, 70), false),
        new("lantern-parade.ogg", "vardelle_music_lantern_parade", "Lantern Parade", Band, Roads, Mood.Festive,
            67, 60, Mixolydian, 132, [[0], [6], [3], [0]], 72, (60, 50, 110), (230, 130, 90), (40, 36, 70), true),
        new("evening-stable.ogg", "vardelle_music_evening_stable", "Evening Stable", Band, Valley, Mood.Calm,
            79, 58, Major, 66, [[0], [5], [3], [4]], 32, (40, 52, 96), (130, 110, 150), (36, 48, 60), true),
    ];
}
