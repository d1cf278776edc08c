using System.Numerics;
using Vardelle.Engine;
using static vardelle.GestureMath;

namespace vardelle;

/// <summary>
/// Sits on the photo: while placing, one finger pans it and two fingers (or the wheel) zoom it, never
/// below the size that covers the frame nor above <see cref="maxScale"/> times that, and never so far
/// that the frame shows past its edges. Along an axis where the photo is smaller than the frame it stays
/// centred and does not move.
/// </summary>
public class PhotoPlacer : Component
{
    public LayoutRect? rect;
    public LayoutRect? containerRect;

    public bool placementMode;
    public Vector2 touchOnePos, touchTwoPos;
    public bool firstMultiTouchFrame;
    public float touchSeparation;
    public float scaleFactor;
    public float scaleSensitivity = 1;
    public Vector2 beginningOfTouchSize;
    public float deltaX, deltaY;
    public Vector2 minSize;
    public float maxScale = 2;

    /// <summary>Puts the photo in the middle of the frame and makes it just cover the frame.</summary>
    public void SetContainer(LayoutRect container)
    {
        rect = Rect;
        Owner.SetParent(container.Owner, keepWorldPosition: true);
        containerRect = container;
        rect.LocalPosition = Vector3.Zero;

        float W = container.Width, H = container.Height, w = rect.Width, h = rect.Height;
        bool matchHeights = H > W ? w >= h : w > h;
        var scale = rect.LocalScale;
        float k = matchHeights ? H / (h * scale.Y) : W / (w * scale.X);
        SetSize(new Vector2(w * k, h * k));
        minSize = rect.Size;
        beginningOfTouchSize = minSize;
    }

    public void EnterPlacementMode()
    {
        placementMode = true;
        ComputeBounds();
    }

    public void ExitPlacementMode() => placementMode = false;

    protected override void OnUpdate()
    {
        if (!placementMode || rect == null || containerRect == null) return;
        var input = World.Input;
        int fingers = FingersDown(input);
        var position = rect.LocalPosition;
        if (fingers >= 1)
        {
            var first = Finger(input, 0);
            touchOnePos = first.Position;
            position += Vector3.TransformNormal(new Vector3(first.DeltaPosition, 0), containerRect.WorldToLocal);
            if (fingers >= 2)
            {
                touchTwoPos = Finger(input, 1).Position;
                if (firstMultiTouchFrame) beginningOfTouchSize = rect.Size;
                Pinch();
                firstMultiTouchFrame = false;
            }
            else firstMultiTouchFrame = true;
        }
        else
        {
            // With no finger down too: two fingers that land in the same frame begin a new pinch, not the last one's.
            firstMultiTouchFrame = true;
            if (input.Wheel.Y != 0 && input.HasPointer && containerRect.ContainsScreenPoint(input.PointerPosition))
                Resize(rect.Size * MathF.Pow(WheelZoomStep, input.Wheel.Y));
        }
        // A negative bound means the photo is narrower than the frame there: it stays centred on that axis.
        position.X = Clamp(position.X, -Math.Max(0, deltaX), Math.Max(0, deltaX));
        position.Y = Clamp(position.Y, -Math.Max(0, deltaY), Math.Max(0, deltaY));
        rect.LocalPosition = position;
    }

    private void Pinch()
    {
        float d = Vector2.Distance(touchOnePos, touchTwoPos);
        if (firstMultiTouchFrame) touchSeparation = d;
        scaleFactor = PinchFactor(d, touchSeparation, scaleSensitivity);
        Resize(beginningOfTouchSize * scaleFactor);
    }

    /// <summary>Snaps a size below the fitted one to it, and one beyond the largest zoom to that.</summary>
    private void Resize(Vector2 target)
    {
        Vector2 size;
        if (target.X < minSize.X || target.Y < minSize.Y) size = minSize;
        else if (target.X > minSize.X * maxScale || target.Y > minSize.Y * maxScale) size = minSize * maxScale;
        else size = target;
        SetSize(size);
        ComputeBounds();
    }

    private void ComputeBounds()
    {
        if (rect == null || containerRect == null) return;
        var scale = rect.LocalScale;
        deltaY = (rect.Height * scale.Y - containerRect.Height) * 0.5f;
        deltaX = (rect.Width * scale.X - containerRect.Width) * 0.5f;
    }

    private void SetSize(Vector2 size)
    {
        rect!.SetSizeKeepingAnchors(0, size.X);
        rect.SetSizeKeepingAnchors(1, size.Y);
    }
}
