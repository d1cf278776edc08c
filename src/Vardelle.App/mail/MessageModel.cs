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
        if (TryParseIso(text, out var iso)) return iso;
        if (DateTime.TryParse(text, LanguageUtil.UserCultureInfo, DateTimeStyles.AllowWhiteSpaces, out var date))
            return date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : date;
        return null;
    }

    /// <summary>
    /// The backend's usual form, "2024-05-01T08:00:00Z" (or without the Z, as local time), read the way the
    /// general parsing reads it but several times faster: a mailbox of thousands is parsed at every fetch.
    /// </summary>
    internal static bool TryParseIso(string s, out DateTime date)
    {
        date = default;
        bool utc = s.Length == 20 && s[19] == 'Z';
        if (!utc && s.Length != 19) return false;
        if (s[4] != '-' || s[7] != '-' || s[10] != 'T' || s[13] != ':' || s[16] != ':') return false;
        if (!Digits(s, 0, 4, out int year) || !Digits(s, 5, 2, out int month) || !Digits(s, 8, 2, out int day) ||
            !Digits(s, 11, 2, out int hour) || !Digits(s, 14, 2, out int minute) || !Digits(s, 17, 2, out int second)) return false;
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
            return false;
        date = utc ? new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc).ToLocalTime()
            : new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return true;
    }

    private static bool Digits(string s, int start, int count, out int value)
    {
        value = 0;
        for (int i = start; i < start + count; i++)
        {
            int d = s[i] - '0';
            if ((uint)d > 9) return false;
            value = value * 10 + d;
        }
        return true;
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
