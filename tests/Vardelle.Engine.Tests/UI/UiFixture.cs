/*
 * Sets up the small scene that UI tests share and records the pointer events sent to an object.
 * UiFixture makes the headless host, a canvas with a fixed scale and an event system. Its static
 * helpers build on each other: ButtonBox calls ImageBox, which calls Box, and each adds its
 * component to the same object. PointerRecorder sends its handler calls through Note, which stores
 * a short string and a copy of the event's values.
 */
using System.Numerics;
using Vardelle.Engine.UI;

namespace Vardelle.Engine.Tests.UI;

/// <summary>A phone screen with a canvas at scale 1 (design units are pixels) and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject Canvas { get; }
    public EventSystem Events { get; }

    public UiFixture(float scale = 1, ScreenInfo? screen = null)
    {
        Host = new HeadlessHost(screen);
        Canvas = new SceneObject("Canvas");
        var scaler = Canvas.AddComponent<ScreenScaler>();
        // A constant factor keeps the positions in tests independent of the screen's size.
        scaler.Mode = ScreenScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = scale;
        Canvas.AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public World World => Host.World;

    /// <summary>An object whose lower-left corner sits at (x, y) of its parent's lower-left corner.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        // Since both anchors coincide, nothing stretches with the parent and SizeDelta is the full
        // size; the zero pivot makes the position that of the lower-left corner.
        o.Rect.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.Zero;
        o.Rect.Pivot = Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Image ImageBox(SceneObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>
    /// Each click appends the button's name to the caller's list, so several buttons can share one
    /// list that shows their order.
    /// </summary>
    public static Button ButtonBox(SceneObject parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var img = ImageBox(parent, name, x, y, w, h);
        var b = img.Owner.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every pointer event it gets into a journal as "name:kind".</summary>
internal sealed class PointerRecorder : Component, IPressHandler, IReleaseHandler, ITapHandler,
    IDragCandidateHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IWheelHandler
{
    /// <summary>
    /// Settable, so that several recorders can write to one list and the order between objects can
    /// be checked.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    /// <summary>What each event said when it arrived (the event record itself is reused).</summary>
    public List<(Vector2 Position, Vector2 PressPosition, Vector2 Delta, SceneObject? Pressed, bool Dragging)> Events { get; } = new();
    /// <summary>
    /// The kinds are the recorder's own words, such as "down" for OnPress and "begin" for
    /// OnDragStart, and expected journals must use them.
    /// </summary>
    private void Note(string kind, PointerEvent e)
    {
        Journal.Add($"{Owner.Name}:{kind}");
        Events.Add((e.Position, e.PressPosition, e.Delta, e.PressedObject, e.Dragging));
    }
    public void OnPress(PointerEvent e) => Note("down", e);
    public void OnRelease(PointerEvent e) => Note("up", e);
    public void OnTap(PointerEvent e) => Note("click", e);
    public void OnDragCandidate(PointerEvent e) => Note("potential", e);
    public void OnDragStart(PointerEvent e) => Note("begin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnDragEnd(PointerEvent e) => Note("end", e);
    public void OnWheel(PointerEvent e) => Note("scroll", e);
}
