using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.UI;

namespace Vardelle.Benchmarks;

/// <summary>
/// A frame of a 200-row list (each row a background, an icon and a text, placed by a layout group)
/// that keeps scrolling in the headless host: under a held, moving finger, or coasting after a fling.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScrollViewBenchmarks
{
    private HeadlessHost host = null!;
    private ScrollView scroll = null!;
    private Action<InputState> moveFinger = null!;
    private Vector2 finger = new(540, 600);
    private float step = 8;
    private float flingSign = 1;
    private bool fingerDown;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<ScreenScaler>();
        canvas.AddComponent<Canvas>();
        new SceneObject("events").AddComponent<EventSystem>();

        var view = new SceneObject("scroll", canvas);
        view.Rect.Stretch();
        view.AddComponent<Image>().Color = new Color(242, 242, 247);
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 2;
        group.ExpandChildHeight = false;
        content.AddComponent<FitToContent>().VerticalFit = FitMode.PreferredSize;
        var icon = Picture.FromRgba(2, 2, new byte[16]);
        for (int i = 0; i < 200; i++)
        {
            var row = new SceneObject("row", content);
            row.AddComponent<Image>().Color = Color.White;
            var e = row.AddComponent<LayoutElement>();
            e.PreferredHeight = 112;
            var pic = new SceneObject("icon", row).AddComponent<Image>();
            pic.Picture = icon;
            pic.Rect.AnchorMin = new Vector2(0, 0.5f);
            pic.Rect.AnchorMax = new Vector2(0, 0.5f);
            pic.Rect.AnchoredPosition = new Vector2(70, 0);
            pic.Rect.SizeDelta = new Vector2(72, 72);
            var text = new SceneObject("label", row).AddComponent<Text>();
            text.Content = $"Row {i + 1}: a message from the stable";
            text.Rect.Stretch(left: 140, right: 32);
            text.VerticalAlignment = VerticalAlign.Middle;
        }
        scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        moveFinger = input => { input.SetPointer(finger); input.SetFinger(0, finger, true); };
        host.Step(3);
        scroll.VerticalNormalizedPosition = 0.5f;
        host.PointerDown(finger);
        fingerDown = true;
        host.Step(30); // warm: the finger is down, caches are filled
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The finger moves 8 px a frame, turning round every 800 px, so the list never rests.</summary>
    [Benchmark]
    public void DragFrame()
    {
        finger.Y += step;
        if (finger.Y > 1400 || finger.Y < 600) step = -step;
        host.Enqueue(moveFinger);
        host.Step();
    }

    /// <summary>No finger: the list coasts, and is flung the other way whenever it stops.</summary>
    [Benchmark]
    public void FlingFrame()
    {
        if (fingerDown) { host.PointerUp(); host.Step(); fingerDown = false; }
        if (scroll.Velocity == Vector2.Zero)
        {
            flingSign = scroll.VerticalNormalizedPosition > 0.5f ? 1 : -1;
            scroll.Velocity = new Vector2(0, 4000 * flingSign);
        }
        host.Step();
    }
}
