namespace Vardelle.Engine;

/// <summary>Why a picture download ended without a picture.</summary>
public enum PictureDownloadFailure
{
    None,
    /// <summary>The transport failed or the server answered with a status other than 2xx.</summary>
    Transfer,
    /// <summary>The answer arrived but is no picture that can be decoded.</summary>
    Picture,
}

/// <summary>
/// One picture fetched by address and made ready to draw. A routine yields it and resumes, on a later
/// frame of its own world, with <see cref="Picture"/> set or <see cref="Failure"/> and <see cref="Error"/>
/// telling why not. The request is a plain GET without any of the app's own headers; decoding runs
/// beside the frame loop, and its result becomes visible only on a frame. Given a size, a larger picture
/// is scaled down to fit inside it (or, with <see cref="Cover"/>, just to cover it), keeping its
/// proportions; a smaller one is never enlarged. A picture whose header claims more pixels than
/// <see cref="MaxPixels"/> is refused as a bad picture before any of its pixels is made.
/// The picture is draw-only: its pixels are let go once the host has uploaded them.
/// </summary>
public sealed class PictureDownload : WaitFor
{
    private readonly int maxWidth;
    private readonly int maxHeight;
    private HttpExchange? exchange;
    private bool started;

    /// <param name="url">An absolute http or https address, or (with <see cref="AllowFiles"/>) a file address (file:///...) of a picture on this machine.</param>
    /// <param name="maxWidth">The widest the picture may be, in pixels; 0 for no limit (with <see cref="Cover"/>: the width to cover, 0 for the full size).</param>
    /// <param name="maxHeight">The tallest the picture may be, in pixels; 0 for no limit (with <see cref="Cover"/>: the height to cover).</param>
    public PictureDownload(string url, int maxWidth = 0, int maxHeight = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(maxHeight);
        Url = url;
        this.maxWidth = maxWidth;
        this.maxHeight = maxHeight;
    }

    public string Url { get; }

    /// <summary>Scale down only as far as still covers the size, for a holder that crops the overflow.</summary>
    public bool Cover { get; init; }

    /// <summary>
    /// Whether a file address is read from this machine. Only for a location the user chose: an address
    /// that came from a server must never make the app read its files.
    /// </summary>
    public bool AllowFiles { get; init; }

    /// <summary>The most pixels the picture may have at its own size; a larger one fails as <see cref="PictureDownloadFailure.Picture"/>.</summary>
    public long MaxPixels { get; init; } = DefaultMaxPixels;

    public const long DefaultMaxPixels = PictureCodec.DefaultPixelBudget;

    /// <summary>
    /// Called on the frame loop once the transfer has ended (with an answer or without), before any decoding:
    /// a caller that fetches one picture at a time can send the next while this one is decoded.
    /// </summary>
    public Action? OnTransferred { get; init; }

    /// <summary>Whether the picture was scaled down from its own size.</summary>
    public bool Reduced { get; private set; }

    /// <summary>Set on the frame the download ends, with or without a picture.</summary>
    public bool IsDone { get; private set; }

    public Picture? Picture { get; private set; }
    public PictureDownloadFailure Failure { get; private set; }

    /// <summary>What went wrong, for the log: the transport's error, "HTTP 404", or the decoder's reason.</summary>
    public string? Error { get; private set; }

    /// <summary>The decoding beside the frame loop, once the body has arrived; for tests.</summary>
    internal Task<(Picture? Picture, bool Reduced, string? Error)>? Decoding { get; private set; }

    /// <summary>Local files larger than this are refused unread: no picture the app shows comes near it.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    internal override void Begin(World world)
    {
        if (started) return;
        started = true;
        if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            if (!AllowFiles)
            {
                fileUnreadable = true;
                Decoding = Task.FromResult<(Picture?, bool, string?)>((null, false, "A file address is not allowed here."));
                return;
            }
            // Read beside the frame loop too: a photo of many megabytes takes a while from disk.
            int width = maxWidth, height = maxHeight;
            bool cover = Cover;
            long maxPixels = MaxPixels;
            var path = uri.LocalPath;
            var wake = world.Wake;
            Decoding = WakingWhenDone(wake, Task.Run(() => ReadFile(path, width, height, cover, maxPixels)));
            return;
        }
        exchange = new HttpExchange("GET", Url);
        exchange.Send();
    }

    // Set by the reading task before it ends; read only once it has.
    private bool fileUnreadable;

    private (Picture?, bool, string?) ReadFile(string path, int width, int height, bool cover, long maxPixels)
    {
        byte[] body;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                fileUnreadable = true;
                return (null, false, $"The file is too large ({length} bytes).");
            }
            body = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fileUnreadable = true;
            return (null, false, e.Message);
        }
        return Decode(body, width, height, cover, maxPixels);
    }

    internal override bool KeepWaiting(World world)
    {
        if (IsDone) return false;
        if (Decoding == null) return Receive(world);
        if (!Decoding.IsCompleted) return true;
        var (picture, reduced, error) = Decoding.IsCompletedSuccessfully
            ? Decoding.Result
            : (null, false, Decoding.Exception?.GetBaseException().Message);
        if (picture == null) Fail(fileUnreadable ? PictureDownloadFailure.Transfer : PictureDownloadFailure.Picture, error);
        else (Picture, Reduced) = (picture, reduced);
        IsDone = true;
        return false;
    }

    /// <summary>Takes the answer once the exchange is done and starts decoding it.</summary>
    private bool Receive(World world)
    {
        if (exchange is not { IsDone: true }) return true;
        var ok = exchange.State == HttpExchangeState.Completed && exchange.StatusCode is >= 200 and < 300;
        var body = exchange.Body;
        var error = exchange.Error ?? "HTTP " + exchange.StatusCode;
        exchange.Dispose();
        exchange = null;
        if (!ok)
        {
            Fail(PictureDownloadFailure.Transfer, error);
            IsDone = true;
            OnTransferred?.Invoke();
            return false;
        }
        // A large picture takes longer than a frame to decode and scale.
        int width = maxWidth, height = maxHeight;
        bool cover = Cover;
        long maxPixels = MaxPixels;
        var wake = world.Wake;
        Decoding = WakingWhenDone(wake, Task.Run(() => Decode(body, width, height, cover, maxPixels)));
        OnTransferred?.Invoke();
        return true;
    }

    // The picture is taken on the next frame; a waiting loop need not sleep out its period for it. The
    // signal follows the task's completion, so the frame it wakes finds the task done.
    private static Task<T> WakingWhenDone<T>(FrameWake wake, Task<T> work)
    {
        work.ContinueWith(static (_, w) => ((FrameWake)w!).Signal(), wake, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return work;
    }

    private void Fail(PictureDownloadFailure failure, string? error)
    {
        Failure = failure;
        Error = error;
    }

    private static (Picture?, bool, string?) Decode(byte[] body, int width, int height, bool cover, long maxPixels)
    {
        bool reduced = false;
        var picture = PictureCodec.Decode(body, readable: false, out var error, maxPixels, (w, h) =>
        {
            var size = cover ? PictureScaler.CoverSize(w, h, width, height) : PictureScaler.FitSize(w, h, width, height);
            reduced = size != (w, h);
            return size;
        });
        if (picture == null) return (null, false, error);
        // Drawn smaller than it is in places (the window, thumbnails): its levels are made here, not on the frame loop.
        picture.MakeMipmaps();
        return (picture, reduced, null);
    }
}
