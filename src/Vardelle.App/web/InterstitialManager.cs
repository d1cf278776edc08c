using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature: the promotional pictures shown after a change of root view.
public class InterstitialManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }

    public bool IsInterstitialReady => false;

    public bool IsTimeToShowInterstitial => false;

    public void GetInterstitial(out Picture? texture, out string? url)
    {
        texture = null;
        url = null;
    }

    public void RequestInterstitial() { }
}
