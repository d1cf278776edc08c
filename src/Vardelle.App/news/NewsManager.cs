/*
 * Fetches the news feed in two steps and hands the list to a callback. GetNews starts the
 * coroutine CoGetNews, which reads the version by HEAD, compares it with currentHash and downloads
 * the articles only on a difference. The runs share items, currentHash and hasChanged, and
 * IsLoading makes a caller that comes during a fetch wait for that fetch's result.
 */
using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The list is null as long as no download has succeeded, so a receiver must allow for that.
/// </summary>
public delegate void OnNewsComplete(List<NewsModel>? items, bool hasChanged);

/// <summary>
/// The news feed in the app's language, kept in memory. A HEAD request asks for the feed's version
/// ("Update-Hash") and the articles are downloaded only when it differs from the list held.
/// </summary>
public class NewsManager : Component, IInjectable
{
    public const string UpdateHashHeader = "Update-Hash";
    /// <summary>
    /// Held while no version is known, so that the next hash from the server differs and leads to a
    /// download.
    /// </summary>
    public const string InvalidHash = "<invalid>";
    public const string FallbackLanguage = "en";

    [Inject] private APIManager apiManager = null!;

    private List<NewsModel>? items;
    private string currentHash = InvalidHash;
    private bool hasChanged;

    public bool IsLoading { get; private set; }

    public void OnBindComplete()
    {
        this.Inject();
        IsLoading = false;
    }

    public void GetNews(OnNewsComplete onComplete) => StartRoutine(CoGetNews(onComplete, null));

    public IEnumerator CoGetNews(OnNewsComplete onComplete, string? overrideLanguage)
    {
        if (IsLoading)
        {
            yield return Wait.While(() => IsLoading);
            onComplete(items, hasChanged);
            yield break;
        }

        IsLoading = true;
        string? hash = null;
        var url = Urls.News(overrideLanguage);
        var head = apiManager.RequestHead(url,
            headers => hash = headers.TryGetValue(UpdateHashHeader, out var value) ? value : null,
            _ => hash = null);
        yield return head;

        // A failed HEAD and an answer without the header both end here. Without an override the
        // fetch starts over in "en"; with one it reports the list already held, so the fallback
        // cannot repeat itself.
        if (string.IsNullOrEmpty(hash))
        {
            IsLoading = false;
            if (!string.IsNullOrEmpty(overrideLanguage))
            {
                hasChanged = true;
                onComplete(items, true);
            }
            else
            {
                // The fallback calls onComplete in this fetch's place.
                StartRoutine(CoGetNews(onComplete, FallbackLanguage));
            }
            yield break;
        }

        if (hash == currentHash)
        {
            hasChanged = false;
            IsLoading = false;
            onComplete(items, false);
            yield break;
        }

        // With "a" held and "b" announced, "b" is kept here, and the next HEAD answering "b" skips
        // the download.
        currentHash = hash;
        var extra = new Dictionary<string, string> { [UpdateHashHeader] = hash };
        yield return apiManager.RequestArray<APIRequestNews, APIResponseNews>(url, new APIRequestNews(),
            articles =>
            {
                items = articles.Select(a => new NewsModel(a)).ToList();
                hasChanged = true;
            },
            (error, _) =>
            {
                Log.Warning($"The news feed {url} could not be downloaded ({error}).");
                // The next fetch downloads again, whatever the server's hash.
                currentHash = InvalidHash;
            },
            APIManager.Get, extra);

        // Lowered before the callback, so that a callback asking for news again starts a fetch
        // instead of waiting.
        IsLoading = false;
        onComplete(items, hasChanged);
    }
}
