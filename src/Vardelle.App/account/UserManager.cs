using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class UserManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
