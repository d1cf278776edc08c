/*
 * Checks what follows from playing music without any music screen: the listening events sent to
 * analytics and the request to keep the screen awake. Each test drives the music service directly,
 * steps exact eighth-second frames and then reads the recorded events or the app's sleep setting.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Music;

public sealed class MusicListenersTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// The percent is cut, not rounded: 9 of 60 seconds is 15, and 10 of 60 is 16.67 and is sent as
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(9, "music_playedPercent(songId=t0,percent=15)")]
    [InlineData(10, "music_hitSong(songId=t0)", "music_playedPercent(songId=t0,percent=16)")]
    public void A_track_left_after_its_heard_seconds_sends_the_percent_and_from_ten_seconds_the_hit(int heard, params string[] expected)
    {
        using var m = new MusicApp(server, 60, 60);
        m.Music.Play(m.Track(0));
        // Measuring starts at the first report, a frame after the start.
        m.Seconds(heard + 2 * MusicApp.Frame);
        m.Music.Next();
        m.Seconds(MusicApp.Frame);
        Assert.Equal(expected, m.Analytics.Events);
    }

    [Fact]
    public void A_minute_of_pause_is_not_listening()
    {
        using var m = new MusicApp(server, 200, 60);
        m.Music.Play(m.Track(0));
        m.Seconds(6.25);
        m.Music.Pause();
        m.Seconds(60);
        // Pause toggles, so this call resumes the track. Had the minute in between counted, the
        // total would have passed ten seconds and a hit event would have appeared as well.
        m.Music.Pause();
        m.Seconds(3.25);
        m.Music.Stop();
        // 9 s heard of 200: 4.5 %.
        Assert.Equal(["music_playedPercent(songId=t0,percent=4)"], m.Analytics.Events);
    }

    [Fact]
    public void The_screen_stays_awake_while_music_plays_with_no_music_screen_open()
    {
        using var m = new MusicApp(server, 60);
        var app = m.App.World.App;
        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);
        m.Music.Play(m.Track(0));
        m.Seconds(MusicApp.Frame);
        Assert.Equal(SleepTimeout.NeverSleep, app.SleepTimeout);
        // A pause is reported at the service's next step.
        m.Music.Pause();
        m.Seconds(MusicApp.Frame);
        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);
        m.Music.Pause();
        m.Seconds(MusicApp.Frame);
        Assert.Equal(SleepTimeout.NeverSleep, app.SleepTimeout);
        m.Music.Stop();
        // Unlike a pause, a stop takes effect here without another frame.
        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);

        // The main scene's end lets go of a request the listener holds while music plays on.
        m.Music.Play(m.Track(0));
        m.Seconds(MusicApp.Frame);
        Assert.Equal(SleepTimeout.NeverSleep, app.SleepTimeout);
        // Only the listener is destroyed, so the music keeps playing and its wake request must be
        // released by its own teardown.
        Component.Destroy(m.App.World.FindComponent<MusicListener>());
        m.Seconds(MusicApp.Frame);
        Assert.Equal(SleepTimeout.SystemSetting, app.SleepTimeout);
        Assert.True(m.Music.IsPlaying);
    }
}
