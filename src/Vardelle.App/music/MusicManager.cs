using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// Plays the app's music: one player, a fixed play list, shuffle and repeat-all, a debounced seek,
/// the hand-over to the next track just before one ends, and a report of the playing track and its
/// whole-second position to every listener once per second. Lives on the persistent root, so music
/// goes on between screens.
/// </summary>
public class MusicManager : Component
{
    public delegate void DelOnTrackUpdate(MusicTrack? track, int length, int elapsed);

    /// <summary>Beyond this position "previous" restarts the track instead of going back one.</summary>
    public const float PrevTimeMax = 1.0f;
    /// <summary>A seek waits this long for the next one, so a drag makes one jump.</summary>
    public const float SeekDelay = 0.2f;

    private IAudioPlayer? source;
    private List<MusicTrack>? tracks;
    private int secondsElapsed = -1;
    private double seekStamp = -1;
    private int seekTime;
    private bool paused;
    private bool updating;
    private bool sounded;
    private MusicMediaControls? mediaControls;
    private IMediaControls? linkedControls;

    public event DelOnTrackUpdate? OnTrackUpdate;

    /// <summary>Set by the screen while the user holds the seek handle.</summary>
    public bool Seeking { get; set; }

    public bool RepeatAll { get; set; } = true;

    public bool Shuffle { get; set; }

    /// <summary>The play list, in order; read on first use.</summary>
    public IReadOnlyList<MusicTrack> Tracks => tracks ??= MusicLibrary.Load(World.App.Audio);

    private IAudioPlayer Source => source ??= World.App.Audio.CreatePlayer();

    public MusicTrack? PlayingTrack
    {
        get
        {
            var clip = source?.Clip;
            if (clip == null) return null;
            foreach (var t in Tracks)
                if (t.Audio == clip) return t;
            return null;
        }
    }

    public bool HasTrack => source?.Clip != null;

    public bool IsPlaying => HasTrack && Source.IsPlaying;

    public bool IsPaused => paused;

    /// <summary>The player's position in seconds, for those that show it finer than the reports.</summary>
    public float Position => source?.Time ?? 0;

    protected override void OnDestroyed()
    {
        mediaControls?.Dispose();
        source?.Dispose();
    }

    public void Play(MusicTrack track)
    {
        StopSilently();
        updating = true;
        sounded = false;
        Source.Clip = track.Audio;
        Source.Time = 0;
        Source.Play();
    }

    public void Pause()
    {
        if (paused)
        {
            Source.UnPause();
            paused = false;
        }
        else if (IsPlaying)
        {
            Source.Pause();
            paused = true;
        }
        else return;
        ForceUpdateInfo();
    }

    public void Stop()
    {
        StopSilently();
        if (source != null) source.Clip = null;
        ForceUpdateInfo();
    }

    public void Next()
    {
        var playing = PlayingTrack;
        if (playing == null) return;
        int i = IndexOf(playing), n = Tracks.Count;
        int next;
        if (Shuffle) next = OtherRandom(i, n);
        else if (i < n - 1) next = i + 1;
        else if (RepeatAll) next = 0;
        else
        {
            Stop();
            return;
        }
        Play(Tracks[next]);
    }

    public void Prev()
    {
        var playing = PlayingTrack;
        if (playing == null) return;
        if (Source.IsPlaying && Source.Time > PrevTimeMax)
        {
            Seek(0);
            return;
        }
        int i = IndexOf(playing), n = Tracks.Count;
        int prev;
        if (Shuffle) prev = OtherRandom(i, n);
        else if (i > 0) prev = i - 1;
        else if (RepeatAll) prev = n - 1;
        else return;
        Play(Tracks[prev]);
    }

    public void Seek(float percent)
    {
        var clip = source?.Clip;
        if (clip == null) return;
        Seek((int)Math.Floor(clip.Length * percent));
    }

    public void Seek(int seconds)
    {
        if (source?.Clip == null) return;
        seekTime = seconds;
        seekStamp = World.Time.RealtimeSinceStartup + SeekDelay;
    }

    public void ForceUpdateInfo()
    {
        secondsElapsed = -1;
        if (!updating) OnTrackUpdate?.Invoke(null, 0, 0);
    }

    protected override void OnUpdate()
    {
        // The host may hand over the media controls after the root was made.
        var controls = PlatformServices.MediaControls;
        if (controls != linkedControls)
        {
            mediaControls?.Dispose();
            linkedControls = controls;
            mediaControls = controls != null ? new MusicMediaControls(this, controls) : null;
        }
        mediaControls?.Pump();
    }

    protected override void OnFixedStep()
    {
        if (!updating || source?.Clip is not { } clip) return;

        int position = (int)Math.Floor(source.Time);
        if (seekStamp >= 0)
        {
            position = seekTime;
            if (World.Time.RealtimeSinceStartup >= seekStamp)
            {
                seekStamp = -1;
                source.TimeSamples = (long)clip.Frequency * seekTime;
            }
        }

        if (position != secondsElapsed)
        {
            secondsElapsed = position;
            OnTrackUpdate?.Invoke(PlayingTrack, (int)Math.Floor(clip.Length), position);
            // A listener may have changed the track.
            if (source.Clip != clip) return;
        }

        // A player that fell silent by itself after it had sounded (a stall longer than the last second)
        // has ended too; one that never sounded is left alone rather than skipped through.
        bool silent = !source.IsPlaying;
        if (!silent) sounded = true;
        bool ended = source.TimeSamples >= clip.Samples - clip.Frequency || (silent && sounded && seekStamp < 0);
        if (ended && !paused)
        {
            if (Seeking) Stop();
            else Next();
        }
    }

    private void StopSilently()
    {
        if (source is { IsPlaying: true }) source.Stop();
        secondsElapsed = -1;
        seekStamp = -1;
        paused = false;
        updating = false;
    }

    private int IndexOf(MusicTrack track)
    {
        for (int i = 0; i < Tracks.Count; i++)
            if (Tracks[i] == track) return i;
        return -1;
    }

    // A single track has no other: it starts again.
    private static int OtherRandom(int current, int count)
    {
        if (count < 2) return current;
        int pick;
        do pick = Random.Shared.Next(count);
        while (pick == current);
        return pick;
    }
}
