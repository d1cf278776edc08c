/*
 * Covers character mail from listing to reading, deleting and sending, along with the word filter
 * that can refuse a send. Most tests sign in to a server shared by the class and go through its
 * endpoints, while the filter is also tried directly. Tests of one class run one after another but
 * leave their changes behind, so they compare before and after or search for a unique subject
 * instead of relying on fixed contents. A second fixture with its own word list shows that the
 * list comes from the options.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Vardelle.ReferenceServer.Mail;

namespace Vardelle.ReferenceServer.Tests;

public class MailTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Rider_mailbox_has_every_kind_of_mail()
    {
        var mail = await (await server.LoginAsync("rider@example.com")).MailAsync();
        Assert.InRange(mail.Count, 35, 50);
        Assert.Equal([0, 1, 2, 3, 4, 5], mail.Select(m => m.GetProperty("type").GetInt32()).Distinct().Order());
        // An empty read_date means unread. A sent_date can be empty as well, which is why the
        // culture test leaves such mail out.
        Assert.Contains(mail, m => m.GetProperty("read_date").GetString() == "");
        Assert.Contains(mail, m => m.GetProperty("read_date").GetString() != "");
        Assert.Contains(mail, m => m.GetProperty("sent_date").GetString() == "");
        Assert.All(mail, m => Assert.Equal(1_200_001UL, m.GetProperty("recipient").GetUInt64()));
        // Every id lies above 4,294,967,295, so a client that keeps ids in 32 bits would lose part
        // of them.
        Assert.All(mail, m => Assert.True(m.GetProperty("mail_id").GetUInt64() > uint.MaxValue));
        Assert.Equal(mail.Count, mail.Select(m => m.GetProperty("mail_id").GetUInt64()).Distinct().Count());
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    [InlineData("sv-SE")]
    public async Task Mail_dates_read_the_same_in_every_culture(string culture)
    {
        var mail = await (await server.LoginAsync("rider@example.com")).MailAsync();
        var ci = CultureInfo.GetCultureInfo(culture);
        foreach (var text in mail.Select(m => m.GetProperty("sent_date").GetString()!).Where(t => t.Length > 0))
        {
            // Cultures such as ar-SA and fa-IR use a non-Gregorian calendar by default, so a date
            // format that depends on culture would give another year here than under the invariant
            // culture.
            var parsed = DateTime.Parse(text, ci, DateTimeStyles.AdjustToUniversal);
            Assert.Equal(DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal), parsed);
            Assert.InRange(parsed, DateTime.UtcNow.AddYears(-1), DateTime.UtcNow.AddMinutes(1));
        }
    }

    [Fact]
    public async Task Mark_read_and_delete_reach_only_the_callers_own_mail()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var friend = await server.LoginAsync("friend@example.com");
        var riderMail = await rider.MailAsync();
        var unread = riderMail.First(m => m.GetProperty("read_date").GetString() == "").GetProperty("mail_id").GetUInt64();
        // A second mail is chosen so that marking and deleting are checked on different ones.
        var other = riderMail.First(m => m.GetProperty("mail_id").GetUInt64() != unread).GetProperty("mail_id").GetUInt64();

        // The friend gets the same 404 and 3002 for the rider's existing mail as the rider gets
        // below for a mail already deleted.
        foreach (var path in new[] { "1.0/character_mark_mail_read", "1.0/character_delete_mail" })
        {
            var (status, body) = await friend.PostAsync(path, $"{{\"mail_id\":{unread}}}");
            Assert.Equal(HttpStatusCode.NotFound, status);
            Wire.AssertError(body, 3002);
        }
        // Comparing the raw JSON also catches a changed read_date, which a count would miss.
        Assert.Equal(riderMail.Select(m => m.GetRawText()), (await rider.MailAsync()).Select(m => m.GetRawText()));

        var (s1, b1) = await rider.PostAsync("1.0/character_mark_mail_read", $"{{\"mail_id\":{unread}}}");
        Wire.AssertSuccess(s1, b1);
        var marked = (await rider.MailAsync()).Single(m => m.GetProperty("mail_id").GetUInt64() == unread);
        Assert.NotEqual("", marked.GetProperty("read_date").GetString());

        var (s2, b2) = await rider.PostAsync("1.0/character_delete_mail", $"{{\"mail_id\":{other}}}");
        Wire.AssertSuccess(s2, b2);
        Assert.DoesNotContain(await rider.MailAsync(), m => m.GetProperty("mail_id").GetUInt64() == other);
        var (s3, b3) = await rider.PostAsync("1.0/character_delete_mail", $"{{\"mail_id\":{other}}}");
        Assert.Equal(HttpStatusCode.NotFound, s3);
        Wire.AssertError(b3, 3002);
    }

    /// <summary>
    /// The second spelling shows that case, outer spaces and repeated inner spaces don't matter
    /// when a recipient is looked up.
    /// </summary>
    [Theory]
    [InlineData("Elin Brookes")]
    [InlineData("  elin   BROOKES ")]
    public async Task Mail_sent_by_name_arrives_in_the_recipients_mailbox(string recipient)
    {
        var rider = await server.LoginAsync("rider@example.com");
        // Both runs of this theory fill the same mailbox, so each needs its own subject; otherwise
        // Single would find two.
        var subject = "Lake trail " + Guid.NewGuid().ToString("N")[..6];
        var (status, body) = await rider.PostAsync("1.0/send_character_mail",
            JsonSerializer.Serialize(new { recipient, subject, message = "See you at dawn." }));
        Wire.AssertSuccess(status, body);

        var arrived = (await (await server.LoginAsync("friend@example.com")).MailAsync()).Single(m => m.GetProperty("subject").GetString() == subject);
        Assert.Equal("Liv Hartwell", arrived.GetProperty("sender_name").GetString());
        Assert.Equal(1_200_001UL, arrived.GetProperty("sender").GetUInt64());
        Assert.Equal(0, arrived.GetProperty("type").GetInt32());
        Assert.Equal("", arrived.GetProperty("read_date").GetString());
        // The sender gets no copy in their own mailbox.
        Assert.DoesNotContain(await rider.MailAsync(), m => m.GetProperty("subject").GetString() == subject);
    }

    [Fact]
    public async Task A_friend_without_last_name_is_reached_by_the_name_the_app_builds()
    {
        var rider = await server.LoginAsync("rider@example.com");
        // First name, space and empty last name make "Stella " with its trailing space, which must
        // still match.
        var (status, body) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Stella ","subject":"Photos","message":"Lovely!"}""");
        Wire.AssertSuccess(status, body);
    }

    [Fact]
    public async Task Refused_sends_deliver_nothing()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var quiet = await server.LoginAsync("quiet@example.com");
        // Taken before the refused sends and compared at the end; three of the four are addressed
        // to this mailbox.
        var friendMailBefore = (await (await server.LoginAsync("friend@example.com")).MailAsync()).Count;

        var (s1, unknown) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Nobody Atall","subject":"Hi","message":"Hello"}""");
        Assert.Equal(HttpStatusCode.NotFound, s1);
        Wire.AssertError(unknown, 3001);

        var (s2, muted) = await quiet.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"Hi","message":"Hello"}""");
        Assert.Equal(HttpStatusCode.Forbidden, s2);
        Wire.AssertError(muted, 3000);

        // The refusal returns both texts masked, one star per character: IDIOT becomes 5 stars and
        // "shut up" 7, its space included. The body's own status field carries 5001 as well.
        var (_, filtered) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"You IDIOT","message":"ok, shut up!"}""");
        Wire.AssertError(filtered, 5001);
        Assert.Equal(5001, filtered.GetProperty("status").GetInt32());
        Assert.Equal("You *****", filtered.GetProperty("subject").GetString());
        Assert.Equal("ok, *******!", filtered.GetProperty("message").GetString());

        var (_, empty) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"","message":"Hello"}""");
        Wire.AssertError(empty, 101);

        Assert.Equal(friendMailBefore, (await (await server.LoginAsync("friend@example.com")).MailAsync()).Count);
    }

    [Fact]
    public async Task Filtering_one_part_returns_the_other_unchanged()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (_, body) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"Plans","message":"That was dumb."}""");
        Wire.AssertError(body, 5001);
        // The clean part comes back as it was sent, so a client can show both fields again from
        // the answer alone.
        Assert.Equal("Plans", body.GetProperty("subject").GetString());
        Assert.Equal("That was ****.", body.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData("Stupid horse", "****** horse")]
    [InlineData("a dumbbell and a bumpy ride", "a dumbbell and a bumpy ride")]
    [InlineData("SHUT   UP", "SHUT   UP")]
    [InlineData("shut up", "*******")]
    [InlineData("éidiot idiots idiot.", "éidiot idiots *****.")]
    public void The_filter_masks_whole_words_in_any_case(string text, string expected)
    {
        // The cases mark the edges of a match: "dumbbell" and "idiots" only contain a listed word,
        // the é before "idiot" counts as a letter, and "SHUT   UP" has three spaces where the
        // phrase has one. A full stop ends a word, so "idiot." is masked up to it.
        var filter = new TextFilter(ReferenceServerOptions.DefaultFilterWords);
        Assert.Equal(expected, filter.Mask(text, out var changed));
        Assert.Equal(expected != text, changed);
    }
}

public class CustomFilterFixture : ServerFixture
{
    /// <summary>
    /// These options are built anew and not from the base ones, so the fixture's data directory has
    /// to be passed on explicitly.
    /// </summary>
    protected override ReferenceServerOptions Options() => new() { DataDirectory = DataDirectory, FilterWords = ["carrot"] };
}

public class CustomFilterTests(CustomFilterFixture server) : IClassFixture<CustomFilterFixture>
{
    [Fact]
    public async Task The_word_list_is_a_setting()
    {
        var rider = await server.LoginAsync("rider@example.com");
        var (_, refused) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"Carrot cake","message":"yum"}""");
        Wire.AssertError(refused, 5001);
        Assert.Equal("****** cake", refused.GetProperty("subject").GetString());
        // "idiot" passes here though the default list masks it, so the setting replaces that list
        // and doesn't add to it.
        var (status, ok) = await rider.PostAsync("1.0/send_character_mail", """{"recipient":"Elin Brookes","subject":"You idiot","message":"yum"}""");
        Wire.AssertSuccess(status, ok);
    }
}
