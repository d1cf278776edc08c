using Vardelle.Engine;

namespace vardelle;

/// <summary>The type-independent face of every asset map, so tools can list and edit any of them.</summary>
public abstract class AssetMapBase : Component
{
    public abstract Type GetMapEnum();
    public abstract Type GetMapType();
    public abstract void SetMap(int key, object? obj);
    public abstract object? GetMap(int key);
}
