using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class LocalizationManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
