namespace vardelle;

/// <summary>The feed request: no fields, so a GET adds no query.</summary>
public class APIRequestNews : APIRequest
{
}

/// <summary>One article of the feed's JSON array.</summary>
public class APIResponseNews : APIResponse
{
    public ulong id;
    public ulong article_id;
    public ulong creator;
    public string? title;
    public string? news_text;
    public string? live_date;
    public string? updated;
    public List<string>? images;
}
