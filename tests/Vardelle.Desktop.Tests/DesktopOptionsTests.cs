/*
 * Checks how command-line arguments become a DesktopOptions, how Program.Main turns them into exit
 * codes, and which addresses DesktopBrowser accepts. The parsing tests share one helper that
 * supplies a fixed demo list and default data folder, so expected values do not depend on the
 * machine's home folder. Valid input is compared property by property, while bad input must throw
 * an OptionsException that mentions the offending argument. The browser tests first filter an
 * address with TryAccept, then pass its cleaned output to Command, the order in which the two are
 * meant to be used.
 */
using Vardelle.Desktop;
using Vardelle.Engine;

namespace Vardelle.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Parsing checks --demo against this list: "Widgets" matches an entry here, while "nothing" is
    /// rejected because it has none.
    /// </summary>
    private static readonly string[] Demos = { "placeholder", "widgets" };
    private const string DefaultDir = "/home/u/.local/share/vardelle";

    private static DesktopOptions Parse(params string[] args) => DesktopOptions.Parse(args, Demos, DefaultDir);

    [Fact]
    public void No_arguments_give_the_phone_and_the_default_data_folder()
    {
        var o = Parse();
        Assert.Equal(ScreenInfo.Phone, o.Device);
        Assert.Equal(DefaultDir, o.DataDir);
        Assert.Null(o.ExitAfterSeconds);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Locale);
        Assert.Null(o.Backend);
        Assert.Null(o.Demo);
        Assert.Null(o.PushToken);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The call mixes "--name value" with "--name=value". Several values also differ from what
        // is kept: "Tablet" and "Widgets" test letter case, "ru_ru" must become "ru-RU", and the
        // screenshot path is relative.
        var o = Parse("--exit-after", "2.5", "--screenshot=out/shot.png", "--device", "Tablet", "--data-dir=/tmp/v",
            "--locale", "ru_ru", "--backend", "https://api.example.org/appie/", "--news=http://127.0.0.1:5000/news/",
            "--www", "https://www.example.org/", "--demo", "Widgets", "--low-memory-mb=512", "--push-token", "fcm:abc_123-XYZ",
            "--youtube", "https://m.example.org/@vardelle/videos", "--instagram=https://photos.example.org/vardelle/");
        Assert.Equal(2.5, o.ExitAfterSeconds);
        // The relative path is resolved against the current directory, which parser and test share
        // because both run in this process.
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal(ScreenInfo.Tablet, o.Device);
        Assert.Equal("/tmp/v", o.DataDir);
        Assert.Equal("ru-RU", o.Locale);
        Assert.Equal("https://api.example.org/appie/", o.Backend!.AbsoluteUri);
        Assert.Equal("http://127.0.0.1:5000/news/", o.News!.AbsoluteUri);
        Assert.Equal("https://www.example.org/", o.Www!.AbsoluteUri);
        Assert.Equal("https://m.example.org/@vardelle/videos", o.YouTube!.AbsoluteUri);
        Assert.Equal("https://photos.example.org/vardelle/", o.Instagram!.AbsoluteUri);
        Assert.Equal("widgets", o.Demo);
        Assert.Equal(512, o.LowMemoryMegabytes);
        Assert.Equal("fcm:abc_123-XYZ", o.PushToken);
    }

    [Theory]
    [InlineData("de", "de")]
    [InlineData("pt-br", "pt-BR")]
    [InlineData("SV-se", "sv-SE")]
    public void Locales_are_normalised(string given, string kept) => Assert.Equal(kept, Parse("--locale", given).Locale);

    /// <summary>
    /// The flag follows a complete option pair, so help must be noticed beyond the first argument.
    /// </summary>
    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void Help_is_recognised_anywhere(string flag) => Assert.True(Parse("--device", "phone", flag).ShowHelp);

    [Theory]
    [InlineData("--frobnicate|x", "--frobnicate")]
    [InlineData("stray", "stray")]
    [InlineData("--exit-after", "--exit-after")]                    // no value
    [InlineData("--exit-after|--device|phone", "--exit-after")]     // value missing before the next option
    [InlineData("--exit-after|soon", "--exit-after")]
    [InlineData("--exit-after|-1", "--exit-after")]
    [InlineData("--exit-after|0", "--exit-after")]
    [InlineData("--exit-after|NaN", "--exit-after")]
    [InlineData("--exit-after=", "--exit-after")]
    [InlineData("--device|watch", "--device")]
    [InlineData("--locale|english", "--locale")]
    [InlineData("--locale|en-USA", "--locale")]
    [InlineData("--backend|ftp://example.org/", "--backend")]
    [InlineData("--news|not a url", "--news")]
    [InlineData("--low-memory-mb|lots", "--low-memory-mb")]
    [InlineData("--low-memory-mb|-5", "--low-memory-mb")]
    [InlineData("--www|file:///etc/passwd", "--www")]
    [InlineData("--youtube|javascript:alert(1)", "--youtube")]
    [InlineData("--demo|nothing", "--demo")]
    [InlineData("--push-token|two words", "--push-token")]
    [InlineData("--device|phone|--device|tablet", "--device")]     // given twice
    [InlineData("--store-fail-init|sometimes", "--store-fail-init")]
    [InlineData("--store-fail-purchase|7", "--store-fail-purchase")]
    public void Bad_arguments_name_the_option(string joined, string named)
    {
        // A bar separates arguments within a row: "--exit-after|--device|phone" becomes three,
        // whereas "--exit-after=" stays one argument with an empty value. A row therefore cannot
        // test an argument that itself contains a bar.
        var e = Assert.Throws<OptionsException>(() => Parse(joined.Split('|')));
        // Only the option's name is required, so the rest of the message can be reworded without
        // breaking these rows.
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void The_sandbox_store_is_told_how_to_fail_by_reason_name_in_any_letter_case()
    {
        // The space after the comma is deliberate: the product names must come out trimmed, as the
        // comparison with "b.friends" shows.
        var o = Parse("--store-fail-init", "appnotknown", "--store-fail-purchase=UserCancelled", "--store-unavailable", "a.friends, b.friends");
        Assert.Equal(vardelle.StoreInitFailure.AppNotKnown, o.StoreFailInit);
        Assert.Equal(vardelle.PurchaseFailureReason.UserCancelled, o.StoreFailPurchase);
        var store = AppLauncher.StoreOptions(o);
        // Sorting first keeps the test independent of the order in which the store options hold
        // the names.
        Assert.Equal(["a.friends", "b.friends"], store.Unavailable.Order());
        Assert.Equal(vardelle.StoreInitFailure.AppNotKnown, store.FailInitialization);
    }

    [Fact]
    public void Help_text_documents_options_and_the_second_finger()
    {
        var help = DesktopOptions.HelpText(Demos);
        // "widgets" is a name from the Demos list passed in, so finding it shows that the help
        // lists the available demos.
        foreach (var s in new[] { "--exit-after", "--screenshot", "--device", "--data-dir", "--locale", "--backend", "--news", "--www", "--demo", "--push-token", "Ctrl", "widgets", "small-phone" })
            Assert.Contains(s, help);
    }

    /// <summary>
    /// Main is called inside the test process and its return value compared directly, so new rows
    /// should be arguments that make it return without opening a window.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, Program.ExitBadOptions)]
    [InlineData(new[] { "--device", "watch" }, Program.ExitBadOptions)]
    [InlineData(new[] { "--help" }, Program.ExitOk)]
    public void Executable_exit_codes_for_options(string[] args, int code) => Assert.Equal(code, Program.Main(args));
}

public class DesktopBrowserTests
{
    [Theory]
    [InlineData("https://www.example.org/terms?lang=de", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("  https://example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool accepted) =>
        Assert.Equal(accepted, DesktopBrowser.TryAccept(url, out _));

    [Fact]
    public void The_address_is_a_single_argument_not_shell_text()
    {
        // The input contains spaces and a semicolon, yet the accepted form must have no spaces and
        // must be the whole argument list, so nothing in it is split into further arguments.
        Assert.True(DesktopBrowser.TryAccept("https://example.org/a b;rm -rf ~", out var url));
        var (_, args) = DesktopBrowser.Command(url);
        Assert.Equal(new[] { url }, args);
        Assert.DoesNotContain(' ', url);
    }
}
