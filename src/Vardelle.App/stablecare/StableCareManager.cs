using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class StableCareManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
