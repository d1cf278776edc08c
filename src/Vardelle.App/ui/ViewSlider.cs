using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature: the wrapper that slides one view in from the right and out again.
public class ViewSlider : Component
{
    public float slideTime = 0.15f;
    public float slidePower = 0.3f;
    public SceneObject? backgroundMask;

    /// <summary>The view this slider carries.</summary>
    public IView? View;

    public bool Animating { get; protected set; }

    public void Setup() { }

    public void SlideIn(Action? onComplete) => onComplete?.Invoke();

    public void SlideOut(Action? onComplete) => onComplete?.Invoke();
}
