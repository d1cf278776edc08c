using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A root view for the video channel or the photo feed: at its first showing it makes a web view
/// inside itself and points it at the fixed address of its type; later showings only show it again.
/// </summary>
public class SubWebView : View
{
    /// <summary><see cref="ViewType.Youtube"/> or <see cref="ViewType.Instagram"/>; None shows nothing.</summary>
    public ViewType viewType;

    [Inject] private ViewMap viewMap = null!;

    private SceneObject? inner;
    private IView? view;
    private bool created;

    public override ViewType ViewType => viewType;

    /// <summary>The inner web view's object, once made.</summary>
    public SceneObject? Inner => inner;

    protected override void OnHidden() => view?.Hidden = true;

    protected override void OnShown()
    {
        if (view != null)
        {
            view.Hidden = false;
            return;
        }
        if (created) return;
        created = true;
        var template = viewType == ViewType.None ? null : viewMap.GetByType(ViewType.WebView)?.template;
        if (template == null) return;
        inner = World.Instantiate(template, Owner);
        view = inner.GetComponentInChildren<IView>(includeInactive: true);
        if (view == null) return;
        // The inner page gets its fixed page before its first show, as any view gets its arguments.
        if (view is WebView web && Page(viewType) is var (title, screen, address))
        {
            web.SetTopic(title);
            web.SetAnalyticsScreen(screen);
            web.SetURL(address);
            web.HideBackButton();
        }
        view.Hidden = false;
    }

    /// <summary>The title, analytics screen and address of each fixed page.</summary>
    public static (string Title, string Screen, string Address)? Page(ViewType type) => type switch
    {
        ViewType.Youtube => ("YOUTUBE", FAConstants.Screens.YouTube, Urls.YouTube),
        ViewType.Instagram => ("INSTAGRAM", FAConstants.Screens.Instagram, Urls.Instagram),
        _ => null,
    };

    public override void Reshow() => view?.Reshow();
}
