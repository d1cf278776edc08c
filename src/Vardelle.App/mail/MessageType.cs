namespace vardelle;

/// <summary>Who a mail comes from, and whether it carries an attachment; an integer on the wire.</summary>
public enum MessageType
{
    User = 0,
    UserWithAttachment = 1,
    System = 2,
    SystemWithAttachment = 3,
    Web = 4,
    WebWithAttachment = 5,
}
