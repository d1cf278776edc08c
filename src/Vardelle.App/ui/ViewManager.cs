using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class ViewManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
