/*
 * Checks what an app sees when a page or the whole browser goes down. Each test drives a page
 * session against a loopback site by polling: it pumps the session, looks at the outage, address
 * and one pixel of the frame, and goes on until the expected state appears or a time limit ends
 * the wait. xUnit builds a new instance for each test case, so a case has its own site, engine and
 * data folder. A test first waits for a known background colour and only then kills the browser,
 * because it needs a live process id and a frame to compare with.
 */
using System.Diagnostics;
using vardelle;
using Vardelle.Platform.Desktop.Pages;
using static Vardelle.Platform.Desktop.Tests.Pages.PageEngineTests;

namespace Vardelle.Platform.Desktop.Tests.Pages;

/// <summary>A page that takes too much memory is stopped; a browser that dies comes back with its pages.</summary>
public sealed class PageOutageTests : IAsyncLifetime
{
    /// <summary>
    /// Limits each wait, not a whole test; it is looked at between steps, so a step that blocks is
    /// not cut short.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private static readonly PageViewport Phone = new(540, 960, 1.5f);
    // The browser itself, its helpers and a blank renderer, beside the page that is capped.
    private const long MarginMegabytes = 1024;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "vardelle-outage-" + Guid.NewGuid().ToString("N")[..8]);
    private TestPages pages = null!;
    private ChromiumPageEngine engine = null!;

    public Task InitializeAsync()
    {
        pages = new TestPages();
        engine = new ChromiumPageEngine(dataFolder, _ => Task.FromResult(true));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The engine goes before the folder it was given. A folder that was never made, as after a
        // skipped test, raises DirectoryNotFoundException, which is an IOException and is
        // swallowed too.
        engine.Dispose();
        await pages.DisposeAsync();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Skip.If works by throwing, so a caller needs SkippableFact or SkippableTheory; under a plain
    /// Fact the skip would count as a failure.
    /// </summary>
    private static void RequireBrowser() =>
        Skip.If(BrowserLocator.Find() == null, $"{BrowserLocator.PackageName} is not installed");

    /// <summary>Pumps as the frame loop would until the condition holds; calls the probe every step.</summary>
    private static void Until(IPageSession session, Func<bool> condition, string what, Action? probe = null)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first pump, so one that already holds returns at once
        // and the probe never runs.
        while (!condition())
        {
            if (clock.Elapsed > Bound)
                throw new TimeoutException($"Waited {Bound.TotalSeconds} s for {what}: outage {session.Outage}, "
                    + $"address {session.CurrentUrl}, frame {(session.Frame is { } f ? PixelAt(f, 270, 940).ToString() : "none")}.");
            session.Pump();
            probe?.Invoke();
            Thread.Sleep(5);
        }
    }

    /// <summary>The resident memory of the browser and every process below it, in MB.</summary>
    private long BrowserMegabytes()
    {
        if (engine.BrowserProcessId is not { } browser) return 0;
        // A process whose memory cannot be read counts as 0. The shift by 20 rounds down:
        // 3,500,000 bytes give 3 MB.
        long total = RendererMemoryGuard.ResidentBytes(browser) ?? 0;
        foreach (var pid in RendererMemoryGuard.Descendants(browser)) total += RendererMemoryGuard.ResidentBytes(pid) ?? 0;
        return total >> 20;
    }

    /// <summary>
    /// Samples the bottom centre of the phone-sized frame. The links on the first page end at 3 x
    /// 200 x 1.5 = row 900, so row 940 shows bare background. No frame yet means false.
    /// </summary>
    private static bool Shows(IPageSession session, (int R, int G, int B) color) =>
        session.Frame is { } f && PixelAt(f, 270, 940) == color;

    /// <summary>
    /// The pages' CSS backgrounds in decimal: #3366cc is 0x33, 0x66, 0xcc, and #cc3333 below
    /// likewise. The match is exact, so both places must change together.
    /// </summary>
    private static readonly (int, int, int) Blue = (51, 102, 204);
    private static readonly (int, int, int) Red = (204, 51, 51);

    [SkippableTheory]
    [InlineData("array")]
    [InlineData("buffer")]
    public void A_page_that_allocates_without_end_is_stopped_under_the_cap_and_the_next_load_shows_again(string kind)
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        // Each timer tick of the buffer page keeps 8 x 4 MB = 32 MB more.
        session.Navigate(pages.Url("hog?kind=" + kind));
        long peak = 0;
        var steps = 0;
        Until(session, () => session.Outage != null, "the page to be stopped", () =>
        {
            steps++;
            peak = Math.Max(peak, BrowserMegabytes());
            // Checked as it grows: a page that is not stopped must not take the machine's memory.
            Assert.True(peak < ChromiumPageEngine.RendererMegabytes + MarginMegabytes,
                $"The browser took {peak} MB, more than the page's cap of {ChromiumPageEngine.RendererMegabytes} MB and a margin of {MarginMegabytes} MB.");
        });
        // Unlike after a killed browser, nothing is being reloaded here; the outage lasts until
        // the test navigates again.
        Assert.False(session.Outage!.Recovering);
        Assert.Null(session.Frame);
        Console.WriteLine($"{kind}: stopped after {steps} steps, the browser's peak {peak} MB.");

        session.Navigate(pages.Url("second"));
        Until(session, () => session.Outage == null && Shows(session, Red), "a frame of the next page");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_killed_browser_is_started_again_and_its_page_shows_again_with_a_notice_meanwhile(bool html)
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        if (html) session.LoadHtml("<style>body{margin:0;background:#3366cc}</style><p>The app's own</p>", pages.Base);
        else session.Navigate(pages.Url("first"));
        Until(session, () => Shows(session, Blue), "a frame of the page");
        var killed = engine.BrowserProcessId!.Value;
        var requests = pages.Requests.Count;

        Process.GetProcessById(killed).Kill(); // SIGKILL
        // The notice has to be seen first. Just after the kill the outage can still be null and
        // the old blue frame still there, so the next wait alone could pass without any recovery.
        Until(session, () => session.Outage != null, "the notice that the page loads again");
        Assert.True(session.Outage!.Recovering);
        Until(session, () => session.Outage == null && Shows(session, Blue), "a frame of the page in the new browser");
        Assert.NotEqual(killed, engine.BrowserProcessId);
        Assert.Equal(html ? pages.Base : pages.Url("first"), session.CurrentUrl);
        // The app's HTML is given again, not fetched from its base address.
        if (html) Assert.DoesNotContain("/", pages.Requests.Skip(requests));

        session.Navigate(pages.Url("second"));
        Until(session, () => Shows(session, Red), "a later load");
    }

    [SkippableFact]
    public void A_page_of_the_site_reached_from_the_apps_html_is_the_one_shown_after_the_browser_comes_back()
    {
        RequireBrowser();
        using var session = engine.Open(Phone);
        session.LoadHtml("<style>body{margin:0;background:#3366cc}</style><p>The app's own</p>", pages.Base);
        Until(session, () => Shows(session, Blue), "a frame of the app's HTML");
        // A page under the HTML's base address, as a link on it leads to.
        session.Evaluate("location.href = 'second'");
        Until(session, () => session.CurrentUrl == pages.Url("second") && Shows(session, Red), "the linked page");

        Process.GetProcessById(engine.BrowserProcessId!.Value).Kill();
        Until(session, () => session.Outage != null, "the notice that the page loads again");
        // Either colour ends the wait, so the wrong page fails at once on the asserts below
        // instead of running into the time limit.
        Until(session, () => session.Outage == null && (Shows(session, Red) || Shows(session, Blue)), "a frame in the new browser");
        Assert.Equal(pages.Url("second"), session.CurrentUrl);
        Assert.True(Shows(session, Red), "the app's HTML came back in place of the page it had led to");
    }
}
