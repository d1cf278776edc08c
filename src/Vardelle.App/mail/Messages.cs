/*
 * Shows the list held by MessagesManager and leads to reading or writing a mail. Present sets up
 * the top bar, and the Write button follows only once the user data has arrived. Opening a mail
 * hands callbacks to the manager and the pushed view, which redraw the rows after a change.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>The mailbox: the character's mail, newest first; a tap opens a mail, Write starts a new one.</summary>
public class Messages : ListView<MessagesDataSource, MessageModel>
{
    [Inject] private MessagesManager messagesManager = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private TopMenu topMenu = null!;

    public override ViewType ViewType => ViewType.Messages;

    protected override void Present()
    {
        topMenu.SetTopic(localizationManager.Get(LocalizationEnum.APP_TITLE_MESSAGE));
        FAHelper.SetScreen(FAConstants.Screens.Mail);
        // Hidden until OnUserData confirms that this user may chat.
        topMenu.HideRightButton();
        userManager.GetUserData(OnUserData);
    }

    private void OnUserData(UserModel? user)
    {
        // A null user fails the pattern too, so the button stays hidden.
        if (!Exists || user is not { IsAllowedToChat: true }) return;
        topMenu.SetRightButton(TopMenuType.Write, () => viewManager.PushView<MessageWrite>(ViewType.MessageWrite, write => write.InitNew()));
    }

    // Fetched once per screen: coming back from a mail shows the list held already.
    protected override void Fetch() => messagesManager.GetMessages(items => Loaded(items));

    public void OnClickMessage(MessageModel model)
    {
        // For a mail already read the manager returns at once and the callback does not run.
        messagesManager.MarkMessageRead(model, _ => RebuildList());
        viewManager.PushView<Message>(ViewType.Message, message =>
        {
            message.Setup(model);
            message.OnMailDeleted = _ => RebuildList();
        });
    }

    private void RebuildList()
    {
        // Both callbacks can arrive after this screen is gone.
        if (Exists) source?.Rebuild();
    }

    public override void Reshow() => source?.MoveToTop();
}
