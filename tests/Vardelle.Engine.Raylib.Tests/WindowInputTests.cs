using System.Diagnostics;
using System.Numerics;
using Vardelle.Engine.UI;
using Vardelle.Tests.Shared;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>Runs only with a display and xdotool; under CI either missing is a failure, not a skip.</summary>
public sealed class DesktopInputFactAttribute : FactAttribute
{
    public DesktopInputFactAttribute()
    {
        bool ci = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));
        if (ci) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window is not opened. Run under xvfb-run (as .ci/run does).";
        else if (!File.Exists("/usr/bin/xdotool"))
            Skip = "xdotool is not installed (.ci/run installs it).";
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    // raylib keeps one window per process.
    public const string Name = "real window";
}

/// <summary>Real window-system input on the real window: xdotool sends it as a user's mouse and keyboard would.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    private sealed class Script : Component
    {
        public required string Arguments;
        public Process? Tool;
        public string ToolOutput = "";
        private int framesSinceToolEnded = -1;

        protected override void OnUpdate()
        {
            // Frames that are not drawn poll on their own: events from either poll must arrive.
            if (World.Time.FrameCount % 2 == 1) Raylib_cs.Raylib.PollInputEvents();
            // A few frames first, so the window is mapped and the hook is in place.
            if (Tool == null && World.Time.FrameCount >= 10)
            {
                var psi = new ProcessStartInfo("xdotool", Arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
                Tool = Process.Start(psi)!;
            }
            if (Tool is { HasExited: true } && framesSinceToolEnded < 0)
            {
                framesSinceToolEnded = 0;
                ToolOutput = Tool.StandardError.ReadToEnd() + Tool.StandardOutput.ReadToEnd();
            }
            if (framesSinceToolEnded >= 0 && ++framesSinceToolEnded > 15) World.App.Quit();
        }
    }

    /// <summary>A window whose whole screen is a button above a text box; runs the xdotool script and returns what arrived.</summary>
    private static (List<string> Clicks, string Text, bool Events, string ToolOutput) Run(string script)
    {
        var title = "vardelle-input-" + Guid.NewGuid().ToString("N")[..8];
        // Apps that other tests start share the test run's display: this window gets one of its own.
        using var display = PrivateDisplay.Start();
        using var host = new WindowHost(new ScreenInfo("test", 400, 400, 160), title);
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        var world = host.World;
        world.MakeCurrent();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new ScreenScaler { Mode = ScreenScaleMode.ConstantPixelSize, ConstantScaleFactor = 1 });
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var clicks = new List<string>();
        var buttonObject = Box(canvas, "Button", 0, 200, 400, 200);
        buttonObject.AddComponent(new Image { Color = new Color(60, 120, 200) });
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("button"));
        var box = Box(canvas, "Box", 0, 0, 400, 200).AddComponent<TextBox>();
        var driver = canvas.AddComponent(new Script { Arguments = script.Replace("TITLE", title) });

        host.Run(exitAfterSeconds: 20);
        driver.Tool?.WaitForExit(5000);
        Assert.True(driver.Tool is { HasExited: true, ExitCode: 0 }, $"xdotool failed: {driver.ToolOutput}");
        return (clicks, box.Text, GlfwEventHook.IsInstalled, driver.ToolOutput);
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }

    [DesktopInputFact]
    public void Plain_clicks_and_fast_typing_on_the_real_window_all_arrive_in_order()
    {
        // The window is 400 by 400: the button fills the top half, the text box the bottom half.
        var (clicks, text, events, _) = Run(
            "search --sync --name TITLE windowraise %1 " +
            "mousemove --window %1 200 100 click 1 sleep 0.3 click --repeat 2 --delay 1 1 sleep 0.3 " +
            "mousemove --window %1 200 300 click 1 sleep 0.3 " +
            "key --delay 0 a b c BackSpace d");
        Assert.True(events, "the window's input was read as frame state, not as events");
        Assert.Equal(new[] { "button", "button", "button" }, clicks);
        Assert.Equal("abd", text);
    }

    [DesktopInputFact]
    public void Space_types_in_a_text_box_and_after_Tab_presses_the_focused_button()
    {
        var (clicks, text, _, _) = Run(
            "search --sync --name TITLE windowraise %1 " +
            "mousemove --window %1 200 300 click 1 sleep 0.3 " +
            "key --delay 0 a space b sleep 0.3 key Tab sleep 0.3 key space");
        Assert.Equal("a b", text);
        Assert.Equal(new[] { "button" }, clicks);
    }
}

public class ElfSymbolTableTests
{
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_not_a_whole_elf_library_is_refused_with_a_clear_error(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "vardelle-elf-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes.Concat(new byte[bytes.Length > 3 ? 60 : 0]).ToArray());
        try { Assert.Throws<InvalidDataException>(() => ElfSymbolTable.Read(path)); }
        finally { File.Delete(path); }
    }
}
