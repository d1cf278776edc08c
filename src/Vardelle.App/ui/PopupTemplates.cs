/*
 * Builds popup object trees in code and registers their builders by PopupType, for
 * PopupManager.ShowPopup to look up and instantiate. The card popups share one path: a backdrop as
 * root, a card on it, a popup component whose public fields receive the texts and buttons made in
 * that card, and the component added to the root, which is returned. Titles, messages and the
 * listeners that answer and close come later, from the component's Setup.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The popup templates of the popup map: a dimmed backdrop with a rounded card.</summary>
public static class PopupTemplates
{
    public static PopupMap Map()
    {
        var map = new PopupMap();
        // The methods are stored as delegates, not called, so filling the map builds no popup.
        // Login and TermsConditions get no entry here.
        map.Set(PopupType.YesNo, YesNo);
        map.Set(PopupType.Confirm, Confirm);
        map.Set(PopupType.Info, Info);
        map.Set(PopupType.Interstitial, Interstitial);
        map.Set(PopupType.CannotOpenUrl, CannotOpenUrl);
        map.Set(PopupType.PictureGallery, PictureGalleryTemplate.Build);
        return map;
    }

    public static SceneObject Confirm()
    {
        var root = Widgets.Backdrop("PopupConfirm");
        var card = Widgets.Card(root);
        var popup = new PopupConfirm
        {
            textTopic = Widgets.Title(card),
            textContent = Widgets.Body(card),
        };
        Widgets.Gap(card, Theme.Space1);
        popup.btnOk = Widgets.PrimaryButton(card, "Ok", LocalizationEnum.APP_ALERT_BUTTON_OK);
        // Added only once its fields are filled, because the component's OnStarted reads btnOk to
        // replace the caption.
        root.AddComponent(popup);
        return root;
    }

    /// <summary>A message with the address in a read-only field, so it can be copied, and one button.</summary>
    public static SceneObject CannotOpenUrl()
    {
        var root = Widgets.Backdrop("PopupCannotOpenUrl");
        var card = Widgets.Card(root);
        var popup = new PopupCannotOpenUrl
        {
            textTopic = Widgets.Title(card),
            textContent = Widgets.Body(card),
        };
        // The field object carries the background and a fixed height (minimum equals preferred),
        // while the text box is a stretched child inside it. Setup writes the address there and
        // OnStarted focuses and selects it, so addressBox must be assigned.
        var field = new SceneObject("Address", card);
        field.AddComponent(new Image { Color = Theme.SurfaceMuted, CornerRadius = Theme.FieldRadius });
        field.AddComponent(new LayoutElement { MinHeight = Theme.AddressFieldHeight, PreferredHeight = Theme.AddressFieldHeight });
        popup.addressBox = Widgets.Stretched("AddressBox", field).AddComponent(new TextBox
        {
            ReadOnly = true,
            MultiLine = true,
            FontSize = Theme.FontCaption,
            TextColor = Theme.TextPrimary,
            CaretColor = Theme.Primary,
            Padding = new Insets(Theme.Space3, Theme.Space3, Theme.Space2, Theme.Space2),
        });
        Widgets.Gap(card, Theme.Space1);
        popup.btnOk = Widgets.PrimaryButton(card, "Ok", LocalizationEnum.APP_ALERT_BUTTON_OK);
        root.AddComponent(popup);
        return root;
    }

    public static SceneObject YesNo()
    {
        var root = Widgets.Backdrop("PopupYesNo");
        var card = Widgets.Card(root);
        var popup = new PopupYesNo
        {
            textTopic = Widgets.Title(card),
            textContent = Widgets.Body(card),
        };
        Widgets.Gap(card, Theme.Space1);
        var row = new SceneObject("Buttons", card);
        row.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = Theme.ButtonSpacing,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = true,
            ExpandChildHeight = true,
        });
        row.AddComponent(new LayoutElement { MinHeight = Theme.ButtonHeight, PreferredHeight = Theme.ButtonHeight });
        // No is created before Yes and so comes first among the row's children. It must land in
        // btnNo, since the back key presses that button.
        popup.btnNo = Widgets.SecondaryButton(row, "No", LocalizationEnum.APP_ALERT_BUTTON_CANCEL);
        popup.btnYes = Widgets.PrimaryButton(row, "Yes", LocalizationEnum.APP_ALERT_BUTTON_OK);
        root.AddComponent(popup);
        return root;
    }

    public static SceneObject Info()
    {
        var root = Widgets.Backdrop("PopupInfo");
        var card = Widgets.Card(root);
        var popup = new PopupInfo
        {
            textTopic = Widgets.Title(card),
            textContent = Widgets.Body(card),
        };
        root.AddComponent(popup);
        return root;
    }

    /// <summary>The picture as large as the screen allows at its own proportions, the close control in its corner.</summary>
    public static SceneObject Interstitial()
    {
        var root = Widgets.Backdrop("InterstitialPopup", color: Theme.InterstitialBackdrop);
        var frame = new SceneObject("Frame", root);
        frame.Rect.Stretch(Theme.InterstitialMarginX, Theme.InterstitialMarginY, Theme.InterstitialMarginX, Theme.InterstitialMarginY);
        var viewerObject = Widgets.Stretched("Viewer", frame);
        var fit = viewerObject.AddComponent(new AspectFit { Mode = AspectMode.FitInParent });
        var viewer = viewerObject.AddComponent(new Image { Color = Color.White, PreserveAspect = true, CornerRadius = Theme.RadiusSmall });

        // A child of the viewer rather than of the frame, so the button follows the corner of the
        // fitted picture when its proportions leave part of the frame empty.
        var closeObject = new SceneObject("Close", viewerObject);
        closeObject.Rect.AnchorMin = closeObject.Rect.AnchorMax = closeObject.Rect.Pivot = new Vector2(1, 1);
        // Anchors and pivot are all at the top right, so negative offsets move the button inwards:
        // an inset of 8 would put its corner 8 units left of and 8 below the picture's corner.
        closeObject.Rect.AnchoredPosition = new Vector2(-Theme.CloseButtonInset, -Theme.CloseButtonInset);
        closeObject.Rect.SizeDelta = new Vector2(Theme.CloseButtonSize, Theme.CloseButtonSize);
        // A radius of half the side turns the square into a circle.
        var disc = closeObject.AddComponent(new Image { Color = Theme.CloseDisc, CornerRadius = Theme.CloseButtonSize / 2 });
        var close = closeObject.AddComponent(new Button { TargetGraphic = disc, PressedColor = Theme.PressedTint });
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = new SceneObject("Cross", closeObject);
            bar.Rect.SizeDelta = new Vector2(Theme.CloseCrossLength, Theme.CloseCrossStroke);
            bar.Rect.LocalRotationZ = angle;
            // The bars ignore the pointer so that a press on the cross reaches the button beneath.
            bar.AddComponent(new Image { Color = Theme.CloseCross, CornerRadius = Theme.CloseCrossStroke / 2, TakesPointer = false });
        }

        root.AddComponent(new InterstitialPopup { viewer = viewer, viewerFit = fit, closeButton = close });
        return root;
    }
}
