using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// The player where there is no sound device: the clip is still opened with the decoder, so a clip
/// that would not play with speakers does not play here either, and the position follows the clock.
/// </summary>
internal sealed class SilentAudioPlayer(RaylibAudioSystem system, ClockAudioPlayer clock) : IAudioPlayer
{
    private bool decodable;

    public AudioClip? Clip
    {
        get => clock.Clip;
        set
        {
            clock.Clip = value;
            decodable = false;
            if (value == null || system.OpenMusic(value) is not { } music) return;
            system.CloseMusic(music);
            decodable = true;
        }
    }

    public bool IsPlaying => decodable && clock.IsPlaying;

    public void Play()
    {
        if (decodable) clock.Play();
    }

    public void Pause() => clock.Pause();

    public void UnPause()
    {
        if (decodable) clock.UnPause();
    }

    public void Stop() => clock.Stop();

    public float Time
    {
        get => clock.Time;
        set => clock.Time = value;
    }

    public long TimeSamples
    {
        get => clock.TimeSamples;
        set => clock.TimeSamples = value;
    }

    public void Dispose() => clock.Dispose();
}
