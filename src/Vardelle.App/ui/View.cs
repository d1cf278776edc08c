using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The base of every screen. A screen is built from its template (its services injected), receives
/// its arguments before it is first shown, is shown, may be covered and uncovered any number of times,
/// and closes once.
/// </summary>
/// <remarks>
/// The navigation drives it through <see cref="IView"/>: the opener's arguments go in through
/// <see cref="ViewManager.PushView{T}(ViewType, Action{T})"/> before <see cref="OnShown"/> first runs, so a
/// screen decides what it shows once, from all it was given. <see cref="OnShown"/> runs at the first show
/// and at every uncover; <see cref="OnHidden"/> when covered and once more just before closing.
/// </remarks>
public abstract class View : Component, IView
{
    private bool closed;

    public abstract ViewType ViewType { get; }

    /// <summary>Shown at least once: arguments that arrive later are used at once, not kept for the first show.</summary>
    public bool HasBeenShown { get; private set; }

    /// <summary>Visible now: shown and not covered.</summary>
    public bool IsShown { get; private set; }

    protected sealed override void OnCreated()
    {
        this.Inject();
        OnBuilt();
    }

    public bool Hidden
    {
        set
        {
            Owner.SetActive(!value);
            IsShown = !value;
            if (value)
            {
                OnHidden();
                return;
            }
            HasBeenShown = true;
            OnShown();
        }
    }

    /// <summary>Called when the slide-in has ended, and when its root entry is chosen again while on top.</summary>
    public virtual void Reshow() { }

    public void CloseNow()
    {
        if (closed) return;
        closed = true;
        OnClosing();
        Owner.Destroy();
    }

    /// <summary>The template's tree exists and the services are in; no arguments yet.</summary>
    protected virtual void OnBuilt() { }

    /// <summary>Becomes visible: the first time, with its arguments in, and after each uncover. Sets the top menu.</summary>
    protected virtual void OnShown() { }

    /// <summary>Covered by another view, or about to close.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Last call before the screen's object is destroyed.</summary>
    protected virtual void OnClosing() { }
}
