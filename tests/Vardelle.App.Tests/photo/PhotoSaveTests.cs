/*
 * Follows a photo through the editor to the saved picture, and checks that a failed pick leaves
 * the editor waiting for one. The save test places a two-coloured photo, drops a sticker on it and
 * saves, then compares single pixels in the picture held in memory and in the file written. The
 * rectangle test covers the rounding that decides the saved picture's size.
 */
using System.Numerics;
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>Saving the framed picture, and the paths where no photo comes in.</summary>
public class PhotoSaveTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Each corner is rounded by itself and the size is the difference: 10.4 and 20.6 give 10 and
    /// 21, so 11 pixels for a length of 10.2. Halves go to the even neighbour, so 10.5 becomes 10
    /// but 11.5 becomes 12.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 20.5f, 10, 20)]
    [InlineData(11.5f, 21.5f, 12, 22)]
    [InlineData(10.4f, 20.6f, 10, 21)]
    public void The_frame_rectangle_rounds_its_corners_halves_to_even(float from, float to, int x0, int x1)
    {
        using var host = new HeadlessHost();
        var frame = new SceneObject("Frame");
        // With anchors and pivot at zero, the anchored position is the rectangle's lowest corner,
        // so its corners lie exactly at from and to.
        frame.Rect.AnchorMin = frame.Rect.AnchorMax = frame.Rect.Pivot = Vector2.Zero;
        frame.Rect.AnchoredPosition = new Vector2(from, from);
        frame.Rect.SizeDelta = new Vector2(to - from, to - from);
        Assert.Equal((x0, x0, x1 - x0, x1 - x0), CameraShare.ScreenRect(frame.Rect));
    }

    [Fact]
    public void Saving_hands_the_saver_the_frame_as_shown_with_the_photo_and_the_stickers()
    {
        // A square photo in a square frame covers it with nothing overhanging, so 800 pixels
        // shrink to 600 and the colours meet at x = 300, the middle of the frame.
        using var app = new PhotoEditorApp(server);
        // Left half red, right half blue.
        app.PickPhoto(app.WritePhoto(800, 800, (x, _) => x < 400 ? ((byte)220, (byte)30, (byte)30) : ((byte)30, (byte)30, (byte)220)),
            new Vector2(600, 600));
        app.FinishPlacing();
        var sticker = app.Editor.PaletteStickers.First();
        var stickerPicture = sticker.GetComponent<Image>()!.Picture!;
        var centre = PhotoEditorApp.Centre(app.Frame);
        // Hold leaves the finger down, so the move carries the sticker to the centre and PointerUp
        // drops it there.
        app.Hold(PhotoEditorApp.Centre(sticker.Rect), 0.4);
        app.Host.PointerMove(centre);
        app.Host.Step();
        app.Host.PointerUp();
        app.Host.Step(2);

        app.App.Tap(app.App.Find("ZoneRight")!);
        // The tap only starts the save; SavedPicture is read once a result has been set.
        app.App.StepUntil(() => app.Editor.LastSaveResult != null, "the save");

        var saved = app.Editor.SavedPicture!;
        var (x, y, width, height) = CameraShare.ScreenRect(app.Frame);
        Assert.Equal((600, 600), (width, height));
        Assert.Equal((width, height), (saved.Width, saved.Height));
        Assert.Equal(PictureFormat.Rgb24, saved.Format);
        // The samples lie 20 pixels in from either side at mid height, well away from the colour
        // seam and the sticker's middle.
        Assert.Equal((220, 30, 30), Pixel(saved, 20, 300));
        Assert.Equal((30, 30, 220), Pixel(saved, 580, 300));
        // The sticker's middle is its own colour, neither half of the photo.
        var expected = Pixel(stickerPicture, stickerPicture.Width / 2, stickerPicture.Height / 2);
        Assert.Equal(expected, Pixel(saved, 300, 300));
        Assert.True(PngIsValid(saved));

        // The file in the pictures folder holds the same picture, and the popup says it was saved.
        Assert.Equal(NativeImageSaver.Result.Success, app.Editor.LastSaveResult);
        // Single needs exactly one match, so the pictures folder must hold no other file of this
        // name pattern.
        var file = Assert.Single(Directory.GetFiles(PlatformServices.PicturesFolder, "VardelleHorses_*.png"));
        var written = Picture.Decode(File.ReadAllBytes(file), out var error) ?? throw new InvalidOperationException(error);
        Assert.Equal((width, height), (written.Width, written.Height));
        Assert.Equal((220, 30, 30), Pixel(written, 20, 300));
        Assert.Equal((30, 30, 220), Pixel(written, 580, 300));
        Assert.Equal(expected, Pixel(written, 300, 300));
        var texts = app.App.Get<LocalizationManager>();
        app.App.StepUntil(() => app.App.Shows(texts.Get(LocalizationEnum.APP_PHOTOEDITOR_SAVED)), "the saved popup");
    }

    [Fact]
    public void A_cancelled_pick_or_an_unreadable_file_leaves_the_editor_choosing()
    {
        using var app = new PhotoEditorApp(server);
        var loading = app.App.Get<SceneManager>().Loading!;
        // The picker turns null into an empty answer, as for a cancelled pick; the others are a
        // missing file and plain text named as a PNG. All three run in one app, so each pass also
        // needs the button to work after the failure before it.
        foreach (var answer in new[] { null, new Uri(Path.Combine(app.App.DataDir, "missing.jpg")).AbsoluteUri, WriteText(app, "not-a-picture.png") })
        {
            var picker = new FixtureImagePicker(answer);
            PlatformServices.ImagePicker = picker;
            app.App.Tap(app.App.Find("AddImageButton")!);
            // The picker is new in each pass, so its count of 1 proves this tap reached it; a
            // hidden loading screen alone could be true before the pick began.
            app.App.StepUntil(() => picker.Calls == 1 && !loading.IsShown, "the pick to end");
            app.App.Step(2);
            Assert.Null(app.Editor.photo);
            Assert.False(app.Placer.placementMode);
            Assert.NotNull(app.App.Find("AddImageButton"));
            Assert.Null(app.App.Find("FinishPlacementButton"));
        }
        // Nothing to save yet: the top bar offers no send button.
        Assert.Null(app.App.Find("ZoneRight")?.GetComponentInChildren<Image>() is { Owner.ActiveInHierarchy: true } i && i.Picture != null ? i.Owner : null);
    }

    private static string WriteText(PhotoEditorApp app, string name)
    {
        var path = Path.Combine(app.App.DataDir, name);
        File.WriteAllText(path, "hello");
        return new Uri(path).AbsoluteUri;
    }

    private static (int, int, int) Pixel(Picture p, int x, int y)
    {
        // Rows follow one another without padding. In a picture 600 wide with 3 bytes per pixel,
        // (20, 300) starts at (300 * 600 + 20) * 3 = 540060.
        int i = (y * p.Width + x) * p.BytesPerPixel;
        var px = p.Pixels!;
        return (px[i], px[i + 1], px[i + 2]);
    }

    /// <summary>
    /// Encodes and decodes again, comparing only the size; colours are checked by the pixel
    /// samples.
    /// </summary>
    private static bool PngIsValid(Picture p)
    {
        var decoded = Picture.Decode(p.EncodePng(), out _);
        return decoded != null && decoded.Width == p.Width && decoded.Height == p.Height;
    }
}
