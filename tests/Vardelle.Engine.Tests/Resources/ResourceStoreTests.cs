/*
 * Exercises a process-wide resource store that answers names from two sources, resources embedded
 * in this test assembly and files in a folder on disk. The constructor resets the store, writes
 * sample files into a fresh temp folder and then registers both sources, and Dispose undoes this
 * after each test. The tests then check name matching, the order of the sources, picture decoding
 * and caching, folder listing and the refusal of names that point outside the folder. Expected
 * results that no Write call explains come from the embedded resources.
 */
namespace Vardelle.Engine.Tests.Resources;

// The store is process-wide, so these tests must not overlap with each other.
[CollectionDefinition(nameof(ResourceStoreCollection), DisableParallelization = true)]
public sealed class ResourceStoreCollection;

[Collection(nameof(ResourceStoreCollection))]
public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and files left by an aborted run cannot be picked up.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vardelle-resources-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(root, "Resources");

    public ResourceStoreTests()
    {
        // The store is static and may still hold sources registered elsewhere, so it is emptied
        // before this test's own sources are added.
        ResourceStore.Clear();
        Write("Shared/Both.txt", "folder");
        Write("Only/InFolder.txt", "from disk");
        Write("Stickers/Banana.png", Picture.FromRgba(1, 1, [1, 2, 3, 255]).EncodePng());
        // PNG bytes under a .jpg name: the listing test expects this picture, so decoding has to
        // go by content and not by extension.
        Write("Stickers/Extra/Cherry.jpg", Picture.FromRgb(1, 1, [9, 9, 9]).EncodePng());
        Write("Stickers/readme.txt", "not a picture");
        // Shares the prefix "Stickers" without lying in that folder, so a listing that compared
        // bare prefixes would wrongly include it.
        Write("StickersOld/Zebra.png", Picture.FromRgba(1, 1, [0, 0, 0, 255]).EncodePng());
        Write("Broken.png", "garbage");
        // Lies one level above the registered folder, so "../secret" names a file that really
        // exists and a null result proves a refusal, not a mere miss.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        ResourceStore.AddAssembly(typeof(ResourceStoreTests).Assembly);
        ResourceStore.AddFolder(Folder);
    }

    public void Dispose()
    {
        ResourceStore.Clear();
        Directory.Delete(root, recursive: true);
    }

    private void Write(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void EmbeddedResourcesAreFoundByNameWithoutExtension()
    {
        Assert.Equal("{\"APP_GREETING\":\"Héllo\"}", ResourceStore.LoadText("Localization/Strings-en"));
        Assert.Equal("RIFF"u8.ToArray(), ResourceStore.LoadBytes("Music/Click", out var extension)![..4]);
        Assert.Equal(".wav", extension);
        var heart = ResourceStore.LoadPicture("Stickers/Heart", readable: true)!;
        Assert.Equal((2, 1), (heart.Width, heart.Height));
        // Four bytes per pixel in RGBA order: an opaque red pixel, then a blue one with alpha 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, heart.Pixels);
    }

    [Theory]
    [InlineData("localization/strings-en")]
    [InlineData("Localization/Strings-en.json")]
    [InlineData("Localization/Strings-fr")]
    [InlineData("Localization")]
    public void NamesMatchExactlyAndAMissingResourceIsNull(string name)
    {
        Assert.False(ResourceStore.Exists(name));
        Assert.Null(ResourceStore.LoadText(name));
        Assert.Null(ResourceStore.LoadBytes(name, out var extension));
        Assert.Equal("", extension);
        Assert.Null(ResourceStore.LoadPicture(name));
    }

    [Fact]
    public void EmbeddedResourcesComeBeforeTheFolder()
    {
        Assert.Equal("embedded", ResourceStore.LoadText("Shared/Both"));
        Assert.Equal("from disk", ResourceStore.LoadText("Only/InFolder"));
        Assert.True(ResourceStore.Exists("Only/InFolder"));
    }

    [Fact]
    public void APictureFolderListsEveryPictureBelowItInNameOrder()
    {
        var stickers = ResourceStore.LoadPictureFolder("Stickers");

        // Apple and Heart are embedded while Banana and Cherry are on disk, so the two sources are
        // merged before sorting. Sorting uses the full name, which puts "Extra/Cherry" between
        // Banana and Heart.
        Assert.Equal(new[] { "Stickers/Apple", "Stickers/Banana", "Stickers/Extra/Cherry", "Stickers/Heart" },
            stickers.Select(s => s.Name));
        Assert.All(stickers, s => Assert.False(s.Picture.Readable));
        Assert.Same(ResourceStore.LoadPicture("Stickers/Banana"), stickers[1].Picture);
        Assert.Empty(ResourceStore.LoadPictureFolder("Nothing"));
    }

    [Fact]
    public void PicturesAreDecodedOnceAndDamagedOnesAreNullWithAWarning()
    {
        Assert.Same(ResourceStore.LoadPicture("Stickers/Heart"), ResourceStore.LoadPicture("Stickers/Heart"));
        // A readable picture is a separate object from the cached one that is not readable, so
        // asking for pixels does not change what other callers hold.
        Assert.NotSame(ResourceStore.LoadPicture("Stickers/Heart"), ResourceStore.LoadPicture("Stickers/Heart", readable: true));

        using var log = Log.Capture();
        Assert.Null(ResourceStore.LoadPicture("Broken"));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("\"Broken\" is not a picture"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Only/../../secret")]
    [InlineData("Only\\..\\..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share\\file")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheFolderAreRefusedWithAWarning(string name)
    {
        using var log = Log.Capture();

        Assert.Null(ResourceStore.LoadText(name));
        Assert.False(ResourceStore.Exists(name));
        Assert.Empty(ResourceStore.LoadPictureFolder(name));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.StartsWith("Refused resource name"));
    }

    [Fact]
    public void ClearForgetsEverySource()
    {
        ResourceStore.Clear();
        Assert.Null(ResourceStore.LoadText("Localization/Strings-en"));
        Assert.Null(ResourceStore.LoadText("Only/InFolder"));
    }
}
