using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;

namespace Vardelle.Benchmarks;

/// <summary>Per-frame cost of the engine in the headless host with a tree of 2,000 objects.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;
    private SceneObject mover = null!;

    private sealed class Box : Component, IDrawable
    {
        public float Phase;
        protected internal override void OnUpdate() => Phase += 0.01f;
        public void Draw(DrawList list) => list.AddRect(Rect, Rect.Rect, new Color(200, 100, 50));
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<ScreenScaler>();
        canvas.AddComponent<Canvas>();
        // 40 panels of 49 boxes each, plus the panels and the canvas: 2,000 objects.
        for (int p = 0; p < 40; p++)
        {
            var panel = new SceneObject("panel" + p, canvas);
            panel.Rect.AnchoredPosition = new Vector2(0, p * 10);
            for (int i = 0; i < 49; i++)
            {
                var box = new SceneObject("box", panel);
                box.Rect.SizeDelta = new Vector2(20, 20);
                box.Rect.AnchoredPosition = new Vector2(i * 2, 0);
                box.AddComponent<Box>();
            }
        }
        mover = canvas.Children[0];
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Nothing moves: updates run, cached geometry is reused, the draw list is rebuilt.</summary>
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
