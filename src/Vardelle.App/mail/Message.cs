/*
 * Shows one mail and lets the user reply to it or delete it. Setup stores the mail and fills the
 * labels; OnShown prepares the top bar and asks for the user's data, and OnUserData adds Reply if
 * both user and mail allow it. Deleting runs from OnButtonPressed through a yes/no popup to
 * MessagesManager, whose answer either closes the screen or shows an error.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>One mail in full, with Reply for mail from another player and a Delete button.</summary>
public class Message : View
{
    public delegate void OnMailDeletedDelegate(MessageModel message);

    public Text? senderName;
    public Text? subject;
    public Text? messageBody;
    public Text? sentDate;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private MessagesManager messagesManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private UserManager userManager = null!;

    private MessageModel? message;

    public OnMailDeletedDelegate? OnMailDeleted { get; set; }

    public MessageModel? Model => message;

    public override ViewType ViewType => ViewType.Message;

    // Each show decides Reply once, from the mail it was given before its first show.
    protected override void OnShown()
    {
        topMenu.SetTopic(Text(LocalizationEnum.APP_TITLE_MESSAGE));
        FAHelper.SetScreen(FAConstants.Screens.MailRead);
        topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
        topMenu.HideRightButton();
        userManager.GetUserData(OnUserData);
    }

    /// <summary>The mail to show; given before the first show. Given later, the screen shows it and decides Reply again.</summary>
    public Message Setup(MessageModel model)
    {
        message = model;
        Set(subject, model.Subject);
        Set(messageBody, model.Message);
        Set(sentDate, model.HasSentDate
            ? LanguageUtil.CultureShortDate(model.SentDate) + " " + LanguageUtil.CultureShortTime(model.SentDate)
            : "");
        Set(senderName, model.SenderName);
        if (IsShown)
        {
            // OnUserData only ever adds the button, so the previous mail's Reply has to be removed
            // first. Before the first show this is skipped, because OnShown does the same.
            topMenu.HideRightButton();
            userManager.GetUserData(OnUserData);
        }
        return this;
    }

    private void OnUserData(UserModel? user)
    {
        // The answer may come after the screen is gone, hence the Exists check. Reply keeps the
        // mail matched here, even if Setup later replaces it.
        if (!Exists || user is not { IsAllowedToChat: true } || message is not { CanReply: true } original) return;
        topMenu.SetRightButton(TopMenuType.Reply, () => viewManager.PushView<MessageWrite>(ViewType.MessageWrite, write => write.InitReply(original)));
    }

    public void OnButtonPressed(MessageButtonType type)
    {
        if (type == MessageButtonType.Delete) AskDelete();
    }

    private void AskDelete()
    {
        popupManager.PopupYesNo("", Text(LocalizationEnum.APP_MAIL_CONFIRM_DELETE))?.SetOnYes(Delete);
    }

    private void Delete()
    {
        // The mail is held in a local, so the answer concerns the one that was sent for deletion.
        if (message is not { } doomed) return;
        var info = popupManager.PopupInfo("", Text(LocalizationEnum.APP_MAIL_DELETING));
        messagesManager.DeleteMessage(doomed, success =>
        {
            // Closed before the Exists check, so the popup does not outlive a screen that has gone
            // meanwhile.
            info?.Close();
            if (!Exists) return;
            if (success)
            {
                // Listeners are told before the screen is popped; on failure neither happens and
                // the mail stays open.
                OnMailDeleted?.Invoke(doomed);
                viewManager.PopView(this);
                return;
            }
            popupManager.PopupConfirm("", Text(LocalizationEnum.API_ERRORS_MAIL_COULD_NOT_DELETE));
        });
    }

    private string Text(LocalizationEnum key) => localizationManager.Get(key);

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Content = value;
    }
}
