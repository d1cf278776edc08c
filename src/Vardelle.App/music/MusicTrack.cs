using Vardelle.Engine;

namespace vardelle;

/// <summary>One track of the play list: app data, read once and never changed.</summary>
public sealed class MusicTrack
{
    public MusicTrack(AudioClip audio, Picture? art, string title, string artist, string album, string songId = "")
    {
        Audio = audio;
        Art = art;
        Title = title;
        Artist = artist;
        Album = album;
        SongId = songId;
    }

    /// <summary>The track's identifier for analytics.</summary>
    public string SongId { get; }

    public AudioClip Audio { get; }

    /// <summary>The cover; none when its file could not be read.</summary>
    public Picture? Art { get; }

    /// <summary>Where the cover lies on disk, for those outside the app that show it; empty when unknown.</summary>
    public string ArtPath { get; init; } = "";

    public string Artist { get; }

    public string Title { get; }

    public string Album { get; }
}
