using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class MusicAnalytics : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
