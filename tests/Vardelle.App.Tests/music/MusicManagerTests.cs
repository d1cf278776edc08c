/*
 * Checks the music service's play order, seeking, pausing and reports to listeners, using silent
 * tracks whose lengths each test chooses. A test starts a track, steps frames of an eighth of a
 * second and compares the playing track, the position and the recorded (song, length, elapsed)
 * reports. Seeks reach the sound only after a delay, so tests step past it before they trust the
 * position.
 */
using vardelle;

namespace Vardelle.App.Tests.Music;

public sealed class MusicManagerTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Theory]
    // Positions on whole frames, so "exactly one second" is exact.
    [InlineData(1.0, false, "t0")]
    [InlineData(1.125, false, "t1")]
    [InlineData(5.0, true, "t0")]
    public void Prev_goes_back_one_track_up_to_a_second_in_or_while_paused_and_restarts_the_track_beyond(double at, bool pause, string expected)
    {
        using var m = new MusicApp(server, 60, 60, 60);
        m.Music.Play(m.Track(1));
        m.Seconds(at);
        if (pause) m.Music.Pause();

        m.Music.Prev();
        // Going back to the start of a track may pass through a delayed seek, so the position is
        // checked only once that delay and one more frame have gone by.
        m.Seconds(MusicManager.SeekDelay + MusicApp.Frame);

        Assert.Equal(expected, m.Playing);
        Assert.True(m.Music.IsPlaying);
        Assert.True(m.Music.Position < 0.5f, $"plays from its start, at {m.Music.Position}");
    }

    [Theory]
    [InlineData(true, "t2")]
    [InlineData(false, "t0")]
    public void Prev_on_the_first_track_wraps_only_with_repeat_all(bool repeatAll, string expected)
    {
        using var m = new MusicApp(server, 60, 60, 60);
        m.Music.RepeatAll = repeatAll;
        m.Music.Play(m.Track(0));
        m.Music.Prev();
        Assert.Equal(expected, m.Playing);
    }

    [Fact]
    public void Next_on_the_last_track_starts_the_first_with_repeat_all_and_stops_without()
    {
        using var m = new MusicApp(server, 60, 60, 60);
        m.Music.Play(m.Track(2));
        // RepeatAll has not been touched yet, so wrapping to the first track here also shows that
        // it is on by default.
        m.Music.Next();
        Assert.Equal("t0", m.Playing);

        m.Music.RepeatAll = false;
        m.Music.Play(m.Track(2));
        m.Reports.Clear();
        m.Music.Next();
        Assert.False(m.Music.HasTrack);
        Assert.Null(m.Music.PlayingTrack);
        Assert.Equal([(null, 0, 0)], m.Reports);
    }

    [Fact]
    public void Shuffle_never_picks_the_playing_track_and_a_single_track_starts_again()
    {
        using var m = new MusicApp(server, 60, 60, 60);
        m.Music.Shuffle = true;
        m.Music.Play(m.Track(0));
        var seen = new HashSet<string>();
        // The picks are random, so many rounds are needed before a repeat could be ruled out. Next
        // and Prev alternate because both must avoid the playing track.
        for (int i = 0; i < 300; i++)
        {
            var before = m.Playing;
            if (i % 2 == 0) m.Music.Next(); else m.Music.Prev();
            Assert.NotEqual(before, m.Playing);
            seen.Add(m.Playing!);
        }
        Assert.Equal(3, seen.Count);

        using var single = new MusicApp(server, 60);
        single.Music.Shuffle = true;
        single.Music.Play(single.Track(0));
        single.Seconds(0.5);
        single.Music.Next();
        Assert.Equal("t0", single.Playing);
        Assert.True(single.Music.Position < 0.1f);
    }

    [Fact]
    public void A_seek_is_reported_from_the_next_step_and_heard_a_fifth_of_a_second_after_the_last_one()
    {
        using var m = new MusicApp(server, 120);
        m.Music.Play(m.Track(0));
        m.Seconds(2);
        m.Music.Seek(50);
        m.Seconds(MusicApp.Frame);
        m.Music.Seek(30);
        m.Reports.Clear();
        // One frame after the second seek, reports already show 30 while the sound is still near
        // 2. A quarter of a second has passed since the first seek, so the delay must have started
        // over with the second.
        m.Seconds(MusicApp.Frame);
        Assert.Equal(("t0", 120, 30), m.Reports.Single());
        Assert.InRange(m.Music.Position, 2f, 2.5f);

        // 0.25 s after the last seek the sound is there.
        m.Seconds(MusicApp.Frame);
        Assert.InRange(m.Music.Position, 30f, 30.2f);
        m.Seconds(1);
        Assert.Equal(("t0", 120, 31), m.Reports[^1]);
    }

    [Fact]
    public void Listeners_hear_once_per_whole_second_and_the_track_hands_over_a_second_before_its_end()
    {
        using var m = new MusicApp(server, 4.5, 60);
        m.Music.Play(m.Track(0));
        m.Seconds(3.375);
        // The length of 4.5 s is reported as 4. The handover is due at 3.5 s, so 3.375 s is still
        // the first track and the quarter second stepped next crosses the mark.
        Assert.Equal([("t0", 4, 0), ("t0", 4, 1), ("t0", 4, 2), ("t0", 4, 3)], m.Reports);
        Assert.Equal("t0", m.Playing);

        m.Seconds(0.25);
        Assert.Equal("t1", m.Playing);
    }

    [Fact]
    public void A_stall_over_the_end_of_a_track_still_hands_over()
    {
        using var m = new MusicApp(server, 4.5, 60);
        m.Music.Play(m.Track(0));
        m.Seconds(3);
        // A single frame of five seconds jumps from 3 s to past the end at 4.5 s, so no step ever
        // falls within the last second, where the handover normally happens.
        m.App.Host.StepOnce(5);
        m.Seconds(MusicApp.Frame);
        Assert.Equal("t1", m.Playing);
        Assert.True(m.Music.IsPlaying);
    }

    [Fact]
    public void A_seek_into_the_last_second_while_the_handle_is_held_stops_instead_of_skipping()
    {
        using var m = new MusicApp(server, 30, 30);
        m.Music.Play(m.Track(0));
        m.Music.Seeking = true;
        // A fractional argument is a share of the track, so 0.99 of 30 s is 29.7 s. Reaching the
        // last second would normally start the next track, but while Seeking is set playback stops
        // instead.
        m.Music.Seek(0.99f);
        m.Seconds(0.5);
        Assert.False(m.Music.HasTrack);
        Assert.Equal((null, 0, 0), m.Reports[^1]);
    }

    [Fact]
    public void Pause_toggles_with_a_report_and_does_nothing_with_nothing_playing()
    {
        using var m = new MusicApp(server, 30);
        m.Music.Pause();
        Assert.Empty(m.Reports);
        Assert.False(m.Music.IsPaused);

        m.Music.Play(m.Track(0));
        m.Seconds(2);
        m.Music.Pause();
        m.Seconds(5);
        Assert.True(m.Music.IsPaused);
        Assert.False(m.Music.IsPlaying);
        // Five seconds of pause leave the position at about 2, and one second after resuming it is
        // about 3, so playback continues from where it stopped.
        Assert.InRange(m.Music.Position, 2f, 2.2f);
        m.Music.Pause();
        m.Seconds(1);
        Assert.InRange(m.Music.Position, 3f, 3.2f);
    }

    [Fact]
    public void A_missing_or_broken_track_list_is_an_empty_play_list()
    {
        using var m = new MusicApp(server);
        // This is valid JSON, but one entry points outside the music folder and the other names a
        // file that does not exist, so neither becomes a track. Next and Prev must then cope with
        // an empty list.
        File.WriteAllText(Path.Combine(MusicLibrary.Folder, MusicLibrary.ListFile), "[{\"audio\": \"../../etc/passwd\"}, {\"audio\": \"nothing.wav\"}]");
        Assert.Empty(m.Music.Tracks);
        m.Music.Next();
        m.Music.Prev();
        Assert.False(m.Music.HasTrack);

        // Load answers a missing folder, and below it a list that is not JSON, with an empty
        // result instead of an exception.
        Assert.Empty(MusicLibrary.Load(Path.Combine(MusicLibrary.Folder, "missing"), m.App.World.App.Audio));
        File.WriteAllText(Path.Combine(MusicLibrary.Folder, MusicLibrary.ListFile), "not json");
        Assert.Empty(MusicLibrary.Load(MusicLibrary.Folder, m.App.World.App.Audio));
    }
}
