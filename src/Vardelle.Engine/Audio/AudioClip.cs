namespace Vardelle.Engine;

/// <summary>
/// A sound file the app can play: its facts are read from the file's header, the sound itself is
/// decoded by the player while it plays, so a clip costs no memory until then.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, int frequency, int channels, long samples)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Path = path;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>The clip's logical resource name, for example "Music/meadow".</summary>
    public string Name { get; }

    /// <summary>The file on disk the player streams from.</summary>
    public string Path { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Samples of one channel over the whole clip.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);
}
