using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Measures how long each track is listened to, pauses excluded, and reports it when the track ends:
/// "music_hitSong" once it was heard long enough, "music_playedPercent" always.
/// </summary>
public class MusicAnalytics : Component, IInjectable
{
    public const int SecondsForHitSong = 10;

    [Inject] private MusicManager musicManager = null!;

    private MusicTrack? playingTrack;
    private int trackLength;
    private int timePlayed;
    private DateTime timeStamp;
    private bool paused;
    private bool subscribed;

    public void OnBindComplete()
    {
        this.Inject();
        musicManager.OnTrackUpdate += OnTrackUpdate;
        subscribed = true;
    }

    // The app's clock, so that a change of the local time (summer time) does not count as listening.
    private DateTime Now => World.Time.UtcNow;

    public void OnTrackUpdate(MusicTrack? track, int length, int elapsed)
    {
        var now = Now;
        if (playingTrack != null && track != playingTrack)
        {
            if (!paused) timePlayed += SecondsBetween(timeStamp, now);
            var songId = new AnalyticsParameter(FAConstants.Events.Music.Parameters.SongId, playingTrack.SongId);
            if (timePlayed >= SecondsForHitSong) FAHelper.Event(FAConstants.Events.Music.HitSong, songId);
            int percent = (int)MathF.Floor((float)timePlayed / trackLength * 100);
            FAHelper.Event(FAConstants.Events.Music.PlayedPercent, songId,
                new AnalyticsParameter(FAConstants.Events.Music.Parameters.Percent, percent));
            playingTrack = null;
        }

        if (track != playingTrack)
        {
            playingTrack = track;
            timeStamp = now;
            timePlayed = 0;
            paused = false;
            if (track != null) trackLength = length;
        }

        if (track == null) return;
        if (musicManager.IsPaused && !paused)
        {
            timePlayed += SecondsBetween(timeStamp, now);
            paused = true;
        }
        else if (!musicManager.IsPaused && paused)
        {
            timeStamp = now;
            paused = false;
        }
    }

    private static int SecondsBetween(DateTime from, DateTime to) => (int)(to - from).TotalSeconds;

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        musicManager.OnTrackUpdate -= OnTrackUpdate;
        OnTrackUpdate(null, 0, 0);
    }
}
