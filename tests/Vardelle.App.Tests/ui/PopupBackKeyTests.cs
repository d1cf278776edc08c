using Vardelle.App.Tests.AppCore;
using Vardelle.App.Tests.Mail;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>The back key while popups are open, over a mail whose Back button would otherwise answer it.</summary>
public class PopupBackKeyTests(LiveServer shared) : IClassFixture<LiveServer>
{
    private static MailApp OnAMail(LiveServer server)
    {
        var mail = new MailApp(server);
        mail.OpenMailbox();
        // A short one, so that its Delete button is on screen.
        mail.Mailbox.OnClickMessage(mail.Mail.Items!.First(m => m.HasReadDate && m.Message.Length < 200));
        mail.App.Settle();
        Assert.Equal([ViewType.Messages, ViewType.Message], mail.Stack);
        return mail;
    }

    private static void Back(MailApp mail)
    {
        mail.App.Host.Back();
        mail.App.Step(2);
    }

    [Fact]
    public void Back_on_the_delete_question_answers_No_and_leaves_the_mail_open_and_undeleted()
    {
        using var server = LiveServer.Start();
        using var mail = OnAMail(server);
        var shown = ((Message)mail.Top).Model!;
        mail.App.Tap("Delete");
        Assert.StartsWith(mail.Localized(LocalizationEnum.APP_MAIL_CONFIRM_DELETE), mail.PopupText());

        Back(mail);
        mail.App.Settle();
        Assert.Equal(0, mail.Popups.PopupCount);
        Assert.Equal([ViewType.Messages, ViewType.Message], mail.Stack);
        Assert.Same(shown, ((Message)mail.Top).Model);

        // With the question gone the key is the mail's Back button again.
        Back(mail);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages], mail.Stack);
        Assert.Contains(shown, mail.Mail.Items!);
        Assert.Empty(server.Requests("character_delete_mail"));
    }

    [Fact]
    public void Back_answers_only_the_top_popup_as_its_cancel_or_close_button_would_and_never_the_view_beneath()
    {
        using var mail = OnAMail(shared);
        var popups = mail.Popups;
        var answers = new List<string>();
        var notice = popups.PopupInfo("", "Working")!;
        popups.PopupYesNo("", "Sure?")!.SetOnYes(() => answers.Add("yes")).SetOnNo(() => answers.Add("no"));
        popups.PopupConfirm("", "Done", null)!.OnOk = () => answers.Add("ok");
        var picture = Picture.FromRgba(4, 2, new byte[4 * 2 * 4]);
        popups.ShowPopup<InterstitialPopup>(PopupType.Interstitial)!.Setup(picture, "https://example.com/offer");
        mail.App.Step();

        foreach (var (left, said) in new[]
                 {
                     (3, new string[0]),   // the picture: closed as by its close control, its address not followed
                     (2, ["ok"]),          // the message: its one button
                     (1, ["ok", "no"]),    // the question: No
                     (1, ["ok", "no"]),    // the notice has no button: it stays
                 })
        {
            Back(mail);
            Assert.Equal(left, popups.PopupCount);
            Assert.Equal(said, answers);
        }
        Assert.Empty(mail.App.Host.OpenedUrls);
        Assert.False(notice.Owner.IsDestroyPending);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages, ViewType.Message], mail.Stack);

        notice.Close();
        mail.App.Step();
        Back(mail);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages], mail.Stack);
    }
}
