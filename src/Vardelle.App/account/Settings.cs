/*
 * Opens web pages from the settings rows. ButtonClick receives the row's type: terms, privacy and
 * account deletion go straight to OpenPage with a fixed address, while the data-privacy page first
 * needs an address from the analytics service. CoOpenDataPrivacy fetches it under the loading
 * overlay, logs it shortened by WithoutSecret and then uses OpenPage as well.
 */
using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>The settings screen: the legal and account pages, and the analytics data-privacy page.</summary>
public class Settings : View
{
    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;

    public override ViewType ViewType => ViewType.Settings;

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_SETTINGS));
        FAHelper.SetScreen(FAConstants.Screens.Settings);
        topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
    }

    public void ButtonClick(SettingsButtonType type)
    {
        switch (type)
        {
            case SettingsButtonType.Terms:
                OpenPage(LocalizationEnum.APP_TITLE_TERMS_AND_CONDITIONS, FAConstants.Screens.WebTerms, Urls.Terms);
                break;
            case SettingsButtonType.Privacy:
                OpenPage(LocalizationEnum.APP_TITLE_PRIVACY_POLICY, FAConstants.Screens.WebPrivacy, Urls.Privacy);
                break;
            case SettingsButtonType.DeleteAccount:
                OpenPage(LocalizationEnum.APP_TITLE_DELETEACCOUNT, FAConstants.Screens.WebDeleteAccount, Urls.Support);
                break;
            case SettingsButtonType.KestrixDataPrivacy:
                // Run by the navigation: the overlay must be given back even if this screen closes meanwhile.
                viewManager.StartRoutine(CoOpenDataPrivacy());
                break;
            case SettingsButtonType.LogOut:
                break;
        }
    }

    /// <summary>
    /// Screen and address are both strings, so swapping them compiles but would load the analytics
    /// name as a page.
    /// </summary>
    private void OpenPage(LocalizationEnum title, string screen, string url) =>
        viewManager.PushView<WebView>(ViewType.WebView, web =>
        {
            web.SetTopic(localizationManager.Get(title));
            web.SetAnalyticsScreen(screen);
            web.SetURL(url);
            web.HideTopBottomBars();
        });

    private IEnumerator CoOpenDataPrivacy()
    {
        viewManager.ShowLoading();
        var analytics = PlatformServices.Analytics;
        // A missing service becomes an already failed task, so it takes the same path as a failed
        // fetch: overlay off, warning, no page.
        var request = analytics?.FetchDataPrivacyUrlAsync(LanguageUtil.LanguageCodeSVFixWhitelist)
            ?? Task.FromException<string>(new InvalidOperationException("No analytics service is running."));
        // True for success, failure and cancellation alike, so the overlay is taken down below in
        // each case before the result is examined.
        yield return Wait.Until(() => request.IsCompleted);
        viewManager.HideLoading();
        if (!request.IsCompletedSuccessfully)
        {
            // A cancelled task has no exception, hence the fallback word; for a failed one the
            // innermost cause is logged instead of the task's wrapper.
            var reason = request.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Warning(string.Format("Failed to get data privacy url: {0}", reason));
            yield break;
        }
        // The task has succeeded by now, so this returns at once without blocking or throwing.
        var url = request.Result;
        // The address is the key to this installation's data: the log gets it without its secret part.
        Log.Info(string.Format("Received data privacy URL: {0}", WithoutSecret(url)));
        // The routine runs on the view manager and can outlive this screen; if the screen was
        // closed during the fetch, no page is pushed.
        if (!Exists) yield break;
        OpenPage(LocalizationEnum.APP_OPTIONS_KESTRIX_DATA_PRIVACY, FAConstants.Screens.WebKestrixDataPrivacy, url);
    }

    /// <summary>The address with its last path segment (the page's token) and its query left out.</summary>
    public static string WithoutSecret(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "(not an address)";
        var path = u.AbsolutePath;
        // Trailing slashes are ignored when looking for the last segment, so "/a/b/token" gives 4
        // and keeps "/a/b/", and "/a/token/" keeps "/a/". A bare "/" gives -1 and falls back to
        // "/".
        var cut = path.TrimEnd('/').LastIndexOf('/');
        return u.GetLeftPart(UriPartial.Authority) + (cut >= 0 ? path[..(cut + 1)] : "/") + "…";
    }
}
