/*
 * Checks where a copied picture and its text end up: in an external clipboard tool, or in the
 * window's own clipboard when no tool can take the picture. The first class replaces the tool with
 * a shell script that writes its arguments and input to a temporary folder, and passes in the tool
 * lookup and environment as functions, so no real display is touched. The second class copies
 * through the real xclip and pastes the picture back, and is skipped where that cannot work.
 */
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Tests;

public sealed class SystemClipboardTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vardelle-clip-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public SystemClipboardTests()
    {
        Directory.CreateDirectory(dir);
        // The clipboard under test is handed no world, so this one is made current before any Put;
        // the tests then read the text from its Input.
        host.World.MakeCurrent();
    }

    public void Dispose()
    {
        host.Dispose();
        // A folder that cannot be removed is left behind rather than failing the test.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A stand-in for the clipboard tool, of the test's own: it keeps its arguments and what it was given.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private string FakeTool(int exitCode = 0)
    {
        var path = Path.Combine(dir, "fake-clipboard-tool");
        // Writes one argument per line to "args" and standard input to "data". As cat reads to the
        // end of the input, the script exits only once the caller has closed it.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{dir}/args'\ncat > '{dir}/data'\nexit {exitCode}\n");
        // Without the execute bit the script could not be started.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The second row sets both displays and expects wl-copy, so Wayland wins over X11. Only the
    /// expected tool resolves to the script; picking the other would find nothing and leave no
    /// files to read.
    /// </summary>
    [Theory]
    [InlineData(":99", null, "xclip", "-selection clipboard -target image/png -in")]
    [InlineData(":99", "wayland-0", "wl-copy", "--type image/png")]
    public void A_picture_goes_to_the_clipboard_tool_of_the_display_as_png(string display, string? wayland, string tool, string arguments)
    {
        if (!OperatingSystem.IsLinux()) return;
        var fake = FakeTool();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var clipboard = new SystemClipboard(name => name == tool ? fake : null, name => env.GetValueOrDefault(name));
        // The PNG signature's first four bytes and some filler, not a whole picture. 0x89 cannot
        // start a UTF-8 character, so sending the bytes as text would damage them.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];

        clipboard.Put("text", "<b>text</b>", png);

        Assert.Equal(png, File.ReadAllBytes(Path.Combine(dir, "data")));
        Assert.Equal(arguments.Split(' '), File.ReadAllLines(Path.Combine(dir, "args")));
        // When the tool takes the picture, the text is not put on the window clipboard.
        Assert.Equal("", host.World.Input.GetClipboard());
    }

    [Fact]
    public void Without_a_tool_or_when_it_fails_the_text_still_reaches_the_window_clipboard_and_the_log_says_why()
    {
        using var log = Log.Capture();
        var none = new SystemClipboard(_ => null, name => name == "DISPLAY" ? ":99" : null);
        none.Put("Look! https://x.example", "Look! <a href=\"https://x.example\">https://x.example</a>", [1, 2, 3]);
        Assert.Equal("Look! https://x.example", host.World.Input.GetClipboard());
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("neither wl-copy (Wayland) nor xclip (X11) is installed"));

        // The case above needs no script and runs on every system; the one below needs a shell.
        if (!OperatingSystem.IsLinux()) return;
        var failing = FakeTool(exitCode: 1);
        // The script reads its whole input before exiting with 1, so the failure shows in the exit
        // code and not as a broken pipe.
        new SystemClipboard(_ => failing, name => name == "DISPLAY" ? ":99" : null).Put("second", null, [1]);
        Assert.Equal("second", host.World.Input.GetClipboard());
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("could not take the picture (exit code 1)"));
    }
}

/// <summary>The real tool on the real display: what another program pastes is the picture.</summary>
public sealed class SystemClipboardOnDisplayTests
{
    [SkippableFact]
    public void Xclip_serves_the_picture_as_png_to_whoever_pastes()
    {
        var xclip = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xclip")).FirstOrDefault(File.Exists);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || xclip == null, "needs a display and xclip");
        Skip.If(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "a Wayland session uses wl-copy");
        // 3 by 2 pixels at three bytes each make the 18 values.
        var png = Picture.FromRgb(3, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18]).EncodePng();

        new SystemClipboard().Put("caption", null, png);

        // TARGETS is the X11 request for the list of formats the clipboard's owner offers, one per
        // line here.
        Assert.Contains("image/png", Paste(xclip!, "TARGETS").Split('\n').Select(l => l.Trim()));
        Assert.Equal(png, PasteBytes(xclip!, "image/png"));
    }

    private static string Paste(string xclip, string target) => System.Text.Encoding.UTF8.GetString(PasteBytes(xclip, target));

    private static byte[] PasteBytes(string xclip, string target)
    {
        var info = new System.Diagnostics.ProcessStartInfo(xclip) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-selection", "clipboard", "-target", target, "-out" }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var output = new MemoryStream();
        // Read to the end before waiting for the exit: a picture larger than the pipe's buffer
        // would otherwise block xclip and the wait would run out.
        p.StandardOutput.BaseStream.CopyTo(output);
        Assert.True(p.WaitForExit(10_000));
        return output.ToArray();
    }
}
