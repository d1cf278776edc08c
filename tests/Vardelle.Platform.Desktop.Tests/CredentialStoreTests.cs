/*
 * Checks the file-backed credential store: persistence, file permissions, recovery from a damaged
 * file, and its use when no keyring can be reached. Each test works in a temporary directory of
 * its own, removed by Dispose. Opening a second store on the same path stands for a restart, since
 * it can only know what the first one wrote to disk.
 */
using vardelle;
using Vardelle.Engine;

namespace Vardelle.Platform.Desktop.Tests;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests apart. Nothing here
    /// creates the directory; the store has to do so.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vardelle-credentials-tests", Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dataDir, DesktopCredentialStore.FileName);

    public void Dispose()
    {
        // A test that returns early leaves no directory to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_file_is_owner_only_and_survives_a_restart()
    {
        var store = new FileCredentialStore(FilePath);
        Assert.Null(store.Get("UserToken"));
        Assert.True(store.Set("UserToken", "secret-1"));
        Assert.True(store.Set("UserToken", "secret-2"));
        Assert.True(store.Set("Other", "x"));

        if (!OperatingSystem.IsWindows())
            Assert.Equal(FileCredentialStore.OwnerOnly, File.GetUnixFileMode(FilePath));
        // Every write replaces the file whole; no temporary file is left beside it.
        Assert.Equal([FilePath], Directory.GetFiles(dataDir));

        var restarted = new FileCredentialStore(FilePath);
        Assert.Equal("secret-2", restarted.Get("UserToken"));
        restarted.Delete("UserToken");
        // Deleting a name that is not stored must neither throw nor disturb the other entries.
        restarted.Delete("absent");
        Assert.Null(new FileCredentialStore(FilePath).Get("UserToken"));
        Assert.Equal("x", new FileCredentialStore(FilePath).Get("Other"));
    }

    [Fact]
    public void A_file_others_could_read_is_narrowed_and_a_corrupt_one_is_ignored()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        new FileCredentialStore(FilePath).Set("UserToken", "secret");
        // Widens the mode behind the store's back. The next store must still return the value,
        // warn once and set the mode back to owner only.
        File.SetUnixFileMode(FilePath, FileCredentialStore.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var capture = Log.Capture())
        {
            Assert.Equal("secret", new FileCredentialStore(FilePath).Get("UserToken"));
            Assert.Equal(1, capture.Count(LogLevel.Warning, "The credential file"));
        }
        Assert.Equal(FileCredentialStore.OwnerOnly, File.GetUnixFileMode(FilePath));

        File.WriteAllText(FilePath, "{ not json");
        using (var capture = Log.Capture())
        {
            var store = new FileCredentialStore(FilePath);
            Assert.Null(store.Get("UserToken"));
            // The warning about a damaged file must not quote its contents, which could hold
            // credentials.
            Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("not json"));
            // A damaged file must not block later writes: Set replaces it and the new value can be
            // read back.
            Assert.True(store.Set("UserToken", "fresh"));
        }
        Assert.Equal("fresh", new FileCredentialStore(FilePath).Get("UserToken"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/vardelle-test-bus")]
    public void Without_a_keyring_the_file_is_chosen_and_logged_without_the_value(string bus)
    {
        // Capturing starts before Open, because the line naming the chosen store is expected from
        // that call.
        using var capture = Log.Capture();
        var store = DesktopCredentialStore.Open(dataDir, bus);
        Assert.IsType<FileCredentialStore>(store);
        store.Set("UserToken", "very-secret-token");
        Assert.Equal("very-secret-token", store.Get("UserToken"));

        var choice = Assert.Single(capture.Lines(LogLevel.Info), l => l.StartsWith("Credentials are kept in", StringComparison.Ordinal));
        Assert.Contains(FilePath, choice);
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("very-secret-token", StringComparison.Ordinal));
    }
}
