using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>Behind a group's panel, over everything else: a tap on it closes the panel.</summary>
public class BottomMenuBlocker : Widget, ITapHandler
{
    public void OnTap(PointerEvent e) => Owner.GetComponentInParent<BottomMenu>()?.BlockerClicked();
}
