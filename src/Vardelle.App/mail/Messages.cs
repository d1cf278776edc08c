using Vardelle.Engine;

namespace vardelle;

/// <summary>The mailbox: the character's mail, newest first; a tap opens a mail, Write starts a new one.</summary>
public class Messages : View
{
    public SceneObject? loading;
    public MessagesDataSource? source;

    [Inject] private MessagesManager messagesManager = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private TopMenu topMenu = null!;

    public override ViewType ViewType => ViewType.Messages;

    protected override void OnBuilt()
    {
        source ??= Owner.GetComponentInChildren<MessagesDataSource>(includeInactive: true);
        loading?.SetActive(false);
    }

    protected override void OnShown()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_MESSAGE));
        FAHelper.SetScreen(FAConstants.Screens.Mail);
        topMenu.HideRightButton();
        userManager.GetUserData(OnUserData);
        Load();
    }

    private void OnUserData(UserModel? user)
    {
        if (!Exists || user is not { IsAllowedToChat: true }) return;
        topMenu.SetRightButton(TopMenuType.Write, () => viewManager.PushView<MessageWrite>(ViewType.MessageWrite, write => write.InitNew()));
    }

    private void Load()
    {
        // Fetched once per screen: coming back from a mail shows the list held already.
        if (source == null || source.Items != null) return;
        loading?.SetActive(true);
        messagesManager.GetMessages(OnMessages);
    }

    private void OnMessages(List<MessageModel>? items)
    {
        if (!Exists) return;
        loading?.SetActive(false);
        if (source != null) source.Items = items;
    }

    public void OnClickMessage(MessageModel model)
    {
        messagesManager.MarkMessageRead(model, _ => RebuildList());
        viewManager.PushView<Message>(ViewType.Message, message =>
        {
            message.Setup(model);
            message.OnMailDeleted = _ => RebuildList();
        });
    }

    private void RebuildList()
    {
        if (Exists) source?.Rebuild();
    }

    public override void Reshow() => source?.MoveToTop();
}
