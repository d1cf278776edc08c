using System.Numerics;

namespace Vardelle.Engine;

/// <summary>
/// The placement of an object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), a position of the pivot relative to the anchors, a size offset,
/// and a local scale and rotation. Y grows upwards; a root object's parent rectangle is the screen.
/// Geometry is cached and recomputed only after something in the world moved.
/// </summary>
public sealed class LayoutRect
{
    private readonly SceneObject owner;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float localZ;
    private Vector3 localScale = Vector3.One;
    private Quaternion localRotation = Quaternion.Identity;

    private long cachedVersion = -1;
    private RectF cachedRect;
    private Matrix4x4 cachedLocal;
    private Matrix4x4 cachedWorld;

    internal LayoutRect(SceneObject owner) => this.owner = owner;

    public SceneObject Owner => owner;

    // Setting a value it already has changes nothing, so cached geometry everywhere stays valid.
    private void Changed() => owner.World.MarkLayoutChanged();

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin == value) return; anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax == value) return; anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { if (pivot == value) return; pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition == value) return; anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta == value) return; sizeDelta = value; Changed(); } }
    public Vector3 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { if (localRotation == value) return; localRotation = value; Changed(); } }

    /// <summary>Rotation about the axis facing the viewer, in degrees (counter-clockwise positive).</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = localRotation;
            return (float)(Math.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180 / Math.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180);
    }

    /// <summary>Turns the rectangle about an axis of its own space by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180) * localRotation);

    /// <summary>Sets anchors and offsets so the rectangle fills its parent (with optional insets).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
            Changed();
        }
    }

    /// <summary>The parent's rectangle in the parent's own space (the screen for a root).</summary>
    public RectF ParentRect
    {
        get
        {
            var p = owner.Parent;
            if (p != null) return p.Rect.Rect;
            var s = owner.World.Screen;
            return new RectF(0, 0, s.Width, s.Height);
        }
    }

    private Vector2 AnchorReference(RectF parent) =>
        parent.Min + (anchorMin + (anchorMax - anchorMin) * pivot) * parent.Size;

    /// <summary>The pivot's place in the parent's space, with its depth.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var a = AnchorReference(ParentRect) + anchoredPosition;
            return new Vector3(a, localZ);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
            localZ = value.Z;
            Changed();
        }
    }

    private void Refresh()
    {
        long v = owner.World.LayoutVersion;
        if (cachedVersion == v) return;
        var parentRect = ParentRect; // refreshes the parent first
        var size = (anchorMax - anchorMin) * parentRect.Size + sizeDelta;
        cachedRect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var pos = AnchorReference(parentRect) + anchoredPosition;
        cachedLocal = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                      * Matrix4x4.CreateTranslation(pos.X, pos.Y, localZ);
        var p = owner.Parent;
        cachedWorld = p != null ? cachedLocal * p.Rect.LocalToWorld : cachedLocal;
        cachedVersion = v;
    }

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public RectF Rect { get { Refresh(); return cachedRect; } }

    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    public Matrix4x4 LocalMatrix { get { Refresh(); return cachedLocal; } }
    public Matrix4x4 LocalToWorld { get { Refresh(); return cachedWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>The pivot's place in world space (screen pixels for an overlay canvas).</summary>
    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            var p = owner.Parent;
            LocalPosition = p != null ? Vector3.Transform(value, p.Rect.WorldToLocal) : value;
        }
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-aligned bounds of the world corners.</summary>
    public RectF WorldBounds
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = Math.Min(Math.Min(c[0].X, c[1].X), Math.Min(c[2].X, c[3].X));
            float x1 = Math.Max(Math.Max(c[0].X, c[1].X), Math.Max(c[2].X, c[3].X));
            float y0 = Math.Min(Math.Min(c[0].Y, c[1].Y), Math.Min(c[2].Y, c[3].Y));
            float y1 = Math.Max(Math.Max(c[0].Y, c[1].Y), Math.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// A screen point in this rectangle's space: the ray through the point, perpendicular to the screen,
    /// meets the rectangle's plane. False when the plane is edge-on to the screen.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var m = LocalToWorld;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var ex = Vector3.TransformNormal(Vector3.UnitX, m);
        var ey = Vector3.TransformNormal(Vector3.UnitY, m);
        // Solve origin.xy + u*ex.xy + v*ey.xy = screen (orthographic projection along Z).
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (Math.Abs(det) <= 1e-6f * ex.Length() * ey.Length() + 1e-12f)
        {
            local = default;
            return false;
        }
        float dx = screen.X - origin.X, dy = screen.Y - origin.Y;
        local = new Vector2((dx * ey.Y - dy * ey.X) / det, (ex.X * dy - ex.Y * dx) / det);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), LocalToWorld);
        return new Vector2(w.X, w.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeKeepingAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Places this rectangle so its world matrix becomes the given one (used when re-parenting in place).</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var p = owner.Parent;
        var local = world;
        if (p != null)
        {
            Matrix4x4.Invert(p.Rect.LocalToWorld, out var inv);
            local = world * inv;
        }
        if (!Matrix4x4.Decompose(local, out var scale, out var rot, out var trans)) return;
        localScale = scale;
        localRotation = rot;
        Changed();
        LocalPosition = trans;
    }
}
