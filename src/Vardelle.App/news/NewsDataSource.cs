using Vardelle.Engine;

namespace vardelle;

/// <summary>The news list's rows: the first article as the large row, every other one as a normal row.</summary>
public class NewsDataSource : ListDataSource<NewsModel>
{
    public Func<SceneObject>? largeTemplate;
    public Func<SceneObject>? normalTemplate;

    /// <summary>The articles on display: the news service's own list object.</summary>
    public List<NewsModel>? articles => Items;

    public override int NumberOfItems => Items?.Count ?? 0;

    public override LayoutRect GetItem(int position)
    {
        NewsItemBase row = position == 0 ? Row<NewsLargeArticleItem>(largeTemplate) : Row<NewsArticleItem>(normalTemplate);
        row.Setup(Items![position]);
        return row.Rect;
    }
}
