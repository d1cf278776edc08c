/*
 * Checks that a mailbox answer arriving after sign-out is discarded, whether nobody or another
 * player is signed in by then. The constructor starts a server and an app and waits for the first
 * player's sign-in fetch, so the test begins with a filled list. The test then holds back the next
 * mail request, signs out while it is pending, and watches the list, the caller's callback and the
 * reported unread counts.
 */
using Vardelle.App.Tests;
using Vardelle.Engine;

namespace vardelle.Tests;

/// <summary>A mailbox fetch whose answer is held back by the reference server while the player signs out.</summary>
public sealed class MailSessionTests : IDisposable
{
    private readonly LiveServer server = LiveServer.Start();
    private readonly AppHarness app;
    private readonly MessagesManager mail;

    public MailSessionTests()
    {
        app = AppHarness.RootOnly(server.Host.BaseAddress, new InMemoryCredentialStore());
        mail = app.Get<MessagesManager>();
        Assert.Equal(UserManager.LoginResult.Ok, app.LogIn("rider@example.com"));
        app.StepUntil(() => !mail.IsLoading, "the sign-in fetch");
        Assert.Equal(42, mail.Items!.Count);
    }

    public void Dispose()
    {
        app.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("nobuy@example.com")] // a player without mail
    public void A_fetch_answered_after_sign_out_fills_nothing_and_whoever_signs_in_meanwhile_gets_a_fetch_of_their_own(string? next)
    {
        var counts = new List<int>();
        mail.OnUnreadCount += counts.Add;
        server.DelayNext("character_mail", 3000);
        bool answered = false;
        // Starts non-null, so the null asserted at the end can only have come from the callback.
        List<MessageModel>? handed = [];
        mail.GetMessages(items => { handed = items; answered = true; });
        app.StepUntil(() => server.Requests("character_mail").Count == 2, "the held-back fetch to reach the server");

        app.Users.LogOut();
        Assert.Null(mail.Items);
        if (next != null)
        {
            Assert.Equal(UserManager.LoginResult.Ok, app.LogIn(next));
            app.StepUntil(() => !mail.IsLoading, "the second player's own fetch");
            Assert.False(answered, "the held-back fetch was still on its way when the second player signed in");
            // First sign-in, held-back fetch and second sign-in make three. Had the second player
            // joined the pending fetch, the count would have stayed at two.
            Assert.Equal(3, server.Requests("character_mail").Count);
            Assert.Empty(mail.Items!);
        }
        app.StepUntil(() => answered, "the held-back answer");
        app.Host.Step(5);

        // The previous player's mail reaches nobody: not the list, not the caller, not the badges.
        Assert.Null(handed);
        if (next == null) Assert.Null(mail.Items);
        else Assert.Empty(mail.Items!);
        Assert.Equal(0, mail.UnreadCount);
        Assert.All(counts, c => Assert.Equal(0, c));
    }
}
