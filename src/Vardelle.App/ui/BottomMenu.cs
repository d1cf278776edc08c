using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The bar below the views: its entries open the root views, a group entry opens a small panel of
/// further entries, and the entry of the current root view is lit.
/// </summary>
public class BottomMenu : Component
{
    public SceneObject? blocker;
    /// <summary>The group panel; the group is showing exactly while it is active.</summary>
    public SceneObject? over;
    public ViewType defaultView = ViewType.News;

    [Inject] private ViewManager viewManager = null!;

    private ViewType subMenu;
    private readonly List<BottomMenuItem> items = new();

    public bool IsSubMenuShowing => over != null && over.ActiveSelf;

    /// <summary>The group whose panel was opened last.</summary>
    public ViewType SubMenu => subMenu;

    private readonly Action backStage;

    public BottomMenu() => backStage = AnswerBack;

    protected override void OnCreated()
    {
        ApplyHighlight(ViewType.None);
        CloseSubMenu();
    }

    // In the input stage, before the top menu reads the back key in its update.
    protected override void OnEnabled() => World.InputStages.Add(backStage);

    protected override void OnDisabled() => World.InputStages.Remove(backStage);

    /// <summary>The back key closes an open group panel, as a tap beside it does, and goes no further.</summary>
    private void AnswerBack()
    {
        if (!World.Input.BackPressed || !IsSubMenuShowing) return;
        World.Input.UseBack();
        CloseSubMenu();
    }

    // The canvas is built before the main scene's root registers the navigation, so it is reached here.
    protected override void OnStarted()
    {
        this.Inject();
        viewManager.OnViewChangedTo += OnViewChangedTo;
        ChangeMenuTo(defaultView);
    }

    // Not subscribed when destroyed before its start.
    protected override void OnDestroyed()
    {
        if (viewManager != null) viewManager.OnViewChangedTo -= OnViewChangedTo;
    }

    public void ChangeMenuTo(ViewType viewType)
    {
        if (viewType == ViewType.None) return;
        if (IsSubMenuShowing)
        {
            CloseSubMenu();
            if (viewType == subMenu) return;
        }
        bool isGroup = false;
        foreach (var item in Items())
            if (item.IsSubMenuTo(viewType)) isGroup = true;
        if (!isGroup || viewManager.IsAnimating)
        {
            viewManager.ChangeViewTo(viewType);
            return;
        }
        subMenu = viewType;
        blocker?.SetActive(true);
        over?.SetActive(true);
        foreach (var item in Items())
            if (item.subMenuTo != ViewType.None) item.OnChangedSubMenu(viewType);
    }

    public void BlockerClicked() => CloseSubMenu();

    private void CloseSubMenu()
    {
        blocker?.SetActive(false);
        over?.SetActive(false);
    }

    private void OnViewChangedTo(ViewType viewType, bool isSubView)
    {
        if (!isSubView) ApplyHighlight(viewType);
    }

    // The view's own entry, and for a view of a group's panel the group's entry on the bar too, so
    // the bar shows where the user is while the panel is closed.
    private void ApplyHighlight(ViewType viewType)
    {
        var group = ViewType.None;
        foreach (var item in Items())
            if (item.menu == viewType && item.subMenuTo != ViewType.None) group = item.subMenuTo;
        foreach (var item in Items()) item.OnChangedMenu(viewType, group);
    }

    // Every entry below the menu, on the bar or in the panel, shown or not.
    private List<BottomMenuItem> Items()
    {
        items.Clear();
        Collect(Owner, items);
        return items;
    }

    private static void Collect(SceneObject o, List<BottomMenuItem> into)
    {
        var item = o.GetComponent<BottomMenuItem>();
        if (item != null) into.Add(item);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }
}
