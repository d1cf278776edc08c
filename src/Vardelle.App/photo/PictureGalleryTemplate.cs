/*
 * Assembles the picker's object tree in code and leaves its behaviour to the PictureGallery
 * component attached to the root. The fixed sheet is built once per popup, while the gallery asks
 * for folder and picture tiles one entry at a time whenever it shows a folder. Both tile kinds
 * start from the same pressable ground, and the gallery adds the click listener afterwards. Tiles
 * leave here without a place or size, which the gallery's layout gives them on a later update.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using static vardelle.IconPainter;

namespace vardelle;

/// <summary>
/// The in-app picture picker: a sheet over the dimmed screen with the title, the folder row (up, the
/// typed path, open), the grid of tiles in a clipped scrolling window, and Cancel.
/// </summary>
public static class PictureGalleryTemplate
{
    public const string ThumbnailName = "Thumbnail";

    /// <summary>
    /// The returned root shows no folder yet: the gallery's Open attaches the button listeners and
    /// lists the first one.
    /// </summary>
    public static SceneObject Build()
    {
        var root = Widgets.Backdrop("PictureGallery");
        var sheet = Widgets.Stretched("Sheet", root);
        sheet.Rect.Stretch(Theme.GalleryMargin, Theme.GalleryMargin, Theme.GalleryMargin, Theme.GalleryMargin);
        sheet.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });

        // Running distance from the sheet's top edge: each band adds its height plus one spacing,
        // and the final value becomes the top inset of the grid's window. A new row must add to it
        // too, or the window would overlap that row.
        float pad = Theme.CardPadding, top = pad;
        var title = Widgets.TopBand(sheet, "TitleRow", top, Theme.GalleryTitleHeight, Theme.CardPadding);
        var titleText = Widgets.Title(Widgets.Stretched("TitleText", title), LocalizationEnum.APP_PHOTOEDITOR_CHOOSEPHOTO);
        titleText.Owner.Rect.Stretch();
        titleText.VerticalAlignment = VerticalAlign.Middle;
        top += Theme.GalleryTitleHeight + Theme.CardSpacing;

        var row = Widgets.TopBand(sheet, "FolderRow", top, Theme.FieldHeight, Theme.CardPadding);
        var up = IconButton(row, "Up", UpShape(), left: true);
        var open = IconButton(row, "Open", OpenShape(), left: false);
        var box = Widgets.FieldFrame(row, "Folder", multiLine: false, out var frame);
        // Insets run left, bottom, right, top; the side ones keep the field clear of the two
        // buttons by one button width plus a space.
        frame.Rect.Stretch(Theme.FieldPickButton + Theme.Space2, 0, Theme.FieldPickButton + Theme.Space2, 0);
        box.FontSize = Theme.FontCaption;
        top += Theme.FieldHeight + Theme.CardSpacing;

        var cancel = Widgets.SecondaryButton(sheet, "Cancel", LocalizationEnum.APP_ALERT_BUTTON_CANCEL);
        var c = cancel.Owner.Rect;
        c.AnchorMin = new Vector2(0, 0);
        c.AnchorMax = new Vector2(1, 0);
        c.Pivot = new Vector2(0.5f, 0);
        c.AnchoredPosition = new Vector2(0, pad);
        // The anchors span the sheet's width, so the negative width leaves pad on either side,
        // while the height is absolute.
        c.SizeDelta = new Vector2(-2 * pad, Theme.ButtonHeight);

        // The grid's window: everything between the folder row and Cancel, with the tiles' own gap at its edges.
        var window = Widgets.Stretched("Grid", sheet);
        // The gallery's layout puts one gap before the first column, so taking that gap off the
        // side insets lines the tiles up with the rows above, exactly pad from the sheet's edge.
        window.Rect.Stretch(pad - Theme.GalleryTileGap, pad + Theme.ButtonHeight + Theme.CardSpacing, pad - Theme.GalleryTileGap, top);
        window.AddComponent(new Image { Color = Color.Clear });
        window.AddComponent<RectMask>();
        var content = new SceneObject("Tiles", window);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        // Zero width delta keeps the content as wide as the window. The gallery sets the height
        // from the row count, and the top pivot makes it grow downwards: 7 tiles in 3 columns give
        // 3 rows.
        content.Rect.SizeDelta = Vector2.Zero;
        var scroll = window.AddComponent(new ScrollView { Content = content.Rect, Horizontal = false, Movement = ScrollMovement.Clamped });
        window.AddComponent<ScrollViewFPSChanger>();

        var empty = Widgets.Body(Widgets.Stretched("Empty", window), LocalizationEnum.APP_GENERAL_EMPTY);
        empty.Owner.Rect.Stretch();
        empty.Color = Theme.TextSecondary;
        empty.VerticalAlignment = VerticalAlign.Middle;
        empty.Owner.SetActive(false);

        // The gallery null-checks these references, so one left out fails silently; without grid,
        // for example, no tile is ever added.
        root.AddComponent(new PictureGallery
        {
            folderBox = box,
            upButton = up,
            openButton = open,
            cancelButton = cancel,
            viewport = window.Rect,
            grid = content.Rect,
            scroll = scroll,
            emptyLine = empty.Owner,
        });
        return root;
    }

    /// <summary>A folder: its icon over its name.</summary>
    public static SceneObject FolderTile(SceneObject grid, string name)
    {
        var tile = Tile(grid, "Folder");
        var icon = new SceneObject("Icon", tile);
        // Anchor and pivot share the point, so the icon stays above the caption's lowest 34%: a
        // 40-unit icon in a 100-unit tile spans 37.2 to 77.2 from the bottom.
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = icon.Rect.Pivot = new Vector2(0.5f, 0.62f);
        icon.Rect.SizeDelta = new Vector2(Theme.GalleryFolderIcon, Theme.GalleryFolderIcon);
        icon.AddComponent(new Image
        {
            Picture = Paint(FolderShape(), MenuIcons.PixelsFor(Theme.GalleryFolderIcon), Theme.GalleryFolderIconColor),
            TakesPointer = false,
        });
        var caption = Widgets.Label(tile, "Name", Theme.FontCaption, Theme.TextPrimary);
        caption.Content = name;
        // A long name takes two lines and ends in an ellipsis inside the tile rather than running out of it.
        caption.Overflow = TextOverflow.Ellipsis;
        caption.Owner.AddComponent(new LineClamp { maxLines = 2 });
        var r = caption.Owner.Rect;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0.34f);
        r.OffsetMin = new Vector2(Theme.Space2, Theme.Space1);
        r.OffsetMax = new Vector2(-Theme.Space2, 0);
        return tile;
    }

    /// <summary>A picture: its thumbnail, hidden until decoded, over the tile's muted ground.</summary>
    public static SceneObject PictureTile(SceneObject grid, out Image thumbnail)
    {
        var tile = Tile(grid, "Picture");
        var o = Widgets.Stretched(ThumbnailName, tile);
        thumbnail = o.AddComponent(new Image { CornerRadius = Theme.RadiusSmall, TakesPointer = false });
        // The gallery activates it once the picture and its crop are set; if decoding fails it
        // stays hidden and the ground shows.
        o.SetActive(false);
        return tile;
    }

    private static SceneObject Tile(SceneObject grid, string name)
    {
        var tile = new SceneObject(name, grid);
        var ground = tile.AddComponent(new Image { Color = Theme.GalleryTile, CornerRadius = Theme.RadiusSmall });
        // The button must sit on the tile object itself, because the gallery looks it up there to
        // attach the click.
        tile.AddComponent(new Button { TargetGraphic = ground, PressedColor = Theme.PressedTint });
        tile.AddComponent<RectMask>();
        return tile;
    }


    private static Button IconButton(SceneObject row, string name, Shape shape, bool left)
    {
        var o = new SceneObject(name, row);
        // One value serves as anchor and pivot, so the button lies flush inside the row's left (0)
        // or right (1) edge.
        float x = left ? 0 : 1;
        o.Rect.AnchorMin = new Vector2(x, 0);
        o.Rect.AnchorMax = new Vector2(x, 1);
        o.Rect.Pivot = new Vector2(x, 0.5f);
        o.Rect.SizeDelta = new Vector2(Theme.FieldPickButton, 0);
        var ground = o.AddComponent(new Image { Color = Theme.GalleryTile, CornerRadius = Theme.FieldRadius });
        var button = o.AddComponent(new Button { TargetGraphic = ground, PressedColor = Theme.PressedTint });
        var icon = new SceneObject("Icon", o);
        icon.Rect.SizeDelta = new Vector2(Theme.MenuIconSize, Theme.MenuIconSize);
        icon.AddComponent(new Image { Picture = Paint(shape, MenuIcons.PixelsFor(Theme.MenuIconSize), Theme.GalleryFolderIconColor), TakesPointer = false });
        return button;
    }

    // Drawn like the menu icons: the 24-unit grid, the same stroke and round ends.
    private static Shape FolderShape() => Outline(3, 6.5f, 3, 18.5f, 21, 18.5f, 21, 8.5f, 11.5f, 8.5f, 9.5f, 6, 3, 6);

    /// <summary>
    /// Y grows downwards here: the tip at y 5 is the top.
    /// </summary>
    private static Shape UpShape() => Union(Line(12, 19, 12, 5.5f), Path(6, 11, 12, 5, 18, 11));

    /// <summary>
    /// The same arrow head turned right, its tip at x 19.
    /// </summary>
    private static Shape OpenShape() => Union(Line(4.5f, 12, 19, 12), Path(13, 6, 19, 12, 13, 18));
}
