using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>
/// Stands in for the user's choice in the picture picker, which cannot exist in a headless test: it
/// answers every pick with the file address it was given.
/// </summary>
public sealed class FixtureImagePicker(string? fileAddress) : IImagePicker
{
    public int Calls { get; private set; }

    public void PickImage(Action<string> answer)
    {
        Calls++;
        answer(fileAddress ?? "");
    }
}

/// <summary>The real app with the photo editor open, and the steps a test takes in it.</summary>
public sealed class PhotoEditorApp : IDisposable
{
    public readonly AppHarness App;
    public readonly CameraShare Editor;

    public PhotoEditorApp(LiveServer server, ScreenInfo? screen = null)
    {
        var dir = AppHarness.NewDataDirWithoutInterstitial();
        App = new AppHarness(server, dir, SceneNames.Main, screen: screen);
        App.WaitForRootView();
        App.Views.ChangeViewTo(ViewType.CameraShare);
        App.WaitForView(ViewType.CameraShare);
        Editor = App.Views.Views().OfType<CameraShare>().Single();
    }

    public HeadlessHost Host => App.Host;
    public LayoutRect Frame => Editor.frame!;
    public LayoutRect Photo => Editor.photoImage!.Rect;
    public PhotoPlacer Placer => Editor.Placer!;

    /// <summary>Writes a PNG of the given size into the app's folder and returns its file address.</summary>
    public string WritePhoto(int width, int height, Func<int, int, (byte R, byte G, byte B)>? colour = null)
    {
        colour ??= (_, _) => (90, 140, 200);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * width + x) * 3;
                rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b;
            }
        var path = Path.Combine(App.DataDir, $"photo-{width}x{height}-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, Picture.FromRgb(width, height, rgb).EncodePng());
        return new Uri(path).AbsoluteUri;
    }

    /// <summary>Gives the frame a size, then picks the photo with the gallery button and waits until it is placed.</summary>
    public void PickPhoto(string fileAddress, Vector2? frameSize = null)
    {
        if (frameSize is { } size) Frame.SizeDelta = size;
        PlatformServices.ImagePicker = new FixtureImagePicker(fileAddress);
        App.Tap(App.Find("AddImageButton")!);
        App.StepUntil(() => Placer.placementMode, "the photo to be placed");
        App.Step();
    }

    /// <summary>Ends placing with the finish button: the editor is then in editing mode.</summary>
    public void FinishPlacing()
    {
        App.Tap(App.Find("FinishPlacementButton")!);
        App.Step();
    }

    public static Vector2 Centre(LayoutRect r) => r.WorldBounds.Center;

    /// <summary>Presses the first finger on a point and holds it for the seconds given (at 60 frames a second).</summary>
    public void Hold(Vector2 at, double seconds)
    {
        Host.PointerDown(at);
        Host.StepSeconds(seconds);
    }

    public void Dispose() => App.Dispose();
}
