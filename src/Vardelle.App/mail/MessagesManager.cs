using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class MessagesManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
