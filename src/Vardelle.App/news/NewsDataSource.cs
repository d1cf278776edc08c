using Vardelle.Engine;

namespace vardelle;

/// <summary>The news list's rows: the first article as the large row, every other one as a normal row.</summary>
public class NewsDataSource : ScrollDataSource
{
    /// <summary>The articles on display: the news service's own list object ("items" is the list's row layout).</summary>
    public List<NewsModel>? articles;
    public Func<SceneObject>? largeTemplate;
    public Func<SceneObject>? normalTemplate;

    private Func<NewsLargeArticleItem>? newLarge;
    private Func<NewsArticleItem>? newNormal;

    public override int NumberOfItems => articles?.Count ?? 0;

    public override LayoutRect GetItem(int position)
    {
        NewsItemBase row = position == 0
            ? Dequeue(newLarge ??= () => Create<NewsLargeArticleItem>(largeTemplate))
            : Dequeue(newNormal ??= () => Create<NewsArticleItem>(normalTemplate));
        row.Setup(articles![position]);
        return row.Rect;
    }

    private T Create<T>(Func<SceneObject>? template) where T : Component
    {
        var o = World.Instantiate(template ?? throw new InvalidOperationException($"The news list has no template for {typeof(T).Name}."), scroll!.Content!.Owner);
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"The news row template does not make a {typeof(T).Name}.");
    }
}
