/*
 * Builds the object trees of the news screen and its rows in code. View makes the list and gives
 * its data source LargeRow and NormalRow as factories, to be called when a row is needed. Both
 * start from Card for the outer shape and tap handling, add PictureHolder's clipped picture and
 * the texts, and finish with the row component, which gets references to these parts and fills
 * them later.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The news screen and its two kinds of row.</summary>
public static class NewsTemplates
{
    public static SceneObject View()
    {
        var root = Widgets.Stretched("News", null);
        var list = ScrollList.Create<NewsDataSource>(root, "NewsList");
        list.padding = new Padding(Theme.ListCardGap, Theme.ListCardGap);
        list.spacing = Theme.ListCardGap;
        // The methods are passed, not called: NewsDataSource takes the large one for position 0
        // and the normal one for every other position.
        list.largeTemplate = LargeRow;
        list.normalTemplate = NormalRow;
        var loading = LoadingTemplate.Inline(root);
        Widgets.Place(loading, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);
        root.AddComponent(new News { loading = loading, source = list });
        return root;
    }

    /// <summary>The first article: the picture across the card, the headline and the date below it.</summary>
    public static SceneObject LargeRow()
    {
        var row = Card("NewsLargeArticleItem");
        row.AddComponent(new VerticalLayoutGroup
        {
            Padding = Insets.All(Theme.ListRowPadding),
            Spacing = Theme.TextGap,
            ChildAlignment = ChildAlignment.UpperLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = true,
            ExpandChildHeight = false,
        });
        var (holder, picture) = PictureHolder(row);
        // The holder's height follows from its width by this ratio, so the row's height is settled
        // before a picture has arrived.
        holder.Owner.AddComponent(new LayoutElementAspectRatio { m_AspectRatio = Theme.NewsLargePictureRatio, FlexibleWidth = 1 });
        Widgets.Gap(row, Theme.TextGap);
        var topic = Widgets.Label(row, "Topic", Theme.FontTitle, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        var date = Widgets.Label(row, "Date", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);
        // Added last because it needs the finished parts; Setup fills the texts, and the picture
        // is requested when the row is shown.
        row.AddComponent(new NewsLargeArticleItem { image = holder, picture = picture, topic = topic, date = date });
        return row;
    }

    /// <summary>Every other article: a square picture beside the headline and the date.</summary>
    public static SceneObject NormalRow()
    {
        var row = Card("NewsArticleItem");
        row.AddComponent(new HorizontalLayoutGroup
        {
            Padding = Insets.All(Theme.ListRowPadding),
            Spacing = Theme.NewsThumbGap,
            ChildAlignment = ChildAlignment.MiddleLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        var (holder, picture) = PictureHolder(row);
        // Minimum and preferred size are equal, so a long headline cannot squeeze the square, and
        // the picture is scaled to a steady size.
        holder.Owner.AddComponent(new LayoutElement
        {
            MinWidth = Theme.NewsThumbSize, PreferredWidth = Theme.NewsThumbSize,
            MinHeight = Theme.NewsThumbSize, PreferredHeight = Theme.NewsThumbSize,
        });
        var texts = new SceneObject("Texts", row);
        // The group does not expand its children, so this weight is what gives the texts the width
        // left beside the picture.
        texts.AddComponent(new LayoutElement { FlexibleWidth = 1 });
        texts.AddComponent(new VerticalLayoutGroup
        {
            Spacing = Theme.TextGap,
            ChildAlignment = ChildAlignment.UpperLeft,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = true,
            ExpandChildHeight = false,
        });
        var topic = Widgets.Label(texts, "Topic", Theme.FontBody, Theme.TextPrimary, bold: true, align: TextAlign.Left);
        var date = Widgets.Label(texts, "Date", Theme.FontCaption, Theme.TextSecondary, align: TextAlign.Left);
        row.AddComponent(new NewsArticleItem { image = holder, picture = picture, topic = topic, date = date });
        return row;
    }

    /// <summary>A white card across the list, inset by the list's margin, as tall as its content; a tap opens its article.</summary>
    private static SceneObject Card(string name)
    {
        var row = new SceneObject(name);
        // Anchored to both ends of the parent's top edge, the card is as wide as the parent plus
        // SizeDelta.X. With a margin of 16, a parent 400 wide gives 400 - 32 = 368, and the
        // centred pivot leaves 16 on each side.
        row.Rect.AnchorMin = new Vector2(0, 1);
        row.Rect.AnchorMax = new Vector2(1, 1);
        row.Rect.Pivot = new Vector2(0.5f, 1);
        row.Rect.SizeDelta = new Vector2(-2 * Theme.ListMargin, 0);
        row.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        // Replaces the zero height above with the preferred height of the layout group that
        // LargeRow or NormalRow adds to the card.
        row.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        // Looks up the row component only at the tap, so it can be added before that component
        // exists.
        row.AddComponent<NewsItemClickListener>();
        return row;
    }

    /// <summary>The holder clips the picture, which sits in its middle at the size the row gives it.</summary>
    private static (LayoutRect Holder, Image Picture) PictureHolder(SceneObject row)
    {
        var holder = new SceneObject("Image", row);
        // Its colour shows while the picture inside is switched off during loading. Neither image
        // takes the pointer, so a tap on the picture still reaches the card.
        holder.AddComponent(new Image { Color = Theme.NewsPlaceholderBack, TakesPointer = false });
        holder.AddComponent<RectMask>();
        var picture = new SceneObject("Picture", holder);
        // Both anchors meet in one point, so SizeDelta is the picture's whole size. NewsItemBase
        // sets it from CoverSize, and the centred pivot makes the mask cut the overflow equally on
        // opposite sides.
        picture.Rect.AnchorMin = picture.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        picture.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = picture.AddComponent(new Image { TakesPointer = false });
        return (holder.Rect, image);
    }
}
