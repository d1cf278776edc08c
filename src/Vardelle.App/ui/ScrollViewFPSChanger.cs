/*
 * Compares the scroll speed with a threshold on each update and registers with Core only when the
 * answer changes.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Holds the high frame rate while its scroll view moves faster than one unit a second.</summary>
public class ScrollViewFPSChanger : Component
{
    /// <summary>
    /// Compared with the squared speed, which gives the same answer as the plain speed only because
    /// the threshold is 1.
    /// </summary>
    public const float MinimumVelocity = 1;

    [Inject] private Core core = null!;
    private ScrollView? scrollView;
    private bool added;

    protected override void OnCreated() => this.Inject();

    protected override void OnStarted() => scrollView = GetComponent<ScrollView>();

    protected override void OnUpdate() =>
        NeedHighFPS = scrollView != null && scrollView.Velocity.LengthSquared() > MinimumVelocity;

    public bool NeedHighFPS
    {
        get => added;
        set
        {
            if (value == added) return;
            added = value;
            if (value) core.RegisterHighFPSUser(this);
            else core.UnregisterHighFPSUser(this);
        }
    }

    /// <summary>
    /// Releases the registration, since no update will do so while disabled.
    /// </summary>
    protected override void OnDisabled() => NeedHighFPS = false;
}
