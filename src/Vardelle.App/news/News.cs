using Vardelle.Engine;

namespace vardelle;

/// <summary>The news list, the default root view: the first article large, the others below, each opening its page.</summary>
public class News : ListView<NewsDataSource, NewsModel>
{
    public const string ArticleTemplate = "base_news_article";

    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private NewsManager newsManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;

    private OnNewsComplete? onNews;

    public override ViewType ViewType => ViewType.News;

    protected override void Present()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_NEWS));
        FAHelper.SetScreen(FAConstants.Screens.News);
        topMenu.SetRightButton(TopMenuType.Settings, () => viewManager.PushView(ViewType.Settings));
    }

    // Runs on the service, so a screen closed meanwhile cannot leave the service waiting forever.
    protected override void Fetch() => newsManager.GetNews(onNews ??= OnNews);

    // An unchanged feed keeps the rows as they are.
    private void OnNews(List<NewsModel>? items, bool hasChanged) => Loaded(items, source?.Items == null || hasChanged);

    public override void Reshow() => source?.MoveToTop();

    /// <summary>Opens the article's page in a web view.</summary>
    public void OnClickArticle(NewsModel article)
    {
        var template = AppResources.LoadText(ArticleTemplate);
        var (width, height) = NewsArticlePage.FrameSize(World.Screen);
        var web = viewManager.PushView<WebView>(ViewType.WebView, page =>
        {
            page.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_NEWS));
            page.SetAnalyticsScreen(FAConstants.Screens.NewsRead);
            page.SetHTML(NewsArticlePage.Build(template, article, width, height), Urls.Www);
        });
        if (web == null) return;
        // After the page's screen report, which its first show makes.
        FAHelper.Event(FAConstants.Events.News.Read,
            new AnalyticsParameter(FAConstants.Events.News.Parameters.ArticleId, (long)article.ArticleId));
    }
}
