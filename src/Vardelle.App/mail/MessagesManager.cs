using System.Collections;
using Vardelle.Engine;

namespace vardelle;

/// <summary>
/// The signed-in character's mailbox, in memory only: fetched on sign-in and when a screen asks,
/// kept newest first, with mark-read, send, delete and the unread count for the badges.
/// </summary>
public class MessagesManager : Component, IInjectable
{
    public delegate void OnMessagesComplete(List<MessageModel>? items);
    public delegate void OnMarkMessageRead(MessageModel message);
    public delegate void OnSentMessage(bool success, string? subject, string? message);
    public delegate void OnDeletedMessage(bool success);
    public delegate void OnUnreadCountHandler(int count);

    /// <summary>The backend's answer that the subject or the body did not pass its text filter.</summary>
    public const int StatusTextFiltered = 5001;

    /// <summary>The longest recipient, subject and body the backend accepts, in UTF-16 units.</summary>
    public const int RecipientLimit = 100, SubjectLimit = 200, BodyLimit = 5000;

    [Inject] private APIManager apiManager = null!;
    [Inject] private UserManager userManager = null!;
    [Inject] private NotificationManager notificationManager = null!;

    private List<MessageModel>? items;
    // Counts sign-outs: an answer asked for before one belongs to a mailbox that is gone.
    private int session;
    // The session whose fetch is in flight, if any; only fetches of the same session share it.
    private int? loadingSession;

    public event OnUnreadCountHandler? OnUnreadCount;

    /// <summary>A fetch for the current session is in flight.</summary>
    public bool IsLoading => loadingSession == session;

    /// <summary>The list the screens show, newest first; none before the first fetch and after sign-out.</summary>
    public List<MessageModel>? Items => items;

    public int UnreadCount
    {
        get
        {
            if (items == null) return 0;
            int count = 0;
            foreach (var m in items)
                if (!m.HasReadDate) count++;
            return count;
        }
    }

    private APIManager Api => apiManager ?? throw new InvalidOperationException("MessagesManager has no APIManager.");

    public void OnBindComplete()
    {
        this.Inject();
        loadingSession = null;
        UpdateBadgeCount();
        userManager.OnUserLoginChanged += OnUserLoginChanged;
    }

    // A service whose root never finished building was never subscribed.
    protected override void OnDestroyed()
    {
        if (userManager != null) userManager.OnUserLoginChanged -= OnUserLoginChanged;
    }

    private void OnUserLoginChanged(bool loggedIn)
    {
        if (loggedIn)
        {
            GetMessages(_ => { });
            return;
        }
        items = null;
        session++;
        UpdateBadgeCount();
    }

    public RoutineHandle GetMessages(OnMessagesComplete onComplete) => StartRoutine(CoGetMessages(onComplete));

    public void MarkMessageRead(MessageModel message, OnMarkMessageRead onRead)
    {
        if (message.HasReadDate) return;
        StartRoutine(CoMarkMessageRead(message, onRead));
    }

    public RoutineHandle SendMessage(string recipient, string subject, string content, OnSentMessage onComplete) =>
        StartRoutine(CoSendMessage(recipient, subject, content, onComplete));

    public RoutineHandle DeleteMessage(MessageModel message, OnDeletedMessage onComplete) =>
        StartRoutine(CoDeleteMessage(message, onComplete));

    public IEnumerator CoGetMessages(OnMessagesComplete onComplete)
    {
        int asked = session;
        if (IsLoading)
        {
            // Fetches started together share one request and its result.
            yield return Wait.While(() => loadingSession == asked);
            onComplete(asked == session ? items : null);
            yield break;
        }
        loadingSession = asked;
        // Dates are read in the device culture: settled here, so the sort off the frame loop only reads it.
        _ = LanguageUtil.UserCultureInfo;
        // A mailbox of many thousands is wrapped and sorted off the frame loop, with the answer's parse.
        yield return Api.Request<APIRequestMessages, APIResponseMessages, List<MessageModel>>(Urls.GetMessages, new APIRequestMessages(),
            response => BuildList(response.messages),
            (_, list) => { if (asked == session) items = list; },
            (_, _) => { });
        if (loadingSession == asked) loadingSession = null;
        if (asked != session)
        {
            // Signed out meanwhile: the answer is the previous player's, and nobody gets it.
            onComplete(null);
            yield break;
        }
        UpdateBadgeCount();
        onComplete(items);
    }

    private static List<MessageModel> BuildList(APIResponseMessagesMessage[]? received)
    {
        var list = new List<MessageModel>(received?.Length ?? 0);
        if (received != null)
            foreach (var record in received)
                if (record != null) list.Add(new MessageModel(record));
        MessageSort(list);
        return list;
    }

    /// <summary>
    /// Newest first. A date that does not read counts as the moment of sorting; mails without a date
    /// come after all dated ones; equal dates fall back to the mail id, newest first, so the order
    /// is the same every time.
    /// </summary>
    public static void MessageSort(List<MessageModel> list)
    {
        var now = DateTime.Now;
        list.Sort((a, b) =>
        {
            if (a.HasSentDate != b.HasSentDate) return a.HasSentDate ? -1 : 1;
            if (a.HasSentDate)
            {
                int byDate = (b.ParsedSentDate ?? now).CompareTo(a.ParsedSentDate ?? now);
                if (byDate != 0) return byDate;
            }
            return b.MailId.CompareTo(a.MailId);
        });
    }

    private void UpdateBadgeCount()
    {
        var count = UnreadCount;
        OnUnreadCount?.Invoke(count);
        notificationManager.SetBadgeCount(count);
    }

    private IEnumerator CoMarkMessageRead(MessageModel message, OnMarkMessageRead onRead)
    {
        yield return Api.Request<APIRequestMessageRead, APIResponseMessageRead>(Urls.MarkRead,
            new APIRequestMessageRead { mail_id = message.MailId },
            _ => message.MarkAsRead(),
            (_, _) => { });
        UpdateBadgeCount();
        onRead(message);
    }

    public IEnumerator CoSendMessage(string recipient, string subject, string message, OnSentMessage onComplete)
    {
        bool success = false;
        string? filteredSubject = null, filteredMessage = null;
        yield return Api.Request<APIRequestSendMessage, APIResponseSendMessage>(Urls.SendMessage,
            new APIRequestSendMessage { recipient = recipient, subject = subject, message = message },
            _ => success = true,
            (type, response) =>
            {
                if (type != ErrorType.Status || response is not { status: StatusTextFiltered }) return;
                if (!string.IsNullOrEmpty(response.subject)) filteredSubject = response.subject;
                if (!string.IsNullOrEmpty(response.message)) filteredMessage = response.message;
            });
        onComplete(success, filteredSubject, filteredMessage);
    }

    public IEnumerator CoDeleteMessage(MessageModel message, OnDeletedMessage onComplete)
    {
        bool success = false;
        yield return Api.Request<APIRequestDeleteMessage, APIResponseDeleteMessage>(Urls.DeleteMessage,
            new APIRequestDeleteMessage { mail_id = message.MailId },
            _ => success = true,
            (_, _) => { });
        // The very object goes, so a screen holding the list sees it gone after a rebuild; an unread
        // mail leaves the badges at once.
        if (success && items != null && items.Remove(message)) UpdateBadgeCount();
        onComplete(success);
    }
}
