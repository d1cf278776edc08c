/*
 * Checks the order in which the mail screens write their analytics by walking one player through
 * sending a new mail and then a reply. Reported turns the app's analytics file, one JSON object
 * per line, into a flat list of names. The test notes that list's length before it opens the
 * mailbox and compares only what was added after it, so what the sign-in reported does not count.
 */
using System.Text.Json;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>What the mail screens report to analytics along a player's way through them.</summary>
public class MailAnalyticsTests
{
    /// <summary>The screens and events reported so far, in order: event names, and screens as "screen:NAME".</summary>
    internal static List<string> Reported(AppHarness app)
    {
        // No file yet means nothing has been reported, so a count taken this early is 0 instead of
        // an exception.
        if (!File.Exists(app.Analytics.FilePath)) return [];
        return File.ReadAllLines(app.Analytics.FilePath).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var name = doc.RootElement.GetProperty("event").GetString()!;
            return name == "screen_view" ? "screen:" + doc.RootElement.GetProperty("params").GetProperty("screen_name").GetString() : name;
        }).ToList();
    }

    [Fact]
    public void Reading_writing_and_replying_report_each_screen_as_it_shows_and_each_send_before_its_outcome()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.Deliver("rider@example.com", 1, type: 0, from: "Elin Brookes", subject: "Trail ride");
        int start = Reported(mail.App).Count;

        mail.OpenMailbox();
        mail.TapRightButton();
        mail.App.Settle();
        var write = Assert.IsType<MessageWrite>(mail.Top);
        write.textRecipient!.Text = "Elin Brookes";
        write.textSubject!.Text = "Lake";
        write.textContent!.Text = "See you at the lake.";
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Messages && mail.PopupText().Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS)), "the sent mail");
        mail.App.Settle();
        // The success popup is dismissed so that the mail's row can be tapped next.
        mail.App.World.FindComponent<PopupConfirm>()!.btnOk!.Press();
        mail.App.Step(2);

        var row = mail.Rows.First(r => r.Model!.Subject == "Trail ride");
        mail.App.Tap(row.Owner);
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Message && mail.RightButtonShown, "the mail and its reply button");
        mail.App.Settle();
        mail.TapRightButton();
        mail.App.Settle();
        var reply = Assert.IsType<MessageWrite>(mail.Top);
        reply.textContent!.Text = "Yes, at noon.";
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Message && mail.PopupText().Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS)), "the sent reply");
        mail.App.Settle();

        // The whole list is compared in order, so a doubled, missing or late entry fails:
        // "message_sent" has to come before the "screen:Mail" that follows the closing of the
        // compose screen.
        Assert.Equal(
        [
            "screen:Mail",
            "screen:MailNew", "message_new", "message_sent",
            "screen:Mail", // back on the mailbox
            "screen:MailRead",
            "screen:MailReply", "message_newReply", "message_sentReply",
            "screen:MailRead", // back on the mail
        ], Reported(mail.App).Skip(start));
        // One request for the new mail and one for the reply.
        Assert.Equal(2, server.Requests("send_character_mail").Count);
    }
}
