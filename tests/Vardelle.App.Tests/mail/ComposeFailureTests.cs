/*
 * Sends a mail that fails in one of three ways, checks the popup and the kept texts, then sends
 * again from the same screen. One case fails through its recipient, the other two through a fault
 * set on the server, which each run starts for itself so that requests can be counted.
 */
using System.Text.Json;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>A send the server does not take: the player is told, keeps what they wrote and can try again.</summary>
public class ComposeFailureTests
{
    [Theory]
    [InlineData("unknown recipient", "Nobody Atall", null)] // refused with a status of its own
    [InlineData("server error", "Elin Brookes", "html500")]
    [InlineData("unreadable answer", "Elin Brookes", "malformed")]
    public void A_failed_send_says_so_keeps_the_texts_and_the_screen_and_a_second_send_goes_through(string what, string recipient, string? fault)
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        // The right button depends on the screen: it opens the compose screen from the mailbox and
        // sends from there.
        mail.TapRightButton();
        mail.App.Settle();
        var write = Assert.IsType<MessageWrite>(mail.Top);
        write.textRecipient!.Text = recipient;
        write.textSubject!.Text = "Lake";
        write.textContent!.Text = "See you at the lake.";
        // The fault is used up by one request, so the second send gets a normal answer.
        if (fault != null) server.Fault(JsonSerializer.Serialize(new { path = "send_character_mail", kind = fault, times = 1 }));
        // Skipping this many events later leaves only those reported by the failing send.
        int reportedBefore = MailAnalyticsTests.Reported(mail.App).Count;

        mail.TapRightButton();
        mail.App.StepUntil(() => mail.App.World.FindComponent<PopupConfirm>() != null, what + ": the failure popup");
        mail.App.Step(2);
        Assert.Equal(1, mail.Popups.PopupCount);
        Assert.Equal(mail.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + mail.Localized(LocalizationEnum.API_ERRORS_MAIL_SEND_FAILED)
            + " | " + mail.Localized(LocalizationEnum.APP_ALERT_BUTTON_OK), mail.PopupText());
        Assert.Equal([ViewType.Messages, ViewType.MessageWrite], mail.Stack);
        Assert.Same(write, mail.Top);
        Assert.Equal((recipient, "Lake", "See you at the lake."), (write.textRecipient.Text, write.textSubject.Text, write.textContent.Text));
        // Reported when the send began, whatever came of it.
        Assert.Equal(["message_sent"], MailAnalyticsTests.Reported(mail.App).Skip(reportedBefore));

        mail.App.World.FindComponent<PopupConfirm>()!.btnOk!.Press();
        mail.App.Step(2);
        Assert.Equal(0, mail.Popups.PopupCount);
        // Only the unknown recipient needs replacing; in the other cases this writes the same name
        // again.
        write.textRecipient.Text = "Elin Brookes";
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Messages, what + ": the compose screen to close");
        mail.App.Settle();
        Assert.Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS), mail.PopupText());
        // One request for each press: the app does not repeat a failed send by itself.
        Assert.Equal(2, server.Requests("send_character_mail").Count);
    }
}
