using Vardelle.Engine;

namespace vardelle;

/// <summary>Keeps the screen awake while music plays, whether or not the music screen is open.</summary>
public class MusicListener : Component, IInjectable
{
    [Inject] private Core core = null!;
    [Inject] private MusicManager musicManager = null!;

    private bool isPlaying;
    private bool subscribed;

    public void OnBindComplete()
    {
        this.Inject();
        musicManager.OnTrackUpdate += OnTrackUpdate;
        subscribed = true;
    }

    public void OnTrackUpdate(MusicTrack? track, int length, int elapsed)
    {
        if (musicManager.IsPlaying && !isPlaying)
        {
            isPlaying = true;
            core.ScreenStayAwake();
        }
        else if (!musicManager.IsPlaying && isPlaying)
        {
            isPlaying = false;
            core.ScreenDoNotStayAwake();
        }
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        musicManager.OnTrackUpdate -= OnTrackUpdate;
        // The music service outlives this scene: give back a request it may still hold.
        if (isPlaying && core.Exists)
        {
            isPlaying = false;
            core.ScreenDoNotStayAwake();
        }
    }
}
