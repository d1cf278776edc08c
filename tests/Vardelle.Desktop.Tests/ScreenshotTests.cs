/*
 * Runs the built desktop app as a child process and judges it from outside, by its exit code,
 * output, log file and the screenshot it writes. Both tests need a display and give the app a
 * fresh temporary folder.
 */
using StbImageSharp;

namespace Vardelle.Desktop.Tests;

public class ScreenshotTests
{
    [DisplayFact]
    public void App_window_draws_the_virtual_screen_and_writes_it_as_a_png()
    {
        var dir = DesktopRun.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");
        var (code, output) = DesktopRun.Run(dir, null, "--exit-after", "3", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Samples one pixel in 97, three bytes each, about 21,000 of the 2,073,600 pixels. As 1080
        // is not a multiple of 97, the sampled columns shift from row to row.
        for (int i = 0; i < image.Data.Length; i += 3 * 97)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count >= 5, $"only {colours.Count} colours: the screen looks blank");

        Assert.Contains("Screenshot written", File.ReadAllText(Path.Combine(data, "logs", "vardelle.log")));
    }

    [DisplayFact] // without a display, that is what the app reports first
    public void Without_any_font_the_app_says_so_and_exits_with_code_3()
    {
        if (Environment.GetEnvironmentVariable("CI") == null && !HasFcMatch()) return; // nothing to take away
        var dir = DesktopRun.TempDir();
        var conf = Path.Combine(dir, "fonts.conf");
        // A configuration that lists no font folders hides the installed fonts from fontconfig in
        // the child process alone.
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        var (code, output) = DesktopRun.Run(dir, new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = conf },
            "--exit-after", "1", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(3, code);
        Assert.Contains("no usable font", output);
    }

    private static bool HasFcMatch() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, "fc-match")));
}
