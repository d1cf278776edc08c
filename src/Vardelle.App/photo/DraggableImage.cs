using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using static vardelle.GestureMath;

namespace vardelle;

/// <summary>
/// Sits on a sticker: a press held for <see cref="snapTime"/> picks it up (it shrinks a little while
/// held), then it follows the first finger anywhere on the screen, two fingers scale and turn it, the
/// wheel scales it, and lifting every finger drops it. While it is held no other control reacts. Its
/// owner decides where a dropped sticker goes.
/// </summary>
public class DraggableImage : Widget, IPressHandler, IReleaseHandler
{
    public delegate void ImageActionDelegate(DraggableImage dragImg);

    public bool interactable = true;
    public bool rotatable = true;
    public bool scalable = true;
    public float minScaleFactor = 0.25f;
    public float maxScaleFactor = 4;
    public float scaleSensitivity = 1;
    public float snapTime = 0.4f;
    public float shrinkTo = 0.85f;
    public float shrinkSpeedFactor = 20;

    public LayoutRect? rect;
    public Canvas? canvas;
    public EventSystem? eventSystem;

    public Vector2 touchOnePos, touchTwoPos;
    public Vector3 startScale;
    public Quaternion startRotation = Quaternion.Identity;
    public Vector2 startTouchOrientation;
    public float scaleFactor = 1;
    public float touchSeparation;
    public float minScale, maxScale;
    public float timer;
    public float currentShrinkScale = 1;

    public bool touching, dragging, hasBeenPickedUp;
    public bool firstMultiTouchFrame = true;

    private readonly List<ImageActionDelegate> pickedUp = new();
    private readonly List<ImageActionDelegate> dropped = new();

    public event ImageActionDelegate OnPickedUpEvent
    {
        add => pickedUp.Add(value);
        remove => pickedUp.Remove(value);
    }

    public event ImageActionDelegate OnDroppedEvent
    {
        add => dropped.Add(value);
        remove => dropped.Remove(value);
    }

    public void ResetOnPickedUp() => pickedUp.Clear();
    public void ResetOnDropped() => dropped.Clear();

    /// <summary>The local scale; setting it also makes it the base the pinch and the limits work from.</summary>
    public Vector3 scale
    {
        get => Rect.LocalScale;
        set
        {
            Rect.LocalScale = value;
            startScale = value;
        }
    }

    protected override void OnCreated() => rect = Rect;

    protected override void OnStarted()
    {
        startScale = Rect.LocalScale;
        startRotation = WorldRotation();
        minScale = startScale.Length() * minScaleFactor;
        maxScale = minScale / minScaleFactor * maxScaleFactor;
        canvas = Owner.GetComponentInParent<Canvas>();
    }

    public void OnPress(PointerEvent e) => touching = true;

    // Switching the event system off at the pick-up cancels the press; that is not the finger lifting.
    public void OnRelease(PointerEvent e)
    {
        if (!dragging) touching = false;
    }

    protected override void OnUpdate()
    {
        if (!interactable) return;
        if (touching) TouchingStep();
        else RestingStep();
        if (dragging) DraggingStep();
    }

    private void TouchingStep()
    {
        timer += (float)World.Time.DeltaTime;
        if (timer >= snapTime)
        {
            dragging = true;
            timer = snapTime;
        }
        float t = Math.Clamp((float)World.Time.DeltaTime * shrinkSpeedFactor, 0, 1);
        currentShrinkScale += (shrinkTo - currentShrinkScale) * t;
        Rect.LocalScale = LimitedScale() * currentShrinkScale;
    }

    private void RestingStep()
    {
        timer = 0;
        currentShrinkScale = 1;
        Rect.LocalScale = LimitedScale();
    }

    private Vector3 LimitedScale()
    {
        var v = startScale * scaleFactor;
        return Normalize(v) * Clamp(v.Length(), minScale, maxScale);
    }

    private void DraggingStep()
    {
        if (!hasBeenPickedUp) PickUp();
        var input = World.Input;
        int fingers = FingersDown(input);
        if (fingers == 0)
        {
            Drop();
            return;
        }
        touchOnePos = Finger(input, 0).Position;
        if (fingers >= 2)
        {
            touchTwoPos = Finger(input, 1).Position;
            if (firstMultiTouchFrame)
            {
                startScale = Rect.LocalScale;
                startRotation = Rect.LocalRotation;
            }
            if (scalable) Pinch();
            if (rotatable) Twist();
            firstMultiTouchFrame = false;
        }
        else
        {
            firstMultiTouchFrame = true;
            if (scalable && input.Wheel.Y != 0) WheelScale(input.Wheel.Y);
        }
        Rect.Position = new Vector3(touchOnePos, 0);
    }

    // Gone while held (its screen closed under the finger): the rest of the app must not stay deaf.
    protected override void OnDisabled()
    {
        if (eventSystem is { Exists: true }) eventSystem.Enabled = true;
        eventSystem = null;
    }

    private void PickUp()
    {
        if (canvas != null) Owner.SetParent(canvas.Owner, keepWorldPosition: true);
        Owner.SetAsLastSibling();
        eventSystem = EventSystem.Current;
        if (eventSystem != null) eventSystem.Enabled = false;
        foreach (var handler in pickedUp.ToArray()) handler(this);
        hasBeenPickedUp = true;
    }

    private void Drop()
    {
        touching = dragging = hasBeenPickedUp = false;
        if (eventSystem != null) eventSystem.Enabled = true;
        eventSystem = null;
        foreach (var handler in dropped.ToArray()) handler(this);
    }

    private void Pinch()
    {
        float d = Vector2.Distance(touchOnePos, touchTwoPos);
        if (firstMultiTouchFrame) touchSeparation = d;
        scaleFactor = PinchFactor(d, touchSeparation, scaleSensitivity);
        Rect.LocalScale = LimitedScale();
    }

    private void Twist()
    {
        if (firstMultiTouchFrame) startTouchOrientation = Normalize(touchOnePos - touchTwoPos);
        var c = Normalize(touchOnePos - touchTwoPos);
        float degrees = SignedAngle(c) - SignedAngle(startTouchOrientation);
        Rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180) * startRotation;
    }

    // The wheel scales within the same limits as a pinch; the factor stops where the size stops.
    private void WheelScale(float notches)
    {
        float baseLength = startScale.Length();
        if (baseLength <= 0) return;
        float lower = minScale / baseLength, upper = maxScale / baseLength;
        // From the size shown, so a pinch that went past a limit does not leave the wheel turning in vain.
        scaleFactor = Clamp(Clamp(scaleFactor, lower, upper) * MathF.Pow(WheelZoomStep, notches), lower, upper);
    }

    private Quaternion WorldRotation()
    {
        var q = Quaternion.Identity;
        for (var o = Owner; o != null; o = o.Parent) q = o.Rect.LocalRotation * q;
        return q;
    }
}
