using System.Numerics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>Placing a picked photo in the editor's frame: the fit, the bounds of a pan, the limits of a zoom.</summary>
public class PhotoPlacerTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Theory]
    // frame, photo, fitted, covering, bounds
    [InlineData(1000, 1000, 4000, 3000, 1000, 750, 1333.33f, 1000, 166.67f, 0)]
    [InlineData(600, 800, 1000, 500, 600, 300, 1600, 800, 500, 0)]
    // Narrower than the frame after the cover rule (4 by 5 in 3 by 4): the bound across is negative.
    [InlineData(600, 800, 800, 1000, 600, 750, 600, 750, 0, -25)]
    public void A_photo_is_fitted_then_covers_the_frame_by_its_orientation(float frameW, float frameH, int w, int h,
        float fitW, float fitH, float coverW, float coverH, float deltaX, float deltaY)
    {
        Assert.Equal(new Vector2(fitW, fitH), CameraShare.FitSize(new Vector2(frameW, frameH), new Vector2(w, h)));

        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(w, h), new Vector2(frameW, frameH));

        Assert.Equal(coverW, app.Photo.Width, 0.5f);
        Assert.Equal(coverH, app.Photo.Height, 0.5f);
        Assert.Equal(new Vector2(coverW, coverH), app.Placer.minSize, new ToleranceComparer(0.5f));
        Assert.Equal(deltaX, app.Placer.deltaX, 0.5f);
        Assert.Equal(deltaY, app.Placer.deltaY, 0.5f);
        Assert.Equal(Vector2.Zero, new Vector2(app.Photo.LocalPosition.X, app.Photo.LocalPosition.Y));
        Assert.Equal(app.Frame.Owner, app.Photo.Owner.Parent);

        // Kept only as large as the frame can show at the largest zoom (covering twice the frame), never larger than it came.
        float keep = Math.Min(1, Math.Max(2 * frameW / w, 2 * frameH / h));
        Assert.Equal(((int)Math.Round(w * keep), (int)Math.Round(h * keep)), (app.Editor.photo!.Width, app.Editor.photo.Height));
    }

    [Fact]
    public void A_picture_dropped_onto_the_editor_while_it_waits_for_a_photo_is_placed_and_a_later_drop_changes_nothing()
    {
        using var app = new PhotoEditorApp(server);
        app.Host.DropFile(new Uri(app.WritePhoto(400, 300)).LocalPath);
        app.App.StepUntil(() => app.Placer.placementMode, "the dropped photo to be placed");
        var placed = app.Editor.photoImage!.Picture;
        Assert.Equal((400, 300), (placed!.Width, placed.Height));

        app.Host.DropFile(new Uri(app.WritePhoto(200, 200)).LocalPath);
        app.App.StepFor(0.3);
        Assert.Same(placed, app.Editor.photoImage.Picture);
    }

    [Fact]
    public void A_pan_stops_at_the_bounds_and_an_axis_with_room_to_spare_stays_centred()
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        var centre = PhotoEditorApp.Centre(app.Frame);

        app.Host.Drag(centre, centre + new Vector2(300, 200), frames: 6);
        Assert.Equal(new Vector2(300, 0), Local(app));
        app.Host.Drag(centre, centre + new Vector2(700, -50), frames: 6);
        Assert.Equal(new Vector2(500, 0), Local(app));
        app.Host.Drag(centre, centre - new Vector2(1400, 0), frames: 6);
        Assert.Equal(new Vector2(-500, 0), Local(app));

        // Shorter than the frame from top to bottom: it stays in the middle, frame after frame.
        using var narrow = new PhotoEditorApp(server);
        narrow.PickPhoto(narrow.WritePhoto(800, 1000), new Vector2(600, 800));
        var c = PhotoEditorApp.Centre(narrow.Frame);
        narrow.Host.Drag(c, c + new Vector2(40, 90), frames: 5, release: false);
        for (int i = 0; i < 3; i++)
        {
            narrow.Host.Step();
            Assert.Equal(Vector2.Zero, Local(narrow));
        }
    }

    [Fact]
    public void A_pinch_snaps_to_the_fitted_size_and_stops_at_the_largest_zoom()
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        var fitted = app.Placer.minSize;
        var c = PhotoEditorApp.Centre(app.Frame);

        // Spread from 100 to 150 pixels apart: one and a half times the size.
        Pinch(app, c, 100, 150);
        Assert.Equal(fitted * 1.5f, app.Photo.Size, new ToleranceComparer(0.5f));
        Assert.Equal((fitted.X * 1.5f - 600) / 2, app.Placer.deltaX, 0.5f);

        // A new pinch starts from there: spreading to four times stops at twice the fitted size.
        Pinch(app, c, 100, 400);
        Assert.Equal(fitted * 2, app.Photo.Size, new ToleranceComparer(0.5f));

        // Closing below the fitted size snaps to it.
        Pinch(app, c, 300, 60);
        Assert.Equal(fitted, app.Photo.Size, new ToleranceComparer(0.5f));

        // Fingers that begin no more than 0.02 pixels apart change nothing, however far they spread.
        Pinch(app, c, 100, 150);
        var before = app.Photo.Size;
        Pinch(app, c, 0.01f, 300);
        Assert.Equal(before, app.Photo.Size);
    }

    [Fact]
    public void The_wheel_zooms_the_photo_within_the_same_limits()
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        var fitted = app.Placer.minSize;
        var c = PhotoEditorApp.Centre(app.Frame);

        app.Host.Wheel(c, 2);
        app.Host.Step();
        Assert.Equal(fitted * 1.21f, app.Photo.Size, new ToleranceComparer(0.5f));
        app.Host.Wheel(c, 20);
        app.Host.Step();
        Assert.Equal(fitted * 2, app.Photo.Size, new ToleranceComparer(0.5f));
        app.Host.Wheel(c, -30);
        app.Host.Step();
        Assert.Equal(fitted, app.Photo.Size, new ToleranceComparer(0.5f));
    }

    [Fact]
    public void After_placing_the_photo_no_longer_moves_under_the_finger()
    {
        using var app = new PhotoEditorApp(server);
        app.PickPhoto(app.WritePhoto(1000, 500), new Vector2(600, 800));
        app.FinishPlacing();
        var c = PhotoEditorApp.Centre(app.Frame);
        app.Host.Drag(c, c + new Vector2(200, 0), frames: 5);
        Assert.Equal(Vector2.Zero, Local(app));
        Assert.Equal(app.App.Get<LocalizationManager>().Get(LocalizationEnum.APP_PHOTOEDITOR_ADDSTICKERS), app.Editor.headerText!.Content);
    }

    /// <summary>Two fingers about a point, from one distance apart to another, lifted at the end.</summary>
    private static void Pinch(PhotoEditorApp app, Vector2 centre, float from, float to)
    {
        var host = app.Host;
        host.Finger(0, centre - new Vector2(from / 2, 0), true);
        host.Finger(1, centre + new Vector2(from / 2, 0), true);
        host.Step();
        for (int f = 1; f <= 4; f++)
        {
            float d = from + (to - from) * f / 4;
            host.Finger(0, centre - new Vector2(from / 2, 0), true);
            host.Finger(1, centre + new Vector2(d - from / 2, 0), true);
            host.Step();
        }
        host.Finger(1, centre + new Vector2(to - from / 2, 0), false);
        host.Finger(0, centre - new Vector2(from / 2, 0), false);
        host.Step();
    }

    private static Vector2 Local(PhotoEditorApp app) => new(MathF.Round(app.Photo.LocalPosition.X, 2), MathF.Round(app.Photo.LocalPosition.Y, 2));
}

public sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>, IEqualityComparer<Vector3>
{
    public bool Equals(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) <= tolerance && Math.Abs(a.Y - b.Y) <= tolerance;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
    public int GetHashCode(Vector3 v) => 0;
}
