using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A tap target inside a news row: opens the row's article in the enclosing news screen.</summary>
public class NewsItemClickListener : Component, ITapHandler, IFocusable
{
    public void OnTap(PointerEvent e) => Click();

    public bool CanFocus => true;

    public bool OnFocusKey(KeyPress press)
    {
        if (press.Key is not (Key.Enter or Key.Space)) return false;
        Click();
        return true;
    }

    private void Click()
    {
        var row = GetComponentInParent<NewsItemBase>();
        if (row?.Article is { } article) GetComponentInParent<News>()?.OnClickArticle(article);
    }
}
