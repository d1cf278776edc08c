/*
 * Exercises an image picker that talks to a desktop portal, and the wrapper that falls back to an
 * in-app gallery when the bus has no portal. The portal tests start a fake portal on the fixture's
 * private bus, open a picker on the same address, choose the next answer and then pick. Answers
 * come back through a callback, so they are collected in concurrent queues and waited for with an
 * event or a deadline. The fake must own the portal's name before the picker is opened.
 */
using Vardelle.Tests.Shared;
using System.Collections.Concurrent;
using vardelle;

namespace Vardelle.Platform.Desktop.Tests;

/// <summary>An in-memory picker that stands in for the in-app gallery and says it was asked.</summary>
public sealed class InMemoryRecordingPicker : IImagePicker
{
    /// <summary>
    /// Raised with Interlocked, since the picker may be asked on another thread than the one that
    /// reads the count.
    /// </summary>
    public int Calls;
    public void PickImage(Action<string> answer)
    {
        // Counted before answering, so a test woken by the answer already sees the raised count.
        Interlocked.Increment(ref Calls);
        answer("file:///gallery/pick.png");
    }
}

public sealed class PortalImagePickerTests(PrivateSessionBus bus) : IClassFixture<PrivateSessionBus>
{
    /// <summary>
    /// Serves both as the timeout given to the picker and as the longest wait for an answer.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    // Skipped where dbus-daemon is missing; an installed bus that does not come up is a failure.
    private void RequireBus()
    {
        // The reason is passed on in both cases, so a skipped and a failed run each say what was
        // wrong with the bus.
        Skip.IfNot(bus.Installed, "Portal tests not run: " + bus.Reason);
        Assert.True(bus.Available, bus.Reason);
    }

    /// <summary>Picks once and collects every answer given within a moment after the first.</summary>
    internal static List<string> PickAndCollect(IImagePicker picker)
    {
        var answers = new ConcurrentQueue<string>();
        var first = new ManualResetEventSlim();
        picker.PickImage(a =>
        {
            // Queued before the event is set; the other way round, the waiting thread could wake
            // to an empty queue.
            answers.Enqueue(a);
            first.Set();
        });
        Assert.True(first.Wait(Bound), "the picker did not answer");
        // A second, wrong answer would come after the first, so the list is copied only after this
        // pause.
        Thread.Sleep(300);
        return [.. answers];
    }

    // Picks one after another, each answered at once, asked from a thread that waits as the frame loop does.
    [SkippableFact]
    public void Picks_in_quick_succession_each_answer_once()
    {
        RequireBus();
        using var portal = FakePortal.Start(bus.Address).GetAwaiter().GetResult();
        using var picker = PortalImagePicker.TryOpen(bus.Address, Bound, () => "", () => "", out var reason);
        Assert.True(picker != null, reason);
        for (int i = 0; i < 150; i++)
        {
            var file = $"file:///pictures/{i}.png";
            portal.NextAnswer = (i % 3) switch { 0 => (0, [file]), 1 => (1, []), _ => (0, ["https://example.org/p.png"]) };
            var answers = new ConcurrentQueue<string>();
            using var first = new ManualResetEventSlim();
            picker.PickImage(a =>
            {
                answers.Enqueue(a);
                first.Set();
            });
            Assert.True(first.Wait(Bound), $"pick {i} was not answered");
            Assert.Equal(i % 3 == 0 ? file : "", Assert.Single(answers));
        }
    }

    [SkippableFact]
    public void A_pick_answered_another_way_closes_the_open_dialog_and_answers_nobody_twice()
    {
        RequireBus();
        using var portal = FakePortal.Start(bus.Address).GetAwaiter().GetResult();
        using var picker = PortalImagePicker.TryOpen(bus.Address, Bound, () => "", () => "", out var reason);
        Assert.True(picker != null, reason);
        // With no answer set, the fake replies with the request path but sends no Response, so the
        // dialog stays open.
        portal.NextAnswer = null;
        var answers = new ConcurrentQueue<string>();
        picker.PickImage(answers.Enqueue);
        // Both polling loops share this deadline, so together they wait 20 seconds at most.
        var deadline = DateTime.UtcNow + Bound;
        while (portal.Requests.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // The fake records the request before it replies, so the picker may not have the reply yet
        // when the loop ends.
        Thread.Sleep(100);

        picker.CancelPick();
        while (portal.Closed.Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Leaves time for a second answer, which the last assertion would then catch.
        Thread.Sleep(200);

        var token = portal.Requests[0].Token;
        // The request path ends with the token the picker sent, so this proves that the dialog
        // closed was the one it opened.
        Assert.Single(portal.Closed, p => p.EndsWith("/" + token, StringComparison.Ordinal));
        Assert.Equal([""], answers);
    }

    [SkippableFact]
    public void The_portal_chooser_answers_the_chosen_file_once_and_a_cancel_with_empty()
    {
        RequireBus();
        using var portal = FakePortal.Start(bus.Address).GetAwaiter().GetResult();
        using var picker = PortalImagePicker.TryOpen(bus.Address, Bound, () => "Choose a photo", () => "PNG, JPEG", out var reason);
        Assert.True(picker != null, reason);

        // The address must come back as it was sent, with %20 still escaped.
        portal.NextAnswer = (0, ["file:///home/rider/Pictures/My%20horse.jpg"]);
        Assert.Equal(["file:///home/rider/Pictures/My%20horse.jpg"], PickAndCollect(picker));

        portal.NextAnswer = (1, []);
        Assert.Equal([""], PickAndCollect(picker));

        // The app reads local files only: another kind of address counts as nothing chosen.
        portal.NextAnswer = (0, ["https://example.org/horse.jpg"]);
        Assert.Equal([""], PickAndCollect(picker));

        Assert.False(picker.Broken);
        // Three picks were made, so the first two requests exist; their tokens must differ because
        // the token names the request path.
        var (title, token, patterns) = portal.Requests[0];
        Assert.Equal("Choose a photo", title);
        Assert.NotEqual(token, portal.Requests[1].Token);
        Assert.Contains("image/png", patterns);
        Assert.Contains("image/jpeg", patterns);
    }
}

/// <summary>A bus of its own, so no fake portal of another test owns the name meanwhile.</summary>
public sealed class DesktopImagePickerTests(PrivateSessionBus bus) : IClassFixture<PrivateSessionBus>
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void Without_a_portal_on_the_bus_the_in_app_gallery_picks()
    {
        Skip.IfNot(bus.Installed, "Portal tests not run: " + bus.Reason);
        Assert.True(bus.Available, bus.Reason);
        // No fake portal is started here, so nobody owns the portal's name and opening gives null
        // with a reason instead of throwing.
        Assert.Null(PortalImagePicker.TryOpen(bus.Address, Bound, () => "", () => "", out var reason));
        Assert.Equal("no desktop portal on the session bus", reason);
        Assert.Null(PortalImagePicker.TryOpen(null, Bound, () => "", () => "", out _));

        var gallery = new InMemoryRecordingPicker();
        using var picker = new DesktopImagePicker(bus.Address, () => "", () => "", gallery);
        Assert.Equal(["file:///gallery/pick.png"], PortalImagePickerTests.PickAndCollect(picker));
        Assert.Equal(1, gallery.Calls);
    }
}
