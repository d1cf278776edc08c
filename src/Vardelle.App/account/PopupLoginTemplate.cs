using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The sign-in form's template: a card with the two fields, sign-in and cancel, then below it the way
/// to a new account and the legal links. It scrolls where a small screen or a long language needs it.
/// </summary>
public static class PopupLoginTemplate
{
    public static SceneObject Create()
    {
        var root = Widgets.Stretched("PopupLogin", null);
        // The form clears the top bar and takes its place, so it scrolls under the screen's own top edge.
        root.Rect.Stretch(0, 0, 0, -Theme.TopBarHeight);
        var login = new PopupLogin();
        var content = ScrollingColumn(root);

        Brand(content);
        var card = Widgets.Card(content, "Form");
        card.AddComponent(new LayoutElement { PreferredWidth = Theme.FormWidth, FlexibleWidth = 0 });
        Widgets.Title(card, LocalizationEnum.APP_LOGIN_LOG_IN);
        login.inputEmail = Widgets.TextField(card, "Email", LocalizationEnum.APP_LOGIN_EMAIL, TextBoxContentType.Email);
        login.inputPassword = Widgets.TextField(card, "Password", LocalizationEnum.APP_LOGIN_PASSWORD, TextBoxContentType.Password);
        Listen(Widgets.LinkButton(card, "ForgotPassword", LocalizationEnum.APP_LOGIN_FORGOT_PASSWORD), login, LoginButtonType.ForgotPassword);
        Listen(Widgets.PrimaryButton(card, "Login", LocalizationEnum.APP_LOGIN_LOG_IN), login, LoginButtonType.Login);
        Listen(Widgets.SecondaryButton(card, "Cancel", LocalizationEnum.APP_ALERT_BUTTON_CANCEL), login, LoginButtonType.Cancel);

        var more = Section(content, "More");
        Widgets.Body(more, LocalizationEnum.APP_LOGIN_REGISTER_DESCRIPTION);
        Listen(Widgets.SecondaryButton(more, "Register", LocalizationEnum.APP_LOGIN_REGISTER_BUTTONTEXT, Theme.Surface), login, LoginButtonType.Register);
        Widgets.Gap(more, Theme.CardSpacing);
        // One link above the other: side by side, the longer translations run into each other.
        Listen(Widgets.LinkButton(more, "PrivacyPolicy", LocalizationEnum.APP_OPTIONS_PRIVACYPOLICY_LABEL, Theme.Background),
            login, LoginButtonType.PrivacyPolicy);
        Listen(Widgets.LinkButton(more, "DeleteAccount", LocalizationEnum.APP_OPTIONS_DELETEACCOUNT_LABEL, Theme.Background),
            login, LoginButtonType.DeleteAccount);

        root.AddComponent(login);
        return root;
    }

    private static void Listen(Button button, PopupLogin login, LoginButtonType type) =>
        button.Owner.AddComponent(new LoginButtonClickListener { buttonType = type, login = login });

    /// <summary>A vertical scroll view over the whole view; its content is a column centred both ways, scrolling when taller than the view.</summary>
    private static SceneObject ScrollingColumn(SceneObject root)
    {
        // The ground catches drags that start between the form's parts.
        root.AddComponent(new Image { Color = Theme.Background });
        root.AddComponent<RectMask>();
        var content = new SceneObject("Content", root);
        var c = content.Rect;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        c.AnchoredPosition = Vector2.Zero;
        c.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup
        {
            Padding = new Insets(Theme.ScreenMargin, Theme.ScreenMargin, Theme.FormTopGap, Theme.FormTopGap),
            Spacing = Theme.CardSpacing,
            ChildAlignment = ChildAlignment.MiddleCenter,
            SizeChildWidth = true,
            SizeChildHeight = true,
            ExpandChildWidth = false,
            ExpandChildHeight = false,
        });
        content.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        var scroll = root.AddComponent(new ScrollView { Content = c, Horizontal = false });
        content.AddComponent(new ViewportHeight { scroll = scroll, element = content.AddComponent(new LayoutElement()) });
        return content;
    }

    /// <summary>The app's name over a short accent bar, as the splash shows it.</summary>
    private static void Brand(SceneObject content)
    {
        var name = Widgets.Label(content, "AppName", Theme.FontDisplay, Theme.Primary, bold: true);
        name.Content = "Vardelle";
        name.Owner.AddComponent(new LayoutElement { PreferredWidth = Theme.FormWidth, FlexibleWidth = 0 });
        var bar = new SceneObject("Accent", content);
        bar.AddComponent(new LayoutElement { PreferredWidth = Theme.BrandAccentWidth, PreferredHeight = Theme.BrandAccentHeight });
        bar.AddComponent(new Image { Color = Theme.Accent, CornerRadius = Theme.BrandAccentHeight / 2 }).TakesPointer = false;
    }

    /// <summary>A column of the form's width on the screen's ground.</summary>
    private static SceneObject Section(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        Widgets.Column(o, Theme.ButtonSpacing, new Insets(0, 0, Theme.CardSpacing, 0));
        o.AddComponent(new LayoutElement { PreferredWidth = Theme.FormWidth, FlexibleWidth = 0 });
        return o;
    }
}
