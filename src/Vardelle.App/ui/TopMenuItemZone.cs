using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A tappable area of the top menu; the tap goes to the nearest top menu above it.</summary>
public class TopMenuItemZone : Widget, ITapHandler, IFocusable
{
    public void OnTap(PointerEvent e) => Click();

    private void Click() => Owner.GetComponentInParent<TopMenu>()?.OnClickZone(this);

    public bool CanFocus => true;

    public bool OnFocusKey(KeyPress press)
    {
        if (press.Key is not (Key.Enter or Key.Space)) return false;
        Click();
        return true;
    }
}
