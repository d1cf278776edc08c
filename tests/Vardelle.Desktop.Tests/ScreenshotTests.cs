using System.Diagnostics;
using StbImageSharp;

namespace Vardelle.Desktop.Tests;

/// <summary>Runs only with a display; under CI a missing display is a failure, not a skip.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        if (!display && !ci) Skip = "No DISPLAY: the window is not opened. Run under xvfb-run (as .ci/run does).";
    }
}

public class ScreenshotTests
{
    /// <summary>The executable as the build left it next to its own project.</summary>
    private static string DesktopDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Vardelle.Desktop.Tests/bin/<Configuration>/<tfm>/
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Vardelle.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "Vardelle.Desktop", "bin", config, tfm, "Vardelle.Desktop.dll");
        Assert.True(File.Exists(dll), $"Build the desktop project first: {dll} is missing.");
        return dll;
    }

    private static (int Code, string Output) RunDesktop(string dir, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The desktop app did not exit on its own.");
        }
        return (p.ExitCode, output + err.Result);
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vardelle-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [DisplayFact]
    public void App_window_draws_the_virtual_screen_and_writes_it_as_a_png()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var data = Path.Combine(dir, "data");
        var (code, output) = RunDesktop(dir, null, "--exit-after", "3", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 97)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count >= 5, $"only {colours.Count} colours: the screen looks blank");

        Assert.Contains("Screenshot written", File.ReadAllText(Path.Combine(data, "logs", "vardelle.log")));
    }

    [Fact]
    public void Without_any_font_the_app_says_so_and_exits_with_code_3()
    {
        if (Environment.GetEnvironmentVariable("CI") == null && !HasFcMatch()) return; // nothing to take away
        var dir = TempDir();
        var conf = Path.Combine(dir, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        var (code, output) = RunDesktop(dir, new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf },
            "--exit-after", "1", "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(3, code);
        Assert.Contains("no usable font", output);
    }

    private static bool HasFcMatch() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, "fc-match")));
}
