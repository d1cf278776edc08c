using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// A view whose screen is not built yet: it carries its view type and sets the top menu and the
/// analytics screen as that screen will, so the app can already be moved around in.
/// </summary>
public class EmptyView : View
{
    public ViewType viewType;
    /// <summary>The title from the string table; a literal <see cref="title"/> wins when set.</summary>
    public LocalizationEnum? titleKey;
    public string? title;
    public TopMenuType left;
    public TopMenuType right;
    /// <summary>The sub view that the right button pushes, if any.</summary>
    public ViewType rightPushes;
    /// <summary>The analytics screen reported when shown; none where the opener reports it.</summary>
    public string? screen;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;

    public override ViewType ViewType => viewType;

    protected override void OnShown()
    {
        var text = title ?? (titleKey is { } key ? localizationManager.Get(key) : null);
        if (text != null) topMenu.SetTopic(text);
        if (left == TopMenuType.Back) topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
        else if (left != TopMenuType.None) topMenu.SetLeftButton(left, null);
        if (right != TopMenuType.None)
        {
            var push = rightPushes;
            topMenu.SetRightButton(right, push == ViewType.None ? null : () => viewManager.PushView(push));
        }
        if (screen != null) FAHelper.SetScreen(screen);
    }
}
