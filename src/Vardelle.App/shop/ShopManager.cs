using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class ShopManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
