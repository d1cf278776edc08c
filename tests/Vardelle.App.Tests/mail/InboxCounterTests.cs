using Vardelle.App.Tests.AppCore;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>The inbox counter of the bottom bar while mail is deleted.</summary>
public class InboxCounterTests
{
    [Fact]
    public void Deleting_a_mail_still_unread_takes_it_off_the_counter_at_once()
    {
        using var server = LiveServer.Start();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        var counter = mail.App.World.FindComponent<BottomMenuItemInbox>()!;
        var before = mail.Mail.UnreadCount;
        Assert.Equal(before.ToString(), counter.textCount!.Content);

        // Opened without the mark-read (as when it failed or has not been answered yet): still unread.
        // A short one: the Delete button of a long mail lies below the screen until scrolled to.
        var unread = mail.Mail.Items!.First(m => !m.HasReadDate && m.Message.Length < 200);
        var message = mail.Views.PushView(ViewType.Message)!.GetComponentInChildren<Message>()!;
        message.Setup(unread);
        string? shownWhenDeleted = null;
        message.OnMailDeleted = _ => shownWhenDeleted = counter.textCount.Content;
        mail.App.Settle();
        mail.App.Tap("Delete");
        mail.App.World.FindComponent<PopupYesNo>()!.btnYes!.Press();
        mail.App.StepUntil(() => shownWhenDeleted != null, "the delete");
        Assert.Equal((before - 1).ToString(), shownWhenDeleted);
        Assert.Equal(before - 1, mail.Mail.UnreadCount);
    }
}
