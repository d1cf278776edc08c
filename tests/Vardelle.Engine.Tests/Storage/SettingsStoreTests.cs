/*
 * Checks a settings store that keeps ints and texts in memory and writes them to one JSON file
 * only when Save is called. A restart is simulated by building a second SettingsStore on the same
 * path, since the constructor is what reads the file. The tests cover round trips, damaged files
 * that the constructor moves aside, leftover temp files and a save that fails. Each test works in
 * its own temp folder, so listing that folder shows exactly which files the store left behind.
 */
using System.Text;

namespace Vardelle.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vardelle-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is the state when a test stops before
        // anything was written.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void SavedValuesSurviveARestartAndNoTempFileIsLeft()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("Birthday.Year", 1999);
        store.SetInt("Negative", -5);
        // The quote, the non-ASCII letter and the newline need correct escaping or encoding to
        // come back unchanged.
        store.SetString("UserEmailSHA256", "ab\"c\u00e9\n");
        store.SetString("Empty", "");
        store.Save();

        var reloaded = new SettingsStore(FilePath);
        Assert.Equal(1999, reloaded.GetInt("Birthday.Year"));
        Assert.Equal(-5, reloaded.GetInt("Negative"));
        Assert.Equal("ab\"c\u00e9\n", reloaded.GetString("UserEmailSHA256"));
        // A stored empty text counts as present, so GetString returns it and not the default.
        Assert.True(reloaded.HasKey("Empty"));
        Assert.Equal("", reloaded.GetString("Empty", "default"));
        Assert.False(reloaded.HasKey("Missing"));
        Assert.Equal(7, reloaded.GetInt("Missing", 7));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void ChangesAreNotWrittenUntilSave()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("A", 1);
        store.Save();
        store.SetInt("A", 2);
        // The set, the delete and the new key all stay in memory, so a fresh store still reads A
        // as 1 from disk and finds no B.
        store.DeleteKey("A");
        store.SetString("B", "x");

        Assert.Equal(1, new SettingsStore(FilePath).GetInt("A"));
        Assert.False(new SettingsStore(FilePath).HasKey("B"));

        store.DeleteAll();
        store.Save();
        var reloaded = new SettingsStore(FilePath);
        Assert.False(reloaded.HasKey("A"));
        Assert.False(reloaded.HasKey("B"));
    }

    [Fact]
    public void AKeyHoldsOneTypeAtATime()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("Key", "text");
        // Setting an int drops the text held under the same key. Otherwise one key would have two
        // values and the file could bring the old one back on reload.
        store.SetInt("Key", 3);
        Assert.Equal("fallback", store.GetString("Key", "fallback"));
        Assert.Equal(3, store.GetInt("Key"));

        store.SetString("Key", "again");
        Assert.Equal(-1, store.GetInt("Key", -1));
        store.Save();

        var reloaded = new SettingsStore(FilePath);
        Assert.Equal("again", reloaded.GetString("Key"));
        Assert.Equal(-1, reloaded.GetInt("Key", -1));
    }

    /// <summary>
    /// Besides broken syntax, the cases hold valid JSON of the wrong shape: a root that is no
    /// object, a fraction, and 99999999999, which is above int.MaxValue (2147483647). One bad value
    /// condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"A\":1}")]                   // cut short
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":{\"A\":\"one\"}}")]
    [InlineData("{\"ints\":{\"A\":1.5}}")]
    [InlineData("{\"ints\":{\"A\":99999999999}}")]
    [InlineData("{\"texts\":{\"A\":3}}")]
    [InlineData("{\"texts\":[]}")]
    [InlineData("\u0000\u0001binary")]
    public void ACorruptFileIsMovedAsideWithAWarningAndTheStoreStartsEmpty(string content) =>
        AssertMovedAsideAndStartsEmpty(Encoding.UTF8.GetBytes(content));

    // Valid JSON to the parser, but its names or texts cannot be read as text.
    [Theory]
    [InlineData("{\"texts\":{\"A\":\"ok\",\"B\":\"\\ud800\"}}")]
    [InlineData("{\"texts\":{\"A\":\"x\\udc00y\"}}")]
    [InlineData("{\"ints\":{\"\\ud800\":1}}")]
    [InlineData("{\"texts\":{\"A\":\"ok\",\"B\":\"\xff\"}}")]
    [InlineData("{\"texts\":{\"\xc0\xaf\":\"x\"}}")]
    [InlineData("{\"ints\":{\"A\":1},\"texts\":{\"A\":\"\xed\xa0\x80\"}}")]
    public void AFileWhoseTextsCannotBeReadIsMovedAsideLikeACorruptOne(string latin1)
    {
        // Each char stands for one byte, so the case can hold bytes that are not UTF-8.
        AssertMovedAsideAndStartsEmpty(Encoding.Latin1.GetBytes(latin1));
    }

    /// <summary>
    /// Writes the raw bytes as the settings file, opens a store on it and checks three things: the
    /// store is empty, the bytes survive unchanged under a new name, and the warning gives both
    /// paths.
    /// </summary>
    private void AssertMovedAsideAndStartsEmpty(byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(FilePath, content);

        using var log = Log.Capture();
        var store = new SettingsStore(FilePath);

        Assert.False(store.HasKey("A"));
        // Some cases put a readable A before an unreadable B, so this pair of checks also shows
        // that no half-loaded values remain.
        Assert.False(store.HasKey("B"));
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith(FilePath + ".corrupt-", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        var warning = Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("Settings file"));
        Assert.Contains(FilePath, warning);
        Assert.Contains(aside, warning);

        store.SetInt("A", 4);
        store.Save();
        Assert.Equal(4, new SettingsStore(FilePath).GetInt("A"));
        // Saving again writes a new settings.json and must leave the moved file alone, as it is
        // the only copy of the user's old data.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    [Fact]
    public void ASecondCorruptFileDoesNotOverwriteTheFirstOneMovedAside()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "first");
        // Built only for its side effect: the constructor reads the file, finds it corrupt and
        // moves it aside, which frees the path for the next one.
        _ = new SettingsStore(FilePath);
        File.WriteAllText(FilePath, "second");
        _ = new SettingsStore(FilePath);

        // The order in which a directory lists its files is not guaranteed, so the contents are
        // sorted before comparing.
        var contents = Directory.GetFiles(folder).Select(File.ReadAllText).OrderBy(c => c).ToArray();
        Assert.Equal(new[] { "first", "second" }, contents);
    }

    [Fact]
    public void AStaleTempFileFromAnInterruptedSaveIsRemovedAndTheOldFileKept()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("A", 1);
        store.Save();
        // Imitates a save that was cut off while writing: the temp name is the settings path plus
        // ".tmp-" and a suffix, and the JSON stops midway.
        File.WriteAllText(FilePath + ".tmp-0123", "{\"ints\":{\"A\":");

        var reloaded = new SettingsStore(FilePath);
        Assert.Equal(1, reloaded.GetInt("A"));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheChangesInMemory()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("A", 1);
        store.Save();
        store.SetInt("A", 2);

        // A folder in the file's place makes the final rename fail.
        File.Delete(FilePath);
        // The file has to be deleted first, because a folder cannot be created where a file of
        // that name exists.
        Directory.CreateDirectory(FilePath);
        using (var log = Log.Capture())
        {
            store.Save();
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("Could not save settings"));
        }
        // GetFileSystemEntries lists folders too, so the single entry is the blocking folder and
        // the failed save has left no temp file beside it.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));

        Directory.Delete(FilePath);
        // No value is set again before this call, so reading 2 afterwards proves that the failed
        // save kept the change for a later attempt.
        store.Save();
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("A"));
    }
}
