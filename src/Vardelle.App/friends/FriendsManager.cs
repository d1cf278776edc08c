using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class FriendsManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
