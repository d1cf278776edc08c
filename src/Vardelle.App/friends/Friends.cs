using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The character's friends in alphabetical groups. Opened by the compose screen with
/// <see cref="OnSelected"/> set, a tap on a friend picks them as the recipient; either way a tap closes the list.
/// </summary>
public class Friends : ListView<FriendsDataSource, FriendsModel>
{
    public delegate void OnFriendSelected(FriendsModel model);

    /// <summary>Told which friend was tapped, just before the list closes.</summary>
    public OnFriendSelected? OnSelected;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private FriendsManager friendsManager = null!;

    public override ViewType ViewType => ViewType.Friends;

    // Each showing fetches again.
    protected override bool LoadsOnce => false;

    protected override void Present()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_FRIENDS));
        FAHelper.SetScreen(FAConstants.Screens.Friends);
        topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
    }

    protected override void Fetch() => friendsManager.GetFriends(friends => Loaded(friends));

    public void OnFriendItemSelected(FriendsModel friend)
    {
        OnSelected?.Invoke(friend);
        viewManager.PopView(this);
    }
}
