using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace Vardelle.Benchmarks;

/// <summary>
/// Per-frame cost of the engine in the headless host with a tree of 2,000 objects: every frame runs
/// the updates, the layout pass (40 column groups placing wrapped texts and images) and the draw-list build.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject mover = null!;

    private sealed class Ticker : Component
    {
        public float Phase;
        protected internal override void OnUpdate() => Phase += 0.01f;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<ScreenScaler>();
        canvas.AddComponent<Canvas>();
        new SceneObject("events").AddComponent<EventSystem>();
        // The canvas, the event system, 40 panels and 49 cells in each: 2,002 objects.
        for (int p = 0; p < 40; p++)
        {
            var panel = new SceneObject("panel" + p, canvas);
            panel.Rect.SizeDelta = new Vector2(260, 1800);
            panel.Rect.AnchoredPosition = new Vector2(p * 10 - 200, 0);
            panel.AddComponent<Image>().Color = new Color(240, 240, 240);
            var group = panel.AddComponent<VerticalLayoutGroup>();
            group.Padding = Insets.All(4);
            group.Spacing = 2;
            group.ExpandChildHeight = false;
            for (int i = 0; i < 49; i++)
            {
                var cell = new SceneObject("cell", panel);
                if (i % 3 == 0)
                {
                    var text = cell.AddComponent<Text>();
                    text.FontSize = 14;
                    text.Content = $"Cell {i} of panel {p}, long enough to wrap";
                }
                else
                {
                    cell.AddComponent<Image>().Color = new Color(200, 100, 50);
                    cell.AddComponent<LayoutElement>().PreferredHeight = 20;
                    cell.AddComponent<Ticker>();
                }
            }
        }
        mover = canvas.Children[0];
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Nothing moves: updates and the layout pass run, cached geometry and text layouts are reused.</summary>
    [Benchmark]
    public void SteadyFrame() => host.Step();

    /// <summary>One rectangle moves every frame, so every cached geometry is recomputed.</summary>
    [Benchmark]
    public void FrameWithLayoutChange()
    {
        mover.Rect.AnchoredPosition += new Vector2(0.01f, 0);
        host.Step();
    }
}
