/*
 * Serves a character's mailbox over four POST routes: list, mark as read, delete and send. Each
 * handler reads the JSON body first and then takes the character from the session; the SQL of the
 * first three is bound to that character as recipient, so a mail id alone does not reach another
 * mailbox. Listing uses an ordinary connection, while the handlers that change rows open the
 * writer connection, whose turn ends when it is disposed. Sending runs its checks in a fixed order
 * (empty fields, permission to chat, word filter, recipient, mail limit) before it asks for the
 * writer.
 */
using System.Text;
using Vardelle.ReferenceServer.Api;
using Vardelle.ReferenceServer.Auth;
using Vardelle.ReferenceServer.Data;

namespace Vardelle.ReferenceServer.Mail;

internal static class MailEndpoints
{
    private record MailAnswer(List<MailRecord> Messages) : ApiAnswer;
    /// <summary>
    /// ListAsync turns a NULL date into an empty string, so an empty ReadDate means the mail has
    /// not been marked as read.
    /// </summary>
    internal record MailRecord(int Type, ulong MailId, ulong Sender, ulong Recipient, string SenderName, string SentDate, string ReadDate, string Subject, string Message, bool HasAttachment);

    public static void Map(RouteGroupBuilder v10Session)
    {
        v10Session.MapPost("character_mail", ListAsync);
        v10Session.MapPost("character_mark_mail_read", MarkReadAsync);
        v10Session.MapPost("character_delete_mail", DeleteAsync);
        v10Session.MapPost("send_character_mail", SendAsync);
    }

    private static async Task<IResult> ListAsync(HttpContext ctx, ServerState state)
    {
        await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var s = ctx.Current();
        await using var c = await state.Db.OpenAsync();
        using var cmd = c.Command(
            """
            SELECT type, id, sender_id, recipient_id, sender_name, sent_at, read_at, subject, message, has_attachment
            FROM mail WHERE recipient_id = $me
            ORDER BY sent_at DESC, id DESC
            """, ("$me", s.CharacterId));
        using var r = await cmd.ExecuteReaderAsync();
        var list = new List<MailRecord>();
        while (r.Read())
            list.Add(new MailRecord(r.GetInt32(0), (ulong)r.GetInt64(1), (ulong)r.GetInt64(2), (ulong)r.GetInt64(3), r.GetString(4),
                r.StringOrNull(5) ?? "", r.StringOrNull(6) ?? "", r.GetString(7), r.GetString(8), r.GetInt64(9) != 0));
        return ApiJson.Ok(new MailAnswer(list));
    }

    private static async Task<IResult> MarkReadAsync(HttpContext ctx, ServerState state)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var id = body.RequireUInt64("mail_id");
        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        // COALESCE keeps the first read time, yet the row still counts as updated, so marking the
        // same mail twice succeeds. SQLite integers are signed: an id above long.MaxValue is
        // clamped to it, where a bare cast would turn 9223372036854775808 negative.
        var n = await c.ExecAsync("UPDATE mail SET read_at = COALESCE(read_at, $now) WHERE id = $id AND recipient_id = $me",
            ("$now", WireDate.Format(state.Clock.GetUtcNow())), ("$id", (long)Math.Min(id, long.MaxValue)), ("$me", s.CharacterId));
        if (n == 0) throw UnknownMail();
        return ApiJson.Ok(new ApiAnswer());
    }

    private static async Task<IResult> DeleteAsync(HttpContext ctx, ServerState state)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var id = body.RequireUInt64("mail_id");
        var s = ctx.Current();
        await using var c = await state.Db.OpenWriterAsync();
        // Unlike marking as read, this cannot be repeated: a second call matches no row and ends
        // in the 404 below.
        var n = await c.ExecAsync("DELETE FROM mail WHERE id = $id AND recipient_id = $me",
            ("$id", (long)Math.Min(id, long.MaxValue)), ("$me", s.CharacterId));
        if (n == 0) throw UnknownMail();
        return ApiJson.Ok(new ApiAnswer());
    }

    // Another character's mail is reported exactly like a missing one.
    private static ApiException UnknownMail() => new(404, ErrorCodes.UnknownMail, "No such mail in this mailbox.");

    private static async Task<IResult> SendAsync(HttpContext ctx, ServerState state, TextFilter filter, RequestLimits limits)
    {
        var body = await JsonBody.ReadAsync(ctx, state.Options.MaxBodyBytes);
        var recipient = body.RequireString("recipient", 100);
        var subject = body.RequireString("subject", 200);
        var message = body.RequireString("message", 5000);
        foreach (var (name, value) in new[] { ("recipient", recipient), ("subject", subject), ("message", message) })
            if (value.Length == 0)
                throw new ApiException(400, ErrorCodes.BadField, $"Field '{name}' must not be empty.");

        var s = ctx.Current();
        await using var c = await state.Db.OpenAsync();
        long allowed;
        string senderName;
        using (var cmd = c.Command(
            "SELECT a.allowed_to_chat, ch.first_name, ch.last_name FROM characters ch JOIN accounts a ON a.id = ch.account_id WHERE ch.id = $me",
            ("$me", s.CharacterId)))
        using (var r = await cmd.ExecuteReaderAsync())
        {
            await r.ReadAsync();
            allowed = r.GetInt64(0);
            senderName = FullName(r.GetString(1), r.GetString(2));
        }
        if (allowed == 0)
            throw new ApiException(403, ErrorCodes.NotAllowedToChat, "This account may not send mail.");

        // Both texts are masked before either result is tested, because the refusal carries both.
        // The masked copies serve that answer alone; a mail that passes is stored with its own
        // text.
        var maskedSubject = filter.Mask(subject, out var subjectHit);
        var maskedMessage = filter.Mask(message, out var messageHit);
        if (subjectHit || messageHit)
            // Both texts come back, so the compose screen never loses the part that passed.
            throw new ApiException(422, ErrorCodes.TextFiltered, "The text contains words that are not allowed.", ErrorCodes.TextFiltered)
                .With("subject", maskedSubject).With("message", maskedMessage);

        var recipientId = await FindCharacterAsync(c, recipient)
            ?? throw new ApiException(404, ErrorCodes.UnknownRecipient, $"There is no character called \"{recipient.Trim()}\".");

        // Comes after the checks above, so a mail they refuse does not reach the limiter. The
        // writer is opened later still, so other writers do not wait while this request is being
        // checked.
        limits.TakeMail(ctx, s.CharacterId);
        await using var w = await state.Db.OpenWriterAsync();
        await w.ExecAsync(
            "INSERT INTO mail(recipient_id, sender_id, sender_name, type, subject, message, sent_at) VALUES ($r, $s, $n, 0, $sub, $msg, $at)",
            ("$r", recipientId), ("$s", s.CharacterId), ("$n", senderName), ("$sub", subject), ("$msg", message),
            ("$at", WireDate.Format(state.Clock.GetUtcNow())));
        return ApiJson.Ok(new ApiAnswer());
    }

    public static string FullName(string first, string last) => last.Length == 0 ? first : $"{first} {last}";

    /// <summary>Matches "First Last" as the compose screen sends it: blanks around and between names and letter case do not matter.</summary>
    internal static async Task<long?> FindCharacterAsync(Microsoft.Data.Sqlite.SqliteConnection c, string name)
    {
        var wanted = NormalizeName(name);
        if (wanted.Length == 0) return null;
        // Names are compared here and not in SQL, since NormalizeName has to run on both sides. A
        // name that matches nobody costs a read of the whole table; when two characters share a
        // name, the lowest id wins.
        using var cmd = c.Command("SELECT id, first_name, last_name FROM characters ORDER BY id");
        using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            if (string.Equals(NormalizeName(r.GetString(1) + " " + r.GetString(2)), wanted, StringComparison.OrdinalIgnoreCase))
                return r.GetInt64(0);
        return null;
    }

    /// <summary>
    /// Form C makes a composed letter equal to the same letter with a combining mark, and the null
    /// separator splits on white space. "  anna   berg " becomes "ANNA BERG", and an empty last
    /// name leaves no trailing blank.
    /// </summary>
    private static string NormalizeName(string s) =>
        string.Join(' ', s.Normalize(NormalizationForm.FormC).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).ToUpperInvariant();
}
