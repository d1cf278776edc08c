using Vardelle.Engine;

namespace vardelle;

/// <summary>A page of web content between the menus, with a title and Back through its history.</summary>
public class WebView : Component, IView
{
    public delegate void OnLoadCompleteHandler(string url);

    public event OnLoadCompleteHandler? OnLoadComplete;

    public string topic = "WEB VIEW";
    public string? faScreen;
    public string url = "";

    public ViewType ViewType => ViewType.WebView;

    // Filled in by its feature; the signatures are what callers use.
    public bool Hidden { set { Owner.SetActive(!value); } }
    public void Reshow() { }
    public void CloseNow() => Owner.Destroy();
    public void SetTopic(string topic) => this.topic = topic;
    public void SetAnalyticsScreen(string faScreen) => this.faScreen = faScreen;
    public void SetURL(string url) { }
    public void SetHTML(string html, string baseUrl) { }
    public void EvaluateJS(string js) { }
    public void HideTopBottomBars() { }
    public void HideBackButton() { }

    protected void RaiseLoadComplete(string url) => OnLoadComplete?.Invoke(url);
}
