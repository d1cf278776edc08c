using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A root view for the video channel or the photo feed: at its first showing it makes a web view
/// inside itself and points it at the fixed address of its type; later showings only show it again.
/// </summary>
public class SubWebView : Component, IView
{
    /// <summary><see cref="ViewType.Youtube"/> or <see cref="ViewType.Instagram"/>; None shows nothing.</summary>
    public ViewType viewType;

    [Inject] private ViewMap? viewMap = null;

    private SceneObject? inner;
    private IView? view;
    private bool created;

    public ViewType ViewType => viewType;

    /// <summary>The inner web view's object, once made.</summary>
    public SceneObject? Inner => inner;

    protected override void OnCreated() => this.Inject();

    public bool Hidden
    {
        set
        {
            Owner.SetActive(!value);
            if (value)
            {
                view?.Hidden = true;
                return;
            }
            if (view != null)
            {
                view.Hidden = false;
                return;
            }
            if (created) return;
            created = true;
            var template = viewType == ViewType.None ? null : viewMap?.GetByType(ViewType.WebView)?.template;
            if (template == null) return;
            inner = World.Instantiate(template, Owner);
            view = inner.GetComponentInChildren<IView>(includeInactive: true);
            if (view == null) return;
            view.Hidden = false;
            if (view is WebView web && Page(viewType) is var (title, screen, address))
            {
                web.SetTopic(title);
                web.SetAnalyticsScreen(screen);
                web.SetURL(address);
                web.HideBackButton();
            }
        }
    }

    /// <summary>The title, analytics screen and address of each fixed page.</summary>
    public static (string Title, string Screen, string Address)? Page(ViewType type) => type switch
    {
        ViewType.Youtube => ("YOUTUBE", FAConstants.Screens.YouTube, Urls.YouTube),
        ViewType.Instagram => ("INSTAGRAM", FAConstants.Screens.Instagram, Urls.Instagram),
        _ => null,
    };

    public void Reshow() => view?.Reshow();

    public void CloseNow() => Owner.Destroy();
}
