namespace Vardelle.Engine;

/// <summary>
/// A player whose position follows a clock instead of a sound device: the headless host drives it with
/// the test clock, and a machine without sound drives it with real time, so everything above the
/// player behaves the same with or without speakers. It stops by itself at the clip's end.
/// </summary>
public sealed class ClockAudioPlayer(Func<double> clock) : IAudioPlayer
{
    private AudioClip? clip;
    private double startedAt;   // clock reading at which position 0 would have been, while playing
    private double position;    // seconds, while not playing
    private bool playing;

    public AudioClip? Clip
    {
        get => clip;
        set { Stop(); clip = value; }
    }

    public bool IsPlaying
    {
        get
        {
            if (playing && clip != null && clock() - startedAt >= clip.Length)
            {
                playing = false;
                position = 0;
            }
            return playing;
        }
    }

    public void Play()
    {
        if (clip == null) return;
        if (!playing) startedAt = clock() - position;
        playing = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        position = clock() - startedAt;
        playing = false;
    }

    public void UnPause() => Play();

    public void Stop()
    {
        playing = false;
        position = 0;
    }

    public float Time
    {
        get
        {
            if (clip == null) return 0;
            return (float)Math.Clamp(IsPlaying ? clock() - startedAt : position, 0, clip.Length);
        }
        set
        {
            if (clip == null) return;
            var s = Math.Clamp((double)value, 0, clip.Length);
            if (playing) startedAt = clock() - s; else position = s;
        }
    }

    public long TimeSamples
    {
        get => clip == null ? 0 : Math.Min(clip.Samples, (long)Math.Floor(Time * (double)clip.Frequency));
        set
        {
            if (clip != null) Time = (float)((double)Math.Clamp(value, 0, clip.Samples) / clip.Frequency);
        }
    }

    public void Dispose() => Stop();
}

/// <summary>Clips read from their file headers, played by <see cref="ClockAudioPlayer"/>s on one clock.</summary>
public sealed class ClockAudioSystem(Func<double> clock) : IAudioSystem
{
    public AudioClip LoadClip(string name, string path) => AudioFileInfo.Read(name, path);

    public IAudioPlayer CreatePlayer() => new ClockAudioPlayer(clock);
}
