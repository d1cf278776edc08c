using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature: the full-screen loading indicator, counting its users.
public class Loading : Component
{
    public void Show() { }

    public void Hide() { }
}
