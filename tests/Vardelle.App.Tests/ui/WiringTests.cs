using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

/// <summary>Every screen of the view map, opened in the real app, finds every service it asks for.</summary>
public class WiringTests(LiveServer server) : IClassFixture<LiveServer>
{
    // Opened over the news as the app pushes them; the others are root views.
    private static readonly HashSet<ViewType> SubViews =
        [ViewType.Settings, ViewType.WebView, ViewType.Message, ViewType.MessageWrite, ViewType.Friends, ViewType.Login];

    [Fact]
    public void Every_view_type_opens_signed_in_without_a_wiring_fault_in_the_log()
    {
        // From before the first frame: the main scene started on its own builds its canvas then.
        using var log = Log.Capture();
        try
        {
            OpenEveryView();
        }
        finally
        {
            // Checked also when opening failed: a wiring fault is the likely cause and says more.
            var faults = log.Entries.Where(e => e.Message.Contains("Could not bind type") || e.Message.Contains("Could not find type")).ToList();
            Assert.True(faults.Count == 0, string.Join("\n", faults.Select(e => e.Level + " " + e.Message)));
        }
    }

    private void OpenEveryView()
    {
        using var app = new AppHarness(server, AppHarness.NewDataDir(), SceneNames.Main);
        var views = app.Get<ViewManager>();
        var map = app.Get<ViewMap>();
        app.StepUntil(() => views.Views().Count == 1, "the first root view");
        UserManager.LoginResult? result = null;
        app.Get<UserManager>().LogIn("rider@example.com", "demo", (r, _) => result = r);
        app.StepUntil(() => result != null, "the sign-in");
        Assert.Equal(UserManager.LoginResult.Ok, result);

        var opened = new List<ViewType>();
        foreach (var type in Enum.GetValues<ViewType>())
        {
            if (map.GetByType(type)?.template == null) continue;
            if (SubViews.Contains(type))
            {
                views.ChangeViewTo(ViewType.News);
                Settle(app, views, ViewType.News);
                Assert.NotNull(views.PushView(type));
            }
            else views.ChangeViewTo(type);
            Settle(app, views, type);
            opened.Add(type);
        }

        Assert.Equal(Enum.GetValues<ViewType>().Except([ViewType.None, ViewType.Social, ViewType.Personal]), opened);
    }

    private static void Settle(AppHarness app, ViewManager views, ViewType top)
    {
        app.StepUntil(() => views.Views() is { Count: > 0 } v && v[^1].ViewType == top && !views.IsAnimating
            && views.Views().Count(x => x.ViewType == top) == 1, top + " on top", 10);
        app.Step(3);
    }
}
