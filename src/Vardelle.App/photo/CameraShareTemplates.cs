/*
 * Builds the photo editor's object tree in code and wires it to a CameraShare component.
 * CameraShare() creates that component first, without an owner, stores references to the parts in
 * its fields as they are made, and attaches it to the root at the end. RoundButton, PlacingGuide
 * and Watermark each build one subtree under the parent they are given. Taps on the round buttons
 * reach the editor through CameraShareButton, which searches its parents for CameraShare, so those
 * buttons must stay below the root.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The template of the photo editor: header, frame with the photo, controls, and the sticker palette.</summary>
public static class CameraShareTemplates
{
    public static SceneObject CameraShare()
    {
        var root = Widgets.Stretched("CameraShare", null);
        var screen = new CameraShare();

        var header = Widgets.TopBand(root, "Header", 0, Theme.PhotoHeaderHeight);
        var headerText = Widgets.Label(Widgets.Stretched("HeaderText", header), "Text", Theme.FontBody, Theme.TextPrimary);
        headerText.Owner.Rect.Stretch(Theme.ScreenMargin, 0, Theme.ScreenMargin, 0);
        headerText.VerticalAlignment = VerticalAlign.Middle;
        screen.header = header.Rect;
        screen.headerText = headerText;

        // The frame clips the photo and whatever is placed on it.
        var frame = new SceneObject("PhotoFrame", root);
        // Anchored to the root's top centre with a centred pivot, so the frame's position is
        // measured from there to its own middle. No size or position is set here; the screen
        // receives the rect.
        frame.Rect.AnchorMin = frame.Rect.AnchorMax = new Vector2(0.5f, 1);
        frame.Rect.Pivot = new Vector2(0.5f, 0.5f);
        frame.AddComponent(new Image { Color = Theme.PhotoFrameFill });
        frame.AddComponent<RectMask>();
        screen.frame = frame.Rect;

        var photo = new SceneObject("Photo", frame);
        // With zero size and a clear colour the photo shows nothing until both are changed through
        // photoImage.
        Widgets.Place(photo, 0, 0, 0, 0);
        screen.photoImage = photo.AddComponent(new Image { Color = Color.Clear, TakesPointer = false });
        photo.AddComponent<PhotoPlacer>();

        screen.overlays.Add(PlacingGuide(frame));
        screen.watermark = Watermark(frame);

        var add = RoundButton(frame, "AddImageButton", MenuIcon.Photo, Theme.PhotoAddButton, Theme.Primary, Theme.TextOnPrimary, CameraShareButtonType.SelectImage);
        Widgets.Place(add, 0, 0, Theme.PhotoAddButton, Theme.PhotoAddButton);
        screen.addImageButton = add;
        var divider = new SceneObject("AddDivider", frame);
        // The add button is centred on the frame, so its lower edge lies at minus half its size;
        // the divider's middle sits Space4 below that edge.
        Widgets.Place(divider, 0, -Theme.PhotoAddButton / 2 - Theme.Space4, Theme.PhotoAddButton, Theme.Hairline);
        divider.AddComponent(new Image { Color = Theme.Divider, TakesPointer = false });
        screen.addDividerButton = divider;
        var camera = RoundButton(frame, "AddCameraButton", MenuIcon.Photo, Theme.TouchTarget, Theme.SurfaceMuted, Theme.Primary, CameraShareButtonType.SelectCamera);
        // The last term is half this button's own height, which puts its top edge Space8 below the
        // add button. With sizes of 80 and 44 and a gap of 8, for example, the centre is at -40 -
        // 8 - 22 = -70.
        Widgets.Place(camera, 0, -Theme.PhotoAddButton / 2 - Theme.Space8 - Theme.TouchTarget / 2, Theme.TouchTarget, Theme.TouchTarget);
        screen.addCameraButton = camera;

        var controls = new SceneObject("Controls", root);
        controls.Rect.AnchorMin = controls.Rect.AnchorMax = new Vector2(0.5f, 1);
        controls.Rect.Pivot = new Vector2(0.5f, 1);
        controls.Rect.SizeDelta = new Vector2(Theme.CardWidth, Theme.ButtonHeight);
        screen.controls = controls.Rect;
        var finish = Widgets.PrimaryButton(controls, "FinishPlacementButton", LocalizationEnum.APP_ALERT_BUTTON_OK);
        Widgets.Place(finish.Owner, 0, 0, Theme.PhotoFinishWidth, Theme.ButtonHeight);
        // No CameraShareButton is added to this one; the screen gets the Button itself instead of
        // a kind through OnButtonClick.
        screen.finishPlacementButton = finish;
        var remove = RoundButton(controls, "RemoveImageButton", MenuIcon.Delete, Theme.TouchTarget, Theme.SurfaceMuted, Theme.Primary, CameraShareButtonType.ClearImage);
        // Anchor and pivot share the right middle point, so a zero offset keeps the button flush
        // with the strip's right edge, whatever CardWidth is.
        remove.Rect.AnchorMin = remove.Rect.AnchorMax = new Vector2(1, 0.5f);
        remove.Rect.Pivot = new Vector2(1, 0.5f);
        remove.Rect.AnchoredPosition = Vector2.Zero;
        remove.Rect.SizeDelta = new Vector2(Theme.TouchTarget, Theme.TouchTarget);
        screen.removeImageButton = remove;

        // The palette: a clipped window that scrolls up and down, its stickers placed on a grid by the screen.
        var palette = new SceneObject("Palette", root);
        palette.Rect.Stretch();
        palette.AddComponent(new Image { Color = Theme.PhotoPaletteFill });
        palette.AddComponent<RectMask>();
        var content = new SceneObject("StickerContainer", palette);
        // Pinned to the palette's top edge across its full width, with the pivot on that edge, so
        // added height extends downwards. A zero SizeDelta means the palette's width and no height
        // yet; a height of 600 would reach 600 units below the top.
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        screen.stickerScroll = palette.AddComponent(new ScrollView { Content = content.Rect, Horizontal = false, Movement = ScrollMovement.Clamped });
        palette.AddComponent<ScrollViewFPSChanger>();
        screen.palette = palette.Rect;
        screen.stickerContainer = content;

        // Attached last, so the fields filled above are already set when the component joins the
        // root.
        root.AddComponent(screen);
        return root;
    }


    /// <summary>A round button with one of the app's icons that hands its kind to the editor.</summary>
    private static SceneObject RoundButton(SceneObject parent, string name, MenuIcon icon, float size, Color fill, Color iconColor, CameraShareButtonType type)
    {
        var o = new SceneObject(name, parent);
        // Half the size as radius gives a circle only if the caller also sizes the object to size
        // by size, since that is not done here: 44 needs a 44 by 44 rect and gets a radius of 22.
        var bg = o.AddComponent(new Image { Color = fill, CornerRadius = size / 2 });
        o.AddComponent(new Button { TargetGraphic = bg, PressedColor = Theme.PressedTint });
        // Must share the object with the Button, because it looks for one there when it starts and
        // adds its click listener to it.
        o.AddComponent(new CameraShareButton { buttonType = type });
        var glyph = new SceneObject("Icon", o);
        float iconSize = size * Theme.PhotoButtonIconShare;
        Widgets.Place(glyph, 0, 0, iconSize, iconSize);
        glyph.AddComponent(new Image { Picture = MenuIcons.Get(icon, iconColor, iconSize), TakesPointer = false });
        return o;
    }

    /// <summary>Thirds across the frame while the photo is placed, to line it up by.</summary>
    private static SceneObject PlacingGuide(SceneObject frame)
    {
        var guide = Widgets.Stretched("PlacingGuide", frame);
        // The f suffix matters: 1 / 3 in integers would be 0 and put the lines on the frame's
        // edge.
        foreach (var f in new[] { 1 / 3f, 2 / 3f })
        {
            var v = new SceneObject("Line", guide);
            // Equal x anchors fix the line at a share of the width, while y from 0 to 1 spans the
            // height, so SizeDelta holds only the thickness. In a frame 300 wide the lines stand
            // at 100 and 200, and they follow when the frame is resized.
            v.Rect.AnchorMin = new Vector2(f, 0);
            v.Rect.AnchorMax = new Vector2(f, 1);
            v.Rect.SizeDelta = new Vector2(Theme.Hairline, 0);
            v.AddComponent(new Image { Color = Theme.PhotoGuide, TakesPointer = false });
            var h = new SceneObject("Line", guide);
            h.Rect.AnchorMin = new Vector2(0, f);
            h.Rect.AnchorMax = new Vector2(1, f);
            h.Rect.SizeDelta = new Vector2(0, Theme.Hairline);
            h.AddComponent(new Image { Color = Theme.PhotoGuide, TakesPointer = false });
        }
        return guide;
    }

    /// <summary>The app's name in the frame's lower right corner, above the photo and the stickers.</summary>
    private static SceneObject Watermark(SceneObject frame)
    {
        var o = new SceneObject("Watermark", frame);
        // Anchor and pivot are both the lower right corner, so the negative x and positive y below
        // move the text inwards from the two edges.
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = new Vector2(1, 0);
        o.Rect.AnchoredPosition = new Vector2(-Theme.Space3, Theme.Space2);
        o.Rect.SizeDelta = new Vector2(Theme.PhotoWatermarkWidth, Theme.FontCaption * 1.5f);
        var text = Widgets.Label(o, "Text", Theme.FontCaption, Theme.PhotoWatermark, bold: true, align: TextAlign.Right);
        text.Owner.Rect.Stretch();
        text.Wrap = false;
        text.Content = "VARDELLE";
        return o;
    }
}
