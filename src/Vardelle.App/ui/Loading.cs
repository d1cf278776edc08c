using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The full-screen loading indicator. It counts its users: shown from the first Show on, hidden when
/// every Show has been matched by a Hide. While shown it takes every tap, so nothing beneath can be used.
/// </summary>
public class Loading : Widget, ITapHandler
{
    public int useCount;
    public LayoutRect? spinner;

    /// <summary>Whether the indicator is on screen.</summary>
    public bool IsShown => Owner.ActiveSelf;

    protected override void OnCreated()
    {
        spinner = Owner.ChildCount > 0 ? Owner.GetChild(0).Rect : null;
    }

    protected override void OnStarted()
    {
        Owner.SetAsLastSibling();
        // Shown before it ever started (the first Show woke it): that user still waits.
        if (useCount <= 0) Owner.SetActive(false);
    }

    public void Show()
    {
        if (useCount == 0)
        {
            Owner.SetActive(true);
            useCount = 1;
        }
        else useCount++;
    }

    public void Hide()
    {
        useCount--;
        if (useCount == 0) Owner.SetActive(false);
        else if (useCount < 0) Log.Warning($"Loading hidden more often than shown (use count {useCount}).");
    }

    protected override void OnUpdate()
    {
        spinner?.Rotate(System.Numerics.Vector3.UnitZ, -10f * (float)World.Time.DeltaTime);
    }

    public void OnTap(PointerEvent e) { }
}
