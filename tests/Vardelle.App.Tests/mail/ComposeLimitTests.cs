using System.Text.Json;
using Vardelle.App.Tests.AppCore;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>The compose screen keeps every field within what the server accepts.</summary>
public class ComposeLimitTests
{
    private const string Horse = "\U0001F40E"; // two UTF-16 units

    [Fact]
    public void Typed_fields_stop_at_the_server_limits_and_a_mail_at_the_limits_goes_through()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        mail.TapRightButton();
        mail.App.Settle();
        var write = Assert.IsType<MessageWrite>(mail.Top);

        mail.App.TypeInto("RecipientBox", new string('r', 150));
        Assert.Equal(100, write.textRecipient!.Text.Length);
        // 199 units and then a pair that does not fit: the pair is left out whole.
        mail.App.TypeInto("SubjectBox", new string('s', 199) + Horse + "more");
        Assert.Equal(new string('s', 199), write.textSubject!.Text);
        mail.App.TypeInto("ContentBox", new string('b', 5001));
        Assert.Equal(5000, write.textContent!.Text.Length);

        write.textRecipient.Text = "Elin Brookes";
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Messages, "the compose screen to close after sending");
        var body = JsonDocument.Parse(Assert.Single(server.Requests("send_character_mail")).GetProperty("body").GetString()!).RootElement;
        Assert.Equal(199, body.GetProperty("subject").GetString()!.Length);
        Assert.Equal(5000, body.GetProperty("message").GetString()!.Length);
    }

    [Theory]
    [InlineData(0)] // the prefixed subject ends right at the limit's last unit
    [InlineData(1)] // the limit falls inside a pair, which is left out whole
    public void A_reply_to_a_long_subject_is_cut_to_fit_and_is_sent(int pairAt)
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        var prefix = mail.Localized(LocalizationEnum.APP_MAIL_REPLY_PREFIX) + " ";
        int fill = MessagesManager.SubjectLimit - prefix.Length - pairAt;
        // The server takes mail with subjects of up to the limit, so a reply's prefix can push it over.
        var subject = new string('x', fill) + Horse + "yy";
        Assert.True(subject.Length <= MessagesManager.SubjectLimit);
        mail.Deliver("rider@example.com", 1, type: 0, from: "Elin Brookes", subject: subject);
        mail.OpenMailbox();
        mail.Mailbox.OnClickMessage(mail.Mail.Items!.First(m => m.Subject == subject));
        mail.App.Settle();
        mail.App.StepUntil(() => mail.RightButtonShown, "the reply button");
        mail.TapRightButton();
        mail.App.Settle();
        var write = Assert.IsType<MessageWrite>(mail.Top);

        Assert.Equal(prefix + new string('x', fill), write.textSubject!.Text);

        write.textContent!.Text = "See you at the lake.";
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Message, "the compose screen to close after sending");
        Assert.Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS), mail.PopupText());
    }
}
