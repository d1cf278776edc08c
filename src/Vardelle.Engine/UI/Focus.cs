using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// A control the keyboard can reach with Tab. It takes the focus only where a tap could reach it:
/// active, usable, not clipped away and not covered by anything in front.
/// </summary>
public interface IFocusable
{
    /// <summary>Whether the control can be used at all now (a disabled button cannot).</summary>
    bool CanFocus { get; }

    /// <summary>A key while the control has the focus (Enter or Space presses it); false leaves the key to the screen.</summary>
    bool OnFocusKey(KeyPress press);
}

/// <summary>
/// A control with stops of its own inside (a page's links and fields): Tab goes to it first, and it
/// hands the focus on itself (<see cref="EventSystem.MoveFocus"/>) once Tab passes its last stop.
/// </summary>
public interface IFocusScope : IFocusable
{
    /// <summary>Typed text while it has the focus, in its order among the keys.</summary>
    void OnFocusText(string text);
}

/// <summary>Keeps the focus off everything below it while closed (a screen sliding in or out).</summary>
public interface IFocusGate
{
    bool AllowsFocus { get; }
}

/// <summary>How the focus ring is drawn, in design units of the focused control's canvas.</summary>
public readonly record struct FocusRingStyle(Color Color, float Width, float Gap);

/// <summary>
/// The keyboard focus of one world: Tab and Shift+Tab walk the usable controls in reading order,
/// keys go to the focused control, arrows scroll, and the ring is drawn around it. Focus that is
/// covered (a popup, a sub view) waits to come back; while keys are in use, the first control in
/// front takes it meanwhile.
/// </summary>
internal sealed class FocusNavigator
{
    private readonly World world;
    private readonly List<Component> candidates = new();
    private readonly List<Component> parked = new();
    private bool gateClosed;
    private bool lost;

    public FocusNavigator(World world) => this.world = world;

    /// <summary>The control with the focus, a component that is an <see cref="IFocusable"/>.</summary>
    public Component? Current { get; private set; }

    /// <summary>The keyboard is in use: the ring shows. A press of the pointer hides it.</summary>
    public bool RingShown { get; private set; }

    // ---- what can take the focus ----

    /// <summary>Scrollable: scrolled out of its list's window, which is itself in front; Tab scrolls it back.</summary>
    private enum Reach { Yes, Scrollable, Clipped, Covered }

    private Reach Reachable(Component c, EventSystem events)
    {
        if (c.Owner.IsDestroyed || !c.IsRunning || !c.Owner.ActiveInHierarchy || !Usable(c.Owner)) return Reach.Covered;
        var b = c.Owner.Rect.WorldBounds;
        if (b.Width <= 0 || b.Height <= 0) return Reach.Covered;
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var list = ListOf(c);
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsRunning) continue;
                if (comps[i] is IFocusGate { AllowsFocus: false }) return Reach.Covered;
                if (o != c.Owner && comps[i] is IClipper { IsClipping: true } clip && !clip.ClipRect.Contains(centre))
                    return list != null && IsWithin(o, list.Owner) && InFront(list, events) ? Reach.Scrollable : Reach.Clipped;
            }
        }
        var screen = world.Screen;
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.Width || centre.Y > screen.Height) return Reach.Clipped;
        return Hits(events, centre, c.Owner) ? Reach.Yes : Reach.Covered;
    }

    private static ScrollView? ListOf(Component c) =>
        c.Owner.Parent?.GetComponentInParent<ScrollView>() is { IsRunning: true, Content: not null } s ? s : null;

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    private static bool Hits(EventSystem events, Vector2 point, SceneObject target)
    {
        var hit = events.Raycast(point);
        return hit != null && IsWithin(hit, target);
    }

    private static bool InFront(ScrollView list, EventSystem events)
    {
        var v = list.Viewport.WorldBounds;
        return v.Width > 0 && v.Height > 0 && Hits(events, new Vector2(v.X + v.Width / 2, v.Y + v.Height / 2), list.Owner);
    }

    /// <summary>An object with several controls (a button that tints a menu entry) is one stop, usable when all of them are.</summary>
    private static bool Usable(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsRunning && comps[i] is IFocusable { CanFocus: false }) return false;
        return true;
    }

    /// <summary>
    /// The reachable controls in reading order: lines from the top, each from the left. A list reads
    /// as one block where its window is, its own controls in their order, also those scrolled out.
    /// </summary>
    private List<(Component C, RectF B)> Ordered(EventSystem events)
    {
        candidates.Clear();
        gateClosed = false;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i].GetComponent<Canvas>();
            if (canvas != null && canvas.IsRunning) Collect(roots[i]);
        }
        var outer = new List<(Component C, RectF B)>();
        var inLists = new Dictionary<ScrollView, List<(Component C, RectF B)>>();
        foreach (var c in candidates)
        {
            var reach = Reachable(c, events);
            if (reach is not (Reach.Yes or Reach.Scrollable)) continue;
            var list = ListOf(c);
            if (list == null) { outer.Add((c, c.Owner.Rect.WorldBounds)); continue; }
            if (!inLists.TryGetValue(list, out var members))
            {
                inLists[list] = members = new();
                outer.Add((list, list.Viewport.WorldBounds));
            }
            members.Add((c, c.Owner.Rect.WorldBounds));
        }
        var result = new List<(Component C, RectF B)>(candidates.Count);
        foreach (var entry in ReadingOrder(outer))
        {
            if (entry.C is ScrollView list && inLists.TryGetValue(list, out var members)) result.AddRange(ReadingOrder(members));
            else result.Add(entry);
        }
        return result;
    }

    private static List<(Component C, RectF B)> ReadingOrder(List<(Component C, RectF B)> placed)
    {
        placed.Sort((a, b) => b.B.YMax.CompareTo(a.B.YMax));
        // A control whose middle lies within the height of the line's first control reads on that line.
        var result = new List<(Component C, RectF B)>(placed.Count);
        int start = 0;
        while (start < placed.Count)
        {
            var head = placed[start].B;
            int end = start + 1;
            while (end < placed.Count)
            {
                var b = placed[end].B;
                float middle = b.Y + b.Height / 2;
                if (middle < head.Y || middle > head.YMax) break;
                end++;
            }
            var line = placed.GetRange(start, end - start);
            line.Sort((a, b) => a.B.X.CompareTo(b.B.X));
            result.AddRange(line);
            start = end;
        }
        return result;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsRunning) continue;
            if (comps[i] is IFocusGate { AllowsFocus: false }) { gateClosed = true; return; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsRunning && comps[i] is IFocusable)
            {
                candidates.Add(comps[i]);
                break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ---- moving ----

    /// <summary>The next control (step 1) or the previous one (-1) in reading order, round the ends.</summary>
    public void Move(int step, EventSystem events)
    {
        RingShown = true;
        var order = Ordered(events);
        if (order.Count == 0) return;
        Component? from = Current ?? UISystem.For(world).Focused;
        int i = from == null ? -1 : order.FindIndex(p => p.C.Owner == from.Owner);
        int next = i < 0 ? (step > 0 ? 0 : order.Count - 1) : ((i + step) % order.Count + order.Count) % order.Count;
        // Leaving a list that has more beyond its window (rows a recycling list has not made yet):
        // it scrolls a page instead, and the next frame goes on with the rows that came in.
        if (i >= 0 && ListOf(order[i].C) is { } list && ListOf(order[next].C) != list && MoreBeyond(list, step))
        {
            list.ScrollByKey(step > 0 ? Engine.Key.PageDown : Engine.Key.PageUp);
            pendingFrom = order[i].C;
            pendingList = list;
            pendingStep = step;
            return;
        }
        SetFocus(order[next].C);
    }

    private Component? pendingFrom;
    private ScrollView? pendingList;
    private int pendingStep;

    private static bool MoreBeyond(ScrollView list, int step)
    {
        if (!list.Vertical) return false;
        float p = list.VerticalNormalizedPosition;
        return step > 0 ? p > 0.001f : p < 0.999f;
    }

    /// <summary>After a list scrolled for Tab: the focus goes on from the control it left, into the rows that came in.</summary>
    private void ContinueInList(EventSystem events)
    {
        var from = pendingFrom!;
        var list = pendingList!;
        int step = pendingStep;
        pendingFrom = null;
        pendingList = null;
        var order = Ordered(events);
        if (order.Count == 0) return;
        int i = order.FindIndex(p => p.C.Owner == from.Owner);
        if (i >= 0)
        {
            // Nothing new came in (only the list's end padding): on out of the list as usual.
            SetFocus(order[((i + step) % order.Count + order.Count) % order.Count].C);
            return;
        }
        // The row it left is gone: the first (or last) of the list's controls now in its window.
        for (int k = step > 0 ? 0 : order.Count - 1; k >= 0 && k < order.Count; k += step > 0 ? 1 : -1)
        {
            if (ListOf(order[k].C) != list || Reachable(order[k].C, events) != Reach.Yes) continue;
            SetFocus(order[k].C);
            return;
        }
    }

    /// <summary>Gives the focus to a control; a text box starts editing.</summary>
    public void SetFocus(Component c)
    {
        var ui = UISystem.For(world);
        if (ui.Focused is { } editing && editing != c) editing.Close();
        Current = c;
        lost = false;
        if (c.Owner.GetComponent<TextBox>() is { IsRunning: true, IsFocused: false } box) box.Focus();
        c.Owner.GetComponentInParent<ScrollView>()?.ScrollIntoView(c.Owner.Rect.WorldBounds);
    }

    /// <summary>A text box took the keyboard by itself (a tap, or the screen asked).</summary>
    public void TextBoxFocused(TextBox box) => Claimed(box);

    /// <summary>A control took the keys by a tap of its own: the ring stays as it was.</summary>
    public void Claimed(Component c)
    {
        Current = c;
        lost = false;
    }

    /// <summary>The pointer is back in use: the ring goes, and nothing waits to come back.</summary>
    public void PointerUsed()
    {
        pendingFrom = null;
        RingShown = false;
        Current = null;
        parked.Clear();
        lost = false;
    }

    /// <summary>
    /// Once a frame, before the keys: focus that can no longer be reached is let go (and waits, when
    /// covered rather than scrolled away); while keys are in use, waiting focus comes back as soon as
    /// it can be reached, or else the first control in front takes it once nothing moves.
    /// </summary>
    public void Validate(EventSystem events)
    {
        if (pendingFrom != null) ContinueInList(events);
        if (Current != null)
        {
            var reach = Reachable(Current, events);
            if (reach == Reach.Yes) return;
            if (reach == Reach.Covered && !Current.Owner.IsDestroyed)
            {
                parked.Remove(Current);
                parked.Add(Current);
                if (parked.Count > 8) parked.RemoveAt(0);
                lost = true;
            }
            Current = null;
        }
        if (!RingShown) return;
        for (int i = parked.Count - 1; i >= 0; i--)
        {
            var p = parked[i];
            if (p.Owner.IsDestroyed) { parked.RemoveAt(i); continue; }
            if (Reachable(p, events) != Reach.Yes) continue;
            parked.RemoveRange(i, parked.Count - i);
            SetFocus(p);
            return;
        }
        if (!lost) return;
        var order = Ordered(events);
        if (gateClosed || order.Count == 0) return;
        SetFocus(order[0].C);
    }

    // ---- keys ----

    /// <summary>A key that no text box took; true when it was used.</summary>
    public bool Key(KeyPress press, EventSystem events)
    {
        bool shift = (press.Modifiers & KeyModifiers.Shift) != 0;
        if (press.Key == Engine.Key.Tab)
        {
            if (Current is IFocusScope && Press(Current.Owner, press))
            {
                RingShown = true;
                return true;
            }
            Move(shift ? -1 : 1, events);
            return true;
        }
        if (Current != null && Press(Current.Owner, press))
        {
            RingShown = true;
            world.Input.UseKey(press.Key);
            return true;
        }
        if (press.Key is not (Engine.Key.Up or Engine.Key.Down or Engine.Key.Left or Engine.Key.Right
            or Engine.Key.PageUp or Engine.Key.PageDown or Engine.Key.Home or Engine.Key.End)) return false;
        for (var o = Current?.Owner; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { IsRunning: true } own && own.ScrollByKey(press.Key)) return true;
        return MainScrollView(events)?.ScrollByKey(press.Key) ?? false;
    }

    /// <summary>Typed text that no text box took, for a focused control that takes it.</summary>
    public void Text(string text)
    {
        if (Current is not IFocusScope scope || Current.Owner.IsDestroyed) return;
        try { scope.OnFocusText(text); }
        catch (Exception e) { Log.Error($"{Current.GetType().Name} on '{Current.Owner.Path}' failed handling typed text: {e}"); }
    }

    /// <summary>Like a tap, the key goes to every control on the focused object.</summary>
    private static bool Press(SceneObject o, KeyPress press)
    {
        bool used = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsRunning || comps[i] is not IFocusable f) continue;
            try { used |= f.OnFocusKey(press); }
            catch (Exception e) { Log.Error($"{comps[i].GetType().Name} on '{o.Path}' failed handling {press.Key}: {e}"); }
        }
        return used;
    }

    /// <summary>Without focus in a list, the keys scroll the largest list in front.</summary>
    private ScrollView? MainScrollView(EventSystem events)
    {
        ScrollView? best = null;
        float bestArea = 0;
        foreach (var root in world.Roots)
        {
            if (root.GetComponent<Canvas>() is not { IsRunning: true }) continue;
            foreach (var s in root.GetComponentsInChildren<ScrollView>())
            {
                if (!s.IsRunning || s.Content == null) continue;
                var b = s.Viewport.WorldBounds;
                float area = b.Width * b.Height;
                if (area <= bestArea) continue;
                var hit = events.Raycast(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
                bool inside = false;
                for (var o = hit; o != null && !inside; o = o.Parent) inside = o == s.Owner;
                if (!inside) continue;
                best = s;
                bestArea = area;
            }
        }
        return best;
    }

    // ---- the ring ----

    /// <summary>
    /// The screen radius of the control's rounded corners: its own picture's, or else that of the
    /// frame it fills or the background that fills it (a field's box around its text).
    /// </summary>
    private static float CornerRadius(SceneObject o, RectF b)
    {
        if (RadiusOf(o, b) is { } own) return own;
        if (o.Parent != null && Same(o.Parent.Rect.WorldBounds, b) && RadiusOf(o.Parent, b) is { } frame) return frame;
        foreach (var child in o.Children)
            if (child.ActiveInHierarchy && Same(child.Rect.WorldBounds, b) && RadiusOf(child, b) is { } fill) return fill;
        return 0;
    }

    private static float? RadiusOf(SceneObject o, RectF b)
    {
        if (o.GetComponent<Image>() is not { IsRunning: true } image || o.Rect.Rect.Width <= 0) return null;
        return image.CornerRadius * o.Rect.WorldBounds.Width / o.Rect.Rect.Width;
    }

    private static bool Same(RectF a, RectF b) =>
        Math.Abs(a.X - b.X) < 2 && Math.Abs(a.Y - b.Y) < 2 && Math.Abs(a.XMax - b.XMax) < 2 && Math.Abs(a.YMax - b.YMax) < 2;

    /// <summary>
    /// The ring around the focused control, a gap away and following its corners. Where it would
    /// leave the list or the screen that shows the control, it is drawn just inside the control.
    /// </summary>
    public void DrawRing(DrawList list)
    {
        if (!RingShown || Current is not { } c || c.Owner.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (UISystem.Find(world)?.EventSystem is not { } events) return;
        var style = events.FocusRing;
        var rect = c.Owner.Rect;
        var b = rect.WorldBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        float scale = c.Owner.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1;
        float width = Math.Max(1, style.Width * scale), gap = style.Gap * scale;
        float radius = Math.Min(CornerRadius(c.Owner, b), Math.Min(b.Width, b.Height) / 2);

        var room = new RectF(0, 0, world.Screen.Width, world.Screen.Height);
        for (var o = c.Owner.Parent; o != null; o = o.Parent)
            foreach (var comp in o.Components)
                if (comp.IsRunning && comp is IClipper { IsClipping: true } clip) room = room.Intersect(clip.ClipRect);

        float grow = gap + width;
        var outer = new RectF(b.X - grow, b.Y - grow, b.Width + 2 * grow, b.Height + 2 * grow);
        float outerRadius = radius + grow;
        if (outer.X < room.X || outer.Y < room.Y || outer.XMax > room.XMax || outer.YMax > room.YMax)
        {
            float inset = Math.Min(gap, Math.Min(b.Width, b.Height) / 4);
            outer = new RectF(b.X + inset, b.Y + inset, b.Width - 2 * inset, b.Height - 2 * inset);
            outerRadius = Math.Max(0, radius - inset);
        }
        list.AddOutline(outer, style.Color, width, outerRadius, c);
    }
}
