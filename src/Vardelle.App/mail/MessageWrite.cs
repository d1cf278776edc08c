/*
 * Collects a recipient, subject and body and hands them to MessagesManager, whose callback decides
 * whether the screen closes or stays open with an error. Whoever pushes the view calls InitNew or
 * InitReply to choose the mode, and only the reply path stores an original mail, which then locks
 * the recipient. The text boxes hold the draft: replies, the friends list and the backend's
 * filtered text all write into them, and Send reads them back.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// Writing a new mail or a reply: recipient, subject and body, Send in the top bar, and the friends
/// list to pick the recipient from. Empty fields are refused before anything is sent.
/// </summary>
public class MessageWrite : View
{
    public TextBox? textRecipient;
    public TextBox? textSubject;
    public TextBox? textContent;
    /// <summary>The picker's tap target; dimmed on a reply, whose recipient is fixed.</summary>
    public Button? pickButton;

    [Inject] private TopMenu topMenu = null!;
    [Inject] private LocalizationManager localizationManager = null!;
    [Inject] private ViewManager viewManager = null!;
    [Inject] private PopupManager popupManager = null!;
    [Inject] private MessagesManager messagesManager = null!;

    /// <summary>
    /// Null for a new mail. InitReply sets it, and from then on the friends picker stays shut and
    /// the sending is reported as a reply.
    /// </summary>
    private MessageModel? originalMessage;

    public override ViewType ViewType => ViewType.MessageWrite;

    public bool IsReply => originalMessage != null;

    protected override void OnShown()
    {
        topMenu.SetTopic(Text(LocalizationEnum.APP_TITLE_NEW_MESSAGE));
        topMenu.SetLeftButton(TopMenuType.Back, () => viewManager.PopView(this));
        topMenu.SetRightButton(TopMenuType.Send, Send);
    }

    public void InitNew()
    {
        FAHelper.SetScreen(FAConstants.Screens.MailNew);
        FAHelper.Event(FAConstants.Events.Messages.New);
    }

    /// <summary>
    /// Send takes the recipient from the text box, so the sender's name written here is the address
    /// of the reply; the body is left for the user to write.
    /// </summary>
    public void InitReply(MessageModel original)
    {
        FAHelper.SetScreen(FAConstants.Screens.MailReply);
        FAHelper.Event(FAConstants.Events.Messages.NewReply);
        originalMessage = original;
        if (textRecipient != null)
        {
            textRecipient.Text = original.SenderName;
            textRecipient.ReadOnly = true;
        }
        if (textSubject != null) textSubject.Text = Text(LocalizationEnum.APP_MAIL_REPLY_PREFIX) + " " + original.Subject;
        if (pickButton != null) pickButton.Interactable = false;
    }

    public void OnButtonClick(MessageWriteButtonType buttonType)
    {
        if (buttonType == MessageWriteButtonType.To) OpenFriendSelector();
    }

    private void OpenFriendSelector()
    {
        // OnButtonClick can arrive without pickButton, so the fixed recipient of a reply is
        // guarded here too.
        if (originalMessage != null) return;
        viewManager.PushView<Friends>(ViewType.Friends, friends => friends.OnSelected = friend => SelectedFriend = friend);
    }

    /// <summary>Puts the friend's full name into the recipient field.</summary>
    public FriendsModel SelectedFriend
    {
        set
        {
            // The pick comes back from another screen, so this view may be gone by then.
            if (Exists && textRecipient != null) textRecipient.Text = value.FullName;
        }
    }

    private void Send()
    {
        textRecipient?.Close();
        textSubject?.Close();
        textContent?.Close();
        var recipient = textRecipient?.Text ?? "";
        var subject = textSubject?.Text ?? "";
        var content = textContent?.Text ?? "";
        // The first empty field in the order recipient, subject, body names the error: with
        // subject and body both empty, only the subject is reported.
        var missing = recipient.Length == 0 ? LocalizationEnum.APP_MAIL_NEED_VALID_CHAR
            : subject.Length == 0 ? LocalizationEnum.APP_MAIL_NEED_SUBJECT
            : content.Length == 0 ? LocalizationEnum.APP_MAIL_NEED_TEXT
            : (LocalizationEnum?)null;
        if (missing is { } key)
        {
            Error(key);
            return;
        }
        var info = popupManager.PopupInfo("", Text(LocalizationEnum.APP_MAIL_SENDING));
        // Counted when the request starts, so mails that are then refused or fail are included.
        FAHelper.Event(IsReply ? FAConstants.Events.Messages.SentReply : FAConstants.Events.Messages.Sent);
        messagesManager.SendMessage(recipient, subject, content, (success, filteredSubject, filteredBody) =>
        {
            // Closed before the Exists check, or the sending notice would stay up after the user
            // had left this screen.
            info?.Close();
            if (!Exists) return;
            if (success)
            {
                viewManager.PopView(this);
                popupManager.PopupConfirm("", Text(LocalizationEnum.APP_MAIL_SEND_SUCCESS));
            }
            else if (filteredSubject != null || filteredBody != null)
            {
                // The view stays open with the text the backend returned, so the user can edit it
                // and send again.
                if (textSubject != null) textSubject.Text = filteredSubject ?? "";
                if (textContent != null) textContent.Text = filteredBody ?? "";
                Error(LocalizationEnum.APP_MAIL_CRISP_FILTERED);
            }
            else Error(LocalizationEnum.API_ERRORS_MAIL_SEND_FAILED);
        });
    }

    private void Error(LocalizationEnum key) =>
        popupManager.PopupConfirm(Text(LocalizationEnum.APP_ALERT_TITLE_ERROR), Text(key));

    private string Text(LocalizationEnum key) => localizationManager.Get(key);
}
