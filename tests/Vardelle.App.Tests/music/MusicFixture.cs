using System.Globalization;
using System.Text;
using System.Text.Json;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Music;

/// <summary>Keeps what the app reported, in order, as "name(param=value,...)".</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = new();

    public void LogScreenView(string screenName, string screenClass) { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add(name + "(" + string.Join(",", parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")");
}

/// <summary>
/// The real app in the headless host with a play list of silent WAV tracks of the given lengths,
/// written for the test ("t0", "t1", ...), against the reference server and settled on its first screen. Frames last an eighth of a second, so positions land exactly.
/// </summary>
public sealed class MusicApp : IDisposable
{
    public const double Frame = 0.125;
    // A low rate keeps a track of minutes small on disk.
    private const int Rate = 1000;

    public AppHarness App { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public List<(string? Song, int Length, int Elapsed)> Reports { get; } = new();
    private readonly string folder;

    public MusicApp(LiveServer server, params double[] seconds)
    {
        App = new AppHarness(server, AppHarness.NewDataDirWithoutInterstitial(), SceneNames.Main);
        App.WaitForRootView();
        App.Host.FrameDuration = Frame;
        folder = Path.Combine(App.DataDir, "music");
        WriteTracks(folder, seconds);
        MusicLibrary.Folder = folder;
        PlatformServices.Analytics = Analytics;
        Music.OnTrackUpdate += (track, length, elapsed) => Reports.Add((track?.SongId, length, elapsed));
    }

    public MusicManager Music => App.Get<MusicManager>();

    public MusicTrack Track(int i) => Music.Tracks[i];

    public string? Playing => Music.PlayingTrack?.SongId;

    public void Seconds(double s) => App.Host.StepSeconds(s);

    public static void WriteTracks(string folder, double[] seconds, bool withCovers = false)
    {
        Directory.CreateDirectory(folder);
        var list = new List<object>();
        for (int i = 0; i < seconds.Length; i++)
        {
            WriteWav(Path.Combine(folder, $"t{i}.wav"), (int)Math.Round(seconds[i] * Rate));
            string art = "";
            if (withCovers)
            {
                art = $"t{i}.png";
                File.WriteAllBytes(Path.Combine(folder, art), Picture.FromRgba(2, 2, new byte[16]).EncodePng());
            }
            list.Add(new { songId = $"t{i}", title = $"Track {i}", artist = $"Artist {i}", album = "Album", audio = $"t{i}.wav", art });
        }
        File.WriteAllText(Path.Combine(folder, MusicLibrary.ListFile), JsonSerializer.Serialize(list));
    }

    private static void WriteWav(string path, int samples)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + samples);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples);
        w.Write(new byte[samples]);
        if ((samples & 1) == 1) w.Write((byte)0);
    }

    public void Dispose() => App.Dispose();
}
