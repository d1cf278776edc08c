using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class ShopResultManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
