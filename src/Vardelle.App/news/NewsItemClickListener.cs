using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A tap target inside a news row: opens the row's article in the enclosing news screen.</summary>
public class NewsItemClickListener : Component, ITapHandler
{
    public void OnTap(PointerEvent e)
    {
        var row = GetComponentInParent<NewsItemBase>();
        if (row?.Article is { } article) GetComponentInParent<News>()?.OnClickArticle(article);
    }
}
