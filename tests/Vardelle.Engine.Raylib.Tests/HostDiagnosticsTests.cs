/*
 * Checks that raylib's native log lines arrive in the engine's log with their text formatted and
 * level mapped, and that the display check explains an unreachable display. The log test needs the
 * hook installed before raylib is called and the capture open before the failing load. The display
 * tests pass the variables' values as arguments, so the process environment stays untouched.
 */
using Vardelle.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class HostDiagnosticsTests
{
    [Fact]
    public unsafe void A_raylib_warning_reaches_our_log_formatted_and_at_warning_level()
    {
        RaylibLog.Install();
        // The fresh GUID makes the path certain to be missing and lets Assert.Single pick out this
        // one message among whatever else is captured.
        var missing = $"/nonexistent/vardelle-{Guid.NewGuid():N}.bin";
        using var capture = Log.Capture();
        int read = 0;
        Assert.True(RL.LoadFileData(missing, ref read) == null);
        // The path comes from the message's arguments, so it shows the va_list was read.
        var line = Assert.Single(capture.Entries, e => e.Message.Contains(missing));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("raylib: ", line.Message);
        Assert.DoesNotContain("%s", line.Message);
    }

    [Theory]
    [InlineData(1, LogLevel.Info)]  // trace
    [InlineData(3, LogLevel.Info)]
    [InlineData(4, LogLevel.Warning)]
    [InlineData(5, LogLevel.Error)]
    [InlineData(6, LogLevel.Error)] // fatal
    public void Raylib_levels_map_to_ours(int raylib, LogLevel ours) => Assert.Equal(ours, RaylibLog.LevelOf(raylib));

    [Fact]
    public void Without_a_reachable_display_the_check_says_why_in_one_line()
    {
        Assert.Contains("DISPLAY and WAYLAND_DISPLAY are not set", DisplayCheck.Problem(null, null));
        // An empty DISPLAY counts as unset, so with only Wayland present the message must mention
        // XWayland.
        Assert.Contains("XWayland", DisplayCheck.Problem("", "wayland-0"));
        var unreachable = UnusedDisplay();
        var problem = DisplayCheck.Problem(unreachable, null);
        Assert.Contains($"'{unreachable}'", problem);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void The_display_the_tests_run_on_passes_the_check()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return; // the window tests themselves insist on one under CI
        Assert.Null(DisplayCheck.Problem(display, null));
    }

    /// <summary>A display number no X server listens on here.</summary>
    public static string UnusedDisplay()
    {
        // Returns the first number from 4242 up that has neither a socket nor a lock file, for
        // example ":4242".
        for (int n = 4242; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }
}
