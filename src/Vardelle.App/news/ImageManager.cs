using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class ImageManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
