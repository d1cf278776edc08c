using Vardelle.Engine;

namespace vardelle;

/// <summary>The size of a page session's screen: pixels of the view's rectangle and the device density.</summary>
public readonly record struct PageViewport(int Width, int Height, float DeviceScale);

public enum PagePointer { Down, Move, Up }

/// <summary>Why a page is not shown for now: a text for the user, and whether the page comes back by
/// itself (the browser ended and is started again) or only with the next load (the page was stopped).</summary>
public sealed record PageOutage(string Reason, bool Recovering);

/// <summary>
/// The platform's browser engine as the app sees it. A session is one page shown in a rectangle of
/// the app's screen; the engine starts what it needs on the first <see cref="Open"/>.
/// </summary>
public interface IPageEngine
{
    /// <summary>Why no page can be shown (names what is missing), or null when pages can be shown.</summary>
    string? Unavailable { get; }

    IPageSession Open(PageViewport viewport);
}

/// <summary>
/// One page. Commands may be given at any time and are carried out in order; events are raised only
/// from <see cref="Pump"/>, so they arrive on the caller's (main) thread.
/// </summary>
public interface IPageSession : IDisposable
{
    /// <summary>A load of the main frame completed; the address it reports.</summary>
    event Action<string>? LoadCompleted;

    /// <summary>A load failed; a text that says why.</summary>
    event Action<string>? LoadFailed;

    /// <summary>A message that the page's scripts sent to the app with <c>vardelle.postMessage(text)</c>.</summary>
    event Action<string>? MessageFromPage;

    /// <summary>Delivers waiting events and the newest frame; call once per frame on the main thread.</summary>
    void Pump();

    /// <summary>The newest frame of the page, at the viewport's pixel size; null before the first.
    /// The same picture is updated in place (its version grows) as new frames arrive.</summary>
    Picture? Frame { get; }

    /// <summary>How far down its document the newest frame shows the page, in viewport pixels.</summary>
    float FrameScrollY => 0;

    /// <summary>How far the page's document can scroll down at most, in viewport pixels, as last learnt
    /// (on each load and press); 0 where it cannot scroll or it is not known yet.</summary>
    float ScrollRangeY => 0;

    /// <summary>Scrolls the page's document at once by deltaY viewport pixels (positive shows what lies
    /// further down), as a finger's fling coasts on.</summary>
    void ScrollBy(float deltaY) { }

    /// <summary>Set while the page cannot be shown (it was stopped, or its browser is being started again);
    /// null again once a frame of a page arrives.</summary>
    PageOutage? Outage => null;

    /// <summary>The address of the page shown now; empty before the first load.</summary>
    string CurrentUrl { get; }

    bool CanGoBack { get; }

    /// <summary>Hidden sessions stop producing frames and ignore input.</summary>
    bool Visible { get; set; }

    void Resize(PageViewport viewport);
    void Navigate(string url);
    void LoadHtml(string html, string baseUrl);
    void Evaluate(string script);
    void GoBack();

    /// <summary>Pointer input in the viewport's pixels, origin at its top left: a tap follows a link, a drag scrolls.</summary>
    void Pointer(PagePointer kind, float x, float y);

    /// <summary>The wheel at a point (as <see cref="Pointer"/>); deltas in viewport pixels, a positive
    /// <paramref name="deltaY"/> shows what lies further down the page.</summary>
    void Wheel(float x, float y, float deltaX, float deltaY);
    void Key(KeyPress key);
    void InsertText(string text);
}
