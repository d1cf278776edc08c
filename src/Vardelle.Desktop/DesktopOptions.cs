/*
 * Turns the command line into one DesktopOptions record, or throws OptionsException with a message
 * fit for the terminal. Parse walks the arguments once, splits each into a name and a value,
 * checks the name against Known and passes the value to a converter such as Seconds or WebAddress;
 * each accepted option makes a changed copy of the record. A property whose option is absent keeps
 * its default. An option that takes a value lives in three places that must agree: Known, the
 * switch in Parse and HelpText.
 */
using vardelle;
using System.Globalization;
using System.Text.RegularExpressions;
using Vardelle.Engine;

namespace Vardelle.Desktop;

/// <summary>
/// The message is the whole report: Program.Main prints it after the program name and exits with
/// ExitBadOptions.
/// </summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool ShowHelp { get; init; }
    public double? ExitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public ScreenInfo Device { get; init; } = ScreenInfo.Phone;
    public string DataDir { get; init; } = "";
    /// <summary>The device locale the app sees, as "xx-YY" (or "xx"); null means the system's.</summary>
    public string? Locale { get; init; }
    /// <summary>
    /// Leaving out just one of Backend, News and Www is enough to make UsesEmbeddedServer true for
    /// the app and its demos.
    /// </summary>
    public Uri? Backend { get; init; }
    public Uri? News { get; init; }
    public Uri? Www { get; init; }
    /// <summary>The video channel and the photo feed; null keeps the website's stand-in pages.</summary>
    public Uri? YouTube { get; init; }
    public Uri? Instagram { get; init; }
    /// <summary>
    /// Holds the spelling from the list of demo names, not the one typed; null runs the app itself.
    /// </summary>
    public string? Demo { get; init; }
    /// <summary>Working-set size in megabytes above which the app hears "low memory"; 0 turns the check off.</summary>
    public int LowMemoryMegabytes { get; init; } = 1024;
    /// <summary>A push token that replaces the installation's own, to exercise a token change; null keeps it.</summary>
    public string? PushToken { get; init; }
    /// <summary>Walk through every screen from a first start, write a PNG of each into this folder and quit.</summary>
    public string? TourDir { get; init; }

    /// <summary>The sandbox store fails its initialization with this reason.</summary>
    public StoreInitFailure? StoreFailInit { get; init; }

    /// <summary>The sandbox store fails every purchase with this reason.</summary>
    public PurchaseFailureReason? StoreFailPurchase { get; init; }

    /// <summary>Store identifiers the sandbox store knows but does not sell.</summary>
    public IReadOnlyList<string> StoreUnavailable { get; init; } = [];

    /// <summary>Whether the app starts its own reference server, for any address the command line leaves out.</summary>
    public bool UsesEmbeddedServer => (Demo == null || AppDemos.Has(Demo)) && (Backend == null || News == null || Www == null);

    /// <summary>
    /// Device names, demo names and failure reasons are filled in from their sources, so those
    /// lists follow the code; the option lines are plain text and have to be edited by hand.
    /// </summary>
    public static string HelpText(IEnumerable<string> demoNames) => $"""
        Usage: Vardelle.Desktop [options]

        Options:
          --device NAME        virtual device screen: {string.Join(", ", ScreenInfo.Profiles.Select(p => $"{p.Name} ({p.Width}x{p.Height} at {p.Dpi:0} dpi)"))}; default phone
          --data-dir DIR       folder for settings and logs (default: $XDG_DATA_HOME/vardelle or ~/.local/share/vardelle)
          --locale xx-YY       device locale the app sees, for example de-DE or ru-RU (default: the system's)
          --backend URL        game backend base address (http or https)
          --news URL           news service base address (http or https)
          --www URL            website base address (http or https)
          --youtube URL        the game's video channel page (default: the website's stand-in)
          --instagram URL      the game's photo feed page (default: the website's stand-in)
          --demo NAME          show a demo scene, or the app with one screen open: {string.Join(", ", demoNames)}
          --low-memory-mb MB   memory use above which the app is told memory is low (default 1024; 0: never)
          --push-token TOKEN   hand the installation this push token instead of its own (kept for later starts)
          --store-fail-init REASON
                               the sandbox store fails to start: {string.Join(", ", Enum.GetNames<StoreInitFailure>())}
          --store-fail-purchase REASON
                               every sandbox purchase fails: {string.Join(", ", Enum.GetNames<PurchaseFailureReason>())}
          --store-unavailable IDS
                               store identifiers (comma-separated) the sandbox store does not sell now
          --exit-after SECONDS quit on its own after this many seconds
          --screenshot PATH    write a PNG of the virtual screen to PATH when the app exits
          --tour DIR           from a first start (a fresh --data-dir), open every screen in turn, write
                               DIR/NN-name.png of each, then quit
          -h, --help           show this text

        Mouse and keyboard:
          left button          first finger
          Ctrl + drag          second finger: while Ctrl is held, a second finger mirrors the first around
                               the point where the mouse was when Ctrl was pressed (pinch and twist)
          wheel                scroll
          Escape               back key
        """;

    /// <summary>
    /// Group 1 is the language and group 2 the optional region, joined by a hyphen or an
    /// underscore: "de", "DE_de" and "ru-RU" match, while "zh-Hans-CN" and "en-" do not.
    /// </summary>
    private static readonly Regex LocalePattern = new("^([A-Za-z]{2,3})(?:[-_]([A-Za-z]{2}))?$", RegexOptions.CultureInvariant);

    /// <summary>Reads the arguments; throws OptionsException naming the option for anything it cannot accept.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> demoNames, string defaultDataDir)
    {
        var o = new DesktopOptions { DataDir = defaultDataDir };
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first equals sign splits, so "--push-token=a=b" gives the value "a=b". In
            // "--=x" the index is 2, so no split happens and the whole argument is refused as an
            // unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Help does not end the loop: later arguments are still checked, so "--help --bogus"
            // is an error. Being handled before the duplicate check, it may be repeated.
            if (name is "-h" or "--help") { o = o with { ShowHelp = true }; continue; }
            if (!name.StartsWith('-')) throw new OptionsException($"Unexpected argument '{arg}'. See --help.");
            if (!Known.Contains(name)) throw new OptionsException($"Unknown option '{name}'. See --help.");
            if (!seen.Add(name)) throw new OptionsException($"Option {name} is given more than once.");

            // The following argument is the value unless it starts with two dashes. So
            // "--exit-after -5" reaches Seconds and fails there as not positive, "--exit-after
            // --demo" lacks a value, and a value that itself starts with two dashes needs the form
            // "--push-token=--abc".
            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new OptionsException($"Option {name} needs a value.");
            if (value.Length == 0) throw new OptionsException($"Option {name} needs a value.");

            // A converter that throws leaves no half-read record behind, as Parse then returns
            // nothing. The last arm is reached only by a name that is in Known but has no arm of
            // its own.
            o = name switch
            {
                "--exit-after" => o with { ExitAfterSeconds = Seconds(name, value) },
                "--screenshot" => o with { ScreenshotPath = Path.GetFullPath(value) },
                "--device" => o with
                {
                    Device = ScreenInfo.ByName(value) ?? throw new OptionsException(
                        $"Option --device: unknown device '{value}'; choose one of {string.Join(", ", ScreenInfo.Profiles.Select(p => p.Name))}."),
                },
                "--data-dir" => o with { DataDir = Path.GetFullPath(value) },
                "--locale" => o with { Locale = ParseLocale(value) },
                "--backend" => o with { Backend = WebAddress(name, value) },
                "--news" => o with { News = WebAddress(name, value) },
                "--www" => o with { Www = WebAddress(name, value) },
                "--youtube" => o with { YouTube = WebAddress(name, value) },
                "--instagram" => o with { Instagram = WebAddress(name, value) },
                "--demo" => o with
                {
                    Demo = demoNames.FirstOrDefault(d => string.Equals(d, value, StringComparison.OrdinalIgnoreCase)) ??
                        throw new OptionsException($"Option --demo: unknown demo '{value}'; choose one of {string.Join(", ", demoNames)}."),
                },
                "--low-memory-mb" => o with { LowMemoryMegabytes = Megabytes(name, value) },
                "--push-token" => o with { PushToken = Token(name, value) },
                "--tour" => o with { TourDir = Path.GetFullPath(value) },
                "--store-fail-init" => o with { StoreFailInit = StoreReason(name, () => Vardelle.Platform.Desktop.Store.SandboxStoreOptions.ParseInitFailure(value)) },
                "--store-fail-purchase" => o with { StoreFailPurchase = StoreReason(name, () => Vardelle.Platform.Desktop.Store.SandboxStoreOptions.ParsePurchaseFailure(value)) },
                "--store-unavailable" => o with { StoreUnavailable = [.. value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)] },
                _ => throw new OptionsException($"Unknown option '{name}'."),
            };
        }
        return o;
    }

    /// <summary>
    /// Options that take a value; -h and --help are handled before this lookup and so are not
    /// listed. Names match exactly, case included.
    /// </summary>
    private static readonly HashSet<string> Known = new()
    {
        "--exit-after", "--screenshot", "--device", "--data-dir", "--locale", "--backend", "--news", "--www", "--youtube", "--instagram", "--demo",
        "--low-memory-mb", "--push-token", "--tour", "--store-fail-init", "--store-fail-purchase", "--store-unavailable",
    };

    /// <summary>
    /// Takes the parser as a delegate so that its ArgumentException can be caught here and become
    /// an OptionsException with the option's name, the type Main catches around Parse. Other
    /// exceptions pass through.
    /// </summary>
    private static T StoreReason<T>(string name, Func<T> parse)
    {
        try { return parse(); }
        catch (ArgumentException e) { throw new OptionsException($"Option {name}: {e.Message}"); }
    }

    /// <summary>
    /// The invariant culture reads "2.5" the same under every system locale. "NaN" and "Infinity"
    /// do parse as doubles, which is why finiteness is tested as well as the sign.
    /// </summary>
    private static double Seconds(string name, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0)
            throw new OptionsException($"Option {name}: '{value}' is not a positive number of seconds.");
        return s;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail; 0 to 1,000,000 pass.
    /// Program turns the result into bytes in long arithmetic, since 2048 megabytes would already
    /// overflow an int.
    /// </summary>
    private static int Megabytes(string name, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var mb) || mb > 1_000_000)
            throw new OptionsException($"Option {name}: '{value}' is not a whole number of megabytes.");
        return mb;
    }

    /// <summary>
    /// Accepts '!' to '~', which shuts out spaces, control characters and non-ASCII letters; Parse
    /// has already refused an empty value.
    /// </summary>
    private static string Token(string name, string value)
    {
        if (value.Length > 4096 || value.Any(c => c <= ' ' || c > '~'))
            throw new OptionsException($"Option {name}: a token is up to 4096 printable ASCII characters without spaces.");
        return value;
    }

    /// <summary>
    /// Evens out case and separator: "DE_de" becomes "de-DE" and "RU" becomes "ru". Invariant
    /// casing keeps the result the same under a Turkish system locale.
    /// </summary>
    private static string ParseLocale(string value)
    {
        var m = LocalePattern.Match(value);
        if (!m.Success) throw new OptionsException($"Option --locale: '{value}' is not a locale like en-US or ru-RU.");
        var lang = m.Groups[1].Value.ToLowerInvariant();
        return m.Groups[2].Success ? $"{lang}-{m.Groups[2].Value.ToUpperInvariant()}" : lang;
    }

    /// <summary>
    /// The scheme test matters because "localhost:8080" is itself an absolute URI, with the scheme
    /// "localhost"; it is refused here, not at the first request.
    /// </summary>
    private static Uri WebAddress(string name, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            throw new OptionsException($"Option {name}: '{value}' is not an http or https address.");
        return uri;
    }
}
