using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class NotificationManager : Component, IInjectable
{
    public void OnBindComplete()
    {
    }
}
