/*
 * Exercises fetching, marking read, sending and deleting mail through the app's mail service, and
 * then the reading of dates and bodies on their own. Most tests start a reference server, call
 * Start to get a signed-in app whose first fetch has ended, and step the app's frames until a
 * callback has run. Answers that need exact JSON come from a test backend routed by Answer. Faults
 * and request counts have to allow for the fetch that sign-in makes before the test's own calls.
 */
using System.Text.Json;
using Vardelle.App.Tests;
using Vardelle.Engine;

namespace vardelle.Tests;

/// <summary>The mail service against the reference server, and against a test backend for answers the server never gives.</summary>
public sealed class MessagesManagerTests : IDisposable
{
    private readonly List<IDisposable> owned = [];

    /// <summary>
    /// Returns only after the sign-in fetch has ended, so a fetch made by the test is a request of
    /// its own and does not join that one. A fault meant to hit the sign-in fetch must therefore be
    /// set before this call. With a null email the app stays signed out and nothing is awaited.
    /// </summary>
    private (AppHarness App, MessagesManager Mail) Start(Uri serverBase, string? email = "rider@example.com")
    {
        var app = AppHarness.RootOnly(serverBase, new InMemoryCredentialStore());
        owned.Add(app);
        var mail = DependencyManager.Instance.Get<MessagesManager>()!;
        if (email != null)
        {
            Assert.Equal(UserManager.LoginResult.Ok, app.LogIn(email));
            // Sign-in starts a fetch of its own.
            app.StepUntil(() => !mail.IsLoading, "the sign-in fetch");
        }
        return (app, mail);
    }

    private LiveServer Server()
    {
        var server = LiveServer.Start();
        owned.Add(server);
        return server;
    }

    public void Dispose()
    {
        // Reverse order disposes the app before the server it talks to, since tests create the
        // server first.
        foreach (var o in Enumerable.Reverse(owned)) o.Dispose();
    }

    /// <summary>
    /// Null is a valid result here, meaning that no list exists after a failed fetch, so a separate
    /// flag tells when the callback has run.
    /// </summary>
    private static List<MessageModel>? Fetch(AppHarness app, MessagesManager mail)
    {
        List<MessageModel>? got = null;
        bool done = false;
        mail.GetMessages(items => { got = items; done = true; });
        app.StepUntil(() => done, "the fetch");
        return got;
    }

    [Fact]
    public void Sign_in_fetches_once_and_fetches_started_together_share_one_request_and_one_list()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        var counts = new List<int>();
        mail.OnUnreadCount += counts.Add;
        Assert.Single(server.Requests("character_mail"));

        List<MessageModel>? first = null, second = null;
        int calls = 0;
        // Both calls are made before any frame is stepped, so the second one finds the first still
        // pending and joins it. The total of two requests below is the sign-in fetch plus this
        // shared one.
        mail.GetMessages(items => { first = items; calls++; });
        mail.GetMessages(items => { second = items; calls++; });
        app.StepUntil(() => calls == 2, "both fetches");

        Assert.Equal(2, server.Requests("character_mail").Count);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, mail.Items);
        Assert.Equal(42, first!.Count);
        // Newest first, and every mail without a date after all dated ones.
        var dated = first.TakeWhile(m => m.HasSentDate).ToList();
        // 36 dated mails leave 6 undated ones out of 42. TakeWhile stops at the first undated
        // mail, so checking that the rest have no date proves that no dated mail hides behind it.
        Assert.Equal(36, dated.Count);
        Assert.All(first.Skip(dated.Count), m => Assert.False(m.HasSentDate));
        for (int i = 1; i < dated.Count; i++) Assert.True(dated[i - 1].SentDate >= dated[i].SentDate);
        Assert.Equal(first.Count(m => !m.HasReadDate), mail.UnreadCount);
        // Two callers were served, yet the count is reported once, because the report belongs to
        // the fetch and not to each caller.
        Assert.Equal([mail.UnreadCount], counts);
        Assert.Equal(6, Enum.GetValues<MessageType>().Count(t => first.Any(m => m.Type == t)));
    }

    [Fact]
    public void A_failed_first_fetch_hands_over_no_list_and_a_later_failure_keeps_the_list()
    {
        var server = Server();
        // Set before sign-in and good for two requests: the sign-in fetch uses up the first
        // failure and the explicit fetch below the second, so the third request succeeds.
        server.Fault("""{"path":"character_mail","kind":"html500","times":2}""");
        var (app, mail) = Start(server.Host.BaseAddress);
        Assert.Null(mail.Items);

        Assert.Null(Fetch(app, mail));
        Assert.Equal(0, mail.UnreadCount);

        var list = Fetch(app, mail);
        Assert.NotNull(list);
        server.Fault("""{"path":"character_mail","kind":"drop","times":1}""");
        // After a dropped connection the callback receives the very list object already held, so a
        // caller cannot tell from the list alone that the refresh failed.
        Assert.Same(list, Fetch(app, mail));
        Assert.False(mail.IsLoading);
    }

    [Fact]
    public void Marking_read_reaches_the_server_once_and_an_already_read_mail_sends_nothing()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        var unread = mail.Items!.First(m => !m.HasReadDate);
        // Taken before the mark, because marking changes the mail object in place and lowers the
        // count by one.
        var before = mail.UnreadCount;
        var counts = new List<int>();
        mail.OnUnreadCount += counts.Add;

        MessageModel? called = null;
        mail.MarkMessageRead(unread, m => called = m);
        app.StepUntil(() => called != null, "the mark-read");
        Assert.Same(unread, called);
        Assert.True(unread.HasReadDate);
        Assert.Equal([before - 1], counts);

        int calls = 0;
        mail.MarkMessageRead(unread, _ => calls++);
        // Nothing can be awaited when no callback is expected, so twenty frames give a wrongly
        // sent request or a late callback time to show up.
        app.Host.Step(20);
        Assert.Equal(0, calls);
        var marks = server.Requests("character_mark_mail_read");
        Assert.Single(marks);
        // The recorded request holds its body as a JSON string, so that text has to be parsed once
        // more to reach mail_id.
        Assert.Equal(unread.MailId, JsonDocument.Parse(marks[0].GetProperty("body").GetString()!).RootElement.GetProperty("mail_id").GetUInt64());

        // A fresh fetch reads the mark back from the server.
        var again = Fetch(app, mail)!;
        Assert.True(again.Single(m => m.MailId == unread.MailId).HasReadDate);
        Assert.Equal(before - 1, mail.UnreadCount);
    }

    /// <summary>
    /// The callback receives the mail on failure too, so it signals only that the request has
    /// ended. Whether the mark took effect has to be read from HasReadDate.
    /// </summary>
    [Fact]
    public void A_failed_mark_read_leaves_the_mail_unread_and_still_calls_back()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        var unread = mail.Items!.First(m => !m.HasReadDate);
        var before = mail.UnreadCount;
        server.Fault("""{"path":"character_mark_mail_read","kind":"html500","times":1}""");

        MessageModel? called = null;
        mail.MarkMessageRead(unread, m => called = m);
        app.StepUntil(() => called != null, "the mark-read");
        Assert.False(unread.HasReadDate);
        Assert.Equal(before, mail.UnreadCount);
    }

    [Fact]
    public void A_filtered_send_reports_the_server_texts_and_sending_them_goes_through()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        (bool Ok, string? Subject, string? Body)? result = null;
        mail.SendMessage("Elin Brookes", "You idiot", "Meet at the lake, no stupid jokes.", (ok, s, b) => result = (ok, s, b));
        app.StepUntil(() => result != null, "the send");
        // Only the offending words are masked, one star for each letter: five for "idiot" and six
        // for "stupid". The texts come back through the callback so that the caller can offer them
        // for sending again.
        Assert.Equal((false, "You *****", "Meet at the lake, no ****** jokes."), result);

        result = null;
        mail.SendMessage("Elin Brookes", "You *****", "Meet at the lake, no ****** jokes.", (ok, s, b) => result = (ok, s, b));
        app.StepUntil(() => result != null, "the second send");
        // The masked texts pass the filter, and a successful send hands back null for both instead
        // of echoing what was sent.
        Assert.Equal((true, (string?)null, (string?)null), result);
        var sent = server.Requests("send_character_mail");
        Assert.Equal(2, sent.Count);
        Assert.Contains("\"subject\":\"You *****\"", sent[1].GetProperty("body").GetString());
    }

    /// <summary>
    /// Both refusals reach the caller as false with two nulls, so the callback does not tell one
    /// reason from the other. Non-null texts are what mark a filtered send.
    /// </summary>
    [Theory]
    [InlineData("quiet@example.com", "Elin Brookes")]   // may not chat: 3000
    [InlineData("rider@example.com", "Nobody Atall")]   // no such character: 3001
    public void A_send_refused_for_another_reason_reports_no_texts(string email, string recipient)
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress, email);
        (bool Ok, string? Subject, string? Body)? result = null;
        mail.SendMessage(recipient, "Hello", "Hi!", (ok, s, b) => result = (ok, s, b));
        app.StepUntil(() => result != null, "the send");
        Assert.Equal((false, (string?)null, (string?)null), result);
    }

    [Fact]
    public void Delete_removes_that_object_and_a_second_delete_reports_the_server_refusal()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        var list = mail.Items!;
        var victim = list[3];
        var count = list.Count;

        bool? ok = null;
        mail.DeleteMessage(victim, r => ok = r);
        app.StepUntil(() => ok != null, "the delete");
        Assert.True(ok);
        // The mail is removed from the existing list object, so a holder of that list sees the
        // change without fetching again.
        Assert.Same(list, mail.Items);
        Assert.Equal(count - 1, list.Count);
        Assert.DoesNotContain(victim, list);

        ok = null;
        // The mail is gone from the list but its object is still at hand, so the same id is sent
        // again. The server's refusal arrives as false and must not take another mail off the
        // list.
        mail.DeleteMessage(victim, r => ok = r);
        app.StepUntil(() => ok != null, "the second delete");
        Assert.False(ok);
        Assert.Equal(count - 1, list.Count);
        Assert.DoesNotContain(Fetch(app, mail)!, m => m.MailId == victim.MailId);
    }

    [Fact]
    public void Sign_out_drops_the_list_and_the_count_goes_to_zero()
    {
        var server = Server();
        var (app, mail) = Start(server.Host.BaseAddress);
        Assert.True(mail.UnreadCount > 0);
        var counts = new List<int>();
        mail.OnUnreadCount += counts.Add;

        app.Users.LogOut();
        Assert.Null(mail.Items);
        Assert.Equal(0, mail.UnreadCount);
        // Sign-out raises exactly one report, which lets listeners clear their badge without
        // asking for the count.
        Assert.Equal([0], counts);
    }

    // ---- answers only a test backend gives ----

    private static Reply Answer(ReceivedRequest r, string mail, string send = """{"success":true,"status":200}""")
    {
        if (r.Target.Contains("auth")) return new Reply(200, """{"success":true,"status":200,"token":"t","character_id":7}""");
        // This check must come before the next one, because "send_character_mail" also contains
        // "character_mail" and would otherwise be answered with the mailbox. Sends get HTTP status
        // 422 whatever the body says, so the cases differ only in their JSON.
        if (r.Target.Contains("send_character_mail")) return new Reply(422, send);
        if (r.Target.Contains("character_mail")) return new Reply(200, mail);
        return new Reply(200, """{"success":true,"status":200}""");
    }

    /// <summary>
    /// A missing, a null and an empty messages field all count as a successful fetch of no mail.
    /// The result must be an empty list, since null stands for a fetch that failed.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"status":200}""")]
    [InlineData("""{"success":true,"status":200,"messages":null}""")]
    [InlineData("""{"success":true,"status":200,"messages":[]}""")]
    public void A_mailbox_answer_without_mails_gives_an_empty_list(string answer)
    {
        using var backend = new TestBackend(r => Answer(r, answer));
        var (app, mail) = Start(new Uri(backend.Url("/")));
        var list = Fetch(app, mail);
        Assert.NotNull(list);
        Assert.Empty(list);
        Assert.Equal(0, mail.UnreadCount);
    }

    [Fact]
    public void An_unreadable_date_sorts_as_now_and_mails_without_a_date_come_last()
    {
        // Dates are built around the current time because an unreadable one is read as now. That
        // puts mail 3 between tomorrow's mail and the one from an hour ago.
        var now = DateTime.UtcNow;
        string At(double hours) => now.AddHours(hours).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");
        var answer = $$"""
            {"success":true,"status":200,"messages":[
              {"mail_id":1,"sent_date":"{{At(-24)}}","subject":"yesterday"},
              {"mail_id":2,"sent_date":"","subject":"undated"},
              {"mail_id":3,"sent_date":"next full moon","subject":"unreadable"},
              {"mail_id":4,"sent_date":"{{At(24)}}","subject":"tomorrow"},
              {"mail_id":5,"subject":"absent"},
              {"mail_id":6,"sent_date":"{{At(-1)}}","read_date":"{{At(-1)}}","subject":"an hour ago"}]}
            """;
        using var backend = new TestBackend(r => Answer(r, answer));
        var (app, mail) = Start(new Uri(backend.Url("/")));
        var list = Fetch(app, mail)!;
        Assert.Equal(["tomorrow", "unreadable", "an hour ago", "yesterday"], list.Take(4).Select(m => m.Subject));
        // The order of the two undated mails among themselves is left open, so they are sorted by
        // subject before comparing.
        Assert.Equal(["absent", "undated"], list.Skip(4).Select(m => m.Subject).Order());
        // Six mails, of which only the last carries a read_date, leave five unread.
        Assert.Equal(5, mail.UnreadCount);
        var unreadable = list[1];
        Assert.True(unreadable.HasSentDate);
        Assert.InRange(unreadable.SentDate, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    /// <summary>
    /// In the first case the empty message becomes null, and in the second the absent subject does.
    /// The third has both texts but status 422 in its body, so neither is passed on.
    /// </summary>
    [Theory]
    [InlineData("""{"success":false,"status":5001,"subject":"You *****","message":""}""", "You *****", null)]
    [InlineData("""{"success":false,"status":5001,"message":"no ****** jokes"}""", null, "no ****** jokes")]
    [InlineData("""{"success":false,"status":422,"subject":"You *****","message":"x"}""", null, null)]
    public void Only_a_5001_refusal_carries_filtered_texts_and_only_those_not_empty(string answer, string? subject, string? body)
    {
        using var backend = new TestBackend(r => Answer(r, """{"success":true,"status":200}""", answer));
        var (app, mail) = Start(new Uri(backend.Url("/")));
        (bool Ok, string? Subject, string? Body)? result = null;
        mail.SendMessage("A B", "s", "m", (ok, s, b) => result = (ok, s, b));
        app.StepUntil(() => result != null, "the send");
        Assert.Equal((false, subject, body), result);
    }
}

public class MessageModelTests
{
    // The quick reading of the backend's form must give what the general date parsing gives.
    [Theory]
    [InlineData("2024-05-01T08:00:00Z")]
    [InlineData("2024-02-29T23:59:59Z")]
    [InlineData("2024-05-01T08:00:00")]
    [InlineData("2024-12-31T00:00:00+02:00")]
    [InlineData("2024-05-01 08:00:00Z")]
    [InlineData("2024-05-01 08:00:00")]
    public void A_sent_date_reads_as_the_general_date_parsing_reads_it(string text)
    {
        var model = new MessageModel(new APIResponseMessagesMessage { sent_date = text });
        Assert.True(DateTime.TryParse(text, LanguageUtil.UserCultureInfo, System.Globalization.DateTimeStyles.AllowWhiteSpaces, out var expected));
        if (expected.Kind == DateTimeKind.Utc) expected = expected.ToLocalTime();
        Assert.Equal(expected, model.SentDate);
        // DateTime equality compares ticks and ignores Kind, so a local and an unspecified time
        // showing the same clock reading would pass the check above. Kind is therefore compared
        // separately.
        Assert.Equal(expected.Kind == DateTimeKind.Local, model.SentDate.Kind == DateTimeKind.Local);
    }

    /// <summary>
    /// The first text has the right form but names a day that does not exist, as 2023 is no leap
    /// year. Matching the form alone is not enough; the date must be valid too.
    /// </summary>
    [Theory]
    [InlineData("2023-02-29T00:00:00Z")]
    [InlineData("next full moon")]
    public void A_sent_date_that_does_not_read_is_now(string text)
    {
        var model = new MessageModel(new APIResponseMessagesMessage { sent_date = text });
        Assert.True(model.HasSentDate);
        Assert.InRange(model.SentDate, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }
}

/// <summary>
/// Line breaks and the blanks around them shrink to one space, and those at either end of the text
/// vanish: "A \r\n  B\n" becomes "A B".
/// </summary>
public class MessageItemTests
{
    [Theory]
    [InlineData("One line", "One line")]
    [InlineData("Hi Liv!\n\nDay one: the mill.", "Hi Liv! Day one: the mill.")]
    [InlineData("A \r\n  B\n", "A B")]
    [InlineData("\n\nStarts late", "Starts late")]
    public void A_row_shows_the_body_as_one_paragraph(string body, string shown) =>
        Assert.Equal(shown, MessageItem.OneParagraph(body));
}
