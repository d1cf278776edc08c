using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>A tappable area of the top menu; the tap goes to the nearest top menu above it.</summary>
public class TopMenuItemZone : Widget, ITapHandler
{
    public void OnTap(PointerEvent e) => Owner.GetComponentInParent<TopMenu>()?.OnClickZone(this);
}
