/*
 * Drives the picture gallery inside the running app harness. OpenGallery points the platform's
 * picture folder and image picker at a temporary folder, starts a pick and records what comes back
 * in a list; the tests then tap, type, go back or drop files and check that list. Pictures a test
 * expects to see listed have to be written before OpenGallery, which waits until tiles or the
 * empty line appear. xUnit builds a new instance for each test, so the folder and the answers
 * never carry over, while the server is shared by the class.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>The in-app gallery in the real app: picked through the picker as the photo editor picks.</summary>
public sealed class PictureGalleryTests(LiveServer server) : IClassFixture<LiveServer>, IDisposable
{
    /// <summary>
    /// Only a path: the directory appears when Picture or the test itself creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-gallery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A list, not one value, so that a pick answered twice fails the test. Null is the answer of a
    /// cancelled pick.
    /// </summary>
    private readonly List<string?> answers = [];

    public void Dispose()
    {
        // A missing directory also raises an IOException, so a test that created nothing still
        // ends well.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes a plain grey 1500 by 1000 picture and returns its path. The age sets both its place
    /// in the newest-first listing and its shade: 30 minutes gives 70 in every channel.
    /// </summary>
    private string Picture(string name, int minutesAgo, string? under = null)
    {
        var dir = under == null ? folder : Path.Combine(folder, under);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        var rgb = new byte[1500 * 1000 * 3];
        Array.Fill(rgb, (byte)(40 + minutesAgo));
        PngFile.Write(Vardelle.Engine.Picture.FromRgb(1500, 1000, rgb), path);
        // Comes after the write, which would otherwise stamp the file with the current time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    private AppHarness OpenGallery()
    {
        var app = new AppHarness(server, startScene: SceneNames.Main);
        PlatformServices.PicturesFolder = folder;
        PlatformServices.ImagePicker = new PictureGalleryPicker();
        app.Settle();
        // As the photo editor waits for a pick: behind its loading overlay.
        app.Views.ShowLoading();
        NativeImagePicker.FromLibrary(p => answers.Add(p), allowedEditing: false);
        // Either outcome ends the wait: at least one tile, or the empty line of a folder with
        // nothing to list. Waiting for tiles alone would time out on an empty folder.
        app.StepUntil(() => Gallery(app) is { } g && g.TilePaths.Count > 0 || Gallery(app)?.emptyLine?.ActiveInHierarchy == true, "the gallery");
        app.Settle();
        return app;
    }

    /// <summary>
    /// A gallery marked for destruction counts as closed, even while the world still finds it.
    /// </summary>
    private static PictureGallery? Gallery(AppHarness app) =>
        app.World.FindComponent<PictureGallery>() is { Owner.IsDestroyPending: false } g ? g : null;

    /// <summary>
    /// Tiles of an earlier listing may still await destruction; leaving them out keeps the indexes
    /// in step with TilePaths. Needs an open gallery.
    /// </summary>
    private static List<SceneObject> Tiles(AppHarness app) =>
        Enumerable.Range(0, Gallery(app)!.grid!.Owner.ChildCount).Select(i => Gallery(app)!.grid!.Owner.GetChild(i))
            .Where(t => !t.IsDestroyPending).ToList();

    private static Image? Thumbnail(SceneObject tile) => tile.Find(PictureGalleryTemplate.ThumbnailName)?.GetComponent<Image>();

    [Fact]
    public void A_tapped_thumbnail_answers_its_file_address_once_and_closes_the_gallery()
    {
        var oldest = Picture("a.png", 30);
        // The space and the # need escaping in a file address; a bare # would start a fragment.
        var middle = Picture("b b#1.png", 20);
        var newest = Picture("c.jpg.png", 10);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        Picture("inside.png", 5, under: "Holidays");
        using var app = OpenGallery();

        // The folder first, then the pictures newest first; other files are left out.
        Assert.Equal([Path.Combine(folder, "Holidays"), newest, middle, oldest], Gallery(app)!.TilePaths);
        var tiles = Tiles(app);
        // The first tile is the folder, which is not expected to get a thumbnail.
        app.StepUntil(() => tiles.Skip(1).All(t => Thumbnail(t)?.Picture != null), "the thumbnails");
        // Decoded at the size the tile shows, not the picture's own.
        var shown = Thumbnail(tiles[2])!;
        Assert.True(shown.Picture!.Height <= Math.Ceiling(tiles[2].Rect.WorldBounds.Height) && shown.Picture.Height < 1000,
            $"thumbnail {shown.Picture.Width}x{shown.Picture.Height}");

        // Index 2 is the middle picture: the folder is 0 and the newest picture 1.
        app.Tap(tiles[2]);
        // More frames than closing needs, so that a second answer would show up in the list.
        app.Step(10);

        Assert.Equal([PictureFiles.AddressOf(middle)], answers);
        // The address has to lead back to the same path, # included.
        Assert.Equal(middle, new Uri(answers[0]!).LocalPath);
        // The overlay belongs to whoever asked for the pick, so closing the gallery leaves it up.
        Assert.True(app.Get<SceneManager>().Loading!.IsShown);
        Assert.Null(Gallery(app));
        Assert.False(NativeImagePicker.IsPicking);
    }

    [Fact]
    public void Cancel_and_the_back_key_answer_empty_once()
    {
        Picture("a.png", 1);
        using (var app = OpenGallery())
        {
            app.TapText("Cancel");
            app.Step(5);
            Assert.Equal([null], answers);
            Assert.Null(Gallery(app));
        }
        // The second run is counted from zero.
        answers.Clear();
        using (var app = OpenGallery())
        {
            app.Host.Back();
            app.Step(5);
            Assert.Equal([null], answers);
            Assert.Null(Gallery(app));
        }
    }

    [Fact]
    public void Folders_open_by_tile_by_step_up_and_by_typed_path_and_a_path_that_is_not_there_keeps_the_listing()
    {
        var inside = Picture("inside.png", 5, under: "Holidays");
        var top = Picture("top.png", 1);
        using var app = OpenGallery();

        app.Tap(Tiles(app)[0]);
        app.Step(2);
        Assert.Equal([inside], Gallery(app)!.TilePaths);

        app.Tap("Up");
        app.Step(2);
        Assert.Equal(folder, Gallery(app)!.Folder);

        app.TypeInto("FolderBox", "/nowhere/at/all");
        app.Host.Key(Key.Enter);
        app.Step(2);
        // The refused path changes neither the folder nor its tiles.
        Assert.Equal(folder, Gallery(app)!.Folder);
        Assert.Equal([Path.Combine(folder, "Holidays"), top], Gallery(app)!.TilePaths);

        var box = app.Find("FolderBox")!.GetComponent<TextBox>()!;
        // Sets the text directly and confirms with the button, where the step before typed and
        // pressed Enter.
        box.Text = Path.Combine(folder, "Holidays");
        app.Tap("Open");
        app.Step(2);
        Assert.Equal([inside], Gallery(app)!.TilePaths);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_picture_dropped_onto_the_window_is_the_answer_and_other_files_are_ignored()
    {
        // Lies in a subfolder, so the gallery has no tile for it when it is dropped.
        var dropped = Picture("dropped.png", 1, under: "elsewhere");
        var text = Path.Combine(folder, "readme.txt");
        File.WriteAllText(text, "no picture");
        using var app = OpenGallery();

        app.Host.DropFile(text);
        app.Step(3);
        Assert.Empty(answers);
        Assert.NotNull(Gallery(app));

        app.Host.DropFile(dropped);
        app.Step(5);
        Assert.Equal([PictureFiles.AddressOf(dropped)], answers);
        Assert.Null(Gallery(app));
    }

    [Fact]
    public void A_screen_listening_for_drops_takes_a_dropped_picture_unless_a_waiting_pick_takes_it()
    {
        var first = Picture("first.png", 2, under: "drops");
        var second = Picture("second.png", 1, under: "drops");
        var taken = new List<string?>();
        using var app = OpenGallery();
        // Added while the pick is still waiting, so both could take the first drop.
        new SceneObject("Editor").AddComponent(new PictureDropTarget { OnDropped = p => taken.Add(p) });

        app.Host.DropFile(first);
        app.Step(3);
        Assert.Equal([PictureFiles.AddressOf(first)], answers);
        Assert.Empty(taken);

        // The first drop ended the pick, so this one goes to the screen and the answers stay at
        // one.
        app.Host.DropFile(second);
        app.Step(2);
        Assert.Equal([PictureFiles.AddressOf(second)], taken);
        Assert.Single(answers);
    }

    [Fact]
    public void An_empty_folder_says_so()
    {
        // No picture is written here, so the folder has to be made by hand.
        Directory.CreateDirectory(folder);
        using var app = OpenGallery();
        Assert.True(app.Shows("Nothing here yet."));
    }
}
