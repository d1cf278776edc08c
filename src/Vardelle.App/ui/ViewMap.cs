namespace vardelle;

/// <summary>The template and sign-in requirement of each view; rows come with the screens.</summary>
[AssetMapRange(0, -1, exclude: true)]
public class ViewMap : AssetMap<ViewType, ViewMapModel>
{
}
