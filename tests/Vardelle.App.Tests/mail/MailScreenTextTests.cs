using System.Globalization;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>The titles of the mail screens and the sent date and time, as a device of each locale shows them.</summary>
public class MailScreenTextTests(LiveServer server) : IClassFixture<LiveServer>
{
    public static TheoryData<string, string, string, string> Locales => new()
    {
        // The device culture's own patterns, spelled out: a 24-hour clock in Britain, AM and PM in the States.
        { "en-GB", "Mail", "dd/MM/yyyy", "HH:mm" },
        { "en-US", "Mail", "M/d/yyyy", "h:mm\u202Ftt" },
        { "de-DE", "Nachrichten", "dd.MM.yyyy", "HH:mm" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void Mailbox_and_message_show_their_title_and_the_local_sent_date_and_time(string locale, string title, string datePattern, string timePattern)
    {
        ZoneRun.AssertZoneApplied();
        string Date(DateTime d) => d.ToString(datePattern, CultureInfo.InvariantCulture);
        string Time(DateTime d) => d.ToString(timePattern, CultureInfo.InvariantCulture);

        using var mail = new MailApp(server, locale: locale);
        mail.OpenMailbox();
        Assert.Equal(title, mail.TopMenu.Topic);
        Assert.True(mail.App.Shows(title));
        var row = mail.Rows.Where(r => r.Model!.HasSentDate).OrderBy(r => -r.Rect.WorldBounds.Y).First();
        var sent = row.Model!.SentDate;
        Assert.Equal(Date(sent), row.date!.Content);
        Assert.Equal(Time(sent), row.time!.Content);
        Assert.True(mail.App.Shows(Time(sent)));

        mail.App.Tap(row.Owner);
        mail.App.WaitForView(ViewType.Message);
        var message = (Message)mail.Top;
        Assert.Equal(title, mail.TopMenu.Topic);
        Assert.Equal(Date(sent) + " " + Time(sent), message.sentDate!.Content);

        // The backend sends UTC; the screens show the device's local time, here near midnight, so the day may change too.
        var wire = new DateTime(2026, 12, 31, 21, 50, 0, DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(wire, TimeZoneInfo.Local);
        message.Setup(new MessageModel(new APIResponseMessagesMessage
        {
            mail_id = 1, sender_name = "Elin Brookes", subject = "Happy New Year", message = "See you at the stables!",
            sent_date = wire.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        }));
        mail.App.Step(2);
        Assert.Equal(Date(local) + " " + Time(local), message.sentDate.Content);
        Assert.True(mail.App.Shows(message.sentDate.Content));
    }
}
