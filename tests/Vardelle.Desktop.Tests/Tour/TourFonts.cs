using Vardelle.Engine.Raylib;

namespace Vardelle.Desktop.Tests.Tour;

/// <summary>
/// The window's own fonts, measured without a window: fontconfig limited to the folders of the font packages
/// that CI installs, with the system's rules for choosing among them, so what else a machine has installed
/// changes nothing.
/// </summary>
public sealed class TourFonts : IDisposable
{
    /// <summary>The folders of fonts-dejavu-core, fonts-noto-core (with fonts-noto-color-emoji), fonts-noto-cjk and fonts-symbola.</summary>
    public static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/truetype/ancient-scripts",
    ];

    private readonly string? previous = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");

    public TourFonts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-tour-fontconfig");
        Directory.CreateDirectory(dir);
        var conf = Path.Combine(dir, "fonts.conf");
        File.WriteAllText(conf, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "urn:fontconfig:fonts.dtd">
            <fontconfig>
            {string.Concat(Folders.Select(f => $"  <dir>{f}</dir>\n"))}  <cachedir>{Path.Combine(dir, "cache")}</cachedir>
              <include ignore_missing="yes">/etc/fonts/conf.d</include>
            </fontconfig>
            """);
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
    }

    /// <summary>A regular font and its bold face as the window host makes them; one pair per walk, as they cache glyphs.</summary>
    public static (RaylibFont Regular, RaylibFont? Bold) Open()
    {
        var regular = new RaylibFont(new FaceChain(FontDiscovery.FindMain(FontDiscovery.RegularPattern), FontDiscovery.RegularPattern));
        var bold = RaylibFont.FromBoldFace(regular, RaylibFont.FindBoldFace());
        regular.BoldSource = () => bold;
        return (regular, bold);
    }

    public void Dispose() => Environment.SetEnvironmentVariable("FONTCONFIG_FILE", previous);
}
