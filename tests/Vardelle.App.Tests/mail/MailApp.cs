using System.Text;
using System.Text.Json;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Mail;

/// <summary>The real app on its main scene, signed in through the session service, with the mail screens at hand.</summary>
public sealed class MailApp : IDisposable
{
    public readonly AppHarness App;
    public readonly LiveServer Server;

    public MailApp(LiveServer server, string email = "rider@example.com", ScreenInfo? screen = null, string locale = "en-GB")
    {
        Server = server;
        var dir = AppHarness.NewDataDirWithoutInterstitial();
        App = new AppHarness(server, dir, SceneNames.Main, screen: screen, locale: locale);
        // Settled: a change of view asked for while the first one still slides in is not taken.
        App.WaitForRootView();
        Assert.Equal(UserManager.LoginResult.Ok, App.LogIn(email));
        App.StepUntil(() => !Mail.IsLoading, "the sign-in fetch");
    }

    public ViewManager Views => App.Get<ViewManager>();
    public MessagesManager Mail => App.Get<MessagesManager>();
    public TopMenu TopMenu => App.Get<TopMenu>();
    public PopupManager Popups => App.Get<PopupManager>();
    public IView Top => Views.Views()[^1];
    public List<ViewType> Stack => App.Stack;
    public bool RightButtonShown => TopMenu.zoneRight!.Owner.ActiveSelf;

    /// <summary>
    /// Found by type anywhere in the stack, so it still works while a mail or the compose screen
    /// lies on top; throws if the mailbox is not open.
    /// </summary>
    public Messages Mailbox => (Messages)Views.Views().First(v => v.ViewType == ViewType.Messages);
    public MessagesDataSource Source => Mailbox.source!;

    /// <summary>The list's layout entries; a new list object after every rebuild.</summary>
    public IReadOnlyList<ListItem> Layout => ((ScrollDataSource)Source).Items;

    public List<MessageItem> Rows =>
        Source.Owner.GetComponentsInChildren<MessageItem>().Where(r => r.Owner.ActiveInHierarchy).ToList();

    public List<MessageItemEmpty> EmptyRows =>
        Source.Owner.GetComponentsInChildren<MessageItemEmpty>().Where(r => r.Owner.ActiveInHierarchy).ToList();

    public void OpenMailbox()
    {
        Views.ChangeViewTo(ViewType.Messages);
        App.StepUntil(() => Stack[^1] == ViewType.Messages, "the mailbox to open");
        App.Settle();
        App.StepUntil(() => !Mail.IsLoading && !Mailbox.loading!.ActiveSelf, "the mailbox to load");
        App.Step(2);
    }


    /// <summary>Taps the top bar's right button once it shows: the mailbox's Write waits for the character's data.</summary>
    public void TapRightButton()
    {
        App.StepUntil(() => RightButtonShown, "the top bar's right button");
        App.Tap(TopMenu.zoneRight!.Owner);
        App.Step();
    }

    /// <summary>The text of the newest popup, title and message.</summary>
    public string PopupText()
    {
        var container = App.Get<SceneManager>().PopupContainer!.Owner;
        // Skips popups already on their way out; with none left, `Last` throws.
        var popup = container.Children.Last(c => !c.IsDestroyPending);
        // Button labels are included too, so an error popup reads as title, message and OK label
        // joined by " | ".
        return string.Join(" | ", popup.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0 && t.Owner.ActiveInHierarchy).Select(t => t.Content));
    }

    public string Localized(LocalizationEnum key) => App.Get<LocalizationManager>().Get(key);

    /// <summary>Delivers mail through the server's test controls.</summary>
    public void Deliver(string email, int count, int type = 0, string from = "Elin Brookes", string subject = "Hello", string message = "Hi!")
    {
        // Changes only the server's mailbox. The tests call this before `OpenMailbox`, whose fetch
        // then brings the new mail into the app.
        var body = JsonSerializer.Serialize(new { email, count, type, from, subject, message });
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        Server.Http.PostAsync(new Uri(Server.Host.BaseAddress, "admin/mail"), content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Ends the app only; the server belongs to the caller, who may start another `MailApp` on it.
    /// </summary>
    public void Dispose() => App.Dispose();
}
