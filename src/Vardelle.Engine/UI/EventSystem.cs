using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// Turns the frame's input events, in the order they happened, into UI events. Put one in a scene;
/// it runs in the world's input stage. A press goes to the topmost target under the finger (canvases
/// by sort order, later siblings over earlier ones, children over parents, nothing outside a clipping
/// ancestor), and each event kind bubbles from the hit object up to the first object that handles it.
/// </summary>
public sealed class EventSystem : Widget
{
    private readonly List<PointerState> pointers = new();
    private readonly List<Canvas> canvases = new();
    private readonly PointerEvent wheelData = new();
    private readonly Action stage;

    private sealed class PointerState
    {
        public int FingerId;
        public readonly PointerEvent Data = new();
    }

    public EventSystem() => stage = Process;

    /// <summary>The event system of the running world, if one is enabled.</summary>
    public static EventSystem? Current => UISystem.Find(World.Current)?.EventSystem;

    /// <summary>Pixels a finger must move from its press before the movement counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The text box that has the keyboard, if any.</summary>
    public TextBox? FocusedTextBox => UISystem.Find(World)?.Focused;

    /// <summary>The control that Tab last reached or a tap put into a text box, if any (an <see cref="IFocusable"/>).</summary>
    public Component? FocusedControl => UISystem.Find(World)?.Navigator.Current;

    /// <summary>Whether the focus ring shows: the keyboard moved the focus since the pointer was last pressed.</summary>
    public bool FocusRingShown => UISystem.Find(World)?.Navigator.RingShown ?? false;

    /// <summary>The look of the focus ring, in design units of the focused control's canvas.</summary>
    public FocusRingStyle FocusRing { get; set; } = new(new Color(46, 111, 94), 6, 6);

    /// <summary>Gives the keyboard focus to a control, as Tab would, and shows the ring.</summary>
    public void MoveFocus(int step) => UISystem.For(World).Navigator.Move(step, this);

    /// <summary>Gives the keyboard focus to one control (an <see cref="IFocusable"/>), as if Tab had reached it; the ring shows only while keys are in use.</summary>
    public void Focus(Component control) => UISystem.For(World).Navigator.SetFocus(control);
    /// <summary>A control takes the keys because it was tapped (a page); the ring does not show for it.</summary>
    public void ClaimFocus(Component control) => UISystem.For(World).Navigator.Claimed(control);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var ui = UISystem.For(World);
        if (ui.EventSystem != null && ui.EventSystem != this)
            Log.Warning($"A second event system on '{Owner.Path}' takes over the input.");
        ui.EventSystem = this;
        World.InputStages.Add(stage);
    }

    protected override void OnDisabled()
    {
        World.InputStages.Remove(stage);
        CancelAll();
        var ui = UISystem.For(World);
        if (ui.EventSystem == this) ui.EventSystem = null;
    }

    // ---- the frame ----

    private void Process()
    {
        var input = World.Input;
        if (!input.UiInputEnabled)
        {
            CancelAll();
            return;
        }
        var navigator = UISystem.For(World).Navigator;
        navigator.Validate(this);
        // In the order they happened: a press and release within one frame is a full tap, and text
        // typed after a tap goes to the box that tap focused.
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            // A handler may switch input off (a popup opening); what follows in the frame is dropped.
            if (!input.UiInputEnabled)
            {
                CancelAll();
                return;
            }
            var ev = events[i];
            switch (ev.Kind)
            {
                case InputEventKind.FingerDown: FingerDown(ev.FingerId, ev.Position); break;
                case InputEventKind.FingerMove:
                    if (FindPointer(ev.FingerId) is { } moving) Move(moving.Data, ev.Position);
                    break;
                case InputEventKind.FingerUp: FingerUp(ev.FingerId, ev.Position); break;
                case InputEventKind.Wheel:
                    if (input.HasPointer) ProcessWheel(ev.Position, ev.Wheel);
                    break;
                case InputEventKind.Text:
                    if (FocusedTextBox is { } editing) editing.HandleText(ev.Text!);
                    else navigator.Text(ev.Text!);
                    break;
                case InputEventKind.Key:
                    // An editing box keeps every key but Tab; the rest move the focus, press or scroll.
                    if (FocusedTextBox is { } box && ev.Key.Key != Key.Tab) box.HandleKey(ev.Key, input);
                    else navigator.Key(ev.Key, this);
                    break;
            }
        }
    }

    // A finger that was already down when this system started, or when input was switched off, has no
    // state: its moves and release are ignored until it is lifted and pressed again.
    private void FingerDown(int id, Vector2 position)
    {
        UISystem.For(World).Navigator.PointerUsed();
        var state = FindPointer(id);
        if (state != null)
        {
            Cancel(state.Data);
            pointers.Remove(state);
        }
        state = new PointerState { FingerId = id };
        pointers.Add(state);
        Press(state.Data, id, position);
    }

    private void FingerUp(int id, Vector2 position)
    {
        var state = FindPointer(id);
        if (state == null) return;
        Move(state.Data, position);
        pointers.Remove(state);
        Release(state.Data);
    }

    private PointerState? FindPointer(int id)
    {
        foreach (var p in pointers) if (p.FingerId == id) return p;
        return null;
    }

    private void Press(PointerEvent e, int id, Vector2 position)
    {
        e.Reset(id, position);
        var hit = Raycast(position);
        e.PressHit = hit;
        e.CurrentHit = hit;

        var ui = UISystem.For(World);
        if (ui.Focused is { } focused && (hit == null || !IsSelfOrDescendant(hit, focused.Owner)))
            focused.Close();

        var pressed = ExecuteHierarchy<IPressHandler>(hit, e, static (h, d) => h.OnPress(d));
        pressed ??= FindHandler<ITapHandler>(hit);
        e.PressedObject = pressed;
        e.EligibleForClick = true;

        e.DragObject = FindHandler<IDragHandler>(hit);
        if (e.DragObject != null)
            Execute<IDragCandidateHandler>(e.DragObject, e, static (h, d) => h.OnDragCandidate(d));
    }

    private void Move(PointerEvent e, Vector2 position)
    {
        e.Delta = position - e.Position;
        e.Position = position;
        if (e.DragObject != null && !e.Dragging)
        {
            float t = DragThreshold;
            if ((position - e.PressPosition).LengthSquared() > t * t)
            {
                e.Dragging = true;
                e.EligibleForClick = false;
                Execute<IDragStartHandler>(e.DragObject, e, static (h, d) => h.OnDragStart(d));
                // A press held by something else (a button in a list) lets go when its list starts moving.
                if (e.PressedObject != null && e.PressedObject != e.DragObject)
                {
                    Execute<IReleaseHandler>(e.PressedObject, e, static (h, d) => h.OnRelease(d));
                    e.PressedObject = null;
                }
                return;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero && e.DragObject != null)
            Execute<IDragHandler>(e.DragObject, e, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEvent e)
    {
        var hit = Raycast(e.Position);
        e.CurrentHit = hit;
        var pressed = e.PressedObject;
        if (pressed != null) Execute<IReleaseHandler>(pressed, e, static (h, d) => h.OnRelease(d));
        if (pressed != null && e.EligibleForClick && FindHandler<ITapHandler>(hit) == pressed)
            Execute<ITapHandler>(pressed, e, static (h, d) => h.OnTap(d));
        if (e.Dragging && e.DragObject != null) Execute<IDragEndHandler>(e.DragObject, e, static (h, d) => h.OnDragEnd(d));
        e.Dragging = false;
        e.EligibleForClick = false;
        e.PressedObject = null;
        e.DragObject = null;
    }

    /// <summary>Ends a touch without a click: the press is let go and a running drag ended.</summary>
    private void Cancel(PointerEvent e)
    {
        e.EligibleForClick = false;
        if (e.PressedObject != null) Execute<IReleaseHandler>(e.PressedObject, e, static (h, d) => h.OnRelease(d));
        if (e.Dragging && e.DragObject != null) Execute<IDragEndHandler>(e.DragObject, e, static (h, d) => h.OnDragEnd(d));
        e.Dragging = false;
        e.PressedObject = null;
        e.DragObject = null;
    }

    private void CancelAll()
    {
        if (pointers.Count == 0) return;
        foreach (var p in pointers) Cancel(p.Data);
        pointers.Clear();
    }

    private void ProcessWheel(Vector2 position, Vector2 notches)
    {
        var e = wheelData;
        e.Reset(-1, position);
        e.ScrollDelta = notches;
        var hit = Raycast(position);
        e.CurrentHit = hit;
        ExecuteHierarchy<IWheelHandler>(hit, e, static (h, d) => h.OnWheel(d));
    }

    // ---- raycast ----

    /// <summary>The topmost object under the screen point whose widget takes the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        canvases.Clear();
        foreach (var root in World.Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            var c = root.GetComponent<Canvas>();
            if (c != null && c.IsRunning) canvases.Add(c);
        }
        // Same stable order the renderer draws in; the last drawn is tried first.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(canvases[i].Owner, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTest(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy) return null;
        var comps = o.Components;
        bool clippedAway = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IClipper { IsClipping: true } clip && comps[i].IsRunning && !clip.ClipRect.Contains(p))
            {
                clippedAway = true;
                break;
            }
        }
        if (!clippedAway)
        {
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = HitTest(children[i], p);
                if (hit != null) return hit;
            }
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is IPointerTarget { TakesPointer: true } target && comps[i].IsRunning && target.HitTest(p))
                return o;
        }
        return null;
    }

    // ---- dispatch ----

    private static bool IsSelfOrDescendant(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent with an active handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var x = o; x != null; x = x.Parent)
            if (HasHandler<T>(x)) return x;
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsRunning) return true;
        return false;
    }

    /// <summary>Calls every active handler of the kind on the object; false if it had none.</summary>
    public static bool Execute<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (!target.ActiveInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsRunning) continue;
            any = true;
            try { call(handler, e); }
            catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} on '{target.Path}' failed handling {typeof(T).Name}: {ex}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from the hit upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? hit, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandler<T>(hit);
        if (target != null) Execute(target, e, call);
        return target;
    }
}
