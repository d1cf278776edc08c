using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// A whole-number selector: a handle that moves along its parent, the track, and a minus and a plus
/// button beside it. Every set of the amount keeps it within the bounds, moves the handle and tells the handler.
/// </summary>
public class StableCareSlider : Component, IDragHandler, IFocusable
{
    public delegate void OnSliderChangedHandler(int amount);

    public Button? btnDel;
    public Button? btnAdd;
    public int minAmount;
    public int maxAmount = 25;

    private int amount;
    // The track width the handle was last placed for; layout may size the track after a set.
    private float placedForWidth = -1;

    public OnSliderChangedHandler? OnSliderChanged { get; set; }

    public int Amount
    {
        get => amount;
        private set
        {
            // The maximum wins when the bounds cross.
            amount = Math.Min(Math.Max(value, minAmount), maxAmount);
            PlaceHandle();
            OnSliderChanged?.Invoke(amount);
        }
    }

    public int Min
    {
        get => minAmount;
        set
        {
            minAmount = value;
            Amount = amount;
        }
    }

    public int Max
    {
        get => maxAmount;
        set
        {
            maxAmount = value;
            Amount = amount;
        }
    }

    private LayoutRect Track => Owner.Parent?.Rect ?? throw new InvalidOperationException("The slider's handle has no track.");

    private float Travel => Math.Max(0, Track.Width - Rect.Width);

    protected override void OnStarted()
    {
        btnDel?.OnClick.AddListener(OnDel);
        btnAdd?.OnClick.AddListener(OnAdd);
        Amount = minAmount;
    }

    protected override void OnUpdate()
    {
        if (Track.Width != placedForWidth) PlaceHandle();
    }

    public bool CanFocus => true;

    /// <summary>With the keyboard's focus the arrows step the amount as the buttons do; Home and End go to the bounds.</summary>
    public bool OnFocusKey(KeyPress press)
    {
        switch (press.Key)
        {
            case Key.Left or Key.Down: OnDel(); return true;
            case Key.Right or Key.Up: OnAdd(); return true;
            case Key.Home: Amount = minAmount; return true;
            case Key.End: Amount = maxAmount; return true;
            default: return false;
        }
    }

    public void OnDel() => Amount = amount - 1;

    public void OnAdd() => Amount = amount + 1;

    public void OnDrag(PointerEvent e)
    {
        if (!Track.ScreenToLocal(e.Position, out var local)) return;
        var travel = Travel;
        if (travel <= 0) return;
        // The offset is clamped rather than the point, so the right end is exactly the whole travel.
        var fraction = Math.Clamp(local.X - Track.Rect.X, 0, travel) / travel;
        // Cut, not rounded: only the very end of the track selects the maximum.
        Amount = minAmount + (int)(fraction * (maxAmount - minAmount));
    }

    private void PlaceHandle()
    {
        var track = Track;
        placedForWidth = track.Width;
        var step = Travel / Math.Max(1, maxAmount - minAmount);
        var position = Rect.LocalPosition;
        Rect.LocalPosition = new Vector3(track.Rect.X + step * (amount - minAmount), position.Y, position.Z);
    }
}
