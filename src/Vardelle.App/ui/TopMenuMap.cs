using Vardelle.Engine;

namespace vardelle;

/// <summary>The icon of each top-menu button.</summary>
[AssetMapRange(0, -1, exclude: true)]
public class TopMenuMap : AssetMap<TopMenuType, Picture>
{
}
