using Vardelle.Engine;

namespace vardelle;

// Filled in by its feature.
public class ViewMap : Component
{
}
