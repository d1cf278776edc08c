using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The character's friends in alphabetical groups. Opened by the compose screen with
/// <see cref="OnSelected"/> set, a tap on a friend picks them as the recipient; either way a tap closes the list.
/// </summary>
public class Friends : View
{
    public delegate void OnFriendSelected(FriendsModel model);

    public SceneObject? loading;
    public FriendsDataSource? source;

    /// <summary>Told which friend was tapped, just before the list closes.</summary>
    public OnFriendSelected? OnSelected;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private FriendsManager friendsManager = null!;

    public override ViewType ViewType => ViewType.Friends;

    protected override void OnBuilt()
    {
        loading?.SetActive(false);
        source ??= Owner.GetComponentInChildren<FriendsDataSource>(includeInactive: true);
    }

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_FRIENDS));
        FAHelper.SetScreen(FAConstants.Screens.Friends);
        topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
        loading?.SetActive(true);
        friendsManager.GetFriends(OnFriends);
    }

    private void OnFriends(List<FriendsModel>? friends)
    {
        if (!Exists) return;
        loading?.SetActive(false);
        if (source != null) source.Items = friends;
    }

    public void OnFriendItemSelected(FriendsModel friend)
    {
        OnSelected?.Invoke(friend);
        viewManager.PopView(this);
    }
}
