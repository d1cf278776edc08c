using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Color = Vardelle.Engine.Color;
using Image = Vardelle.Engine.UI.Image;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using Vardelle.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Benchmarks;

/// <summary>
/// A text-heavy phone screen (a mailbox-like list of 24 rows in three sizes, bold senders, a 96 px title)
/// drawn through the window host's own painter and fonts into a real window; needs a display (xvfb-run).
/// A frame paints the draw list straight into the window at the window's resolution, letterboxed, as the
/// window host does when the screen changed; the swap at the end makes the software renderer finish the
/// frame inside the measurement. The full-resolution paint is what a screenshot costs.
/// </summary>
[MedianColumn]
public class PainterBenchmarks
{
    private static readonly string[] Senders = ["Elin Brookes", "Vardelle", "Anna Berg", "Stable Master", "Åsa Norberg", "Øyvind Strand", "Émilie Laurent", "Любовь Соколова"];

    private WindowHost host = null!;
    private readonly Renderer renderer = new();
    private readonly TextureCache textures = new();
    private DrawListPainter painter = null!;
    private RenderTexture2D target;
    private int width, height;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        host = new WindowHost(ScreenInfo.Phone, "painter benchmark");
        var world = host.World;
        (width, height) = (world.Screen.Width, world.Screen.Height);
        // The list is built once; only painting and presenting are measured.
        world.DrawStage = renderer.Build;
        BuildScreen();
        world.MakeCurrent();
        world.RunFrame(1.0 / 60);
        world.RunFrame(1.0 / 60);
        if (renderer.List.Count < 50) throw new InvalidOperationException($"The screen drew only {renderer.List.Count} commands.");
        painter = new DrawListPainter(textures, host.Font, () => host.BoldFont);
        target = RL.LoadRenderTexture(width, height);
        // Frames as fast as they can be drawn.
        RL.SetTargetFPS(0);
    }

    private void BuildScreen()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<ScreenScaler>();
        canvas.AddComponent<Canvas>();
        var page = new SceneObject("page", canvas);
        page.Rect.AnchorMin = Vector2.Zero;
        page.Rect.AnchorMax = Vector2.One;
        page.Rect.SizeDelta = Vector2.Zero;
        page.AddComponent<Image>().Color = new Color(250, 248, 244);
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.Padding = Insets.All(24);
        column.Spacing = 6;
        column.ExpandChildHeight = false;
        AddText(page, "Mailbox", 96, bold: true);
        for (int i = 0; i < 24; i++)
        {
            AddText(page, Senders[i % Senders.Length], 40, bold: true);
            AddText(page, $"Ride at sunrise along the lake trail, day {i + 1}? Bring the horses, carrots and a thermos.", 28, bold: false);
            AddText(page, $"{(i % 28) + 1}.05.2024 08:{i:00}", 22, bold: false);
        }
    }

    private static void AddText(SceneObject parent, string content, float size, bool bold)
    {
        var text = new SceneObject("text", parent).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadRenderTexture(target);
        textures.Dispose();
        host.Dispose();
    }

    /// <summary>Paint the whole screen into the window at its own resolution and present it.</summary>
    [Benchmark]
    public void TextScreenFrame()
    {
        var box = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), width, height);
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkGray);
        int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();
        float k = RL.GetScreenWidth() > 0 ? fw / (float)RL.GetScreenWidth() : 1;
        painter.SetTarget(fw, fh, new Vector2(box.X * k, fh - (box.Y + box.Height) * k), box.Scale * k, width, height);
        painter.Paint(renderer.List);
        RL.EndDrawing();
    }

    /// <summary>Paint the whole screen at its full resolution into a render texture, as a screenshot does.</summary>
    [Benchmark]
    public void TextScreenFullResolution()
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.Black);
        painter.SetTarget(width, height, Vector2.Zero, 1, width, height);
        painter.Paint(renderer.List);
        RL.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        // Reading it back, as a screenshot does, also waits for the software renderer to finish.
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadImage(image);
    }
}
