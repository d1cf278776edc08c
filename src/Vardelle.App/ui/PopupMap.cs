using Vardelle.Engine;

namespace vardelle;

/// <summary>The template of each kind of popup.</summary>
[AssetMapRange(0, -1, exclude: true)]
public class PopupMap : AssetMap<PopupType, Func<SceneObject>>
{
}
