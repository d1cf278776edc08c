using System.Globalization;

namespace vardelle;

/// <summary>One article, read-only.</summary>
public sealed class NewsModel
{
    public NewsModel(APIResponseNews data) => this.data = data;

    public readonly APIResponseNews data;

    public ulong ArticleId => data.article_id;
    public string? Title => data.title;
    public string? Content => data.news_text;
    public IReadOnlyList<string>? Images => data.images;
    public bool HasLiveDate => !string.IsNullOrEmpty(data.live_date);

    /// <summary>The live date in local time; a text the device culture cannot read counts as now.</summary>
    public DateTime LiveDate =>
        DateTime.TryParse(data.live_date, LanguageUtil.UserCultureInfo, DateTimeStyles.None, out var date) ? date : DateTime.Now;

    /// <summary>The first picture's address, or null when there is none or it is empty.</summary>
    public string? FirstImage => data.images is { Count: > 0 } list && !string.IsNullOrEmpty(list[0]) ? list[0] : null;
}
