using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The music player: the playing track's cover, title and times, a seek bar whose handle the user
/// drags, the play, previous, next, repeat and shuffle buttons, and the list of all tracks (a tap
/// plays one). It shows what the music service reports and stops following it when hidden.
/// </summary>
public class Music : View, IDragStartHandler, IDragHandler, IDragEndHandler
{
    /// <summary>The top bar's title: the player's own name, the same in every language.</summary>
    public const string Title = "VARDELLE MUSIC";
    public const string NoTime = "-:-";

    [Inject] private TopMenu topMenu = null!;
    [Inject] private MusicManager musicManager = null!;

    public Func<SceneObject>? rowTemplate;
    public VerticalLayoutGroup? container;
    public TextElement? trackElapsed;
    public TextElement? trackRemaining;
    public TextElement? trackTitle;
    /// <summary>The seek handle; its parent is the seek bar.</summary>
    public SceneObject? seeker;
    public SceneObject? btnRepeat;
    public SceneObject? btnShuffle;
    public SceneObject? btnPlay;
    public Image? albumImage;
    public Picture? noSelectedAlbum;
    /// <summary>The friendly line shown in place of an empty list.</summary>
    public SceneObject? noTracks;

    private bool dragging;
    private RoutineHandle? populating;

    public override ViewType ViewType => ViewType.Music;

    protected override void OnShown()
    {
        topMenu.SetTopic(Title);
        StopRoutine(populating);
        populating = StartRoutine(CoPopulateTracks());
        musicManager.OnTrackUpdate += OnTrackUpdate;
        FAHelper.SetScreen(FAConstants.Screens.Music);
        musicManager.ForceUpdateInfo();
    }

    protected override void OnHidden()
    {
        musicManager.OnTrackUpdate -= OnTrackUpdate;
        EndDrag();
    }

    public void ButtonPlay()
    {
        if (musicManager.HasTrack) musicManager.Pause();
        else if (musicManager.Tracks.Count > 0) PlayTrack(musicManager.Tracks[0]);
    }

    public void ButtonPrev() => musicManager.Prev();

    public void ButtonNext() => musicManager.Next();

    public void ButtonRepeat()
    {
        musicManager.RepeatAll = !musicManager.RepeatAll;
        musicManager.ForceUpdateInfo();
    }

    public void ButtonShuffle()
    {
        musicManager.Shuffle = !musicManager.Shuffle;
        musicManager.ForceUpdateInfo();
    }

    public void PlayTrack(MusicTrack track)
    {
        musicManager.Play(track);
        FAHelper.Event(FAConstants.Events.Music.PlaySong, new AnalyticsParameter(FAConstants.Events.Music.Parameters.SongId, track.SongId));
    }

    private IEnumerator<object?> CoPopulateTracks()
    {
        if (container == null || rowTemplate == null) yield break;
        foreach (var row in container.Owner.Children.ToList()) row.Destroy();
        yield return null;
        if (!Exists) yield break;

        noTracks?.SetActive(musicManager.Tracks.Count == 0);
        float h = 0;
        foreach (var track in musicManager.Tracks)
        {
            var row = World.Instantiate(rowTemplate, container.Owner);
            var item = row.GetComponent<MusicItem>()!;
            item.Setup(track);
            var t = track;
            row.GetComponent<Button>()?.OnClick.AddListener(() => PlayTrack(t));
            h = row.Rect.Rect.YMax;
        }
        yield return null;
        if (!Exists) yield break;

        // Whole rows fill the visible list, the rest of its height shared out between them.
        float height = container.Owner.Parent?.Rect.Rect.Height ?? 0, s = container.Spacing;
        if (height > 0 && h > 0)
        {
            // The tolerance keeps a spacing set at an earlier showing from losing a row to rounding.
            int n = (int)Math.Floor(height / (h + s) + 1e-4f);
            if (n > 0) container.Spacing = (height - h * n) / n;
        }
    }

    public void OnTrackUpdate(MusicTrack? track, int length, int elapsed)
    {
        ShowLook(btnRepeat, first: musicManager.RepeatAll);
        ShowLook(btnShuffle, first: musicManager.Shuffle);

        if (track == null)
        {
            ShowLook(btnPlay, first: true);
            if (albumImage != null) albumImage.Picture = noSelectedAlbum;
            if (trackTitle != null) trackTitle.Content = " ";
            if (trackElapsed != null) trackElapsed.Content = NoTime;
            if (trackRemaining != null) trackRemaining.Content = NoTime;
            seeker?.SetActive(false);
            return;
        }

        ShowLook(btnPlay, first: musicManager.IsPaused);
        if (albumImage != null) albumImage.Picture = track.Art ?? noSelectedAlbum;
        if (trackTitle != null) trackTitle.Content = track.Title;
        if (trackElapsed != null) trackElapsed.Content = TimeText(elapsed);
        if (trackRemaining != null) trackRemaining.Content = "-" + TimeText(length - elapsed);

        if (dragging || seeker?.Parent is not { } bar) return;
        var rect = bar.Rect.Rect;
        if (rect.Width > 0)
        {
            seeker.SetActive(true);
            float fraction = length > 0 ? (float)elapsed / length : 0;
            seeker.Rect.LocalPosition = new Vector3(rect.X + fraction * rect.Width, 0, 0);
        }
        else musicManager.ForceUpdateInfo();
    }

    /// <summary>Minutes and seconds of a span, two digits each; the hours of a long one are not shown.</summary>
    public static string TimeText(int seconds) => TimeSpan.FromSeconds(seconds).ToString(@"mm\:ss");

    private static void ShowLook(SceneObject? button, bool first)
    {
        if (button == null || button.Children.Count < 2) return;
        button.Children[0].SetActive(first);
        button.Children[1].SetActive(!first);
    }

    // ---- the seek handle ----

    public void OnDragStart(PointerEvent e)
    {
        if (seeker == null || !seeker.ActiveInHierarchy || !IsOnSeeker(e.PressHit)) return;
        dragging = true;
        musicManager.Seeking = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || seeker?.Parent is not { } bar) return;
        if (!bar.Rect.ScreenToLocal(e.Position, out var local)) return;
        var rect = bar.Rect.Rect;
        if (rect.Width <= 0) return;
        float x = Math.Clamp(local.X, rect.X, rect.X + rect.Width);
        var at = seeker.Rect.LocalPosition;
        seeker.Rect.LocalPosition = new Vector3(x, at.Y, at.Z);
        musicManager.Seek((x - rect.X) / rect.Width);
    }

    public void OnDragEnd(PointerEvent e) => EndDrag();

    private void EndDrag()
    {
        if (!dragging) return;
        dragging = false;
        musicManager.Seeking = false;
    }

    private bool IsOnSeeker(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == seeker) return true;
        return false;
    }

    // Space plays and pauses while the screen is shown, as the play button does.
    protected override void OnUpdate()
    {
        // A space that pressed a focused control has done its work.
        if (!IsShown || !World.Input.UiInputEnabled || !World.Input.TypedText.Contains(' ') || World.Input.IsKeyUsed(Key.Space)) return;
        events ??= World.FindComponent<EventSystem>();
        // A space typed into a field of a popup over the screen is text, not a command.
        if (events?.FocusedTextBox == null) ButtonPlay();
    }

    private EventSystem? events;

    protected override void OnClosing() => musicManager.OnTrackUpdate -= OnTrackUpdate;
}
