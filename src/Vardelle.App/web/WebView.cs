using System.Numerics;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A page of web content between the menus, with a title and Back through its history. The page
/// view on the same object is made at the first showing, which loads the address or HTML its opener
/// gave; the page is hidden while a popup is open.
/// </summary>
public class WebView : View, IDrawable
{
    public delegate void OnLoadCompleteHandler(string url);

    public const string HideBarsScript = "$(\"footer\").hide();$(\"header\").hide()";
    public const string BorderScript = "$(\"body\").css(\"border-top\",\"1px\")";

    /// <summary>Raised for every completed load of the page, with the address the page view reports.</summary>
    public event OnLoadCompleteHandler? OnLoadComplete;

    public string topic = "WEB VIEW";
    public string? faScreen;
    public string url = "";

    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private PopupManager popupManager = null!;

    private PageView? web;
    private bool shown;
    private bool hiddenByPopup;
    private bool backButtonHidden;
    // What the opener asked to load before the first show, which makes the page view.
    private bool urlGiven;
    private (string Html, string BaseUrl)? htmlGiven;
    private Vector3 placedMin = new(float.NaN), placedMax = new(float.NaN);

    public override ViewType ViewType => ViewType.WebView;

    /// <summary>The page view, once the view has been shown.</summary>
    public PageView? Page => web;

    protected override void OnBuilt()
    {
        popupManager.OnShowPopup += OnShowPopup;
        popupManager.OnClosePopup += OnClosePopup;
    }

    // Not subscribed when its build failed.
    protected override void OnDestroyed()
    {
        if (popupManager == null) return;
        popupManager.OnShowPopup -= OnShowPopup;
        popupManager.OnClosePopup -= OnClosePopup;
    }

    // The navigation decides from here on; a popup's hiding no longer needs undoing.
    protected override void OnShown()
    {
        hiddenByPopup = false;
        Show(true);
    }

    protected override void OnHidden()
    {
        hiddenByPopup = false;
        Show(false);
    }

    private void Show(bool show)
    {
        if (web != null) web.Visible = show;
        Owner.SetActive(show);
        shown = show;
        if (!show) return;

        topMenu.SetTopic(topic);
        if (faScreen != null) FAHelper.SetScreen(faScreen);
        topMenu.SetLeftButton(TopMenuType.Back, OnBackButton);
        if (web != null) return;
        if (backButtonHidden) topMenu.HideLeftButton();

        web = GetComponent<PageView>();
        if (web == null)
        {
            Log.Error($"The web view '{Owner.Path}' has no page view.");
            return;
        }
        // Placed and visible first, so the page opens at its final size and sends frames from the start.
        UpdateMargins(force: true);
        web.Visible = true;
        web.Init(
            message => Log.Info($"CallFromJS[{message}]"),
            error => Log.Warning($"CallOnError[{error}]"),
            loaded =>
            {
                Log.Info($"CallOnLoaded[{loaded}]");
                RaiseLoadComplete(loaded);
            });
        if (urlGiven) web.LoadURL(url);
        else if (htmlGiven is var (html, baseUrl)) web.LoadHTML(html, baseUrl);
        htmlGiven = null;
    }

    // Only a view that a popup hid comes back when the last popup closes: one the navigation hid
    // (covered by another view, or left behind by a root change) stays hidden.
    private void OnShowPopup()
    {
        if (!shown) return;
        hiddenByPopup = true;
        Show(false);
    }

    private void OnClosePopup()
    {
        if (!hiddenByPopup || popupManager.PopupCount > 0) return;
        hiddenByPopup = false;
        Show(true);
    }

    public override void Reshow() => UpdateMargins(force: true);

    // Before the first show these are the opener's arguments, used by that show; after it they act at once.

    public void SetTopic(string topic)
    {
        this.topic = topic;
        if (HasBeenShown) topMenu.SetTopic(topic);
    }

    public void SetAnalyticsScreen(string faScreen)
    {
        this.faScreen = faScreen;
        if (HasBeenShown) FAHelper.SetScreen(faScreen);
    }

    public void SetURL(string url)
    {
        if (!HasBeenShown)
        {
            this.url = url;
            urlGiven = true;
            htmlGiven = null;
            return;
        }
        if (web is not { Visible: true }) return;
        this.url = url;
        web.LoadURL(url);
    }

    public void SetHTML(string html, string baseUrl)
    {
        if (!HasBeenShown)
        {
            htmlGiven = (html, baseUrl);
            urlGiven = false;
            return;
        }
        if (web is not { Visible: true }) return;
        web.LoadHTML(html, baseUrl);
    }

    public void EvaluateJS(string js)
    {
        if (web is not { Visible: true }) return;
        web.EvaluateJS(js);
    }

    /// <summary>After each load of exactly <see cref="url"/>, the site's own header and footer go; other pages keep theirs.</summary>
    public void HideTopBottomBars()
    {
        OnLoadComplete += loaded =>
        {
            if (loaded != url) return;
            EvaluateJS(HideBarsScript);
            EvaluateJS(BorderScript);
        };
    }

    public void HideBackButton()
    {
        backButtonHidden = true;
        if (HasBeenShown) topMenu.HideLeftButton();
    }

    private void OnBackButton()
    {
        if (web != null && web.BackEndsEditing()) return;
        if (web is { CanGoBack: true }) web.GoBack();
        else viewManager.PopView(this);
    }

    protected override void OnUpdate()
    {
        UpdateMargins();
        if (web == null || !IsTopView()) return;
        if (web.CanGoBack) topMenu.SetLeftButton(TopMenuType.Back, OnBackButton);
        // A view without Back of its own loses it again on its first page, where Back would have nowhere to go.
        else if (backButtonHidden && topMenu.LeftBack) topMenu.HideLeftButton();
    }

    // The margins follow the rectangle as it is drawn, after this frame's layout and slides.
    void IDrawable.Draw(DrawList list) => UpdateMargins();

    // While another view slides in over this one, the top menu is the other view's.
    private bool IsTopView()
    {
        var top = viewManager.TopSlider;
        if (top == null) return true;
        for (var o = Owner; o != null; o = o.Parent)
            if (o == top.Owner) return true;
        return false;
    }

    /// <summary>The page covers exactly this view's element: its corners in whole screen pixels from the screen's edges.</summary>
    private void UpdateMargins(bool force = false)
    {
        if (web == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        Rect.GetWorldCorners(corners);
        var lowerLeft = corners[0];
        var upperRight = corners[2];
        if (!force && lowerLeft == placedMin && upperRight == placedMax) return;
        placedMin = lowerLeft;
        placedMax = upperRight;
        var screen = World.Screen;
        web.SetMargins((int)lowerLeft.X, (int)(screen.Height - upperRight.Y), (int)(screen.Width - upperRight.X), (int)lowerLeft.Y);
    }

    protected void RaiseLoadComplete(string url) => OnLoadComplete?.Invoke(url);
}
