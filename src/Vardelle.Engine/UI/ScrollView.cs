using System.Numerics;

namespace Vardelle.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    /// <summary>No limits.</summary>
    Free,
}

/// <summary>
/// A window (the viewport) onto a larger content rectangle that the user drags, flings and wheels.
/// The content is expected to be a child of the viewport; its anchored position is what moves.
/// Vertical normalized position 1 is the top, horizontal 0 the left. Movement is computed in the
/// frame update on the real clock, so a paused game still scrolls.
/// </summary>
public class ScrollView : Widget, IDragCandidateHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IWheelHandler
{
    private LayoutRect? viewport;
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    private RectF prevContentBounds, prevViewBounds;
    private bool hasPrev;

    public LayoutRect? Content { get; set; }

    /// <summary>The visible window; its own rectangle when not set.</summary>
    public LayoutRect Viewport { get => viewport ?? Rect; set => viewport = value; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>How soon pulled-out content springs back, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>How far out of its bounds, in units, content still counts as in them (float rounding).</summary>
    private const float RestSlack = 0.01f;

    public bool Inertia { get; set; } = true;

    /// <summary>The coasting of the app's lists, which other scrolling surfaces follow.</summary>
    public const float DefaultDecelerationRate = 0.135f;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = DefaultDecelerationRate;

    /// <summary>Content units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>Raised with the normalized position whenever the content moved or the sizes changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content units per second; writing it starts (or stops) a fling.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        hasPrev = false;
    }

    protected override void OnDisabled()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    // ---- geometry, in the content's parent space ----

    private LayoutRect? ContentParent => Content?.Owner.Parent?.Rect;

    /// <summary>The viewport's rectangle in the space the content moves in.</summary>
    private RectF ViewBounds
    {
        get
        {
            var parent = ContentParent;
            var vp = Viewport;
            if (parent == null || parent == vp) return vp.Rect;
            var m = vp.LocalToWorld * parent.WorldToLocal;
            return Bounds(vp.Rect, m);
        }
    }

    private RectF ContentBounds => Content == null ? default : Bounds(Content.Rect, Content.LocalMatrix);

    private static RectF Bounds(RectF r, Matrix4x4 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>How far the content must move (after moving it by delta) to sit within its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Free || Content == null) return Vector2.Zero;
        var view = ViewBounds;
        var content = ContentBounds;
        var min = content.Min + delta;
        var max = content.Max + delta;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float cMin = axis == 0 ? min.X : min.Y, cMax = axis == 0 ? max.X : max.Y;
            float p = axis == 0 ? pivot.X : pivot.Y;
            // Content smaller than the window counts as filling it, aligned by its pivot.
            float extra = (vMax - vMin) - (cMax - cMin);
            if (extra > 0)
            {
                cMin -= extra * p;
                cMax += extra * (1 - p);
            }
            float o = 0;
            if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            if (axis == 0) offset.X = o; else offset.Y = o;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var view = ViewBounds;
        var content = ContentBounds;
        float vMin = axis == 0 ? view.X : view.Y;
        float cMin = axis == 0 ? content.X : content.Y;
        float hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (hidden <= 0.0001f) return axis == 1 ? 1 : 0; // nothing hidden: at the start (top, left)
        return (vMin - cMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        var view = ViewBounds;
        var content = ContentBounds;
        float vMin = axis == 0 ? view.X : view.Y;
        float cMin = axis == 0 ? content.X : content.Y;
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float wantedMin = vMin - value * hidden;
        float delta = wantedMin - cMin;
        if (Math.Abs(delta) < 0.0001f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos; // explicit: moves the content even on an axis that does not scroll
    }

    // ---- pointer ----

    public void OnDragCandidate(PointerEvent e) => velocity = Vector2.Zero;

    public void OnDragStart(PointerEvent e)
    {
        if (Content == null || ContentParent is not { } parent) return;
        if (!parent.ScreenToLocal(e.Position, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || Content == null || ContentParent is not { } parent) return;
        if (!parent.ScreenToLocal(e.Position, out var local)) return;
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnDragEnd(PointerEvent e) => dragging = false;

    public void OnWheel(PointerEvent e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // A list that only scrolls sideways takes the ordinary wheel as sideways.
        if (Horizontal && !Vertical && Math.Abs(d.Y) > Math.Abs(d.X)) d = new Vector2(-d.Y, 0);
        var delta = new Vector2(d.X, -d.Y) * WheelStep;
        velocity = Vector2.Zero;
        var position = Content.AnchoredPosition + delta;
        // The wheel never pulls past the ends: there is no finger to let go of.
        if (Movement != ScrollMovement.Free) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    // ---- keyboard ----

    /// <summary>
    /// Arrows move a wheel step, Page Up and Down most of a window, Home and End to the ends. False
    /// for a key of an axis this view does not scroll.
    /// </summary>
    public bool ScrollByKey(Key key)
    {
        if (Content == null) return false;
        var view = ViewBounds;
        var delta = Vector2.Zero;
        switch (key)
        {
            case Key.Up when Vertical: delta.Y = -WheelStep; break;
            case Key.Down when Vertical: delta.Y = WheelStep; break;
            case Key.Left when Horizontal: delta.X = WheelStep; break;
            case Key.Right when Horizontal: delta.X = -WheelStep; break;
            case Key.PageUp when Vertical: delta.Y = -view.Height * 0.9f; break;
            case Key.PageDown when Vertical: delta.Y = view.Height * 0.9f; break;
            case Key.Home when Vertical || Horizontal:
                velocity = Vector2.Zero;
                if (Vertical) VerticalNormalizedPosition = 1; else HorizontalNormalizedPosition = 0;
                return true;
            case Key.End when Vertical || Horizontal:
                velocity = Vector2.Zero;
                if (Vertical) VerticalNormalizedPosition = 0; else HorizontalNormalizedPosition = 1;
                return true;
            default: return false;
        }
        MoveClamped(delta);
        return true;
    }

    /// <summary>Scrolls as little as needed for a screen rectangle inside the content to be wholly in the window.</summary>
    public void ScrollIntoView(RectF screenBounds)
    {
        if (Content == null || ContentParent is not { } parent) return;
        var view = Viewport.WorldBounds;
        var pb = parent.WorldBounds;
        float sx = parent.Rect.Width > 0 ? pb.Width / parent.Rect.Width : 1;
        float sy = parent.Rect.Height > 0 ? pb.Height / parent.Rect.Height : 1;
        var delta = Vector2.Zero;
        if (Vertical && sy > 0)
        {
            if (screenBounds.YMax > view.YMax) delta.Y = -(screenBounds.YMax - view.YMax) / sy;
            else if (screenBounds.Y < view.Y) delta.Y = (view.Y - screenBounds.Y) / sy;
        }
        if (Horizontal && sx > 0)
        {
            if (screenBounds.X < view.X) delta.X = (view.X - screenBounds.X) / sx;
            else if (screenBounds.XMax > view.XMax) delta.X = -(screenBounds.XMax - view.XMax) / sx;
        }
        if (delta != Vector2.Zero) MoveClamped(delta);
    }

    private void MoveClamped(Vector2 delta)
    {
        velocity = Vector2.Zero;
        var position = Content!.AnchoredPosition + delta;
        if (Movement != ScrollMovement.Free) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>How far the content follows a pull beyond its end: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    // ---- the frame ----

    protected internal override void OnUpdate()
    {
        if (Content == null) return;
        float dt = (float)World.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        // Content within a rounding error of its bounds is at rest: chasing the error moved it by a hair
        // every frame, back and forth, so the screen never stopped changing.
        if (Math.Abs(offset.X) < RestSlack) offset.X = 0;
        if (Math.Abs(offset.Y) < RestSlack) offset.Y = 0;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    float smooth = Inertia ? Elasticity * 3 : Elasticity;
                    float target = p + o;
                    p = SmoothDamp(p, target, ref v, smooth, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    // Without this the spring's last fraction of a unit would creep on for seconds.
                    if (v == 0 && Math.Abs(target - p) < 0.5f) p = target;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; position.X = p; } else { velocity.Y = v; position.Y = p; }
            }
            if (Movement == ScrollMovement.Clamped)
            {
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            var measured = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1, dt * 10));
        }
        RaiseIfChanged();
    }

    private void RaiseIfChanged()
    {
        if (Content == null) return;
        var position = Content.AnchoredPosition;
        var view = ViewBounds;
        var content = ContentBounds;
        bool changed = !hasPrev || position != prevPosition || content.Size != prevContentBounds.Size || view != prevViewBounds;
        prevPosition = position;
        prevContentBounds = content;
        prevViewBounds = view;
        hasPrev = true;
        if (changed) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Stops any motion: the content stays where it is.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>A critically damped spring from current towards target, reaching it in about smoothTime.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // No overshoot past the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }
}
