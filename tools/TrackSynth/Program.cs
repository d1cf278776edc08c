using System.Text.Encodings.Web;
using System.Text.Json;
using TrackSynth;

// Renders every track to a 16-bit mono WAV in the work folder, draws the covers and writes the list
// of tracks into the music folder. Encoding to OGG is left to the script around it.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: TrackSynth WORK-DIR MUSIC-DIR");
    return 2;
}
string work = args[0], music = args[1];
Directory.CreateDirectory(work);
Directory.CreateDirectory(music);
const int Rate = 44100;
var synth = new Synth(Rate);

Parallel.ForEach(Tracks.All, r =>
{
    var samples = synth.Render(r);
    Wav.Write(Path.Combine(work, Path.ChangeExtension(r.File, ".wav")), samples, Rate);
    Cover.Write(r, Path.Combine(music, CoverName(r)));
    Console.WriteLine($"{r.Title}: {samples.Length / (double)Rate:0.0} s");
});

var list = Tracks.All.Select(r => new
{
    songId = r.SongId,
    title = r.Title,
    artist = r.Artist,
    album = r.Album,
    audio = r.File,
    art = CoverName(r),
});
File.WriteAllText(Path.Combine(music, "tracks.json"),
    JsonSerializer.Serialize(list, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
return 0;

static string CoverName(TrackRecipe r) => Path.ChangeExtension(r.File, ".png");

static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
