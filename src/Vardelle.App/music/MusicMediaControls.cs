/*
 * Carries playback state out to the system's controls and their commands back in. A report from
 * the manager becomes a MediaNowPlaying, which Show sends on only when it differs from the last
 * one. In the other direction the manager calls Pump on its update, and the waiting commands are
 * drained into calls on the manager. The constructor subscribes to the manager, so Dispose must
 * run to end that subscription.
 */
namespace vardelle;

/// <summary>
/// Connects the music service to the system's media controls: tells them what plays whenever the
/// service reports, and carries out their commands on the frame loop.
/// </summary>
public sealed class MusicMediaControls : IDisposable
{
    private readonly MusicManager music;
    private readonly IMediaControls controls;
    private MediaNowPlaying? shown;

    public MusicMediaControls(MusicManager music, IMediaControls controls)
    {
        this.music = music;
        this.controls = controls;
        music.OnTrackUpdate += OnTrackUpdate;
        Show(MediaNowPlaying.Nothing);
    }

    public void Pump()
    {
        while (controls.TryTakeCommand(out var command)) Do(command);
    }

    private void Do(MediaCommand command)
    {
        switch (command)
        {
            // The manager's Pause is a toggle, so Play passes only when paused or without a track;
            // otherwise it would pause running music. PlayPause needs no such guard.
            case MediaCommand.Play when music.IsPaused || !music.HasTrack:
            case MediaCommand.PlayPause:
                if (music.HasTrack) music.Pause();
                else if (music.Tracks.Count > 0) music.Play(music.Tracks[0]);
                break;
            case MediaCommand.Pause when music.IsPlaying:
                music.Pause();
                break;
            case MediaCommand.Next:
                music.Next();
                break;
            case MediaCommand.Previous:
                music.Prev();
                break;
            case MediaCommand.Stop:
                music.Stop();
                break;
        }
    }

    private void OnTrackUpdate(MusicTrack? track, int length, int elapsed)
    {
        if (track == null)
        {
            Show(MediaNowPlaying.Nothing);
            return;
        }
        var playback = music.IsPaused ? MediaPlayback.Paused : music.IsPlaying ? MediaPlayback.Playing : MediaPlayback.Stopped;
        Show(new MediaNowPlaying(playback, track.SongId, track.Title, track.Artist, track.Album, track.ArtPath,
            track.Audio.Length, elapsed));
    }

    private void Show(MediaNowPlaying nowPlaying)
    {
        if (nowPlaying == shown) return;
        shown = nowPlaying;
        controls.Show(nowPlaying);
    }

    public void Dispose()
    {
        music.OnTrackUpdate -= OnTrackUpdate;
        // Goes straight to the controls, past the comparison in Show, so the display is cleared
        // whatever was shown last.
        controls.Show(MediaNowPlaying.Nothing);
    }
}
