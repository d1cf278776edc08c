using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>One entry of the bottom menu, on the bar or in a group's panel: an icon over a caption.</summary>
public class BottomMenuItem : Widget, ITapHandler, IFocusable
{
    public Picture? normal;
    public Picture? active;
    /// <summary>What a tap opens: a root view, or a group.</summary>
    public ViewType menu;
    /// <summary>For an entry of a group's panel, its group; None on the bar.</summary>
    public ViewType subMenuTo;
    /// <summary>The caption, lit with the icon.</summary>
    public Text? caption;

    private bool isActive;

    public bool IsActive => isActive;

    public bool Active
    {
        set
        {
            isActive = value;
            var icon = Icon;
            if (icon != null) icon.Picture = value ? active : normal;
            if (caption != null) caption.Color = value ? Theme.MenuIconActive : Theme.MenuIcon;
        }
    }

    // The icon is the image of the entry's first child.
    private Image? Icon => Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<Image>() : null;

    public void OnTap(PointerEvent e) => Click();

    private void Click() => Owner.GetComponentInParent<BottomMenu>()?.ChangeMenuTo(menu);

    public bool CanFocus => true;

    public bool OnFocusKey(KeyPress press)
    {
        if (press.Key is not (Key.Enter or Key.Space)) return false;
        Click();
        return true;
    }

    public bool IsSubMenuTo(ViewType viewType) => subMenuTo == viewType;

    public void OnChangedSubMenu(ViewType value) => Owner.SetActive(subMenuTo == value);

    /// <summary>Lit for the current root view, or as the group whose panel entry opened it.</summary>
    public void OnChangedMenu(ViewType value, ViewType group = ViewType.None) =>
        Active = menu == value || (group != ViewType.None && menu == group);
}
