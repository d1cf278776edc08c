/*
 * Drives the music screen through taps, drags and keys, and checks its labels, button looks,
 * seeking and reported events. The class shares one LiveServer, while each test builds a MusicApp
 * of its own whose numbers are the track lengths in seconds. A test calls Open first, acts through
 * the app host or the player, lets time pass with Seconds or Step, and only then reads the labels
 * or the player's state. The looks and labels follow the player as frames run, so a check made
 * straight after an input would be too early.
 */
using Vardelle.Engine.UI;
using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Music;

public sealed class MusicScreenTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Switches to the music view, waits for it and runs three more steps before looking the
    /// component up, so the tests act on a screen that has settled. The result is taken as
    /// non-null; a missing component would surface where it is first used.
    /// </summary>
    private static vardelle.Music Open(MusicApp m)
    {
        m.App.Views.ChangeViewTo(ViewType.Music);
        m.App.WaitForView(ViewType.Music);
        m.App.Step(3);
        return m.App.World.FindComponent<vardelle.Music>()!;
    }

    /// <summary>
    /// Fails with a null reference when the named object or its text element is missing, so it
    /// suits only labels that must be there.
    /// </summary>
    private static string Text(MusicApp m, string name) => m.App.Find(name)!.GetComponent<TextElement>()!.Content;

    [Fact]
    public void With_nothing_loaded_the_player_is_empty_and_play_starts_the_first_track()
    {
        using var m = new MusicApp(server, 185, 60);
        var screen = Open(m);
        Assert.Equal("-:-", Text(m, "TrackElapsed"));
        Assert.Equal("-:-", Text(m, "TrackRemaining"));
        Assert.Equal(" ", Text(m, "TrackTitle"));
        Assert.Null(m.App.Find("Seeker"));
        Assert.NotNull(m.App.Find("PlayLook"));
        Assert.Null(m.App.Find("PauseLook"));
        Assert.True(m.App.Shows("VARDELLE MUSIC"));
        Assert.True(m.App.Shows("Track 1"));
        Assert.True(m.App.Shows("Artist 1 - Album"));

        m.App.Tap("BtnPlay");
        m.Seconds(10);
        Assert.Equal("t0", m.Playing);
        Assert.Contains("music_playSong(songId=t0)", m.Analytics.Events);
        // Ten seconds into a track of 185 leave 175, which the remaining label shows as -02:55.
        Assert.Equal("00:10", Text(m, "TrackElapsed"));
        Assert.Equal("-02:55", Text(m, "TrackRemaining"));
        Assert.Equal("Track 0", Text(m, "TrackTitle"));
        Assert.NotNull(m.App.Find("PauseLook"));
        Assert.NotNull(m.App.Find("Seeker"));
        _ = screen;
    }

    [Fact]
    public void Next_and_a_tapped_row_play_with_only_a_tap_counted_as_a_start()
    {
        using var m = new MusicApp(server, 60, 60, 60);
        Open(m);
        m.App.TapText("Track 2");
        m.Seconds(1);
        Assert.Equal("t2", m.Playing);
        m.App.Tap("BtnNext");
        m.Seconds(1);
        // t2 is the last of three tracks, so Next wraps round to the first while repeat-all is
        // still on.
        Assert.Equal("t0", m.Playing);
        // One second of 60 is 1.67 percent, reported as 1 when t2 is left. Nothing is reported for
        // t0, because Next started it rather than a tap.
        Assert.Equal(["music_playSong(songId=t2)", "music_playedPercent(songId=t2,percent=1)"], m.Analytics.Events);

        // The mode buttons flip their mode and show its look: on first, off second.
        Assert.True(m.App.Find("BtnRepeat")!.Children[0].ActiveSelf);
        Assert.False(m.App.Find("BtnShuffle")!.Children[0].ActiveSelf);
        m.App.Tap("BtnRepeat");
        m.App.Tap("BtnShuffle");
        // One frame must pass before the looks are read.
        m.Seconds(MusicApp.Frame);
        Assert.False(m.Music.RepeatAll);
        Assert.True(m.Music.Shuffle);
        Assert.False(m.App.Find("BtnRepeat")!.Children[0].ActiveSelf);
        Assert.True(m.App.Find("BtnShuffle")!.Children[0].ActiveSelf);
    }

    [Fact]
    public void Dragging_the_handle_seeks_once_it_is_let_go_and_a_drag_elsewhere_does_nothing()
    {
        using var m = new MusicApp(server, 100);
        Open(m);
        m.Music.Play(m.Track(0));
        m.Seconds(1);
        var bar = m.App.Find("SeekBar")!.Rect.WorldBounds;
        var seeker = m.App.Find("Seeker")!.Rect.WorldBounds;
        var from = new Vector2(seeker.X + seeker.Width / 2, seeker.Y + seeker.Height / 2);
        var middle = new Vector2(bar.X + bar.Width / 2, from.Y);

        // Beside the handle, on the bar's height: no seek.
        m.App.Host.Drag(from + new Vector2(bar.Width / 4, 0), middle + new Vector2(bar.Width / 4, 0));
        // A seek from that drag would have landed at three quarters of the bar, about 75 seconds
        // of 100. A position between 1 and 5 shows that playback simply went on.
        m.Seconds(1);
        Assert.InRange(m.Music.Position, 1f, 5f);

        // The pointer stays down, so the seek can be seen in progress before PointerUp commits it.
        m.App.Host.Drag(from, middle, release: false);
        m.App.Step(2);
        Assert.True(m.Music.Seeking);
        m.App.Host.PointerUp();
        m.Seconds(0.5);
        Assert.False(m.Music.Seeking);
        // The middle of a 100 second track is 50, and half a second of playback follows the
        // release, giving about 50.5.
        Assert.InRange(m.Music.Position, 50f, 51f);
    }

    [Fact]
    public void Space_plays_and_pauses_while_the_screen_is_shown()
    {
        using var m = new MusicApp(server, 60);
        Open(m);
        m.App.Host.Type(" ");
        m.Seconds(1);
        Assert.True(m.Music.IsPlaying);
        m.App.Host.Type(" ");
        m.App.Step();
        Assert.True(m.Music.IsPaused);
    }

    [Fact]
    public void Space_on_the_focused_play_button_presses_it_once_and_the_arrows_move_the_focused_seek_handle()
    {
        using var m = new MusicApp(server, 60);
        Open(m);
        var events = m.App.World.FindComponent<EventSystem>()!;
        // Focus moves one control per Tab, and the step lets the event system handle the key
        // before the loop reads the focused control again.
        void Tab(KeyModifiers mods = KeyModifiers.None) { m.App.Host.Key(Key.Tab, mods); m.App.Step(); }
        while (events.FocusedControl?.Owner.Name != "BtnPlay") Tab();

        // The window sends the space bar as a key and as typed text: one press, not a press and a toggle.
        m.App.Host.Enqueue(i => { i.AddKey(Key.Space, KeyModifiers.None); i.AddTyped(' '); });
        m.Seconds(1);
        Assert.True(m.Music.IsPlaying);

        while (events.FocusedControl?.Owner.Name != "Seeker") Tab(KeyModifiers.Shift);
        float before = m.Music.Position;
        m.App.Host.Key(Key.Right);
        m.Seconds(1);
        // The track also plays on during the second, so the key's step is a lower bound and not an
        // exact distance.
        Assert.True(m.Music.Position >= before + MusicSeekerKeys.StepSeconds, $"{before} -> {m.Music.Position}");
    }
}
