using System.Collections;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

public delegate void OnImageCompleteDelegate(string url, Picture? texture);

/// <summary>
/// Downloads pictures by address, one at a time in the order first asked for, keeps them in memory
/// within a byte budget until the system reports low memory, and announces each finished download to
/// every listener. A picture is decoded only as large as the largest holder asked for it must show it:
/// one entry per address, and a holder larger than the picture in hand has it downloaded again at its size.
/// The next download starts as soon as the one before has its answer, while that one is still decoded.
/// </summary>
public class ImageManager : Component, IInjectable
{
    private List<ImageModel> models = new();
    private bool isRunning;
    private bool lowMemorySubscribed;
    private long useCount;
    /// <summary>Entries whose download is on its way or being decoded; a larger holder asking meanwhile is seen to when it ends.</summary>
    private readonly HashSet<ImageModel> downloading = new();

    /// <summary>The most pixels a picture may have at its own size; a larger one is refused as a bad picture.</summary>
    public long maxPicturePixels = PictureDownload.DefaultMaxPixels;

    /// <summary>What the cached pictures may take, decoded; beyond it the least recently used ones not on screen go.</summary>
    public long cacheBudgetBytes = 64L * 1024 * 1024;

    // Painted on first use: the placeholders cost nothing at start.
    public Picture? defaultTexture;
    public Picture? defaultTextureLarge;

    public event OnImageCompleteDelegate? OnImageComplete;

    public Picture DefaultTexture => defaultTexture ??= NewsPlaceholder.Paint(large: false);
    public Picture DefaultTextureLarge => defaultTextureLarge ??= NewsPlaceholder.Paint(large: true);

    /// <summary>Entries in the cache, for diagnostics.</summary>
    public int CachedCount => models.Count;

    /// <summary>What the cached pictures take, decoded.</summary>
    public long CachedBytes => models.Sum(m => m.Bytes);

    /// <summary>Whether a picture of this address is in the cache, for diagnostics.</summary>
    public bool IsCached(string url) => models.Any(m => m.Url == url && m.Texture != null);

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

    /// <summary>Asks for a picture at its full size.</summary>
    public void Request(string? url) => Request(url, 0, 0);

    /// <summary>
    /// Asks for a picture for a holder of this many screen pixels that it must cover (0 for its full size);
    /// it arrives scaled down no further than that.
    /// </summary>
    public void Request(string? url, int width, int height)
    {
        if (url == null) return;
        if (width <= 0 || height <= 0) width = height = 0;
        foreach (var model in models)
        {
            if (model.Url != url) continue;
            model.LastUsed = ++useCount;
            var served = model.Serves(width, height);
            if (model.Texture != null && !served && model.Tried && !downloading.Contains(model))
            {
                // Shown at once as it is, and once more when the larger copy has come.
                model.Widen(width, height);
                model.Tried = false;
                StartRoutine(CoRun());
            }
            else if (!served) model.Widen(width, height);
            // A picture still on its way, or one that failed, is announced once only, when its download ends.
            if (model.Texture != null) OnImageComplete?.Invoke(url, model.Texture);
            return;
        }
        models.Add(new ImageModel(url) { Width = width, Height = height, LastUsed = ++useCount });
        StartRoutine(CoRun());
    }

    private IEnumerator CoRun()
    {
        if (isRunning) yield break;
        isRunning = true;
        var next = models.FirstOrDefault(m => !m.Tried && !string.IsNullOrEmpty(m.Url));
        if (next == null)
        {
            isRunning = false;
            yield break;
        }
        next.Tried = true;
        // The request hands the runner on once its answer is in, so decoding overlaps the next transfer.
        StartRoutine(CoRequest(next));
    }

    /// <summary>Lets the next runner pick the next entry: the transfer before it has ended.</summary>
    private void RunNext()
    {
        isRunning = false;
        StartRoutine(CoRun());
    }

    /// <summary>A download started, in the order started; announced strictly in that order.</summary>
    private sealed class Pending(ImageModel model, int width, int height)
    {
        public readonly ImageModel Model = model;
        public readonly int Width = width, Height = height;
        public PictureDownload? Download;
        public bool Done;
    }

    private readonly Queue<Pending> pending = new();

    private IEnumerator CoRequest(ImageModel model)
    {
        var url = model.Url;
        var entry = new Pending(model, model.Width, model.Height);
        pending.Enqueue(entry);
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute))
        {
            Log.Warning($"The picture address \"{url}\" is not an absolute address.");
            entry.Done = true;
            AnnounceFinished();
            RunNext();
            yield break;
        }

        var download = new PictureDownload(url, entry.Width, entry.Height) { Cover = true, MaxPixels = maxPicturePixels, OnTransferred = RunNext };
        downloading.Add(model);
        yield return download;
        downloading.Remove(model);
        entry.Download = download;
        entry.Done = true;
        AnnounceFinished();
    }

    /// <summary>Announces every finished download whose predecessors have been announced, all in this frame.</summary>
    private void AnnounceFinished()
    {
        while (pending.TryPeek(out var next) && next.Done)
        {
            pending.Dequeue();
            Announce(next);
        }
    }

    private void Announce(Pending entry)
    {
        var model = entry.Model;
        var url = model.Url;
        if (entry.Download is not { } download)
        {
            OnImageComplete?.Invoke(url, null);
            return;
        }
        if (download.Picture is not { } picture)
        {
            Log.Warning(download.Failure == PictureDownloadFailure.Transfer
                ? $"The picture {url} could not be downloaded: {download.Error}."
                : $"The picture {url} cannot be shown: {download.Error}");
            // A larger copy that failed leaves the smaller one in place, announced already.
            if (model.Texture == null) OnImageComplete?.Invoke(url, null);
            return;
        }
        model.Texture = picture;
        (model.TextureWidth, model.TextureHeight, model.Reduced) = (entry.Width, entry.Height, download.Reduced);
        model.LastUsed = ++useCount;
        KeepWithinBudget(model);
        OnImageComplete?.Invoke(url, picture);
        // A larger holder that asked while this copy was on its way gets its own.
        if (!model.Serves(model.Width, model.Height))
        {
            model.Tried = false;
            StartRoutine(CoRun());
        }
    }

    /// <summary>
    /// Drops the least recently used pictures until the cache fits its budget again. The newest picture
    /// and those on screen stay: dropping them would free nothing while they are drawn.
    /// </summary>
    private void KeepWithinBudget(ImageModel newest)
    {
        long bytes = CachedBytes;
        if (bytes <= cacheBudgetBytes) return;
        var shown = PicturesOnScreen();
        foreach (var model in models.Where(m => m.Texture != null && m != newest).OrderBy(m => m.LastUsed).ToList())
        {
            if (bytes <= cacheBudgetBytes) break;
            if (shown.Contains(model.Texture!)) continue;
            bytes -= model.Bytes;
            models.Remove(model);
        }
    }

    private HashSet<Picture> PicturesOnScreen()
    {
        var shown = new HashSet<Picture>(ReferenceEqualityComparer.Instance);
        foreach (var root in World.Roots)
            foreach (var image in root.GetComponentsInChildren<Image>())
                if (image.Picture != null) shown.Add(image.Picture);
        return shown;
    }

    private void OnLowMemory()
    {
        // The host frees a dropped picture's texture once nothing draws it any more.
        models = new List<ImageModel>();
    }
}
