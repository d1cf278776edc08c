namespace vardelle;

/// <summary>What the desktop's media controls may ask of the player.</summary>
public enum MediaCommand { Play, Pause, PlayPause, Next, Previous, Stop }

public enum MediaPlayback { Stopped, Playing, Paused }

/// <summary>The playing track as the desktop shows it; the cover is a file on disk, empty when there is none.</summary>
public sealed record MediaNowPlaying(MediaPlayback Playback, string TrackId, string Title, string Artist, string Album,
    string ArtPath, double LengthSeconds, double PositionSeconds)
{
    public static readonly MediaNowPlaying Nothing = new(MediaPlayback.Stopped, "", "", "", "", "", 0, 0);
}

/// <summary>
/// The system's media controls (a panel, the media keys). The app tells it what plays with
/// <see cref="Show"/> and takes the user's commands with <see cref="TryTakeCommand"/>, both on the frame
/// loop; commands that arrive on other threads wait in the implementation until taken.
/// </summary>
public interface IMediaControls : IDisposable
{
    void Show(MediaNowPlaying nowPlaying);

    bool TryTakeCommand(out MediaCommand command);
}
