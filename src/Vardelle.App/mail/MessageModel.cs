using System.Globalization;

namespace vardelle;

/// <summary>One mail of the mailbox, read-only but for being marked read.</summary>
public sealed class MessageModel
{
    private readonly APIResponseMessagesMessage data;
    // The sent date is parsed once: sorting a large mailbox reads it many times.
    private DateTime? sentParsed;
    private bool sentTried;

    public MessageModel(APIResponseMessagesMessage data) => this.data = data;

    public MessageType Type => (MessageType)data.type;
    public string Subject => data.subject ?? "";
    public string Message => data.message ?? "";
    public string SenderName => data.sender_name ?? "";
    public ulong MailId => data.mail_id;

    public bool HasSentDate => !string.IsNullOrEmpty(data.sent_date);
    public bool HasReadDate => !string.IsNullOrEmpty(data.read_date);

    /// <summary>The sent date in local time; a text that does not read as a date gives the current time.</summary>
    public DateTime SentDate => ParsedSentDate ?? DateTime.Now;

    public DateTime ReadDate => ParseDate(data.read_date) ?? DateTime.Now;

    /// <summary>Only the first two kinds come from another player, and only those can be answered.</summary>
    public bool CanReply => Type is MessageType.User or MessageType.UserWithAttachment;

    /// <summary>The sent date when it reads as one; none otherwise.</summary>
    internal DateTime? ParsedSentDate
    {
        get
        {
            if (!sentTried)
            {
                sentParsed = ParseDate(data.sent_date);
                sentTried = true;
            }
            return sentParsed;
        }
    }

    public void MarkAsRead() => data.read_date = DateTime.Now.ToString("G", LanguageUtil.UserCultureInfo);

    private static DateTime? ParseDate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (DateTime.TryParse(text, LanguageUtil.UserCultureInfo, DateTimeStyles.AllowWhiteSpaces, out var date))
            return date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : date;
        return null;
    }
}

/// <summary>Two models denote the same mail when they are one object or share the mail id.</summary>
public sealed class MessageComparer : IEqualityComparer<MessageModel>
{
    public static readonly MessageComparer Instance = new();

    public bool Equals(MessageModel? x, MessageModel? y) =>
        ReferenceEquals(x, y) || (x != null && y != null && x.MailId == y.MailId);

    public int GetHashCode(MessageModel obj) => obj.MailId.GetHashCode();
}
