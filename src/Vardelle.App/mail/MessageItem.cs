using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace vardelle;

/// <summary>
/// One mail in the mailbox: sender, subject, the start of the text, date and time, a marker of the
/// mail's kind, and the read or unread look.
/// </summary>
public class MessageItem : Component
{
    public Text? username;
    public Text? topic;
    public Text? content;
    public Text? date;
    public Text? time;
    public SceneObject? sideUnread;
    public SceneObject? sideRead;
    /// <summary>The row's card, white while unread.</summary>
    public Image? background;
    /// <summary>The kind's icon on its round chip, and the clip shown for mail with an attachment.</summary>
    public Image? marker;
    public Image? markerChip;
    public SceneObject? attachment;

    public MessageModel? model;

    public MessageModel? Model => model;

    public void Setup(MessageModel model)
    {
        this.model = model;
        Set(username, model.SenderName);
        Set(topic, model.Subject);
        Set(content, OneParagraph(Start(model.Message)));
        if (model.HasSentDate)
        {
            var sent = model.SentDate;
            Set(date, LanguageUtil.CultureShortDate(sent));
            Set(time, LanguageUtil.CultureShortTime(sent));
        }
        else
        {
            Set(date, "");
            Set(time, "");
        }
        attachment?.SetActive(model.Type is MessageType.UserWithAttachment or MessageType.SystemWithAttachment or MessageType.WebWithAttachment);
        ShowRead(model.HasReadDate);
    }

    /// <summary>Called by the row's button.</summary>
    public void OnClick()
    {
        if (model == null) return;
        // Shown read at once; the list is set up again from the model when the server has answered.
        ShowRead(true);
        Owner.GetComponentInParent<Messages>()?.OnClickMessage(model);
    }

    private void ShowRead(bool read)
    {
        sideRead?.SetActive(read);
        sideUnread?.SetActive(!read);
        if (background != null) background.Color = read ? Theme.MailRowRead : Theme.MailRowUnread;
        if (username != null)
        {
            username.Bold = !read;
            username.Color = Theme.TextPrimary;
        }
        if (topic != null)
        {
            topic.Bold = !read;
            topic.Color = read ? Theme.TextSecondary : Theme.TextPrimary;
        }
        if (markerChip != null) markerChip.Color = read ? Theme.MailMarkerRead : Theme.MailMarkerUnread;
        if (marker != null && model != null) marker.Picture = MailTemplates.MarkerIcon(model.Type, read);
    }

    /// <summary>The body as one run of text: a row shows its first lines, where a blank line would only waste one.</summary>
    internal static string OneParagraph(string text)
    {
        if (text.IndexOfAny(lineBreaks) < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        bool gap = false;
        foreach (var c in text)
        {
            if (c is '\n' or '\r' || (gap && char.IsWhiteSpace(c)))
            {
                gap = true;
                continue;
            }
            if (gap)
            {
                while (sb.Length > 0 && char.IsWhiteSpace(sb[^1])) sb.Length--;
                if (sb.Length > 0) sb.Append(' ');
                gap = false;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static readonly char[] lineBreaks = ['\n', '\r'];

    /// <summary>A row shows a few lines of the text: more than that is never laid out, however long the mail.</summary>
    internal const int PreviewLength = 1000;

    internal static string Start(string text)
    {
        if (text.Length <= PreviewLength) return text;
        // Never half of a character written as two units.
        var cut = char.IsHighSurrogate(text[PreviewLength - 1]) ? PreviewLength - 1 : PreviewLength;
        return text[..cut];
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Content = value;
    }
}
