/*
 * Build puts a scaler, a canvas and a SoundDemoCard on one scene object, and the card does the
 * rest. On start it reads the track list, creates a player and begins the first track. Each update
 * moves on once the player has stopped and refreshes the text line; Draw paints the cover and that
 * line, laying the text out when no layout is cached.
 */
using System.Numerics;
using System.Text.Json;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>
/// Plays the app's tracks one after the other through the host's sound, with the title and position
/// on screen: a check of the sound device and of the committed music without the app around it.
/// </summary>
public static class SoundDemo
{
    public static void Build(World world)
    {
        var root = new SceneObject("Sound");
        root.AddComponent(new ScreenScaler { ReferenceResolution = new Vector2(1080, 1920) });
        root.AddComponent<Canvas>();
        root.AddComponent<SoundDemoCard>();
    }

    /// <summary>The music folder copied beside the program, and its clips in play order.</summary>
    public static IReadOnlyList<(string Title, string Path, string Cover)> Tracks()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Music");
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "tracks.json")));
        // Play order is the order of the array in tracks.json; audio and art names are taken
        // relative to the music folder.
        return list.RootElement.EnumerateArray()
            .Select(t => (t.GetProperty("title").GetString() ?? "", Path.Combine(folder, t.GetProperty("audio").GetString() ?? ""),
                Path.Combine(folder, t.GetProperty("art").GetString() ?? "")))
            .ToList();
    }
}

public sealed class SoundDemoCard : Component, IDrawable
{
    private static readonly Color Sky = Color.Hex("#1E3A5F");
    private static readonly Color Ink = Color.Hex("#F6F1E7");
    private IReadOnlyList<(string Title, string Path, string Cover)> tracks = [];
    private Picture? cover;
    private IAudioPlayer? player;
    /// <summary>
    /// Starts at -1 so that the first PlayNext lands on track 0.
    /// </summary>
    private int index = -1;
    private string line = "";
    private TextLayout? layout;
    private IFontMetrics? layoutFonts;

    protected override void OnStarted()
    {
        tracks = SoundDemo.Tracks();
        player = World.App.Audio.CreatePlayer();
        PlayNext();
    }

    protected override void OnUpdate()
    {
        if (player == null || tracks.Count == 0) return;
        if (!player.IsPlaying) PlayNext();
        var clip = player.Clip;
        var text = clip == null ? "" : $"{tracks[index].Title}  {Clock(player.Time)} / {Clock(clip.Length)}";
        // Clock drops fractions, so the text changes about once a second; clearing the layout only
        // then spares a rebuild on every frame.
        if (text != line) { line = text; layout = null; }
    }

    private void PlayNext()
    {
        // Wraps to the start after the last track: with 3 tracks, index 2 gives (2 + 1) % 3 = 0.
        index = (index + 1) % tracks.Count;
        var (title, path, coverPath) = tracks[index];
        player!.Clip = World.App.Audio.LoadClip(title, path);
        cover = Picture.Decode(File.ReadAllBytes(coverPath), out _);
        player.Play();
        Log.Info($"Sound demo: playing {title}.");
    }

    /// <summary>
    /// Whole seconds, rounded down: 75.9 becomes 01:15.
    /// </summary>
    private static string Clock(float seconds) => TimeSpan.FromSeconds(Math.Floor(seconds)).ToString(@"mm\:ss");

    public void Draw(DrawList list)
    {
        var r = Rect.Rect;
        list.AddRect(Rect, r, Sky, source: this);
        if (cover != null)
        {
            float side = r.Width * 0.6f;
            list.AddRect(Rect, new RectF(r.X + (r.Width - side) / 2, r.Y + r.Height * 0.6f, side, side), Color.White, cover, source: this);
        }
        // A layout is built from one set of font metrics, so it is dropped when World.Fonts
        // becomes another object, even if the text is the same.
        if (!ReferenceEquals(World.Fonts, layoutFonts)) { layout = null; layoutFonts = World.Fonts; }
        layout ??= TextLayout.Build(World.Fonts, line, 56, r.Width * 0.9f, wrap: true, TextAlign.Center);
        list.AddText(Rect, new Vector2(r.X + r.Width * 0.05f, r.Y + r.Height * 0.5f), layout, 56, Ink, this);
    }

    protected override void OnDestroyed() => player?.Dispose();
}
