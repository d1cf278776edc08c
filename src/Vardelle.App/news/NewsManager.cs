using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class NewsManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
