using Vardelle.Engine;

namespace vardelle;

/// <summary>A normal news row: a small picture beside the headline and the date.</summary>
public class NewsArticleItem : NewsItemBase
{
    protected override Picture Placeholder => imageManager.DefaultTexture;

    protected override bool ImageRectUnknown => imageRect == System.Numerics.Vector2.Zero;
}
