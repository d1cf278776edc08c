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
        map.Set(PopupType.YesNo, YesNo);
        map.Set(PopupType.Confirm, Confirm);
        map.Set(PopupType.Info, Info);
        map.Set(PopupType.Interstitial, Interstitial);
        map.Set(PopupType.CannotOpenUrl, CannotOpenUrl);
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
        Widgets.Gap(card, 8);
        popup.btnOk = Widgets.PrimaryButton(card, "Ok", LocalizationEnum.APP_ALERT_BUTTON_OK);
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
        var field = new SceneObject("Address", card);
        field.AddComponent(new Image { Color = Theme.SurfaceMuted, CornerRadius = Theme.NumberFieldRadius });
        field.AddComponent(new LayoutElement { MinHeight = Theme.AddressFieldHeight, PreferredHeight = Theme.AddressFieldHeight });
        popup.addressBox = Widgets.Stretched("AddressBox", field).AddComponent(new TextBox
        {
            ReadOnly = true,
            MultiLine = true,
            FontSize = Theme.FontCaption,
            TextColor = Theme.TextPrimary,
            CaretColor = Theme.Primary,
            Padding = new Insets(24, 24, 16, 16),
        });
        Widgets.Gap(card, 8);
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
        Widgets.Gap(card, 8);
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

    public static SceneObject Interstitial()
    {
        var root = Widgets.Backdrop("InterstitialPopup", color: new Color(0, 0, 0, 200));
        var viewerObject = new SceneObject("Viewer", root);
        viewerObject.Rect.Stretch(Theme.ScreenMargin, 240, Theme.ScreenMargin, 240);
        var viewer = viewerObject.AddComponent(new Image { Color = Color.White, PreserveAspect = true, CornerRadius = 24 });

        var closeObject = new SceneObject("Close", root);
        closeObject.Rect.AnchorMin = closeObject.Rect.AnchorMax = new Vector2(1, 1);
        closeObject.Rect.Pivot = new Vector2(1, 1);
        closeObject.Rect.AnchoredPosition = new Vector2(-48, -96);
        closeObject.Rect.SizeDelta = new Vector2(120, 120);
        var closeBg = closeObject.AddComponent(new Image { Color = new Color(255, 255, 255, 230), CornerRadius = 60 });
        var close = closeObject.AddComponent(new Button { TargetGraphic = closeBg, PressedColor = Theme.PressedTint });
        var cross = Widgets.Stretched("Cross", closeObject).AddComponent(new TextElement
        {
            Content = "\u2715",
            FontSize = 56,
            Color = Theme.TextPrimary,
            Alignment = TextAlign.Center,
            VerticalAlignment = VerticalAlign.Middle,
            Wrap = false,
        });
        cross.TakesPointer = false;

        root.AddComponent(new InterstitialPopup { viewer = viewer, closeButton = close });
        return root;
    }
}
