using System.Numerics;

namespace Vardelle.Engine.UI;

/// <summary>
/// A visible widget: a colour, a tint that controls (buttons) lay over it, and the "takes pointer" flag
/// the event system's raycast reads. Anything entirely outside the clip in force is not drawn.
/// </summary>
public abstract class Graphic : Widget, IDrawable, IPointerTarget, ILayoutInput
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour when drawing; set by controls such as buttons.</summary>
    public Color TintColor { get; set; } = Color.White;

    public bool TakesPointer { get; set; } = true;

    /// <summary>The colour as drawn.</summary>
    public Color DrawColor => Color.Multiply(TintColor);

    public virtual bool HitTest(Vector2 screenPoint) => Rect.ContainsScreenPoint(screenPoint);

    void IDrawable.Draw(DrawList list)
    {
        if (list.CurrentClip is RectF clip)
        {
            var b = Rect.WorldBounds;
            if (b.X > clip.XMax || b.XMax < clip.X || b.Y > clip.YMax || b.YMax < clip.Y) return;
        }
        OnDraw(list);
    }

    protected abstract void OnDraw(DrawList list);

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}

/// <summary>A rectangle filled with a colour or a picture, optionally with rounded corners.</summary>
public class Image : Graphic
{
    public Picture? Picture { get; set; }

    /// <summary>Part of the picture shown: (u0, v0) top-left to (u1, v1) bottom-right, in fractions.</summary>
    public RectF Uv { get; set; } = new(0, 0, 1, 1);

    /// <summary>Keeps the picture's proportions inside the rectangle, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Radius of the rounded corners, in the rectangle's own units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The part of the own rectangle that is drawn.</summary>
    public RectF DrawRect
    {
        get
        {
            var r = Rect.Rect;
            var pic = Picture;
            if (!PreserveAspect || pic == null || pic.Width <= 0 || pic.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float picAspect = pic.Width * Uv.Width / (pic.Height * Uv.Height);
            float rectAspect = r.Width / r.Height;
            if (picAspect > rectAspect)
            {
                float h = r.Width / picAspect;
                return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
            float w = r.Height * picAspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
    }

    protected override void OnDraw(DrawList list) =>
        list.AddRect(Rect, DrawRect, DrawColor, Picture, Uv, CornerRadius, this);

    /// <summary>A picture asks for its own size in pixels.</summary>
    public override float PreferredWidth => Picture != null ? Picture.Width * Uv.Width : 0;
    public override float PreferredHeight => Picture != null ? Picture.Height * Uv.Height : 0;
}

/// <summary>Clips what its object's children draw to its rectangle; touches outside it reach none of them.</summary>
public sealed class RectMask : Widget, IClipper
{
    public bool IsClipping => IsRunning;
    public RectF ClipRect => Rect.WorldBounds;
}
