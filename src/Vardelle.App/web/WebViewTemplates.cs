using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>The templates of the web view and of the root views that hold one.</summary>
public static class WebViewTemplates
{
    /// <summary>The page filling the view, a spinner until its first frame, and the notice for when no page can be shown.</summary>
    public static SceneObject WebView()
    {
        var root = Widgets.Stretched("WebView", null);
        // The view comes first: it places the page before the page draws.
        root.AddComponent(new WebView());

        var notice = Widgets.Stretched("PageNotice", root);
        var card = Widgets.Card(notice);
        Widgets.Title(card, LocalizationEnum.APP_WEB_PAGE_NOT_SHOWN);
        var reason = Widgets.Label(card, "Reason", Theme.FontCaption, Theme.TextSecondary);
        Widgets.Gap(card, Theme.Space1);
        var button = Widgets.PrimaryButton(card, "OpenInBrowser", LocalizationEnum.APP_GDPR_POPUP_WEB_OK);

        var spinner = LoadingTemplate.Inline(root);
        Widgets.Place(spinner, 0, 0, Theme.InlineSpinnerSize, Theme.InlineSpinnerSize);

        // Added after its children exist, so it can hand them to itself before anything wakes.
        root.AddComponent(new PageView { notice = notice, noticeReason = reason, noticeButton = button, loadingIcon = spinner });
        return root;
    }

    /// <summary>A root view that makes its web view when first shown.</summary>
    public static Func<SceneObject> Sub(ViewType type) => () =>
    {
        var root = Widgets.Stretched(type.ToString(), null);
        root.AddComponent(new SubWebView { viewType = type });
        return root;
    };
}
