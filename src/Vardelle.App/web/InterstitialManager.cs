using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class InterstitialManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
