using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The first screen: creates the persistent root, asks for the birthday once and for consent to the
/// current terms, restores the session, then moves on to the app proper.
/// </summary>
public sealed class Splash : Component
{
    public Func<SceneObject>? core;
    public SceneObject? ageDialog;
    public DateSelector? dateSelector;
    public SceneObject? termsDialog;
    public bool alwaysShowAgeDialog;
    public bool alwaysShowTermsDialog;

    [Inject] private UserManager userManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private PopupMap popupMap = null!;
    [Inject] private NewsManager newsManager = null!;

    /// <summary>
    /// ShowTermsDialog can run again on the same dialog; a second OnClose handler would record
    /// consent and run CheckRequirements twice per close.
    /// </summary>
    private bool termsHandlerAdded;

    protected override void OnCreated()
    {
        World.App.UrlOpenFailed += OnUrlOpenFailed;
        StartRoutine(CoStart());
    }

    protected override void OnDestroyed() => World.App.UrlOpenFailed -= OnUrlOpenFailed;

    /// <summary>The splash has no popup manager: the popup goes above its own dialogs.</summary>
    private void OnUrlOpenFailed(string url)
    {
        var template = popupMap.GetByType(PopupType.CannotOpenUrl);
        if (template == null) return;
        var popup = World.Instantiate(template, Owner);
        popup.SetAsLastSibling();
        popup.GetComponentInChildren<PopupCannotOpenUrl>()?.Setup(localizationManager, url);
    }

    private IEnumerator CoStart()
    {
        // Let the scene settle before the services start.
        yield return null;
        yield return null;
        if (!Core.IsCreated && core != null) World.Instantiate(core);
        this.Inject();
        FAHelper.SetScreen(FAConstants.Screens.Splash);
        yield return Wait.Until(() => localizationManager.IsLoaded);
        CheckRequirements();
    }

    private void CheckRequirements()
    {
        if (alwaysShowAgeDialog)
        {
            alwaysShowAgeDialog = false;
            ShowAgeDialog();
            return;
        }
        if (!userManager.HasUserSetAge)
        {
            ShowAgeDialog();
            return;
        }
        var consent = userManager.HasUserConsentTC;
        if (alwaysShowTermsDialog)
        {
            alwaysShowTermsDialog = false;
            ShowTermsDialog();
            return;
        }
        if (consent == UserManager.ConsentResult.Yes)
        {
            // The news list is the first screen: its feed is on its way while the session is checked and the
            // main scene is built, and the list's own fetch shares or confirms it.
            newsManager.GetNews((_, _) => { });
            userManager.RestoreSession(_ => World.LoadScene(SceneNames.Main));
            return;
        }
        ShowTermsDialog();
    }

    private void ShowAgeDialog() => ageDialog?.SetActive(true);

    private void ShowTermsDialog()
    {
        if (termsDialog == null) return;
        termsDialog.SetActive(true);
        var popup = termsDialog.GetComponentInChildren<PopupTermsConditions>();
        if (popup == null || termsHandlerAdded) return;
        termsHandlerAdded = true;
        popup.OnClose += () =>
        {
            userManager.SetUserConsentTC();
            CheckRequirements();
        };
    }

    public void AgeDialogProceed()
    {
        if (dateSelector == null || !dateSelector.Validate()) return;
        ageDialog?.SetActive(false);
        var date = dateSelector.SelectedDateTime;
        userManager.SetUserAge(date.Year, date.Month, date.Day);
        FAHelper.Event(userManager.IsUserBelowAge ? FAConstants.Events.Splash.AgeGateBelow : FAConstants.Events.Splash.AgeGateAbove);
        CheckRequirements();
    }

    public void AgeDialogPrivacy()
    {
        FAHelper.Event(FAConstants.Events.Splash.PrivacyPolicy);
        World.App.OpenUrl(Urls.Privacy);
    }
}
