using System.Collections;
using Vardelle.Engine;

namespace vardelle;

public delegate void OnImageCompleteDelegate(string url, Picture? texture);

/// <summary>
/// Downloads pictures by address, one at a time in the order first asked for, keeps them in memory
/// until the system reports low memory, and announces each finished download to every listener.
/// </summary>
public class ImageManager : Component, IInjectable
{
    private List<ImageModel> models = new();
    private bool isRunning;
    private bool lowMemorySubscribed;

    // Painted on first use: the placeholders cost nothing at start.
    public Picture? defaultTexture;
    public Picture? defaultTextureLarge;

    public event OnImageCompleteDelegate? OnImageComplete;

    public Picture DefaultTexture => defaultTexture ??= NewsPlaceholder.Paint(large: false);
    public Picture DefaultTextureLarge => defaultTextureLarge ??= NewsPlaceholder.Paint(large: true);

    /// <summary>Entries in the cache, for diagnostics.</summary>
    public int CachedCount => models.Count;

    public void OnBindComplete()
    {
        models = new List<ImageModel>();
        if (!lowMemorySubscribed)
        {
            World.App.LowMemory += OnLowMemory;
            lowMemorySubscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (lowMemorySubscribed) World.App.LowMemory -= OnLowMemory;
        lowMemorySubscribed = false;
    }

    public void Request(string? url)
    {
        if (url == null) return;
        foreach (var model in models)
        {
            if (model.Url != url) continue;
            // A picture still on its way, or one that failed, is announced once only, when its download ends.
            if (model.Texture != null) OnImageComplete?.Invoke(url, model.Texture);
            return;
        }
        models.Add(new ImageModel(url));
        StartRoutine(CoRun());
    }

    private IEnumerator CoRun()
    {
        if (isRunning) yield break;
        isRunning = true;
        var next = models.FirstOrDefault(m => m.Texture == null && !m.Tried && !string.IsNullOrEmpty(m.Url));
        if (next == null)
        {
            isRunning = false;
            yield break;
        }
        next.Tried = true;
        yield return StartRoutine(CoRequest(next));
        isRunning = false;
        StartRoutine(CoRun());
    }

    private IEnumerator CoRequest(ImageModel model)
    {
        var url = model.Url;
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute))
        {
            Log.Warning($"The picture address \"{url}\" is not an absolute address.");
            OnImageComplete?.Invoke(url, null);
            yield break;
        }

        var download = new PictureDownload(url);
        yield return download;
        if (download.Picture is not { } picture)
        {
            Log.Warning(download.Failure == PictureDownloadFailure.Transfer
                ? $"The picture {url} could not be downloaded: {download.Error}."
                : $"The picture {url} cannot be shown: {download.Error}");
            OnImageComplete?.Invoke(url, null);
            yield break;
        }
        model.Texture = picture;
        OnImageComplete?.Invoke(url, picture);
    }

    private void OnLowMemory()
    {
        // The host frees a dropped picture's texture once nothing draws it any more.
        models = new List<ImageModel>();
    }
}
