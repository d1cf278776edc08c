/*
 * Tests the string tables and the manager that serves them. A table is an array indexed by the
 * numeric value of LocalizationEnum, and the shipped ones, read straight from the assembly's
 * resources, serve as the yardstick. Tests that need texts of their own put a fixture table in
 * front of the shipped ones through LocalizationManager.ReadResource and only then load a manager,
 * because the load reads the tables and the locale. The caption tests run an app instead and watch
 * TextTranslator write into a text element.
 */
using System.Text.RegularExpressions;
using Vardelle.Engine;
using Vardelle.App.Tests;

namespace vardelle.Tests;

public sealed partial class LocalizationTests : IDisposable
{
    private const string TablePrefix = "Localization/Strings-";

    // The table source, the locale seam and the codes belong to a world: each test has its own.
    private readonly World world = new();
    /// <summary>
    /// Taken once the world is built, as field initializers run in order, and before a test swaps
    /// the delegate. UseTables falls back on it; calling ReadResource there instead would recurse
    /// without end.
    /// </summary>
    private readonly Func<string, string?> shippedTables = LocalizationManager.ReadResource;

    public void Dispose() => world.Dispose();

    [GeneratedRegex(@"\{\d+\}|%\d+\$@")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Keys are the language codes left when prefix and suffix are cut off:
    /// Localization/Strings-de.json gives de. The array keeps the file's order, so index i belongs
    /// to the enum member of value i.
    /// </summary>
    private static Dictionary<string, string[]> ShippedTables() =>
        typeof(LocalizationManager).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(TablePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .ToDictionary(n => n[TablePrefix.Length..^".json".Length], n =>
            {
                using var reader = new StreamReader(typeof(LocalizationManager).Assembly.GetManifestResourceStream(n)!);
                return StringContainer.FromJson(reader.ReadToEnd())!.data;
            });

    [Fact]
    public void Every_table_has_all_keys_and_the_placeholders_of_English()
    {
        var tables = ShippedTables();
        Assert.Contains("en", tables.Keys);
        // These two numbers pin the enum: inserting or removing a member shifts the later values,
        // and the table arrays would have to shift with it.
        Assert.Equal(228, Enum.GetValues<LocalizationEnum>().Length);
        Assert.Equal(223, (int)LocalizationEnum.APP_TITLE_DELETEACCOUNT);
        var english = tables["en"];
        foreach (var (code, table) in tables)
        {
            Assert.True(table.Length == english.Length, $"table {code} has {table.Length} entries");
            for (var i = 0; i < table.Length; i++)
            {
                Assert.False(string.IsNullOrEmpty(table[i]), $"table {code}, entry {(LocalizationEnum)i} is empty");
                // Sorting lets a translation reorder its placeholders but not drop, repeat or
                // change one: {1} before {0} equals {0} before {1}, while {0} against %1$@ fails.
                var expected = Placeholder().Matches(english[i]).Select(m => m.Value).Order();
                var actual = Placeholder().Matches(table[i]).Select(m => m.Value).Order();
                Assert.True(expected.SequenceEqual(actual), $"table {code}, entry {(LocalizationEnum)i}: placeholders differ from English");
            }
        }
    }

    [Fact]
    public void Key_names_match_the_shipped_key_list()
    {
        using var reader = new StreamReader(Path.Combine(AppContext.BaseDirectory, "keys.txt"));
        var names = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(names, Enum.GetNames<LocalizationEnum>());
    }

    /// <summary>
    /// Does the registry's part by calling OnBindComplete by hand, which performs the load. The
    /// locale, and a table given to UseTables, must be in place before that.
    /// </summary>
    private static LocalizationManager Loaded(string language)
    {
        PlatformServices.Locale = new FixedLocaleSource(language, "");
        var manager = new LocalizationManager();
        manager.OnBindComplete();
        Assert.True(manager.IsLoaded);
        return manager;
    }

    [Theory]
    [InlineData("de", "de")]
    [InlineData("nb", "no")]
    [InlineData("nn", "no")]
    [InlineData("sv", "sv")]
    [InlineData("ja", "en")]
    [InlineData("", "sv")] // a device that reports no language counts as Swedish
    public void The_device_language_picks_its_table_with_English_as_fallback(string language, string table)
    {
        var expected = ShippedTables()[table][(int)LocalizationEnum.APP_TITLE_INBOX];
        Assert.Equal(expected, Loaded(language).Get(LocalizationEnum.APP_TITLE_INBOX));
    }

    /// <summary>
    /// Entry i reads "text i" unless overridden, so a result shows which index was read. The
    /// indexes run from 0 to 226; a key beyond them would throw.
    /// </summary>
    private static string[] FixtureTable(params (LocalizationEnum Key, string Text)[] entries)
    {
        var data = Enumerable.Range(0, 227).Select(i => "text " + i).ToArray();
        foreach (var (key, text) in entries) data[(int)key] = text;
        return data;
    }

    private void UseTables(string code, string[] data)
    {
        // Serializes to {"data":[...]}, the shape StringContainer reads. The names asked of
        // ReadResource carry no .json ending. Other names still reach the shipped tables, which
        // keeps English available for filling gaps.
        var json = System.Text.Json.JsonSerializer.Serialize(new { data });
        LocalizationManager.ReadResource = name => name == TablePrefix + code ? json : shippedTables(name);
    }

    [Fact]
    public void Line_breaks_are_converted_once_at_load()
    {
        UseTables("fi", FixtureTable(
            (LocalizationEnum.APP_YES, "one<br>two"),
            (LocalizationEnum.APP_NO, "a<br>b<br>c"),
            (LocalizationEnum.APP_TERMS, "no break")));
        var texts = Loaded("fi");
        Assert.Equal("one\ntwo", texts.Get(LocalizationEnum.APP_YES));
        Assert.Equal("a\nb\nc", texts.Get(LocalizationEnum.APP_NO));
        Assert.Equal("no break", texts.Get(LocalizationEnum.APP_TERMS));
        Assert.Equal("text 5", texts.Get(LocalizationEnum.APP_CAL_NEED_TITLE));
    }

    /// <summary>
    /// Values go in index by index: with the values {1} and B, &lt;{0}&gt; becomes &lt;{1}&gt; and
    /// then &lt;B&gt;. A placeholder without a value stays as it is, like {3} when two values are
    /// given. The %n$@ form counts from one.
    /// </summary>
    public static TheoryData<string, object[], string> Insertions => new()
    {
        { "{0} days", [5], "5 days" },
        { "%1$@ days", [5], "5 days" },
        { "{1} before {0}", ["first", "second"], "second before first" },
        { "%2$@ before %1$@", ["first", "second"], "second before first" },
        { "{0} and {0}, %1$@", ["x"], "x and x, x" },
        { "{0} {1} {3}", ["a", "b"], "a b {3}" },
        { "{0} %1$@", [], "{0} %1$@" },
        // A value's own placeholder is not expanded again; a later index it brings in is.
        { "<{0}>", ["{0}"], "<{0}>" },
        { "<{0}>", ["{1}", "B"], "<B>" },
        { "coins: {0}", ["1250"], "coins: 1250" },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void Values_are_inserted_in_order_in_both_placeholder_forms(string entry, object[] values, string expected)
    {
        UseTables("fi", FixtureTable((LocalizationEnum.APP_STABLECARE_DAYS, entry)));
        Assert.Equal(expected, Loaded("fi").Get(LocalizationEnum.APP_STABLECARE_DAYS, values));
    }

    [Fact]
    public void A_short_table_is_completed_from_English()
    {
        // Ten entries cover keys 0 to 9, so key 3 comes from the fixture and the inbox title from
        // English.
        var data = FixtureTable()[..10];
        UseTables("fi", data);
        using var capture = Log.Capture();
        var texts = Loaded("fi");
        Assert.Equal("text 3", texts.Get(LocalizationEnum.APP_CAL_END_DAY));
        Assert.Equal(ShippedTables()["en"][(int)LocalizationEnum.APP_TITLE_INBOX], texts.Get(LocalizationEnum.APP_TITLE_INBOX));
        Assert.Equal(1, capture.Count(LogLevel.Warning, $"The string table \"Localization/Strings-fi\" has 10 of {Enum.GetValues<LocalizationEnum>().Length}"));
    }

    [Fact]
    public void Editor_preview_reads_English_and_marked_captions_stand_out()
    {
        // The device is set to German so that an English result proves EditorGet ignores the
        // locale; it is also asked before this test loads a manager.
        PlatformServices.Locale = new FixedLocaleSource("de", "DE");
        var english = ShippedTables()["en"];
        Assert.Equal(english[(int)LocalizationEnum.APP_ALERT_BUTTON_OK], LocalizationManager.EditorGet(LocalizationEnum.APP_ALERT_BUTTON_OK));
        var texts = Loaded("de");
        Assert.Equal("**Draft**", texts.ReplaceMe("Draft"));
        Assert.Equal("**3 of 4**", texts.ReplaceMe("{0} of {1}", 3, 4));
    }

    /// <summary>
    /// Smallest text element a translator can write to; "designed" left in place means that no
    /// translation was written.
    /// </summary>
    private sealed class CaptionText : Component, ITextElement
    {
        public string Text { get; set; } = "designed";
    }

    [Theory]
    [InlineData("APP_TITLE_INBOX", true, false)]
    [InlineData("APP_TITLE_INBOX", false, true)]
    [InlineData("", true, true)]
    [InlineData("APP_TITLE_INBOX", false, false)]
    public void Captions_are_filled_from_their_key_when_created_or_started(string key, bool onAwake, bool onStart)
    {
        using var app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore());
        var texts = DependencyManager.Instance.Get<LocalizationManager>()!;
        CaptionText? caption = null;
        app.Host.World.Instantiate(() =>
        {
            var o = new SceneObject("Title");
            caption = o.AddComponent<CaptionText>();
            o.AddComponent(new TextTranslator { component = caption, textEnum = key, runOnAwake = onAwake, runOnStart = onStart });
            return o;
        });
        // Read before the first step, so only runOnAwake can show here; runOnStart fills during
        // Step. With false and true the text is "designed" here and the inbox title after the
        // step.
        var afterCreation = caption!.Text;
        app.Host.Step();

        var filled = texts.Get(LocalizationEnum.APP_TITLE_INBOX);
        Assert.Equal(onAwake && key != "" ? filled : "designed", afterCreation);
        Assert.Equal((onAwake || onStart) && key != "" ? filled : "designed", caption.Text);
    }

    [Fact]
    public void A_caption_without_a_text_element_does_nothing()
    {
        using var app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore());
        var translator = new TextTranslator { textEnum = "APP_TITLE_INBOX" };
        app.Host.World.Instantiate(() =>
        {
            var o = new SceneObject("Bare");
            o.AddComponent(translator);
            return o;
        });
        // Must return without throwing although no text element was assigned, and must not assign
        // one itself.
        translator.Get();
        Assert.Null(translator.component);
    }
}
