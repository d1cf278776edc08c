/*
 * Runs the built app twice as a child process with --tour and the same data folder. The first run
 * must leave one numbered picture per named step and a log without unexpected waits; the second
 * must be refused because that folder is no longer fresh.
 */
using StbImageSharp;

namespace Vardelle.Desktop.Tests;

public class ScreenTourTests
{
    [DisplayFact]
    public void The_tour_writes_a_picture_of_every_step_from_a_first_start_and_refuses_a_folder_that_has_seen_one()
    {
        var dir = DesktopRun.TempDir();
        var shots = Path.Combine(dir, "shots");
        var data = Path.Combine(dir, "data");
        using (var run = new DesktopRun(dir, null, ["--tour", shots, "--data-dir", data, "--device", "small-phone", "--locale", "en-GB"]))
        {
            var code = run.WaitForExit(240_000);
            Assert.True(code == 0, $"exit code {code}: {run.Output}");
        }

        // Unnamed steps are dropped before numbering, so if the second of three has no name, the
        // files start with 01 and 02. Two-digit padding keeps ordinal file order equal to step
        // order.
        var expected = ScreenTour.Steps.Where(s => s.Name != null).Select((s, i) => $"{i + 1:00}-{s.Name}.png").ToList();
        Assert.Equal(expected, Directory.GetFiles(shots).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList());
        // Every step that waits on the app alone came to the screen it opens (a page may wait on the browser).
        var log = File.ReadAllLines(Path.Combine(data, "logs", "vardelle.log"));
        // These steps are exempt from the "not ready" check.
        var pageSteps = new[] { "news-article", "youtube", "instagram" };
        Assert.DoesNotContain(log, l => l.Contains("Tour:") && l.Contains("not ready") && !pageSteps.Any(l.Contains));
        var mailbox = File.ReadAllBytes(Path.Combine(shots, expected.Single(f => f.EndsWith("-mailbox.png"))));
        var first = ImageResult.FromMemory(mailbox, ColorComponents.RedGreenBlue);
        Assert.Equal((720, 1280), (first.Width, first.Height));

        var (again, output) = DesktopRun.Run(dir, null, "--tour", shots, "--data-dir", data);
        Assert.Equal(2, again);
        Assert.Contains("fresh data folder", output);
    }
}
