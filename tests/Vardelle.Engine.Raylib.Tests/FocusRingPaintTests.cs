using System.Numerics;
using Vardelle.Engine.UI;
using Vardelle.Tests.Shared;

namespace Vardelle.Engine.Raylib.Tests;

/// <summary>The focus ring as the window paints it: a band of its colour round the control, a gap of background between.</summary>
[Collection(WindowCollection.Name)]
public class FocusRingPaintTests
{
    private sealed class Script : Component
    {
        public required WindowHost Host;
        public Picture? Shot;

        protected override void OnUpdate()
        {
            if (World.Time.FrameCount == 5) World.FindComponent<EventSystem>()!.MoveFocus(1);
            if (World.Time.FrameCount == 10)
            {
                Shot = Host.ScreenCapture.Capture(0, 0, 400, 400);
                World.App.Quit();
            }
        }
    }

    [DesktopInputFact]
    public void The_ring_is_a_band_a_gap_away_from_a_pill_with_rounded_corners()
    {
        using var display = PrivateDisplay.Start();
        using var host = new WindowHost(new ScreenInfo("test", 400, 400, 160), "vardelle-ring");
        host.World.MakeCurrent();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new ScreenScaler { Mode = ScreenScaleMode.ConstantPixelSize, ConstantScaleFactor = 1 });
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent(new EventSystem { FocusRing = new FocusRingStyle(new Color(255, 0, 0), 6, 10) });
        Box(canvas, "Background", 0, 0, 400, 400).AddComponent(new Image { Color = Color.White, TakesPointer = false });
        var pill = Box(canvas, "Pill", 100, 150, 200, 100);
        pill.AddComponent(new Image { Color = new Color(0, 0, 255), CornerRadius = 50 });
        pill.AddComponent<Button>();
        var script = canvas.AddComponent(new Script { Host = host });

        host.Run(exitAfterSeconds: 20);
        var shot = script.Shot ?? throw new InvalidOperationException("No frame was captured.");

        // Rows of the picture run top first; y here counts up from the bottom, as the screen does.
        Color At(int x, int y)
        {
            int bpp = shot.BytesPerPixel, i = ((399 - y) * shot.Width + x) * bpp;
            return new Color(shot.Pixels![i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
        }
        Assert.Equal(new Color(255, 0, 0), At(87, 200)); // the band: 10 to 16 outside the left edge
        Assert.Equal(new Color(255, 0, 0), At(200, 263)); // and above the top
        Assert.Equal(Color.White, At(95, 200)); // the gap
        Assert.Equal(new Color(0, 0, 255), At(150, 200)); // the pill itself
        Assert.Equal(Color.White, At(87, 137)); // the band's corner is round, concentric with the pill's
    }

    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchorMin = o.Rect.AnchorMax = o.Rect.Pivot = Vector2.Zero;
        o.Rect.AnchoredPosition = new Vector2(x, y);
        o.Rect.SizeDelta = new Vector2(w, h);
        return o;
    }
}
