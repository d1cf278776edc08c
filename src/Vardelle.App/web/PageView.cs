using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// The platform page view: one page of the browser engine, drawn in the rectangle that its margins
/// from the screen's edges leave. The page's own screen is that rectangle at the resolution the host
/// shows it at, so it is as sharp as the window; its density is the device's, so it lays out as on
/// the phone. While visible it takes taps, drags and the wheel; with the focus (Tab, or a tap on it)
/// keys and typed text, Tab walking the page's own links and fields before the app's next control.
/// Without an engine it shows a notice in its rectangle with a button that opens the address in the
/// system browser.
/// </summary>
public sealed partial class PageView : Graphic, IPressHandler, IReleaseHandler, IDragStartHandler, IDragHandler, IWheelHandler, IFocusScope
{
    // The density at which one page pixel is one device-independent pixel.
    private const float BaseDpi = 160;
    // CSS pixels per wheel notch, a browser's usual step.
    private const float WheelStep = 100;

    /// <summary>Shown inside the rectangle when no page can be shown: a line, the reason and the button.</summary>
    public SceneObject? notice;
    public TextElement? noticeReason;
    public Button? noticeButton;
    /// <summary>Turns until the page's first frame arrives.</summary>
    public SceneObject? loadingIcon;

    private IPageSession? session;
    private bool initialised;
    private bool visible;
    private int left, top, right, bottom;
    private PageViewport viewport;
    private string? browserAddress;
    private Action<string>? onMessage, onError, onLoaded;
    private readonly PageFling fling = new();

    // Until the page's first frame its place wears the screens' own background: a white surface
    // there would flash before every page.
    public PageView()
    {
        Color = Theme.Background;
    }

    /// <summary>The page, once initialised with an engine that can show pages.</summary>
    public IPageSession? Session => session;

    /// <summary>Why no page is shown, when the notice stands in its place.</summary>
    public string? Unavailable { get; private set; }

    public bool Visible
    {
        get => visible;
        set
        {
            visible = value;
            if (session != null) session.Visible = value;
        }
    }

    public bool CanGoBack => session is { CanGoBack: true };

    /// <summary>How far down its document the page was last drawn, in page pixels: its newest frame's
    /// scroll and what a finger or a fling has moved it on since.</summary>
    public float ShownScrollY { get; private set; }

    /// <summary>Where the page lies, in screen pixels (origin at the lower left).</summary>
    public RectF ScreenRect
    {
        get
        {
            var s = World.Screen;
            return new RectF(left, bottom, s.Width - left - right, s.Height - top - bottom);
        }
    }

    /// <summary>
    /// Opens the page, once: the handlers hear messages from the page's scripts, failed loads and
    /// completed loads (with the address the engine reports), always on the main thread.
    /// </summary>
    public void Init(Action<string> onMessage, Action<string> onError, Action<string> onLoaded)
    {
        if (initialised) return;
        initialised = true;
        this.onMessage = onMessage;
        this.onError = onError;
        this.onLoaded = onLoaded;
        var engine = PlatformServices.PageEngine;
        string? reason = engine == null ? "" : engine.Unavailable;
        if (engine != null && reason == null)
        {
            try
            {
                viewport = ViewportFor(ScreenRect);
                session = engine.Open(viewport);
                if (session.Visible != visible) session.Visible = visible;
                session.LoadCompleted += Loaded;
                session.LoadFailed += Failed;
                session.MessageFromPage += Message;
                session.FocusLeft += FocusLeft;
            }
            catch (Exception e)
            {
                Log.Error($"The page view could not open a page: {e}");
                session = null;
                reason = e.Message;
            }
        }
        if (session == null) ShowNotice(reason ?? "");
        if (loadingIcon != null) loadingIcon.SetActive(session != null);
    }

    /// <summary>Places the page by its distance from the screen's edges, in whole pixels.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        this.left = left;
        this.top = top;
        this.right = right;
        this.bottom = bottom;
        ResizeToRect();
    }

    public void LoadURL(string url)
    {
        fling.Stop();
        SetBrowserAddress(url);
        session?.Navigate(url);
    }

    public void LoadHTML(string html, string baseUrl)
    {
        // A text of the app's own cannot be handed to the system browser.
        fling.Stop();
        SetBrowserAddress(null);
        session?.LoadHtml(html, baseUrl);
    }

    public void EvaluateJS(string js) => session?.Evaluate(js);

    public void GoBack() => session?.GoBack();

    protected override void OnCreated()
    {
        noticeButton?.OnClick.AddListener(OpenInBrowser);
        notice?.SetActive(false);
        loadingIcon?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (session == null) return;
        var (before, version) = (session.Frame, session.Frame?.Version);
        session.Pump();
        if (session.Frame is { } after && (after != before || after.Version != version)) fling.Framed();
        ShowOutage();
        if (loadingIcon is { ActiveSelf: true } && session.Frame != null) loadingIcon.SetActive(false);
        ResizeToRect();
        if (fling.Coasting)
        {
            var time = World.Time;
            float step = fling.Step(time.UnscaledDeltaTime, time.RealtimeSinceStartup);
            if (step != 0 && Takes()) session.ScrollBy(step);
        }
    }

    protected override void OnDestroyed()
    {
        if (session == null) return;
        session.LoadCompleted -= Loaded;
        session.LoadFailed -= Failed;
        session.MessageFromPage -= Message;
        session.FocusLeft -= FocusLeft;
        session.Dispose();
        session = null;
    }

    protected override void OnDraw(DrawList list)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        var frame = session?.Frame;
        // Until the first frame, and behind the notice, the page's place is the screens' background.
        var color = frame != null ? Color.White : DrawColor;
        // While the browser catches up with a finger (or a fling), its last frame moves on by what it has
        // not painted yet, in whole page pixels so it stays sharp; what the frame lacks shows as blank page.
        float shift = frame == null ? 0 : MathF.Round(fling.Shift(session!.FrameScrollY, World.Time.RealtimeSinceStartup));
        float cut = Math.Clamp(shift / Math.Max(1, viewport.Height), -1, 1);
        ShownScrollY = (session?.FrameScrollY ?? 0) + cut * viewport.Height;
        if (cut == 0)
        {
            Quad(list, r.Y, r.YMax, color, frame, new RectF(0, 0, 1, 1));
            return;
        }
        float moved = cut * r.Height;
        Quad(list, r.Y, r.YMax, Color.White, null, new RectF(0, 0, 1, 1));
        if (cut > 0) Quad(list, r.Y + moved, r.YMax, color, frame, new RectF(0, cut, 1, 1 - cut));
        else Quad(list, r.Y, r.YMax + moved, color, frame, new RectF(0, 0, 1, 1 + cut));
    }

    private void Quad(DrawList list, float y0, float y1, Color color, Picture? picture, RectF uv)
    {
        var r = ScreenRect;
        if (y1 <= y0) return;
        list.AddQuad(new Vector2(r.X, y0), new Vector2(r.X, y1), new Vector2(r.XMax, y1), new Vector2(r.XMax, y0),
            color, picture, uv, 0, this);
    }

    public override bool HitTest(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    // ---- pointer ----

    public void OnPress(PointerEvent e)
    {
        if (!Takes()) return;
        EventSystem.Current?.ClaimFocus(this);
        var p = ToPage(e.Position);
        fling.Press(p.Y, session!.FrameScrollY, session.ScrollRangeY, World.Time.RealtimeSinceStartup);
        session.Pointer(PagePointer.Down, p.X, p.Y);
    }

    public void OnDragStart(PointerEvent e) => Move(e);

    public void OnDrag(PointerEvent e) => Move(e);

    public void OnRelease(PointerEvent e)
    {
        if (!Takes()) return;
        var p = ToPage(e.Position);
        fling.Move(p.Y, World.Time.RealtimeSinceStartup);
        fling.Release(World.Time.RealtimeSinceStartup);
        session!.Pointer(PagePointer.Up, p.X, p.Y);
    }

    public void OnWheel(PointerEvent e)
    {
        if (!Takes()) return;
        fling.Stop();
        var p = ToPage(e.Position);
        // A notch up shows what lies above; the page counts downward scrolling as positive.
        float step = WheelStep * viewport.DeviceScale;
        session!.Wheel(p.X, p.Y, -e.ScrollDelta.X * step, -e.ScrollDelta.Y * step);
    }

    private void Move(PointerEvent e)
    {
        if (!Takes()) return;
        var p = ToPage(e.Position);
        fling.Move(p.Y, World.Time.RealtimeSinceStartup);
        session!.Pointer(PagePointer.Move, p.X, p.Y);
    }

    private bool Takes() => session != null && visible;

    /// <summary>A screen point as the page's pixels, origin at the page's top left.</summary>
    private Vector2 ToPage(Vector2 screen)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return Vector2.Zero;
        return new Vector2((screen.X - r.X) * viewport.Width / r.Width, (r.YMax - screen.Y) * viewport.Height / r.Height);
    }

    // ---- keyboard ----

    bool IFocusable.CanFocus => Takes();

    // Every key goes to the page while it has the focus; it hands the focus on itself past its last stop.
    bool IFocusable.OnFocusKey(KeyPress press)
    {
        if (!Takes()) return false;
        session!.Key(press);
        return true;
    }

    private bool HasFocus => Takes() && EventSystem.Current?.FocusedControl == this;

    /// <summary>Back while a field of the page is being edited ends the editing instead; true when it did.</summary>
    public bool BackEndsEditing()
    {
        if (!HasFocus || !session!.EditingField) return false;
        session.Key(new KeyPress(Key.Escape, KeyModifiers.None));
        return true;
    }

    private void FocusLeft(int step)
    {
        if (HasFocus) EventSystem.Current?.MoveFocus(step);
    }

    void IFocusScope.OnFocusText(string text)
    {
        if (Takes()) session!.InsertText(text);
    }

    // ---- size ----

    private void ResizeToRect()
    {
        if (session == null) return;
        var wanted = ViewportFor(ScreenRect);
        if (wanted == viewport) return;
        viewport = wanted;
        session.Resize(wanted);
    }

    /// <summary>The page's screen: the rectangle at the host's own resolution, at the device's density.</summary>
    private PageViewport ViewportFor(RectF screen)
    {
        float k = World.PresentScale > 0 ? World.PresentScale : 1;
        return new PageViewport(
            Math.Max(1, (int)MathF.Round(screen.Width * k)),
            Math.Max(1, (int)MathF.Round(screen.Height * k)),
            World.Screen.Dpi / BaseDpi * k);
    }

    // ---- without an engine ----

    private void ShowNotice(string reason)
    {
        Unavailable = reason;
        Log.Warning(reason.Length > 0 ? $"Pages are shown outside the app: {reason}" : "Pages are shown outside the app: no page engine.");
        if (noticeReason != null)
        {
            noticeReason.Content = reason;
            noticeReason.Owner.SetActive(reason.Length > 0);
        }
        notice?.SetActive(true);
        noticeButton?.Owner.SetActive(browserAddress != null);
    }

    private void SetBrowserAddress(string? url)
    {
        browserAddress = url;
        if (session == null && notice != null) noticeButton?.Owner.SetActive(url != null);
    }

    private void OpenInBrowser()
    {
        if (browserAddress != null) World.App.OpenUrl(browserAddress);
    }

    private void Loaded(string url) => onLoaded?.Invoke(url);
    private void Failed(string why) => onError?.Invoke(why);
    private void Message(string text) => onMessage?.Invoke(text);
}
