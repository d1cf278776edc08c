using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// One finger's story from press to release, handed to every pointer handler. Positions are screen
/// pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEvent
{
    public int PointerId { get; internal set; }

    /// <summary>Where the finger is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this finger.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches of a scroll event; positive shows what lies above.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that took the press (its pointer-down or click handler), if any.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The topmost target that was hit at the press, before looking for handlers.</summary>
    public SceneObject? PressHit { get; internal set; }

    /// <summary>The object that receives the drag events of this finger, if any.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The topmost target under the finger at the latest event.</summary>
    public SceneObject? CurrentHit { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click candidate: no drag has started since the press.</summary>
    public bool EligibleForClick { get; internal set; }

    internal void Reset(int id, Vector2 position)
    {
        PointerId = id;
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        PressedObject = null;
        PressHit = null;
        DragObject = null;
        CurrentHit = null;
        Dragging = false;
        EligibleForClick = false;
    }
}

/// <summary>A component that can be hit by the pointer: the event system's raycast asks it.</summary>
public interface IPointerTarget
{
    /// <summary>Whether this widget takes the pointer at all; off lets touches pass through to what lies below.</summary>
    bool TakesPointer { get; }

    /// <summary>Whether the screen point lies on the widget.</summary>
    bool HitTest(Vector2 screenPoint);
}

public interface IPressHandler { void OnPress(PointerEvent e); }
public interface IReleaseHandler { void OnRelease(PointerEvent e); }
public interface ITapHandler { void OnTap(PointerEvent e); }

/// <summary>Told at the press when this object would receive the drag, before the threshold is passed.</summary>
public interface IDragCandidateHandler { void OnDragCandidate(PointerEvent e); }
public interface IDragStartHandler { void OnDragStart(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

/// <summary>The mouse wheel over the object.</summary>
public interface IWheelHandler { void OnWheel(PointerEvent e); }
