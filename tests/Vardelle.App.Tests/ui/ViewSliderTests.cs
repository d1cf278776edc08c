/*
 * Checks the motion of a ViewSlider frame by frame: its position, its completion callback, its
 * mask and the frame rate it asks for. MainScene starts the app with a fixed frame time and waits
 * until the first root view is at rest, and NewSlider then adds a separate slider to the same
 * container. That wait matters because the target frame rate belongs to the whole app and another
 * slide would change it. A slide reaches its place in one step and completes in the next, so the
 * tests step separately for the two.
 */
using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class ViewSliderTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const double Frame = 1.0 / 60;

    private static AppHarness MainScene(LiveServer server)
    {
        var app = new AppHarness(server, startScene: SceneNames.Main);
        app.Host.FrameDuration = Frame;
        // The first root view slides in at start; the test's own sliders come after it has settled.
        var views = app.Get<ViewManager>();
        app.StepUntil(() => views.Views().Count == 1 && !views.IsAnimating, "the first root view");
        return app;
    }

    /// <summary>A slider from the template in the main scene's view container, set up as the navigation does.</summary>
    private static ViewSlider NewSlider(AppHarness app)
    {
        var container = app.Get<SceneManager>().ViewContainer!.Owner;
        var slider = app.World.Instantiate(ViewSliderTemplate.Create, container).GetComponent<ViewSlider>()!;
        slider.Setup();
        return slider;
    }

    /// <summary>
    /// Zero is the resting place; the slider's full width puts it just beyond the right edge.
    /// </summary>
    private static float X(ViewSlider s) => s.Rect.AnchoredPosition.X;

    [Fact]
    public void A_slide_in_eases_from_the_right_edge_holds_the_high_rate_and_completes_once_after_it_stops_animating()
    {
        using var app = MainScene(server);
        var slider = NewSlider(app);
        var rate = app.World.App;
        Assert.False(slider.backgroundMask!.ActiveSelf);
        float width = slider.Rect.Width;
        Assert.Equal(1080, width);

        var completions = new List<(bool animating, bool maskShown, int rate)>();
        // Records the state as the callback sees it, which shows that animation, mask and frame
        // rate are already reset when it runs.
        slider.SlideIn(() => completions.Add((slider.Animating, slider.backgroundMask.ActiveSelf, rate.TargetFrameRate)));
        Assert.Equal(width, X(slider));
        Assert.True(slider.Animating);
        Assert.True(slider.backgroundMask.ActiveSelf);
        Assert.Equal(60, rate.TargetFrameRate);

        // Fast at first, slow towards the end: about half the way after a tenth of the time, 81 % at half.
        double elapsed = 0;
        var covered = new List<(double time, double fraction)>();
        while (X(slider) != 0)
        {
            // Ends the loop with a message if the slider never arrives at exactly 0.
            Assert.True(elapsed < 1, "the slide never reached its place");
            app.Step();
            elapsed += Frame;
            covered.Add((elapsed, 1 - X(slider) / width));
        }
        // The way covered is the elapsed share of 0.15 s to the power 0.3. After one frame that is
        // 0.111 to the power 0.3, about 0.52, and at half the time about 0.81.
        foreach (var (time, fraction) in covered)
            Assert.Equal(Math.Min(1, Math.Pow(time / 0.15f, 0.3)), fraction, 4);
        Assert.InRange(covered[0].fraction, 0.45, 0.55);           // 1/60 s is about a tenth of 0.15 s
        // The slide time is nine frames; the upper bound allows a tenth, since rounding may leave
        // the ninth just short.
        Assert.InRange(elapsed, 0.15 - 1e-9, 0.15 + Frame + 1e-6); // in place once 0.15 s have passed
        Assert.True(slider.Animating);                              // the slide ends at the next step
        Assert.Empty(completions);

        app.Step();
        Assert.Equal(new[] { (false, false, 30) }, completions);
        Assert.False(slider.Animating);
        app.Step(30);
        Assert.Single(completions);
        Assert.Equal(0, X(slider));
    }

    [Fact]
    public void A_slider_of_no_width_ends_in_the_call_that_started_it_and_a_long_frame_lands_at_once()
    {
        using var app = MainScene(server);
        var flat = NewSlider(app);
        flat.Rect.SizeDelta = new Vector2(-flat.Rect.ParentRect.Width, 0); // stretched, minus the whole width
        Assert.Equal(0, flat.Rect.Width);
        int done = 0;
        bool animatingAtCompletion = true;
        flat.SlideIn(() => { done++; animatingAtCompletion = flat.Animating; });
        // There is no distance to cover, so the callback has run before SlideIn returns and no
        // step is needed.
        Assert.Equal(1, done);
        Assert.False(animatingAtCompletion);
        Assert.False(flat.backgroundMask!.ActiveSelf);
        Assert.Equal(30, app.World.App.TargetFrameRate);

        var slider = NewSlider(app);
        done = 0;
        slider.SlideOut(() => done++);
        app.Host.StepOnce(0.5); // a stall much longer than the slide
        app.Step();
        // The position stops at the full width however long the frame was, but completion still
        // waits for the following step.
        Assert.Equal(slider.Rect.Width, X(slider));
        Assert.True(slider.Animating);
        Assert.Equal(0, done);
        app.Step();
        Assert.Equal(1, done);
        Assert.False(slider.Animating);
    }

    [Fact]
    public void A_slide_out_during_a_slide_in_restarts_from_the_resting_place_and_only_its_own_completion_runs()
    {
        using var app = MainScene(server);
        var slider = NewSlider(app);
        var calls = new List<string>();
        slider.SlideIn(() => calls.Add("in"));
        app.Step(3);
        // Three frames are a third of the slide time, which covers about 72 % of the way, so some
        // 300 of the 1080 units remain.
        Assert.True(X(slider) > 0);

        slider.SlideOut(() => calls.Add("out"));
        Assert.Equal(0, X(slider));  // back to the resting place at once
        app.Step(3);
        Assert.InRange(X(slider), 1, slider.Rect.Width - 1);
        app.StepUntil(() => !slider.Animating, "the slide-out to end");
        // More frames than a whole slide takes, so a leftover completion of the slide-in would
        // show up in the list.
        app.Step(20);
        Assert.Equal(new[] { "out" }, calls);
        Assert.Equal(slider.Rect.Width, X(slider));
        Assert.Equal(30, app.World.App.TargetFrameRate);
    }

    [Fact]
    public void A_slider_destroyed_while_sliding_gives_up_the_high_frame_rate()
    {
        using var app = MainScene(server);
        var slider = NewSlider(app);
        int done = 0;
        slider.SlideIn(() => done++);
        app.Step(2);
        Assert.Equal(60, app.World.App.TargetFrameRate);
        slider.Owner.Destroy();
        // Again longer than the rest of the slide: the destroyed slider must give back the frame
        // rate and never report completion.
        app.Step(20);
        Assert.Equal(30, app.World.App.TargetFrameRate);
        Assert.Equal(0, done);
    }
}
