namespace Vardelle.Engine;

/// <summary>
/// Plays one loaded clip. Every member is called on the frame loop; a player that decodes on a thread
/// of its own keeps that inside. Positions are clamped to the clip.
/// </summary>
public interface IAudioPlayer : IDisposable
{
    /// <summary>The loaded clip; setting another one stops the player and rewinds to 0.</summary>
    AudioClip? Clip { get; set; }

    /// <summary>True while the clip sounds: false when stopped, paused or when nothing is loaded.</summary>
    bool IsPlaying { get; }

    /// <summary>Starts the loaded clip from its current position.</summary>
    void Play();

    void Pause();

    /// <summary>Goes on from where <see cref="Pause"/> stopped.</summary>
    void UnPause();

    /// <summary>Stops and rewinds to 0.</summary>
    void Stop();

    /// <summary>Position in seconds.</summary>
    float Time { get; set; }

    /// <summary>Position in samples of one channel.</summary>
    long TimeSamples { get; set; }
}

/// <summary>What the host offers for sound: clips from files and players for them.</summary>
public interface IAudioSystem
{
    /// <summary>Reads a clip's facts from an OGG Vorbis or WAV file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    AudioClip LoadClip(string name, string path);

    IAudioPlayer CreatePlayer();
}
