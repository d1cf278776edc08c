/*
 * Drives the app through reading, writing, replying to and deleting mail, and checks what the
 * screens show and what reached the server. Each test puts a MailApp on a server, opens the
 * mailbox and acts by taps, keys or direct calls; StepUntil then waits for an answer and Settle
 * for a slide to end before anything is checked. Two tests use the server shared by the class,
 * while those that change mail, inject faults or count requests start their own. Compose leads to
 * the write screen, and ServerMail reads a mailbox back through a separate login, independent of
 * the app's state.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>The mailbox, a mail and the compose screen in the real app against the reference server.</summary>
public class MailScreenTests(LiveServer shared) : IClassFixture<LiveServer>
{
    /// <summary>
    /// A server for one test, so that its faults, request log and delivered mail do not reach the
    /// tests on the shared one.
    /// </summary>
    private static LiveServer Own() => LiveServer.Start();

    /// <summary>
    /// The source counts the placeholder as an item, so an empty list gives 1 while a list that was
    /// never loaded gives 0.
    /// </summary>
    [Fact]
    public void An_empty_mailbox_shows_one_placeholder_row_and_a_failed_first_fetch_none()
    {
        using (var mail = new MailApp(shared, "nobuy@example.com"))
        {
            mail.OpenMailbox();
            Assert.Equal(1, mail.Source.NumberOfItems);
            Assert.Single(mail.EmptyRows);
            Assert.Empty(mail.Rows);
            Assert.True(mail.App.Shows(mail.Localized(LocalizationEnum.APP_MAIL_EMPTY)));
        }

        using var server = Own();
        // The sign-in's own fetch and the screen's.
        server.Fault("""{"path":"character_mail","kind":"html500","times":2}""");
        using var failed = new MailApp(server);
        failed.OpenMailbox();
        // Null, not empty: this is what tells "could not load" from "no mail" and keeps the
        // placeholder away.
        Assert.Null(failed.Source.Items);
        Assert.Equal(0, failed.Source.NumberOfItems);
        Assert.Empty(failed.EmptyRows);
        Assert.Empty(failed.Rows);
        Assert.False(failed.Mailbox.loading!.ActiveSelf);
        // The failed fetch is silent: the spinner stops and no error popup opens.
        Assert.Equal(0, failed.Popups.PopupCount);
    }

    [Fact]
    public void The_mailbox_lists_newest_first_with_markers_and_dates_and_comes_back_without_a_new_fetch()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        // The same list object, not an equal one: the screen shows the manager's own list.
        Assert.Same(mail.Mail.Items, mail.Source.Items);
        var rows = mail.Rows;
        // Rows holds only active rows, so the count depends on what the screen has room for and is
        // checked as a range.
        Assert.InRange(rows.Count, 4, 12);
        // World Y grows upwards, so the top row has the largest Y; negating it sorts rows at 300
        // and 200 as -300 and -200 and puts the upper one first.
        var first = rows.OrderBy(r => -r.Rect.WorldBounds.Y).First();
        Assert.Same(mail.Mail.Items![0], first.Model);
        Assert.Equal(first.Model!.SenderName, first.username!.Content);
        Assert.Equal(LanguageUtil.CultureShortDate(first.Model.SentDate), first.date!.Content);
        foreach (var row in rows)
        {
            Assert.Equal(row.Model!.HasReadDate, row.sideRead!.ActiveSelf);
            Assert.Equal(!row.Model.HasReadDate, row.sideUnread!.ActiveSelf);
            Assert.Equal(row.Model.Type is MessageType.UserWithAttachment or MessageType.SystemWithAttachment or MessageType.WebWithAttachment,
                row.attachment!.ActiveSelf);
        }
        Assert.True(mail.RightButtonShown, "the rider may write mail");

        // Every kind of mail has a marker of its own.
        var markers = Enum.GetValues<MessageType>()
            .Select(t => (MailTemplates.MarkerIcon(t, read: false), t is MessageType.UserWithAttachment or MessageType.SystemWithAttachment or MessageType.WebWithAttachment))
            .ToList();
        // The icon is paired with the attachment flag, so a kind with and one without attachment
        // may share an icon and still count as two markers.
        Assert.Equal(6, markers.Distinct().Count());

        // A mail without a date shows none; scrolling to the end brings it in.
        var undated = mail.Mail.Items!.Last();
        // The steps below rely on the oldest entry of the test mailbox having no sent date.
        Assert.False(undated.HasSentDate);
        // Stops as soon as the mail has a row, and after 40 turns of the wheel at the latest; if
        // it has not appeared by then, Single below fails the test.
        for (int i = 0; i < 40 && !mail.Rows.Any(r => r.Model == undated); i++)
        {
            mail.App.Host.Wheel(mail.Source.Rect.WorldBounds.Center, -5);
            mail.App.Step(3);
        }
        var undatedRow = mail.Rows.Single(r => r.Model == undated);
        Assert.Equal("", undatedRow.date!.Content);
        Assert.Equal("", undatedRow.time!.Content);

        mail.Views.PushView(ViewType.Message)!.GetComponentInChildren<Message>()!.Setup(undated);
        mail.App.Settle();
        Assert.Equal("", ((Message)mail.Top).sentDate!.Content);
        mail.Views.PopView(mail.Top);
        mail.App.Settle();
        // The first request is the sign-in's and is skipped. Exactly one more may follow, the one
        // for opening the mailbox, so a fetch on the way back from the mail would fail here.
        Assert.Single(server.Requests("character_mail").Skip(1));
    }

    /// <summary>
    /// Follows one unread mail through tap, server answer and rebuilt list, then opens a read one
    /// to show that none of this happens again.
    /// </summary>
    [Fact]
    public void Opening_an_unread_mail_marks_it_read_on_the_server_and_rebuilds_the_list_once()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        var row = mail.Rows.First(r => !r.Model!.HasReadDate);
        var model = row.Model!;
        var before = mail.Mail.UnreadCount;
        // A rebuild makes a new list object, so the number of different objects collected here is
        // the number of rebuilds plus one.
        var layouts = new HashSet<object> { mail.Layout };

        mail.App.Tap(row.Owner);
        // The row looks read at once, before the server has answered.
        Assert.True(row.sideRead!.ActiveSelf);
        // The layout is collected on every check of the condition, not just at the end; otherwise
        // two rebuilds in a row would look like one.
        mail.App.StepUntil(() => { layouts.Add(mail.Layout); return model.HasReadDate && mail.Stack[^1] == ViewType.Message; }, "the mark-read");
        mail.App.Settle();
        layouts.Add(mail.Layout);
        // The layout from before the tap and the one after the single rebuild.
        Assert.Equal(2, layouts.Count);
        Assert.Same(model, ((Message)mail.Top).Model);
        Assert.Equal(before - 1, mail.Mail.UnreadCount);
        // Single both proves that one request was sent and returns it. Its body is logged as a
        // string, so it has to be parsed as JSON once more to reach the id.
        Assert.Equal(model.MailId, JsonDocument.Parse(Assert.Single(server.Requests("character_mark_mail_read")).GetProperty("body").GetString()!)
            .RootElement.GetProperty("mail_id").GetUInt64());

        // Read back through a session of its own.
        Assert.False(string.IsNullOrEmpty(ServerMail(server, "rider@example.com").Single(m => m.GetProperty("mail_id").GetUInt64() == model.MailId)
            .GetProperty("read_date").GetString()));

        // An already read mail sends nothing and the list stays as it is.
        mail.Views.PopView(mail.Top);
        mail.App.Settle();
        var layout = mail.Layout;
        var read = mail.Rows.First(r => r.Model!.HasReadDate);
        mail.App.Tap(read.Owner);
        mail.App.Settle();
        // There is nothing to wait for when no request is expected, so some time passes to let a
        // wrong one show up.
        mail.App.StepFor(0.3);
        Assert.Same(layout, mail.Layout);
        Assert.Single(server.Requests("character_mark_mail_read"));
        Assert.Same(read.Model, ((Message)mail.Top).Model);
    }

    /// <summary>
    /// The right button depends on two things: whether the player may chat and, on an open mail,
    /// whether a player sent it. The quiet account tests the first, the rider's six kinds of mail
    /// the second.
    /// </summary>
    [Fact]
    public void Write_and_Reply_show_only_to_a_player_who_may_chat_and_Reply_only_on_mail_from_players()
    {
        using var server = Own();
        using (var quiet = new MailApp(server, "quiet@example.com"))
        {
            // A mail from a player would offer a reply to others, so a missing button here can
            // only come from the account.
            quiet.Deliver("quiet@example.com", 1, type: 0, subject: "From a player");
            quiet.OpenMailbox();
            Assert.False(quiet.RightButtonShown);
            var fromPlayer = quiet.Mail.Items!.First(m => m.Type == MessageType.User);
            // Called directly instead of tapping, so the mail's row need not be scrolled into
            // view.
            quiet.Mailbox.OnClickMessage(fromPlayer);
            quiet.App.Settle();
            quiet.App.StepFor(0.2);
            Assert.Equal(ViewType.Message, quiet.Stack[^1]);
            Assert.False(quiet.RightButtonShown);
        }

        using var rider = new MailApp(server);
        rider.OpenMailbox();
        foreach (var (type, reply) in new[] { (MessageType.User, true), (MessageType.UserWithAttachment, true), (MessageType.System, false),
                     (MessageType.SystemWithAttachment, false), (MessageType.Web, false), (MessageType.WebWithAttachment, false) })
        {
            // Needs at least one mail of each kind in the rider's mailbox; First throws if a kind
            // is missing.
            rider.Mailbox.OnClickMessage(rider.Mail.Items!.First(m => m.Type == type));
            rider.App.Settle();
            rider.App.StepFor(0.1);
            Assert.True(reply == rider.RightButtonShown, $"{type}: reply shown {rider.RightButtonShown}");
            rider.Views.PopView(rider.Top);
            rider.App.Settle();
            // Checked after each kind, so Write must also return after a system or web mail that
            // had hidden the button.
            Assert.True(rider.RightButtonShown, "Write is back on the mailbox");
        }
    }

    /// <summary>
    /// To get the wanted unread mails, 2 * unread - 1 are delivered, the first of them unread: 7
    /// takes 13 mails, 7 unread and 6 read, and 120 takes 239. For 0 the formula would give -1, so
    /// nothing is delivered. The last case shows that a three-digit count is written out in full.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(7, true, "7")]
    [InlineData(120, true, "120")]
    public void The_inbox_counter_shows_the_unread_mails(int unread, bool shown, string text)
    {
        // Each case needs this account to start without mail, so mail delivered for one must not
        // stay for the next, nor for the empty mailbox test on the shared server.
        using var server = Own();
        using var mail = new MailApp(server, "nobuy@example.com");
        // The test controls deliver every other mail already read.
        if (unread > 0) mail.Deliver("nobuy@example.com", 2 * unread - 1);
        mail.OpenMailbox();
        var counter = mail.App.World.FindComponent<BottomMenuItemInbox>()!;
        Assert.Equal(shown, counter.badge!.ActiveSelf);
        if (shown)
        {
            Assert.Equal(text, counter.textCount!.Content);
            Assert.True(mail.App.Shows(text));
        }
        // A count below zero hides the badge just as zero does; in the cases with unread mail it
        // was visible until now.
        counter.UpdateCount(-3);
        Assert.False(counter.badge.ActiveSelf);
    }

    /// <summary>
    /// Opens the mailbox and taps its Write button, then returns the screen once it has slid in.
    /// The account must be allowed to write, or the wait for the button never ends well.
    /// </summary>
    private static MessageWrite Compose(MailApp mail)
    {
        mail.OpenMailbox();
        mail.TapRightButton();
        mail.App.Settle();
        return Assert.IsType<MessageWrite>(mail.Top);
    }

    /// <summary>
    /// Each case fills one field more than the last, so each refusal names the first field still
    /// empty: recipient, then subject, then text. Three blanks pass as a subject, which is why the
    /// third case complains about the text.
    /// </summary>
    [Fact]
    public void Empty_fields_are_refused_in_order_and_blanks_count_as_text()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        var write = Compose(mail);
        var error = mail.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR);
        foreach (var (recipient, subject, expected) in new[]
                 {
                     ("", "", LocalizationEnum.APP_MAIL_NEED_VALID_CHAR),
                     ("Elin Brookes", "", LocalizationEnum.APP_MAIL_NEED_SUBJECT),
                     ("Elin Brookes", "   ", LocalizationEnum.APP_MAIL_NEED_TEXT),
                 })
        {
            write.textRecipient!.Text = recipient;
            write.textSubject!.Text = subject;
            mail.TapRightButton();
            // PopupText joins title, message and button label with " | ", so this also proves that
            // OK is the only button.
            Assert.Equal(error + " | " + mail.Localized(expected) + " | " + mail.Localized(LocalizationEnum.APP_ALERT_BUTTON_OK), mail.PopupText());
            mail.App.World.FindComponent<PopupConfirm>()!.btnOk!.Press();
            mail.App.Step(2);
        }
        // The refusals come from the app itself; the server was not asked.
        Assert.Empty(server.Requests("send_character_mail"));

        // Typed as a user would: Enter makes a new line in the body, and the send button sends.
        mail.App.TypeInto("ContentBox", "First line");
        mail.App.Host.Key(Key.Enter);
        mail.App.Host.Type("second line");
        mail.App.Step();
        Assert.Equal("First line\nsecond line", write.textContent!.Text);
        // Enter in the body must not have sent the mail.
        Assert.Empty(server.Requests("send_character_mail"));
        mail.TapRightButton();
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Messages, "the compose screen to close");
        var body = JsonDocument.Parse(Assert.Single(server.Requests("send_character_mail")).GetProperty("body").GetString()!).RootElement;
        // The blanks arrive untrimmed.
        Assert.Equal("   ", body.GetProperty("subject").GetString());
        Assert.Equal("First line\nsecond line", body.GetProperty("message").GetString());
    }

    /// <summary>
    /// The first send comes back filtered and leaves the player on the compose screen; the second
    /// sends the masked texts and succeeds.
    /// </summary>
    [Fact]
    public void A_filtered_send_puts_the_filtered_texts_back_and_a_second_send_sends_them_and_closes_the_screen_first()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        var write = Compose(mail);
        write.textRecipient!.Text = "Elin Brookes";
        write.textSubject!.Text = "You idiot";
        write.textContent!.Text = "No stupid jokes at the lake.";

        mail.TapRightButton();
        Assert.Contains(mail.Localized(LocalizationEnum.APP_MAIL_SENDING), mail.PopupText());
        // The changed subject is the sign that the answer has arrived. Each masked word keeps its
        // length: five stars for "idiot", six for "stupid".
        mail.App.StepUntil(() => write.textSubject.Text != "You idiot", "the filtered texts");
        Assert.Equal("You *****", write.textSubject.Text);
        Assert.Equal("No ****** jokes at the lake.", write.textContent.Text);
        Assert.Equal("Elin Brookes", write.textRecipient.Text);
        Assert.Equal(mail.Localized(LocalizationEnum.APP_ALERT_TITLE_ERROR) + " | " + mail.Localized(LocalizationEnum.APP_MAIL_CRISP_FILTERED) + " | " + mail.Localized(LocalizationEnum.APP_ALERT_BUTTON_OK),
            mail.PopupText());
        // The sending popup is gone and only the error is left.
        Assert.Equal(1, mail.Popups.PopupCount);
        mail.App.World.FindComponent<PopupConfirm>()!.btnOk!.Press();
        mail.App.Step(2);

        bool? closingWhenShown = null;
        // Records, for the first popup shown while the variable is null, whether a view was
        // sliding at that moment.
        mail.Popups.OnShowPopup += () => closingWhenShown ??= mail.Views.IsAnimating;
        mail.TapRightButton();
        // The tap has already opened the sending popup, which set the value. Clearing it makes the
        // next popup, the success one, the one recorded.
        closingWhenShown = null;
        mail.App.StepUntil(() => mail.Popups.PopupCount == 1 && mail.PopupText().Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS)),
            "the success popup");
        // Closed first: the compose screen slides away and the success popup stays over the mailbox.
        Assert.True(closingWhenShown);
        mail.App.Settle();
        Assert.Equal([ViewType.Messages], mail.Stack);
        Assert.Contains(mail.Localized(LocalizationEnum.APP_MAIL_SEND_SUCCESS), mail.PopupText());
        var sent = server.Requests("send_character_mail");
        // The filtered attempt reached the server too, so the accepted mail is the second request.
        Assert.Equal(2, sent.Count);
        var second = JsonDocument.Parse(sent[1].GetProperty("body").GetString()!).RootElement;
        Assert.Equal("You *****", second.GetProperty("subject").GetString());
        Assert.Equal("No ****** jokes at the lake.", second.GetProperty("message").GetString());
        // Read through the recipient's account, which proves delivery and not only sending.
        Assert.Contains(ServerMail(server, "friend@example.com"), m => m.GetProperty("subject").GetString() == "You *****");
    }

    [Fact]
    public void A_friend_picked_from_the_list_becomes_the_recipient_and_what_was_typed_stays()
    {
        using var mail = new MailApp(shared);
        var write = Compose(mail);
        mail.App.TypeInto("SubjectBox", "Trail ride");
        mail.App.Tap("PickFriend");
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.Friends, "the friends list");
        mail.App.Settle();
        var friends = (vardelle.Friends)mail.Top;
        mail.App.StepUntil(() => friends.Owner.GetComponentsInChildren<FriendsItem>().Any(f => f.Owner.ActiveInHierarchy), "the friends");
        mail.App.Step(2);
        // A friend with a last name is chosen so that the check of the recipient covers both parts
        // and the space between them.
        var row = friends.Owner.GetComponentsInChildren<FriendsItem>().First(f => f.Owner.ActiveInHierarchy && f.Model!.LastName.Length > 0);
        mail.App.Tap(row.Owner);
        mail.App.StepUntil(() => mail.Stack[^1] == ViewType.MessageWrite, "the compose screen again");
        mail.App.Settle();
        // The same screen object as before, kept under the friends list, which is why the typed
        // subject survives.
        Assert.Same(write, mail.Top);
        Assert.Equal(row.Model!.FirstName + " " + row.Model.LastName, write.textRecipient!.Text);
        Assert.Equal("Trail ride", write.textSubject!.Text);
        Assert.True(mail.RightButtonShown, "Send is back");
    }

    [Fact]
    public void A_reply_goes_to_the_sender_with_the_prefix_added_even_twice_and_its_recipient_is_fixed()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        // The subject already starts with the prefix, and the reply adds another without looking:
        // "Re: Lake" becomes "Re: Re: Lake".
        mail.Deliver("rider@example.com", 1, type: 0, from: "Elin Brookes", subject: "Re: Lake");
        mail.OpenMailbox();
        var original = mail.Mail.Items!.First(m => m.Subject == "Re: Lake");
        mail.Mailbox.OnClickMessage(original);
        mail.App.Settle();
        mail.App.StepUntil(() => mail.RightButtonShown, "the reply button");
        mail.TapRightButton();
        mail.App.Settle();
        var write = Assert.IsType<MessageWrite>(mail.Top);
        Assert.Equal("Elin Brookes", write.textRecipient!.Text);
        Assert.Equal("Re: Re: Lake", write.textSubject!.Text);
        Assert.Equal("", write.textContent!.Text);

        // Both ways to the friends list are tried, the button handler and a tap; in a reply
        // neither may leave the compose screen.
        write.OnButtonClick(MessageWriteButtonType.To);
        mail.App.Tap("PickFriend");
        mail.App.Settle();
        Assert.Equal(ViewType.MessageWrite, mail.Stack[^1]);
    }

    [Fact]
    public void Delete_rebuilds_the_list_before_the_message_screen_slides_away_and_a_failed_delete_keeps_everything()
    {
        using var server = Own();
        using var mail = new MailApp(server);
        mail.OpenMailbox();
        var victim = mail.Mail.Items![1];
        var count = mail.Mail.Items.Count;

        // Fails one request only, so the first delete is refused and the second goes through.
        server.Fault("""{"path":"character_delete_mail","kind":"html500","times":1}""");
        mail.Mailbox.OnClickMessage(victim);
        mail.App.Settle();
        mail.App.Tap("Delete");
        Assert.StartsWith(mail.Localized(LocalizationEnum.APP_MAIL_CONFIRM_DELETE) + " | ", mail.PopupText());
        mail.App.World.FindComponent<PopupYesNo>()!.btnYes!.Press();
        mail.App.Step();
        Assert.Contains(mail.Localized(LocalizationEnum.APP_MAIL_DELETING), mail.PopupText());
        // The question is a PopupYesNo and the failure a PopupConfirm, so finding the latter means
        // the answer has come.
        mail.App.StepUntil(() => mail.App.World.FindComponent<PopupConfirm>() != null, "the failure popup");
        Assert.Contains(mail.Localized(LocalizationEnum.API_ERRORS_MAIL_COULD_NOT_DELETE), mail.PopupText());
        Assert.Equal(1, mail.Popups.PopupCount);
        Assert.Equal(ViewType.Message, mail.Stack[^1]);
        Assert.Equal(count, mail.Mail.Items.Count);
        mail.App.World.FindComponent<PopupConfirm>()!.btnOk!.Press();
        mail.App.Step(2);

        var message = (Message)mail.Top;
        // The mailbox's own callback is kept and called from the replacement below; without that
        // call the list would not be rebuilt.
        var rebuild = message.OnMailDeleted!;
        bool? stillOpen = null;
        int rowsThen = -1;
        var layout = mail.Layout;
        message.OnMailDeleted = m =>
        {
            rebuild(m);
            // Taken right after the rebuild: true only if the mail is still the top view and the
            // list already has a new layout object.
            stillOpen = mail.Stack[^1] == ViewType.Message && !ReferenceEquals(layout, mail.Layout);
            rowsThen = mail.Source.NumberOfItems;
        };
        mail.App.Tap("Delete");
        mail.App.World.FindComponent<PopupYesNo>()!.btnYes!.Press();
        mail.App.StepUntil(() => stillOpen != null, "the delete");
        Assert.True(stillOpen);
        Assert.Equal(count - 1, rowsThen);
        mail.App.Settle();
        Assert.Equal(ViewType.Messages, mail.Stack[^1]);
        Assert.DoesNotContain(victim, mail.Mail.Items);
        Assert.DoesNotContain(mail.Rows, r => r.Model == victim);
        Assert.Equal(0, mail.Popups.PopupCount);
        Assert.DoesNotContain(ServerMail(server, "rider@example.com"), m => m.GetProperty("mail_id").GetUInt64() == victim.MailId);
    }

    /// <summary>
    /// The account starts without mail, so the rows are just those delivered here. Sender, subject
    /// and body are all too long for a small screen, and the last subject is one word with no space
    /// to break at.
    /// </summary>
    [Fact]
    public void Long_mails_and_subjects_in_every_script_stay_inside_their_rows()
    {
        using var server = Own();
        using var mail = new MailApp(server, "nobuy@example.com", ScreenInfo.SmallPhone);
        var scripts = new[]
        {
            "Ein außergewöhnlich langer Betreff über Reitstunden, Turnierergebnisse und Stallpflege",
            "Очень длинная тема письма о конкурах, тренировках и уходе за лошадьми в конюшне",
            "Erittäin pitkä aihe ratsastustunneista, kilpailutuloksista ja tallinhoidosta",
            "Πολύ μεγάλο θέμα για ιππασία και αγώνες 乗馬のレッスンと大会の結果について 승마 수업과 대회 결과",
            "Supercalifragilisticexpialidocioussupercalifragilisticexpialidociousandmoreofthesame",
        };
        foreach (var s in scripts) mail.Deliver("nobuy@example.com", 1, subject: s, message: string.Concat(Enumerable.Repeat(s + " ", 20)),
            from: "Élodie Marchand-Villeneuve de la Grande Écurie du Nord");
        mail.OpenMailbox();
        // Rows leaves out inactive ones, so this makes sure that no mail escapes the checks below.
        Assert.Equal(scripts.Length, mail.Rows.Count(r => r.Owner.ActiveInHierarchy));
        foreach (var row in mail.Rows)
        {
            var bounds = row.Rect.WorldBounds;
            foreach (var text in row.Owner.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0))
            {
                var shown = text.ShownLayout;
                var box = text.Rect.WorldBounds;
                // Two steps keep the text in its row: the text must fit its box, and the box must
                // lie within the row. Half a unit is allowed for rounding, so a box 200 wide
                // accepts a text of 200.5.
                Assert.True(shown.Width <= text.Rect.Width + 0.5f, $"{text.Owner.Name} is wider than its box: {text.Content}");
                Assert.True(shown.Height <= text.Rect.Height + 0.5f, $"{text.Owner.Name} is taller than its box: {text.Content}");
                Assert.True(box.X >= bounds.X - 0.5f && box.XMax <= bounds.XMax + 0.5f && box.Y >= bounds.Y - 0.5f && box.YMax <= bounds.YMax + 0.5f,
                    $"{text.Owner.Name} runs outside its row");
            }
        }
    }

    /// <summary>The mailbox as the server holds it, fetched through a session of the test's own.</summary>
    private static List<JsonElement> ServerMail(LiveServer server, string email)
    {
        using var http = new HttpClient();
        var login = http.PostAsJsonAsync(new Uri(server.Host.BackendBase, "1.1/auth/"), new { email, password = "demo", device_id = "read-back" })
            .GetAwaiter().GetResult();
        var token = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Host.BackendBase, "1.0/character_mail"))
        {
            Content = JsonContent.Create(new { }),
        };
        // The token goes with the device id it was issued for at the login above.
        request.Headers.Add("Token", token);
        request.Headers.Add("Device-Id", "read-back");
        var answer = http.Send(request);
        using var doc = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        // The elements are cloned because the document they point into is disposed on return.
        return [.. doc.RootElement.GetProperty("messages").EnumerateArray().Select(e => e.Clone())];
    }
}
