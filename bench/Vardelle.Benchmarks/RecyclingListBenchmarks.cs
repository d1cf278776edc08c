using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.Benchmarks;

/// <summary>
/// Frames of the app's main scene while a recycling list of 10,000 mailbox-like rows (a background, a
/// sender, a subject, a date and a divider) keeps scrolling in the headless host: coasting after flings,
/// and under a moving finger. Prints how many row objects the list made for how many rows fit its window.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RecyclingListBenchmarks
{
    public const int Rows = 10_000;
    private HeadlessHost host = null!;
    private BenchList list = null!;
    private ScrollView scroll = null!;
    private Action<InputState> moveFinger = null!;
    private Vector2 finger;
    private float step = 12;
    private bool fingerDown;
    private float flingSign = 1;

    private sealed class BenchRow : Component
    {
        public TextElement sender = null!, subject = null!, date = null!;
    }

    private sealed class BenchList : ScrollDataSource
    {
        public const float RowHeight = 180;
        private static readonly string[] senders = Enumerable.Range(0, Rows).Select(i => $"Rider {i + 1}").ToArray();
        private static readonly string[] subjects = ["Your horse misses you at the stable", "See you at the race on Sunday?", "Thanks for the carrots!"];
        private readonly Func<BenchRow> newRow;
        public int made, filled;

        public BenchList() => newRow = NewRow;

        public override int NumberOfItems => Rows;

        public override LayoutRect GetItem(int position)
        {
            filled++;
            var row = Dequeue(newRow);
            row.sender.Content = senders[position];
            row.subject.Content = subjects[position % subjects.Length];
            row.date.Content = "24.12.";
            return row.Rect;
        }

        private BenchRow NewRow()
        {
            made++;
            var o = new SceneObject("Row");
            o.Rect.AnchorMin = new Vector2(0, 1);
            o.Rect.AnchorMax = new Vector2(1, 1);
            o.Rect.SizeDelta = new Vector2(0, RowHeight);
            o.AddComponent(new Image { Color = Theme.Surface });
            var row = o.AddComponent<BenchRow>();
            row.sender = Text(o, Theme.FontBody, Theme.TextPrimary, 28, bold: true);
            row.subject = Text(o, Theme.FontCaption, Theme.TextSecondary, 96);
            row.date = Text(o, Theme.FontCaption, Theme.TextSecondary, 28);
            row.date.Alignment = TextAlign.Right;
            var divider = new SceneObject("Divider", o);
            divider.Rect.AnchorMin = Vector2.Zero;
            divider.Rect.AnchorMax = new Vector2(1, 0);
            divider.Rect.SizeDelta = new Vector2(-2 * Theme.ScreenMargin, 2);
            divider.AddComponent(new Image { Color = Theme.Divider });
            return row;
        }

        private static TextElement Text(SceneObject row, float size, Color color, float top, bool bold = false)
        {
            var o = new SceneObject("Text", row);
            o.Rect.AnchorMin = new Vector2(0, 1);
            o.Rect.AnchorMax = new Vector2(1, 1);
            o.Rect.Pivot = new Vector2(0.5f, 1);
            o.Rect.OffsetMin = new Vector2(Theme.ScreenMargin, -top - 64);
            o.Rect.OffsetMax = new Vector2(-Theme.ScreenMargin, -top);
            var t = o.AddComponent(new TextElement { FontSize = size, Color = color, Bold = bold, Wrap = false });
            t.TakesPointer = false;
            return t;
        }
    }

    private void Setup()
    {
        Log.WriteToConsole = false;
        host = new HeadlessHost { FrameDuration = 1.0 / 60 };
        AppScenes.Register(host.World);
        host.World.LoadSceneNow(SceneNames.Main);
        host.Step(2);
        var container = DependencyManager.Instance.Get<SceneManager>()!.ViewContainer!.Owner;
        var view = host.World.Instantiate(() =>
        {
            var root = Widgets.Stretched("ListView", null);
            root.AddComponent(new Image { Color = Theme.Background });
            ScrollList.Create<BenchList>(root).spacing = 0;
            return root;
        }, container);
        list = view.GetComponentInChildren<BenchList>()!;
        scroll = list.scroll!;
        // Nothing answers the app here: the no-connection notice goes, so the finger reaches the list.
        var popups = DependencyManager.Instance.Get<SceneManager>()!.PopupContainer!.Owner;
        host.Step(3);
        foreach (var popup in popups.GetComponentsInChildren<PopupBase>()) popup.Close();
        moveFinger = input => { input.SetPointer(finger); input.SetFinger(0, finger, true); };
        host.Step(3);
        // Rows are measured as they come into the window: holding the list at its end measures one more a
        // frame, down to the last; then the frames run in the middle, 5,000 positions down.
        for (int i = 0; i < 2 * Rows && list.Items[Rows - 1].height == 0; i++)
        {
            scroll.VerticalNormalizedPosition = 0;
            host.Step();
        }
        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step();
        var window = list.scroll!.Viewport.Rect;
        finger = new Vector2(540, 1000);
        Console.WriteLine($"// {Rows} rows of {BenchList.RowHeight} in a window of {window.Height:0}: content {scroll.Content!.Height:0}, {list.made} row objects made");
    }

    [GlobalSetup(Target = nameof(FlingFrame))]
    public void SetupFling()
    {
        Setup();
        Sample("fling", FlingFrame);
    }

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupDrag()
    {
        Setup();
        Sample("drag", DragFrame);
    }

    /// <summary>
    /// Which frames allocate. A row's texts are laid out when they are first drawn, which may be a frame
    /// after the row was filled (a row comes in just below the window's edge), so bytes are counted per row.
    /// </summary>
    private void Sample(string name, Action frame)
    {
        const int frames = 600;
        long total = 0;
        int quiet = 0, filled = list.filled;
        float travelled = 0;
        for (int i = 0; i < frames; i++)
        {
            float y = scroll.Content!.AnchoredPosition.Y;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            frame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            travelled += Math.Abs(scroll.Content!.AnchoredPosition.Y - y);
            total += bytes;
            if (bytes == 0) quiet++;
        }
        int rows = list.filled - filled;
        Console.WriteLine($"// {name}, {frames} frames: moved {travelled:0} units, {rows} rows came in; {total} B allocated " +
                          $"({(rows > 0 ? total / rows : 0)} B a row that came in), {quiet} frames allocated nothing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int fit = (int)Math.Ceiling(scroll.Viewport.Height / BenchList.RowHeight) + 1;
        int alive = scroll.Content!.Owner.ChildCount;
        Console.WriteLine($"// Row objects alive: {alive} (made {list.made}); rows that touch the window at once: at most {fit}");
        host.Dispose();
    }

    /// <summary>No finger: the list coasts about 3,000 units and is flung back the other way whenever it stops.</summary>
    [Benchmark]
    public void FlingFrame()
    {
        if (fingerDown) { host.PointerUp(); host.Step(); fingerDown = false; }
        if (scroll.Velocity == Vector2.Zero)
        {
            flingSign = -flingSign;
            scroll.Velocity = new Vector2(0, 6000 * flingSign);
        }
        host.Step();
    }

    /// <summary>A finger moving 12 px a frame, turning every 900 px, so the list never rests.</summary>
    [Benchmark]
    public void DragFrame()
    {
        if (!fingerDown) { host.PointerDown(finger); host.Step(2); fingerDown = true; }
        finger.Y += step;
        if (finger.Y > 1500 || finger.Y < 600) step = -step;
        host.Enqueue(moveFinger);
        host.Step();
    }
}
