using System.Collections.Concurrent;
using System.Diagnostics;
using Vardelle.Engine;
using vardelle;
using Xunit.Abstractions;

namespace Vardelle.Desktop.Tests.Tour;

/// <summary>Alone, as it points fontconfig at a folder list of its own for the whole process while it runs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TourCollection
{
    public const string Name = "Tour";
}

/// <summary>
/// The screen tour in the headless host, in every language on every device profile: the real app against
/// its embedded reference server and browser, measured with the window's fonts, audited on every screen.
/// </summary>
[Collection(TourCollection.Name)]
public class TourTests(ITestOutputHelper output)
{
    /// <summary>A locale of every language the app has a string table for.</summary>
    public static readonly string[] Locales =
        ["en-GB", "sv-SE", "de-DE", "es-ES", "nb-NO", "fr-FR", "ru-RU", "nl-NL", "hu-HU", "it-IT", "pl-PL", "pt-PT", "fi-FI", "da-DK"];

    // Each walk drives a browser of its own: fewer at once leave each page the processor it needs for its first frame.
    private const int WalksAtOnce = 2;
    private static readonly TimeSpan WalkLimit = TimeSpan.FromMinutes(3);

    public static TheoryData<string> Profiles => new(ScreenInfo.Profiles.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_screen_fits_its_texts_and_targets_in_every_language(string profile)
    {
        var screen = ScreenInfo.ByName(profile)!;
        using var fonts = new TourFonts();
        var clock = Stopwatch.StartNew();
        var findings = new ConcurrentBag<(string Where, string What)>();
        Parallel.ForEach(Locales, new ParallelOptions { MaxDegreeOfParallelism = WalksAtOnce }, locale =>
        {
            foreach (var f in Walk(screen, locale)) findings.Add(f);
        });
        output.WriteLine($"{profile}: {Locales.Length} walks in {clock.Elapsed.TotalSeconds:0} s.");

        // One line per fault, with the walks and screens it showed on.
        var report = findings.GroupBy(f => f.What).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key}\n    on {string.Join(", ", g.Select(f => f.Where).Distinct().Order().Take(12))}{(g.Count() > 12 ? ", …" : "")}")
            .ToList();
        Assert.True(report.Count == 0, $"{report.Count} faults:\n" + string.Join("\n", report));
    }

    /// <summary>A pictures folder the gallery shows the same on every machine: a folder with a long name, and three photos.</summary>
    private static string Pictures(string dir)
    {
        var folder = Path.Combine(dir, "Pictures");
        Directory.CreateDirectory(Path.Combine(folder, "Summer camp at Frostmere with Clover and Pepper"));
        foreach (var (name, w, h) in new[] { ("meadow.png", 1600, 900), ("stable.png", 600, 900), ("clover.png", 800, 800) })
        {
            var rgb = new byte[w * h * 3];
            for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = (byte)(i / 3 % w * 255 / w); rgb[i + 1] = (byte)(i / 3 / w * 255 / h); rgb[i + 2] = 120; }
            File.WriteAllBytes(Path.Combine(folder, name), Picture.FromRgb(w, h, rgb).EncodePng());
        }
        return folder;
    }

    private IEnumerable<(string Where, string What)> Walk(ScreenInfo screen, string locale)
    {
        var findings = new List<(string, string)>();
        var dir = Path.Combine(Path.GetTempPath(), "vardelle-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new DesktopOptions { DataDir = dir, Locale = locale, Device = screen };
        var (regular, bold) = TourFonts.Open();
        var launcher = AppLauncher.StartAsync(options).GetAwaiter().GetResult();
        var host = new HeadlessHost(screen, dir);
        var world = host.World;
        world.MakeCurrent();
        world.Fonts = regular;
        string step = "start";
        void Add(string what) { lock (findings) findings.Add(($"{locale} {step}", what)); }
        using var warnings = Log.AddSink(e =>
        {
            if (e.Level >= LogLevel.Warning && ReferenceEquals(World.Current, world)) Add($"log {e.Level}: {e.Message}");
        });
        try
        {
            launcher.Install(world, options);
            PlatformServices.PicturesFolder = Pictures(dir);
            var tour = ScreenTour.Start(() => host.LastFrame);
            var audit = new ScreenAudit(regular, bold, screen);
            int screens = 0;
            tour.Settled += (s, _) =>
            {
                screens++;
                foreach (var f in audit.Texts(host.LastFrame)) Add(f);
                foreach (var f in audit.Targets(world)) Add(f);
            };
            // The virtual clock follows real time, so pages and pictures arrive when they would in the window.
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!tour.Done)
            {
                if (clock.Elapsed > WalkLimit)
                {
                    Add($"the walk did not end within {WalkLimit.TotalMinutes:0} minutes");
                    break;
                }
                double now = clock.Elapsed.TotalSeconds;
                host.StepOnce(Math.Max(now - last, 1 / 240.0));
                last = now;
                step = tour.Current?.Name ?? step;
                if (tour.Current?.Name != null && ScreenAudit.Frame(host.LastFrame) is { } bad) Add(bad);
                Thread.Sleep(2);
            }
            output.WriteLine($"{screen.Name} {locale}: {screens} screens in {clock.Elapsed.TotalSeconds:0} s; fonts {regular.MainFile}, bold {bold?.MainFile ?? "none"}, fallbacks "
                + string.Join(" ", regular.Faces.Fallbacks.Concat(bold?.Faces.Fallbacks ?? []).Select(f => Path.GetFileName(f.Path)).Distinct()));
        }
        finally
        {
            world.MakeCurrent();
            launcher.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
            regular.Dispose();
            bold?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return findings;
    }
}
