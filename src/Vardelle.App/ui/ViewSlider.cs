using System.Collections;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The wrapper around one view of the stack: slides it in from the right edge and out to the right,
/// shows its background mask and holds the high frame rate while a slide runs.
/// </summary>
public class ViewSlider : Component, IFocusGate
{
    public float slideTime = 0.15f;
    public float slidePower = 0.3f;
    public SceneObject? backgroundMask;

    [Inject] private Core core = null!;

    /// <summary>The view this slider carries.</summary>
    public IView? View;

    public bool Animating { get; protected set; }

    /// <summary>The keyboard's focus stays off a view while it slides.</summary>
    public bool AllowsFocus => !Animating;

    private RoutineHandle? running;
    private bool holdsHighFPS;

    public void Setup()
    {
        this.Inject();
        backgroundMask?.SetActive(false);
    }

    /// <summary>Moves the slider just outside the right edge at once, then slides it to its resting place.</summary>
    public void SlideIn(Action? onComplete) => Slide(Rect.Width, 0, onComplete);

    /// <summary>Moves the slider to its resting place at once, then slides it out past the right edge.</summary>
    public void SlideOut(Action? onComplete) => Slide(0, Rect.Width, onComplete);

    private void Slide(float start, float target, Action? onComplete)
    {
        // A new slide takes over from one still running (a pop while the view slides in): the
        // replaced slide never ends, so its completion must not run.
        if (running != null) StopRoutine(running);
        running = null;
        SetX(start);
        running = StartRoutine(CoSlide(start, target, onComplete));
    }

    private IEnumerator CoSlide(float start, float target, Action? onComplete)
    {
        BeginSlide();
        double t = 0;
        while (true)
        {
            if (Rect.AnchoredPosition.X == target)
            {
                EndSlide();
                running = null;
                onComplete?.Invoke();
                yield break;
            }
            double f = Math.Min(1, Math.Pow(t / slideTime, slidePower));
            SetX((float)(start + (target - start) * f));
            t += World.Time.DeltaTime;
            yield return null;
        }
    }

    private void BeginSlide()
    {
        core.RegisterHighFPSUser(this);
        holdsHighFPS = true;
        backgroundMask?.SetActive(true);
        Animating = true;
    }

    private void EndSlide()
    {
        Animating = false;
        if (backgroundMask is { IsDestroyed: false }) backgroundMask.SetActive(false);
        if (holdsHighFPS) core.UnregisterHighFPSUser(this);
        holdsHighFPS = false;
    }

    /// <summary>
    /// The horizontal place relative to the resting one, set as given so the end of a slide can be
    /// compared exactly; the vertical place is kept and the depth is 0.
    /// </summary>
    private void SetX(float x)
    {
        var r = Rect;
        if (r.LocalPosition.Z != 0) r.LocalPosition = r.LocalPosition with { Z = 0 };
        r.AnchoredPosition = r.AnchoredPosition with { X = x };
    }

    // Deactivation stops the slide's routine: the frame-rate request and the mask go with it.
    protected override void OnDisabled()
    {
        if (!Animating) return;
        running = null;
        EndSlide();
    }
}
