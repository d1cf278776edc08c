/*
 * Checks how the Linux data and pictures folders are worked out from text passed in as arguments,
 * so no case depends on the real environment or home folder.
 */
namespace Vardelle.Engine.Tests.Storage;

public class AppPathsTests
{
    [Theory]
    [InlineData("/data", "/data/vardelle")]
    [InlineData(null, "/home/ann/.local/share/vardelle")]
    [InlineData("", "/home/ann/.local/share/vardelle")]
    [InlineData("relative/dir", "/home/ann/.local/share/vardelle")]
    public void LinuxDataDirFollowsXdgDataHome(string? xdg, string expected)
    {
        // The expected paths are Unix ones, and Windows has other rules for rooted paths and
        // separators.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, AppPaths.LinuxDataDir(xdg, "/home/ann"));
    }

    /// <summary>
    /// A missing, relative or absent entry falls back to Pictures under home. $HOME is expanded,
    /// leading blanks are accepted and a trailing slash is dropped.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ann/Pictures")]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ann/Bilder")]
    [InlineData("# comment\n  XDG_PICTURES_DIR=\"/media/photos/\"", "/media/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "/home/ann")]
    [InlineData("XDG_PICTURES_DIR=\"photos\"", "/home/ann/Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/ann/Pictures")]
    public void LinuxPicturesDirReadsUserDirs(string? userDirs, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, AppPaths.LinuxPicturesDir(userDirs, "/home/ann"));
    }
}
