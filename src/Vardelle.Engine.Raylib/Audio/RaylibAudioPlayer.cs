using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>Plays one clip on the sound device, streamed from its file by raylib's decoder.</summary>
internal sealed class RaylibAudioPlayer(RaylibAudioSystem system) : IAudioPlayer
{
    private AudioClip? clip;
    private Music? music;
    private bool paused;
    private bool disposed;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            lock (system.Gate)
            {
                Unload();
                clip = value;
                if (value != null) music = system.OpenMusic(value);
            }
        }
    }

    public bool IsPlaying
    {
        get { lock (system.Gate) return music is { } m && RL.IsMusicStreamPlaying(m); }
    }

    public void Play()
    {
        lock (system.Gate)
        {
            if (music is not { } m) return;
            if (paused) RL.ResumeMusicStream(m);
            else if (!RL.IsMusicStreamPlaying(m))
            {
                RL.PlayMusicStream(m);
                Refill(); // the first buffers now, not at the pump's next turn
            }
            paused = false;
            system.Wake();
        }
    }

    public void Pause()
    {
        lock (system.Gate)
        {
            if (music is not { } m || !RL.IsMusicStreamPlaying(m)) return;
            RL.PauseMusicStream(m);
            paused = true;
        }
    }

    public void UnPause() => Play();

    public void Stop()
    {
        lock (system.Gate)
        {
            if (music is { } m) Halt(m);
            paused = false;
        }
    }

    public float Time
    {
        get
        {
            lock (system.Gate)
            {
                if (music is not { } m || clip == null) return 0;
                return Math.Clamp(RL.GetMusicTimePlayed(m), 0, clip.Length);
            }
        }
        set
        {
            lock (system.Gate)
            {
                if (music is not { } m || clip == null) return;
                bool playing = RL.IsMusicStreamPlaying(m), wasPaused = paused;
                // Dropping the buffered sound first makes the jump heard at once and the position exact.
                Halt(m);
                RL.SeekMusicStream(m, Math.Clamp(value, 0, clip.Length));
                if (!playing && !wasPaused) return;
                RL.PlayMusicStream(m);
                Refill();
                if (wasPaused) RL.PauseMusicStream(m);
                paused = wasPaused;
                system.Wake();
            }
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

    /// <summary>
    /// Stops and drops the buffered sound. raylib ignores a stop while paused, which would keep the old
    /// buffers and the old position, so a paused stream is resumed first.
    /// </summary>
    private void Halt(Music m)
    {
        if (paused) RL.ResumeMusicStream(m);
        RL.StopMusicStream(m);
    }

    /// <summary>Whether the pump has work here; read with the lock held.</summary>
    internal bool Streaming => music is { } m && RL.IsMusicStreamPlaying(m);

    /// <summary>Decodes into the stream's spent buffers; called by the pump with the lock held.</summary>
    internal void Refill()
    {
        if (music is { } m && RL.IsMusicStreamPlaying(m)) RL.UpdateMusicStream(m);
    }

    private void Unload()
    {
        if (music is { } m)
        {
            Halt(m);
            system.CloseMusic(m);
        }
        music = null;
        paused = false;
    }

    public void Dispose()
    {
        lock (system.Gate)
        {
            if (disposed) return;
            disposed = true;
            Unload();
            clip = null;
        }
        system.Forget(this);
    }
}
