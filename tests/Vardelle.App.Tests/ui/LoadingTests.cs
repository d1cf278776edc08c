/*
 * Checks the loading indicator that covers the main screen and the small inline spinner. The
 * indicator keeps a use count: Show raises it, Hide lowers it, and it is shown only while the
 * count is above zero. Visibility is checked both through IsShown and in the drawn frame, and the
 * spinners are measured over frames of a fixed length.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class LoadingTests(LiveServer server) : IClassFixture<LiveServer>
{
    private static AppHarness MainScene(LiveServer server)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main);
        app.Step();
        return app;
    }

    /// <summary>
    /// Reads the last frame drawn, so a Step must follow Show or Hide before asking. Only commands
    /// from the indicator's own object count; those of its children, and those without a source, do
    /// not.
    /// </summary>
    private static bool Drawn(AppHarness app, Loading loading)
    {
        foreach (ref readonly var c in app.Host.LastFrame.Commands)
            if (c.Source != null && c.Source.Owner == loading.Owner) return true;
        return false;
    }

    [Fact]
    public void The_indicator_starts_hidden_on_top_and_stays_until_every_user_has_hidden_it()
    {
        using var app = MainScene(server);
        var loading = app.Get<SceneManager>().Loading!;
        Assert.False(loading.IsShown);
        // The last child comes on top of its siblings, which lets the indicator cover the views.
        Assert.Same(loading.Owner, loading.Owner.Parent!.Children[^1]);

        loading.Show();
        loading.Show();
        // Two shows and one hide leave the count at 1, so it stays up until the second hide.
        loading.Hide();
        app.Step();
        Assert.True(loading.IsShown);
        Assert.True(Drawn(app, loading));
        loading.Hide();
        app.Step();
        Assert.False(loading.IsShown);
        Assert.False(Drawn(app, loading));
        Assert.Equal(0, loading.useCount);
    }

    [Fact]
    public void An_extra_hide_needs_as_many_extra_shows_before_the_indicator_shows_again()
    {
        using var app = MainScene(server);
        var loading = app.Get<SceneManager>().Loading!;
        loading.Hide();
        // The count may fall below zero. From -1 the first Show only reaches 0 and stays hidden;
        // the second reaches 1.
        Assert.Equal(-1, loading.useCount);
        loading.Show();
        Assert.False(loading.IsShown);
        loading.Show();
        Assert.True(loading.IsShown);
    }

    [Fact]
    public void While_shown_it_takes_every_tap_and_turns_its_spinner_clockwise()
    {
        using var app = MainScene(server);
        var scene = app.Get<SceneManager>();
        var loading = scene.Loading!;
        // A button filling the view container counts the taps that get past the indicator.
        var under = new SceneObject("Under", scene.ViewContainer!.Owner);
        under.Rect.Stretch();
        var button = under.AddComponent(new Button { TargetGraphic = under.AddComponent(new Image()) });
        int taps = 0;
        button.OnClick.AddListener(() => taps++);
        var middle = new Vector2(540, 960);
        // Shows that the button can be hit here at all, without which the blocked taps below would
        // prove nothing.
        app.Host.Tap(middle);
        Assert.Equal(1, taps);

        loading.Show();
        app.Host.Tap(middle);
        app.Host.QuickTap(middle);
        Assert.Equal(1, taps);

        var spinner = loading.spinner!;
        Assert.Equal("Spinner", spinner.Owner.Name);
        float before = spinner.LocalRotationZ;
        app.Host.FrameDuration = 0.05;
        app.Step(20);
        // Twenty frames of 0.05 make one second, in which the angle falls by 10; a falling Z angle
        // turns clockwise.
        Assert.Equal(before - 10, spinner.LocalRotationZ, 2);

        loading.Hide();
        app.Host.Tap(middle);
        Assert.Equal(2, taps);
    }

    [Fact]
    public void Shown_before_its_first_frame_it_stays_shown()
    {
        using var app = MainScene(server);
        var canvas = app.World.FindWithTag("Canvas")!;
        var loading = app.World.Instantiate(LoadingTemplate.Create, canvas).GetComponent<Loading>()!;
        // Called before the new indicator has had a frame, so its start must not hide it again.
        loading.Show();
        app.Step();
        Assert.True(loading.IsShown);
        Assert.True(Drawn(app, loading));
    }

    [Fact]
    public void A_small_spinner_turns_at_a_hundred_degrees_a_second()
    {
        using var app = MainScene(server);
        var icon = LoadingTemplate.Inline(app.World.FindWithTag("Canvas")!);
        app.Host.FrameDuration = 0.05;
        app.Step(); // starts
        float before = icon.Rect.LocalRotationZ;
        app.Step(10);
        // Ten frames of 0.05 are half a second, and so 50 degrees. The angle is read after the
        // starting frame, which is not counted.
        Assert.Equal(before - 50, icon.Rect.LocalRotationZ, 2);
    }
}
