/*
 * Saves pictures through NativeImageSaver into real folders and checks the result code, the file
 * name and what is left on disk. Each test points PlatformServices.PicturesFolder at a folder
 * under its own temporary root, then Save drives the saver's routine to its end and returns the
 * outcome. Refusal and a full disk are brought about for real, by file modes, an immutable folder
 * or a tiny mounted file system. Whatever that changes is registered in cleanups, which Dispose
 * runs before deleting the root.
 */
using System.Diagnostics;
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.Photo;

/// <summary>
/// xUnit makes a new instance for every test and disposes it afterwards, so no host, root or
/// cleanup is shared between tests.
/// </summary>
public sealed class NativeImageSaverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Only a name at this point. The folder is not created here, because some tests check that the
    /// saver creates it or that it stays absent.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vardelle-saver-" + Guid.NewGuid().ToString("N"));
    private readonly List<Action> cleanups = [];

    public NativeImageSaverTests() => host.World.MakeCurrent();

    /// <summary>
    /// The order counts: a folder still mounted or closed to writing could not be deleted, so the
    /// cleanups come first.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in cleanups) c();
        host.Dispose();
        // A root that was never created throws DirectoryNotFoundException, which is an IOException
        // and is passed over too.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A 4×3 picture with a different colour in each corner.</summary>
    private static Picture Sample(byte shade = 0)
    {
        var rgb = new byte[4 * 3 * 3];
        // Pixels lie row after row, three bytes each: (3, 2) starts at (2 * 4 + 3) * 3 = 33 and
        // fills bytes 33 to 35, the last of the 36.
        void Set(int x, int y, byte r, byte g, byte b) => (rgb[(y * 4 + x) * 3], rgb[(y * 4 + x) * 3 + 1], rgb[(y * 4 + x) * 3 + 2]) = (r, g, b);
        // The shade goes into this corner's blue, which lets a test tell two otherwise equal
        // pictures apart.
        Set(0, 0, 255, 0, shade);
        Set(3, 0, 0, 255, 0);
        Set(0, 2, 0, 0, 255);
        Set(3, 2, 250, 240, 10);
        return Picture.FromRgb(4, 3, rgb);
    }

    /// <summary>
    /// Steps by the picture's own pixel size but returns only the first three bytes.
    /// </summary>
    private static byte[] PixelAt(Picture p, int x, int y) => p.Pixels!.AsSpan((y * p.Width + x) * p.BytesPerPixel, 3).ToArray();

    private static NativeImageSaver.Result Save(NativeImageSaver saver, Picture? picture)
    {
        var routine = saver.ToLibrary(picture);
        // Done within its first step: a caller waiting for it goes on in the same frame.
        Assert.False(routine.MoveNext());
        return saver.SaveResult;
    }

    [Fact]
    public void Writes_a_png_of_the_picture_named_by_the_local_time_into_a_pictures_folder_it_creates()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        var folder = Path.Combine(root, "not yet there", "Pictures");
        PlatformServices.PicturesFolder = folder;
        var saver = new NativeImageSaver { LocalNow = () => new DateTime(2024, 3, 2, 14, 5, 9) };
        // A saver that has not run yet reads as Failed, so it cannot be mistaken for one that
        // saved.
        Assert.Equal(NativeImageSaver.Result.Failed, saver.SaveResult);

        Assert.Equal(NativeImageSaver.Result.Success, Save(saver, Sample()));

        var path = Path.Combine(folder, "VardelleHorses_20240302_140509.png");
        Assert.Equal(path, saver.SavedPath);
        // Exactly one entry, so no temporary file remains beside the picture.
        Assert.Equal([path], Directory.GetFiles(folder));
        var read = Picture.Decode(File.ReadAllBytes(path), out var error);
        Assert.True(read != null, error);
        Assert.Equal((4, 3), (read.Width, read.Height));
        Assert.Equal([255, 0, 0], PixelAt(read.ToRgb(), 0, 0));
        Assert.Equal([0, 255, 0], PixelAt(read.ToRgb(), 3, 0));
        Assert.Equal([0, 0, 255], PixelAt(read.ToRgb(), 0, 2));
        Assert.Equal([250, 240, 10], PixelAt(read.ToRgb(), 3, 2));
    }

    [Fact]
    public void Two_saves_within_one_second_write_one_file_name_the_second_replacing_the_first()
    {
        PlatformServices.PicturesFolder = root;
        // 100 and 900 milliseconds are added to this below; the file name stops at seconds, so
        // both saves give 093015.
        var second = new DateTime(2027, 1, 1, 9, 30, 15);
        Assert.Equal(NativeImageSaver.Result.Success, Save(new NativeImageSaver { LocalNow = () => second.AddMilliseconds(100) }, Sample(shade: 1)));
        Assert.Equal(NativeImageSaver.Result.Success, Save(new NativeImageSaver { LocalNow = () => second.AddMilliseconds(900) }, Sample(shade: 2)));

        var file = Assert.Single(Directory.GetFiles(root));
        Assert.Equal("VardelleHorses_20270101_093015.png", Path.GetFileName(file));
        // Blue is 2, the second picture's shade, so the later save won.
        Assert.Equal([255, 0, 2], PixelAt(Picture.Decode(File.ReadAllBytes(file), out _)!.ToRgb(), 0, 0));
    }

    [Fact]
    public void No_picture_or_a_draw_only_one_already_uploaded_fails_and_writes_nothing()
    {
        PlatformServices.PicturesFolder = root;
        Assert.Equal(NativeImageSaver.Result.Failed, Save(new NativeImageSaver(), null));
        // A 2 by 2 picture needs 12 bytes. It is marked unreadable, and releasing its pixels
        // leaves the saver nothing to encode.
        var uploaded = Picture.FromRgb(2, 2, new byte[12], readable: false);
        uploaded.ReleasePixelsAfterUpload();
        Assert.Equal(NativeImageSaver.Result.Failed, Save(new NativeImageSaver(), uploaded));
        // Passes whether the root was never created or was created and left empty.
        Assert.False(Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any());
    }

    [SkippableFact]
    public void A_folder_that_refuses_writing_gives_NotAllowed_and_leaves_nothing_behind()
    {
        var folder = Path.Combine(root, "refused");
        Directory.CreateDirectory(folder);
        // Thrown directly, not through Skip.IfNot, so that the compiler's platform check also sees
        // that the Linux-only call below is guarded.
        if (!OperatingSystem.IsLinux()) throw new SkipException("Linux file modes");
        RefuseWriting(folder);
        PlatformServices.PicturesFolder = folder;
        var saver = new NativeImageSaver();

        Assert.Equal(NativeImageSaver.Result.NotAllowed, Save(saver, Sample()));
        Assert.Null(saver.SavedPath);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [SkippableFact]
    public void A_full_disk_gives_OutOfDiskSpace_and_leaves_no_half_file()
    {
        var folder = Path.Combine(root, "full");
        // A mount needs an existing folder to sit on.
        Directory.CreateDirectory(folder);
        // A real small file system: only root may mount one.
        Skip.IfNot(Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder) == 0,
            "no small file system can be mounted here");
        // Dispose must unmount before it deletes, since a mount point cannot be removed.
        cleanups.Insert(0, () => Run("umount", folder));
        PlatformServices.PicturesFolder = folder;
        // Noise does not compress: about 768 KiB of PNG.
        var noise = new byte[512 * 512 * 3];
        // The fixed seed gives the same noise on every run, about twelve times what the 64 KiB
        // file system holds.
        new Random(7).NextBytes(noise);

        Assert.Equal(NativeImageSaver.Result.OutOfDiskSpace, Save(new NativeImageSaver(), Picture.FromRgb(512, 512, noise)));
        // Writing had room to begin, so an empty folder means that the partly written file was
        // removed.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>Mode bits for a user; root passes them, so for root the folder is made immutable.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private void RefuseWriting(string folder)
    {
        if (Environment.UserName != "root")
        {
            // Read and execute stay, so the test can still list the folder; without write no file
            // can be created in it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            cleanups.Add(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
            return;
        }
        // The immutable flag binds root as well. Where it cannot be set, the test is skipped and
        // no cleanup is registered.
        Skip.IfNot(Run("chattr", "+i", folder) == 0, "this file system cannot make a folder immutable");
        cleanups.Add(() => Run("chattr", "-i", folder));
    }

    /// <summary>
    /// Gives the tool's exit code, or -1 when it cannot be started or has not ended within ten
    /// seconds. Callers that compare with 0 thus skip their test and do not fail it.
    /// </summary>
    private static int Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Each argument is passed on its own, so a folder path with spaces needs no quoting.
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            // ExitCode throws while the process is still running, hence the check first.
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the tool is not installed.
            return -1;
        }
    }
}
