/*
 * Wires up the main scene in a fixed order. Creation looks up the canvas, registers it along with
 * the services found on this object, and Build then starts those that are IInjectable. Only after
 * that are the marked fields filled, because the popup manager among them is registered here. From
 * then on the work is event-driven: API errors and links that fail to open become popups.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The root of the "Main" scene: registers the main screen's services while the scene lives, shows
/// the one no-connection message, and restores the session when nobody is signed in yet.
/// </summary>
public sealed class Main : MonoDependencyInstaller
{
    [Inject] private UserManager userManager = null!;
    [Inject] private APIManager apiManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private InterstitialManager interstitialManager = null!;

    private bool isShowingNoConnection;

    protected override void OnCreated()
    {
        var canvasObject = World.FindWithTag("Canvas");
        var canvas = canvasObject?.GetComponent<Canvas>();
        var sceneManager = canvasObject?.GetComponent<SceneManager>();

        Create();
        RegisterDependency<Main>(this);
        RegisterDependency(canvas);
        RegisterDependency(sceneManager);
        RegisterDependency(sceneManager?.TopMenu);
        Register<ViewManager>();
        Register<PopupManager>();
        Register<ShopResultManager>();
        Register<MusicAnalytics>();
        Register<MusicListener>();
        Build();
        this.Inject();

        apiManager.RegisterOnGeneralError(ApiManager_OnGeneralError);
        World.App.UrlOpenFailed += OnUrlOpenFailed;
        interstitialManager.RequestInterstitial();
        if (!userManager.IsLoggedIn) userManager.RestoreSession(_ => { });
    }

    protected override void OnDestroyed()
    {
        World.App.UrlOpenFailed -= OnUrlOpenFailed;
        // The base call takes the registrations back; without it this scene's objects would stay
        // bound in the registry.
        base.OnDestroyed();
    }

    private void OnUrlOpenFailed(string url) =>
        popupManager.ShowPopup<PopupCannotOpenUrl>(PopupType.CannotOpenUrl)?.Setup(localizationManager, url);

    private void Register<T>() where T : class => RegisterDependency(Owner.GetComponent<T>());

    private void ApiManager_OnGeneralError(ErrorType error)
    {
        if (error != ErrorType.NoConnection || isShowingNoConnection) return;
        // Set before the popup opens, so repeated errors are dropped while it is up; OnClose
        // clears it.
        isShowingNoConnection = true;
        var popup = popupManager.PopupConfirm(
            Text(LocalizationEnum.APP_ALERT_TITLE_ERROR),
            Text(LocalizationEnum.APP_SHOP_DIALOG_SERVER_NO_RESPONSE),
            null);
        // With no popup there is no OnClose to clear the flag, and leaving it set would silence
        // later connection errors.
        if (popup == null)
        {
            isShowingNoConnection = false;
            return;
        }
        popup.OnClose += () => isShowingNoConnection = false;
    }

    private string Text(LocalizationEnum key) => localizationManager.Get(key);
}
