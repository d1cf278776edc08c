/*
 * Covers the popup that offers an address for copying when no program opens a link, on the splash
 * and in the main scene. Both tests replace the app's UrlOpener, so the answer is the test's to
 * give and no browser starts. The tests share one server through the class fixture, but each has
 * its own AppHarness.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class CannotOpenUrlTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const string Message = "No program on this device could open this link. You can copy the address below and open it in your browser.";

    /// <summary>
    /// Works only while the popup is up; without its address box this throws.
    /// </summary>
    private static string AddressShown(AppHarness app) => app.Find("AddressBox")!.GetComponent<TextBox>()!.Text;

    [Fact]
    public void On_the_splash_a_link_no_program_opens_shows_the_address_ready_to_copy()
    {
        using var app = new AppHarness(server);
        app.World.App.UrlOpener = _ => Task.FromResult(false);
        app.StepUntil(() => app.Shows("When Is Your Birthday?"), "the age gate");

        app.Tap("Privacy");
        app.StepUntil(() => app.Shows(Message), "the popup");
        Assert.True(app.Shows("Oops!"));
        Assert.Equal(Urls.Privacy, AddressShown(app));

        // The address has the keyboard, all selected: Ctrl+C copies it; typing changes nothing.
        app.Host.Key(Key.C, KeyModifiers.Control);
        app.Host.Type("x");
        app.Step();
        Assert.Equal(Urls.Privacy, app.World.Input.GetClipboard());
        Assert.Equal(Urls.Privacy, AddressShown(app));

        app.Tap("Ok");
        app.Step();
        Assert.False(app.Shows(Message));
        Assert.True(app.Shows("When Is Your Birthday?"));
    }

    [Fact]
    public void In_the_main_scene_the_popup_waits_for_the_opener_and_comes_only_on_failure()
    {
        using var app = new AppHarness(server, startScene: SceneNames.Main);
        var popups = app.Get<PopupManager>();
        var answers = new Dictionary<string, TaskCompletionSource<bool>>();
        // Each address gets a task that stays open until the test completes it, so both links can
        // be pending at once.
        app.World.App.UrlOpener = url => (answers[url] = new TaskCompletionSource<bool>()).Task;

        app.World.App.OpenUrl("https://example.org/opens");
        app.World.App.OpenUrl("https://example.org/fails");
        app.Step(3);
        Assert.Equal(0, popups.PopupCount);

        // The openers answer from other threads, as a child process's exit does.
        var opener = new Thread(() =>
        {
            answers["https://example.org/opens"].SetResult(true);
            answers["https://example.org/fails"].SetResult(false);
        });
        opener.Start();
        // Waiting for the thread makes sure both answers are in before the single step that has to
        // bring up the popup.
        opener.Join();
        app.Step();
        Assert.Equal(1, popups.PopupCount);
        Assert.True(app.Shows(Message));
        Assert.Equal("https://example.org/fails", AddressShown(app));
    }
}
