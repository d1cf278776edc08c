using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class MusicListener : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
