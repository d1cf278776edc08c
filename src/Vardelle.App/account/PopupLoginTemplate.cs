using Vardelle.Engine;

namespace vardelle;

/// <summary>The sign-in view's template.</summary>
public static class PopupLoginTemplate
{
    public static SceneObject Create()
    {
        var root = Widgets.Stretched("PopupLogin", null);
        var card = Widgets.Card(root);
        Widgets.Title(card, LocalizationEnum.APP_LOGIN_LOG_IN);
        var login = new PopupLogin();
        var cancel = Widgets.SecondaryButton(card, "Cancel", LocalizationEnum.APP_ALERT_BUTTON_CANCEL);
        cancel.OnClick.AddListener(login.Cancel);
        root.AddComponent(login);
        return root;
    }
}
