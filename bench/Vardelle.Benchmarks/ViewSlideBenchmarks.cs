using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// Frames of the app's main scene while a view slides in over another one, each view a list screen of
/// 30 rows (a picture, three texts, a divider) in a scroll view: a frame in the middle of a slide, and
/// a whole slide-in with the default timing from its start to its completion.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ViewSlideBenchmarks
{
    private const int Rows = 30;
    private HeadlessHost host = null!;
    private ViewSlider slider = null!;
    private bool slideDone;
    private Action onSlideDone = null!;

    private void BuildScene(float slideTime)
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost { FrameDuration = 1.0 / 60 };
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        host.Step(2);
        var container = DependencyManager.Instance.Get<SceneManager>()!.ViewContainer!.Owner;
        var avatar = Picture.FromRgba(96, 96, new byte[96 * 96 * 4]);
        var below = NewSlider(container, avatar, "Inbox");
        below.SlideIn(null);
        host.Step(20);
        slider = NewSlider(container, avatar, "Message");
        slider.slideTime = slideTime;
        onSlideDone = () => slideDone = true;
    }

    private ViewSlider NewSlider(SceneObject container, Picture avatar, string title)
    {
        var s = host.World.Instantiate(ViewSliderTemplate.Create, container).GetComponent<ViewSlider>()!;
        s.Setup();
        host.World.Instantiate(() => ListView(avatar, title), s.Owner);
        return s;
    }

    /// <summary>A screen as the mailbox draws it: a title, then rows of a sender's picture, name, subject and date.</summary>
    internal static SceneObject ListView(Picture avatar, string title)
    {
        var view = Widgets.Stretched(title, null);
        view.AddComponent(new Image { Color = Theme.Background });
        Widgets.Label(view, "Title", Theme.FontTitle, Theme.TextPrimary, bold: true).Content = title;
        var titleRect = view.Children[0].Rect;
        titleRect.AnchorMin = new Vector2(0, 1);
        titleRect.AnchorMax = new Vector2(1, 1);
        titleRect.Pivot = new Vector2(0.5f, 1);
        titleRect.SizeDelta = new Vector2(0, 160);

        var list = new SceneObject("List", view);
        list.Rect.Stretch(top: 160);
        list.AddComponent<RectMask>();
        var content = new SceneObject("Content", list);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        Widgets.Column(content, 0);
        content.AddComponent(new FitToContent { VerticalFit = FitMode.PreferredSize });
        for (int i = 0; i < Rows; i++)
        {
            var row = new SceneObject("Row", content);
            row.AddComponent(new Image { Color = Theme.Surface });
            row.AddComponent(new LayoutElement { PreferredHeight = 180 });
            var pic = new SceneObject("Avatar", row);
            pic.Rect.AnchorMin = pic.Rect.AnchorMax = new Vector2(0, 0.5f);
            pic.Rect.AnchoredPosition = new Vector2(Theme.ScreenMargin + 48, 0);
            pic.Rect.SizeDelta = new Vector2(96, 96);
            pic.AddComponent(new Image { Picture = avatar, CornerRadius = 48 });
            Text(row, $"Rider {i + 1}", Theme.FontBody, Theme.TextPrimary, top: 28, bold: true);
            Text(row, "Your horse misses you at the stable", Theme.FontCaption, Theme.TextSecondary, top: 96);
            var date = Text(row, "24.12.", Theme.FontCaption, Theme.TextSecondary, top: 28);
            date.Alignment = TextAlign.Right;
            var divider = new SceneObject("Divider", row);
            divider.Rect.AnchorMin = Vector2.Zero;
            divider.Rect.AnchorMax = new Vector2(1, 0);
            divider.Rect.SizeDelta = new Vector2(-2 * Theme.ScreenMargin, 2);
            divider.AddComponent(new Image { Color = Theme.Divider });
        }
        list.AddComponent(new ScrollView { Content = content.Rect });
        list.AddComponent<ScrollViewFPSChanger>();
        return view;
    }

    private static TextElement Text(SceneObject row, string content, float size, Color color, float top, bool bold = false)
    {
        var o = new SceneObject("Text", row);
        o.Rect.AnchorMin = new Vector2(0, 1);
        o.Rect.AnchorMax = new Vector2(1, 1);
        o.Rect.Pivot = new Vector2(0.5f, 1);
        o.Rect.OffsetMin = new Vector2(Theme.ScreenMargin + 128, -top - 64);
        o.Rect.OffsetMax = new Vector2(-Theme.ScreenMargin, -top);
        var t = o.AddComponent(new TextElement { Content = content, FontSize = size, Color = color, Bold = bold, Wrap = false });
        t.TakesPointer = false;
        return t;
    }

    // A slide too long to end while measured: every frame moves the view a little.
    [GlobalSetup(Target = nameof(SlidingFrame))]
    public void SetupSliding()
    {
        BuildScene(slideTime: 1e6f);
        slider.SlideIn(null);
        host.Step(30);
        int objects = Count(host.World.FindWithTag("Canvas")!);
        Console.WriteLine($"// Sliding: {objects} objects on the canvas, {host.LastFrame.Count} draw commands a frame, slider at x = {slider.Rect.AnchoredPosition.X:0.0}");
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }

    [GlobalSetup(Target = nameof(WholeSlideIn))]
    public void SetupWhole()
    {
        BuildScene(slideTime: 0.15f);
        WholeSlideIn();
        // Where a slide allocates: the call that starts it, then each frame up to its completion.
        var bytes = new List<long>();
        slideDone = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        slider.SlideIn(onSlideDone);
        bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        while (!slideDone)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Console.WriteLine($"// Bytes allocated by SlideIn, then by each frame of the slide: {string.Join(", ", bytes)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
    }

    /// <summary>One frame of a running slide: the slider moves, so every rectangle below it is placed anew and redrawn.</summary>
    [Benchmark]
    public void SlidingFrame() => host.Step();

    /// <summary>A slide-in with the default timing, from SlideIn to its completion (11 frames at 60 per second).</summary>
    [Benchmark]
    public int WholeSlideIn()
    {
        slideDone = false;
        slider.SlideIn(onSlideDone);
        int frames = 0;
        while (!slideDone)
        {
            host.Step();
            frames++;
        }
        return frames;
    }
}
