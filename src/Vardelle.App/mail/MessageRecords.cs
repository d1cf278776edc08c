namespace vardelle;

// Wire records of the mailbox: field names are the JSON keys.

public class APIRequestMessages : APIRequest
{
}

public class APIResponseMessages : APIResponse
{
    /// <summary>Absent or null when the mailbox is empty.</summary>
    public APIResponseMessagesMessage[]? messages;
}

/// <summary>One mail as the backend sends it.</summary>
public class APIResponseMessagesMessage
{
    public int type;
    public ulong mail_id;
    public ulong sender;
    public ulong recipient;
    public string? sender_name;
    /// <summary>Empty or absent when unknown.</summary>
    public string? sent_date;
    /// <summary>Empty or absent while unread.</summary>
    public string? read_date;
    public string? subject;
    public string? message;
    public bool has_attachment;
}

public class APIRequestMessageRead : APIRequest
{
    public ulong mail_id;
}

public class APIResponseMessageRead : APIResponse
{
}

public class APIRequestSendMessage : APIRequest
{
    public string? recipient;
    public string? subject;
    public string? message;
}

public class APIResponseSendMessage : APIResponse
{
    /// <summary>With status 5001: the texts as the server's filter left them.</summary>
    public string? message;
    public string? subject;
}

public class APIRequestDeleteMessage : APIRequest
{
    public ulong mail_id;
}

public class APIResponseDeleteMessage : APIResponse
{
}
