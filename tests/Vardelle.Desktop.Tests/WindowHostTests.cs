using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.Raylib;
using Vardelle.Tests.Shared;
using RL = Raylib_cs.Raylib;

namespace Vardelle.Desktop.Tests;

/// <summary>
/// A display of the window tests' own, made current while they run, alone: windows that the other tests'
/// apps open on the shared display would cover this one and make it redraw when nothing changed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnDisplay : ICollectionFixture<OwnDisplay.Fixture>
{
    public const string Name = "own display";

    public sealed class Fixture : IDisposable
    {
        private readonly PrivateDisplay? display = DesktopRun.SkipWithoutDisplay() == null ? PrivateDisplay.Start() : null;

        public void Dispose() => display?.Dispose();
    }
}

/// <summary>The real window under the display: what it presents, how often, and what a capture holds.</summary>
[Collection(OwnDisplay.Name)]
public class WindowHostTests
{
    /// <summary>A backdrop, a red block in the upper left and, while sliding, a bar that moves every frame.</summary>
    private sealed class Board : Component, IDrawable
    {
        public Color Backdrop = new(20, 40, 200);
        public Picture Photo = Picture.FromRgb(2, 2, new byte[12]);
        public bool Sliding;
        public float BarX;

        protected override void OnUpdate()
        {
            if (Sliding) BarX = (BarX + 3) % 1000;
        }

        public void Draw(DrawList list)
        {
            Quad(list, new RectF(0, 0, 1080, 1920), Backdrop);
            Quad(list, new RectF(100, 1500, 200, 300), new Color(220, 30, 30));
            Quad(list, new RectF(700, 200, 200, 200), Color.White, Photo);
            Quad(list, new RectF(BarX, 900, 80, 80), Color.Black);
        }

        private static void Quad(DrawList list, RectF r, Color c, Picture? p = null) =>
            list.AddQuad(new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y), c, p, new RectF(0, 0, 1, 1));
    }

    private static (WindowHost Host, Board Board) Open()
    {
        var host = new WindowHost(ScreenInfo.Phone, "window host test");
        Board? board = null;
        host.World.RegisterScene("board", w =>
        {
            var root = new SceneObject("Root");
            root.AddComponent<Canvas>();
            board = root.AddComponent(new Board());
        });
        host.World.LoadSceneNow("board");
        host.Run(0.5); // the window settles
        return (host, board!);
    }

    /// <summary>Runs for real seconds; gives the frames run and the frames presented meanwhile.</summary>
    private static (long Frames, long Presented) RunFor(WindowHost host, double seconds, Action? atStart = null)
    {
        long frames = host.World.Time.FrameCount, presented = host.PresentedFrames;
        atStart?.Invoke();
        host.Run(seconds);
        return (host.World.Time.FrameCount - frames, host.PresentedFrames - presented);
    }

    [DisplayFact]
    public void A_still_screen_presents_nothing_new_and_each_change_presents_once()
    {
        var (host, board) = Open();
        using (host)
        {
            // Nothing asks for a rate: the frames run at the normal 30 a second, and none is presented.
            var still = RunFor(host, 1);
            Assert.InRange(still.Frames, 15, 36);
            Assert.Equal(0, still.Presented);

            Assert.Equal(1, RunFor(host, 0.5, () => board.Backdrop = new Color(30, 120, 60)).Presented);
            Assert.Equal(1, RunFor(host, 0.5, () => board.Photo.MarkPixelsChanged()).Presented);

            var resized = RunFor(host, 0.5, () => RL.SetWindowSize(400, 720));
            Assert.InRange(resized.Presented, 1, 3);
            Assert.Equal(0, RunFor(host, 0.5).Presented);
        }
    }

    [DisplayFact]
    public void A_move_presents_again_and_a_still_screen_after_it_presents_nothing()
    {
        var (host, _) = Open();
        using (host)
        {
            // Parts that were off the screen come back with a move; it is learnt from the window's own event.
            var at = RL.GetWindowPosition();
            foreach (var (dx, dy) in new[] { (40, 30), (-40, -30) })
            {
                var moved = RunFor(host, 0.5, () => RL.SetWindowPosition((int)at.X + dx, (int)at.Y + dy));
                Assert.InRange(moved.Presented, 1, 3);
            }
            // Longer than the once-a-second look at the window: that look finds nothing new and presents nothing.
            Assert.Equal(0, RunFor(host, 2.5).Presented);
        }
    }

    [DisplayFact]
    public void A_slide_presents_every_frame_at_the_high_rate_and_the_rate_drops_after()
    {
        var (host, board) = Open();
        using (host)
        {
            var slide = RunFor(host, 1, () => { board.Sliding = true; host.World.App.TargetFrameRate = 60; });
            Assert.InRange(slide.Frames, 40, 66);
            Assert.Equal(slide.Frames, slide.Presented);

            var after = RunFor(host, 1, () => { board.Sliding = false; host.World.App.TargetFrameRate = 30; });
            Assert.InRange(after.Frames, 15, 36);
            Assert.InRange(after.Presented, 0, 1); // the bar may still have moved in the first of them
        }
    }

    [DisplayFact]
    public void A_capture_is_at_the_screens_full_resolution_whatever_the_windows_size()
    {
        var (host, _) = Open();
        using (host)
        {
            RL.SetWindowSize(300, 500);
            host.Run(0.3);

            var full = host.ScreenCapture.Capture(0, 0, 1080, 1920);
            Assert.Equal((1080, 1920, PictureFormat.Rgb24), (full.Width, full.Height, full.Format));
            // Rows run top first: the red block, at 1500..1800 from the bottom, is 120..420 from the top.
            Assert.Equal((220, 30, 30), Pixel(full, 200, 270));
            Assert.Equal((220, 30, 30), Pixel(full, 100, 120));
            Assert.Equal((20, 40, 200), Pixel(full, 99, 270));
            Assert.Equal((20, 40, 200), Pixel(full, 200, 421));
            Assert.Equal((20, 40, 200), Pixel(full, 200, 1600));

            // A rectangle of the screen, and one that runs off its right edge, black beyond it.
            var part = host.ScreenCapture.Capture(90, 1790, 20, 20);
            Assert.Equal((20, 40, 200), Pixel(part, 0, 0));
            Assert.Equal((220, 30, 30), Pixel(part, 15, 15));
            var edge = host.ScreenCapture.Capture(1070, 0, 20, 10);
            Assert.Equal((20, 40, 200), Pixel(edge, 9, 5));
            Assert.Equal((0, 0, 0), Pixel(edge, 10, 5));
        }
    }

    [DisplayFact]
    public void A_picture_whose_pixels_change_is_drawn_with_its_newest_pixels_every_time()
    {
        var (host, board) = Open();
        using (host)
        {
            // The first change makes a texture of its own for the picture; later ones are copied into it.
            foreach (var (r, g, b) in new[] { (200, 60, 10), (10, 200, 60), (60, 10, 200), (250, 250, 250) })
            {
                board.Photo.SetPixels(Enumerable.Repeat(new[] { (byte)r, (byte)g, (byte)b }, 4).SelectMany(x => x).ToArray());
                host.Run(0.1);
                // The photo is at 700..900 across and 200..400 from the bottom, so 1520..1720 from the top.
                Assert.Equal((r, g, b), Pixel(host.ScreenCapture.Capture(0, 0, 1080, 1920), 800, 1620));
            }
        }
    }

    private static (int, int, int) Pixel(Picture p, int x, int y)
    {
        int o = (y * p.Width + x) * 3;
        return (p.Pixels![o], p.Pixels[o + 1], p.Pixels[o + 2]);
    }
}
