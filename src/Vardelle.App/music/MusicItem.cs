using Vardelle.Engine;

namespace vardelle;

/// <summary>One track of the music screen's list: its title, in the playing colour while it plays, over artist and album.</summary>
public class MusicItem : Component
{
    public TextElement? title;
    public TextElement? artistAndAlbum;
    public Color colorPlaying = Color.Black;
    public Color colorNotPlaying = Color.White;

    [Inject] private MusicManager musicManager = null!;

    public MusicTrack? Track { get; private set; }

    protected override void OnCreated()
    {
        this.Inject();
        musicManager.OnTrackUpdate += OnTrackUpdate;
    }

    protected override void OnDestroyed() => musicManager.OnTrackUpdate -= OnTrackUpdate;

    public void Setup(MusicTrack track)
    {
        Track = track;
        if (title != null)
        {
            title.Content = track.Title;
            // Rows made while a track plays show it before the next report.
            title.Color = musicManager.PlayingTrack == track ? colorPlaying : colorNotPlaying;
        }
        if (artistAndAlbum != null) artistAndAlbum.Content = string.Format("{0} - {1}", track.Artist, track.Album);
    }

    public void OnTrackUpdate(MusicTrack? track, int length, int elapsed)
    {
        if (title != null) title.Color = track != null && track == Track ? colorPlaying : colorNotPlaying;
    }
}
