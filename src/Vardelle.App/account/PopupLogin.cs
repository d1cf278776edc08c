using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The sign-in form: e-mail and password, sign-in, cancel, and links to the website's pages for a
/// forgotten password, a new account, the privacy policy and deleting an account. The navigation pushes
/// it before a view that needs a signed-in player and goes on when it raises its close event.
/// </summary>
public class PopupLogin : View
{
    public delegate void OnCloseHandler();

    /// <summary>
    /// Raised when the shown form is hidden: closed, or covered by a page it opened. Hiding it again
    /// while it is hidden already (a covered form that then closes) raises nothing more.
    /// </summary>
    public event OnCloseHandler? OnClose;

    public TextBox? inputEmail;
    public TextBox? inputPassword;

    [Inject] private UserManager userManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private TopMenu topMenu = null!;

    private bool shown;

    public override ViewType ViewType => ViewType.Login;

    protected override void OnBuilt()
    {
        inputEmail?.OnSubmit.AddListener(_ => OnEnterEmail());
        inputPassword?.OnSubmit.AddListener(_ => OnEnterPassword());
    }

    protected override void OnShown()
    {
        shown = true;
        topMenu.Clear();
        FAHelper.SetScreen(FAConstants.Screens.Login);
    }

    protected override void OnHidden()
    {
        if (!shown) return;
        shown = false;
        OnClose?.Invoke();
    }

    // ---- buttons ----

    public void OnButtonPressed(LoginButtonType type)
    {
        switch (type)
        {
            case LoginButtonType.ForgotPassword:
                FAHelper.Event(FAConstants.Events.Login.ForgotPassword);
                OpenWebView(LocalizationEnum.APP_LOGIN_FORGOT_PASSWORD, Urls.ForgotPassword, FAConstants.Screens.WebForgotPassword);
                break;
            case LoginButtonType.Register:
                FAHelper.Event(FAConstants.Events.Login.RegisterNew);
                OpenWebView(LocalizationEnum.APP_LOGIN_REGISTER_BUTTONTEXT, Urls.Register, FAConstants.Screens.WebRegister);
                break;
            case LoginButtonType.Login:
                LoginEmail();
                break;
            case LoginButtonType.Cancel:
                FAHelper.Event(FAConstants.Events.Login.Cancel);
                viewManager.PopView(this);
                break;
            case LoginButtonType.PrivacyPolicy:
                FAHelper.Event(FAConstants.Events.Login.PrivacyPolicy);
                OpenWebView(LocalizationEnum.APP_TITLE_PRIVACY_POLICY, Urls.Privacy, FAConstants.Screens.WebPrivacy);
                break;
            case LoginButtonType.DeleteAccount:
                FAHelper.Event(FAConstants.Events.Login.DeleteAccount);
                OpenWebView(LocalizationEnum.APP_TITLE_DELETEACCOUNT, Urls.Support, FAConstants.Screens.WebDeleteAccount);
                break;
        }
    }

    private void OpenWebView(LocalizationEnum title, string url, string screen)
    {
        viewManager.PushView<WebView>(ViewType.WebView, web =>
        {
            web.SetTopic(Text(title));
            web.SetAnalyticsScreen(screen);
            web.SetURL(url);
            web.HideTopBottomBars();
        });
    }

    // ---- the fields' submit ----

    public void OnEnterEmail()
    {
        // Enter moves on to the password while that is empty and signs in once it is filled.
        // LoginEmail checks both fields again, so an empty e-mail is still caught there.
        if (IsEmpty(inputPassword)) inputPassword?.Focus();
        else LoginEmail();
    }

    public void OnEnterPassword()
    {
        if (IsEmpty(inputEmail)) inputEmail?.Focus();
        else LoginEmail();
    }

    /// <summary>
    /// A missing box counts as empty, while a single blank counts as filled, in line with
    /// LoginEmail taking the text as typed.
    /// </summary>
    private static bool IsEmpty(TextBox? box) => string.IsNullOrEmpty(box?.Text);

    // ---- sign-in ----

    private void LoginEmail()
    {
        // As typed: a blank in a password is part of it.
        string email = inputEmail?.Text ?? "";
        string password = inputPassword?.Text ?? "";
        if (email.Length == 0)
        {
            inputEmail?.Focus();
            return;
        }
        if (password.Length == 0)
        {
            inputPassword?.Focus();
            return;
        }
        inputEmail?.Close();
        inputPassword?.Close();
        viewManager.ShowLoading();
        FAHelper.Event(FAConstants.Events.Login.Start);
        userManager.LogIn(email, password, OnLoginComplete);
    }

    private void OnLoginComplete(UserManager.LoginResult result, string? errorMessage)
    {
        if (viewManager.Exists) viewManager.HideLoading();
        if (result == UserManager.LoginResult.Ok)
        {
            FAHelper.Event(FAConstants.Events.Login.Success);
            if (Exists) viewManager.PopView(this);
            return;
        }
        FAHelper.Event(FAConstants.Events.Login.Failed);
        if (!Exists) return;
        // The backend's own text is never shown: the app's texts are translated, the backend's are not.
        switch (result)
        {
            case UserManager.LoginResult.NoCharacter:
                Confirm(LocalizationEnum.API_ERRORS_LOGIN_FAILED, LocalizationEnum.APP_LOGIN_LOGIN_FAILED_CHARACTER, null);
                break;
            case UserManager.LoginResult.NoConnection:
                // The app-wide no-connection message is already up.
                break;
            case UserManager.LoginResult.NeedConsent:
                var consent = Confirm(LocalizationEnum.APP_GDPR_POPUP_PARENT_HEADER, LocalizationEnum.APP_GDPR_POPUP_WEB_CONTENT,
                    LocalizationEnum.APP_GDPR_POPUP_WEB_OK);
                var url = errorMessage;
                if (consent != null && !string.IsNullOrEmpty(url)) consent.OnOk = () => World.App.OpenUrl(url);
                break;
            case UserManager.LoginResult.NeedParentConsent:
                Confirm(LocalizationEnum.APP_GDPR_POPUP_PARENT_HEADER, LocalizationEnum.APP_GDPR_POPUP_PARENT_CONTENT,
                    LocalizationEnum.APP_GDPR_POPUP_PARENT_OK);
                break;
            default:
                Confirm(LocalizationEnum.API_ERRORS_LOGIN_FAILED, LocalizationEnum.APP_LOGIN_INVALID_USER_PASSWORD, null);
                break;
        }
    }

    private PopupConfirm? Confirm(LocalizationEnum title, LocalizationEnum content, LocalizationEnum? confirm) =>
        popupManager.PopupConfirm(Text(title), Text(content), confirm is { } c ? Text(c) : null);

    private string Text(LocalizationEnum key) => localizationManager.Get(key);
}
