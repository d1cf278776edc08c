/*
 * Checks how a share's text, link and picture turn into plain text, markup and PNG bytes, and
 * where these end up. The table test calls the text builder alone. The other two call Share, which
 * is given neither host nor folder, so the constructor must first make the host's world current;
 * results are then read back from the recording clipboard, the host's clipboard and the data
 * folder.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>An in-memory clipboard that keeps what it was handed, for tests.</summary>
public sealed class InMemoryRecordingClipboard : IClipboard
{
    public List<(string? Plain, string? Html, byte[]? Png)> Puts { get; } = [];
    public void Put(string? plainText, string? htmlText, byte[]? png) => Puts.Add((plainText, htmlText, png));
}

public sealed class NativeShareTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and a picture kept by one cannot be found by another.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vardelle-share-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public NativeShareTests()
    {
        Directory.CreateDirectory(dataDir);
        host = new HeadlessHost(dataDir: dataDir);
        host.World.MakeCurrent();
    }

    public void Dispose()
    {
        // The host goes first because it was given this folder to work in. A folder that still
        // cannot be deleted is left behind without failing the test.
        host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("Look at my horse!", null, "Look at my horse!", "Look at my horse!")]
    [InlineData(null, "https://vardelle.example/p/1", "https://vardelle.example/p/1", "<a href=\"https://vardelle.example/p/1\">https://vardelle.example/p/1</a>")]
    [InlineData("Look!", "https://vardelle.example/p/1", "Look! https://vardelle.example/p/1", "Look! <a href=\"https://vardelle.example/p/1\">https://vardelle.example/p/1</a>")]
    [InlineData(null, null, null, null)]
    // What is quoted into the markup cannot end the attribute or add elements; the plain text stays as given.
    [InlineData("Tom & <b>Jerry</b>", "https://x.example/?a=1&b=\"2\"", "Tom & <b>Jerry</b> https://x.example/?a=1&b=\"2\"",
        "Tom &amp; &lt;b&gt;Jerry&lt;/b&gt; <a href=\"https://x.example/?a=1&amp;b=&quot;2&quot;\">https://x.example/?a=1&amp;b=&quot;2&quot;</a>")]
    public void Texts_of_a_share(string? text, string? url, string? plain, string? html) =>
        Assert.Equal((plain, html), NativeShare.Texts(text, url));

    [Fact]
    public void A_share_with_a_picture_hands_the_clipboard_the_texts_and_the_png_and_keeps_the_picture_in_the_data_folder()
    {
        var clipboard = new InMemoryRecordingClipboard();
        // Share takes no clipboard argument, so the recorder has to be in place before the call.
        PlatformServices.Clipboard = clipboard;
        // One row of two pixels, three bytes each: (10, 20, 30) and (200, 100, 50). PNG is
        // lossless, so the decoded bytes can be compared exactly.
        var picture = Picture.FromRgb(2, 1, [10, 20, 30, 200, 100, 50]);

        NativeShare.Share("My horse", picture, "https://vardelle.example/p/2");

        var (plain, html, png) = Assert.Single(clipboard.Puts);
        Assert.Equal("My horse https://vardelle.example/p/2", plain);
        Assert.Equal("My horse <a href=\"https://vardelle.example/p/2\">https://vardelle.example/p/2</a>", html);
        var kept = File.ReadAllBytes(Path.Combine(dataDir, NativeShare.ScreenshotFilename));
        Assert.Equal(kept, png);
        var read = Picture.Decode(png!, out _)!.ToRgb();
        Assert.Equal(new byte[] { 10, 20, 30, 200, 100, 50 }, read.Pixels);
    }

    [Fact]
    public void Without_a_system_clipboard_the_plain_text_goes_to_the_host_clipboard()
    {
        // With no text and no picture, the plain text is the link alone and no screenshot file may
        // appear.
        NativeShare.Share(null, null, "https://vardelle.example/p/3");
        Assert.Equal("https://vardelle.example/p/3", host.World.Input.GetClipboard());
        Assert.False(File.Exists(Path.Combine(dataDir, NativeShare.ScreenshotFilename)));
    }
}
