using Vardelle.Engine;

namespace vardelle;

/// <summary>The first news row: a big picture above the headline and the date.</summary>
public class NewsLargeArticleItem : NewsItemBase
{
    protected override Picture Placeholder => imageManager.DefaultTextureLarge;

    protected override bool ImageRectUnknown => imageRect.LengthSquared() <= float.Epsilon;

    // A square picture would lose most of itself in the wide holder, so it is shown whole.
    protected override bool ShowsWhole(Picture texture) => texture.Width == texture.Height;
}
