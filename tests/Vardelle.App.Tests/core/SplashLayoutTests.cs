/*
 * Starts the app in a harness for one device and language at a time, walks it through the age
 * dialog to the terms dialog and measures both. Cases supplies the pairs, the theory brings up the
 * dialogs in that order, and AssertFits compares laid-out rectangles with the screen and text
 * widths with their boxes.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.AppCore;

/// <summary>The two splash dialogs on every device and in every shipped language: on screen, captions inside their buttons.</summary>
public class SplashLayoutTests(LiveServer server) : IClassFixture<LiveServer>
{
    public static TheoryData<string, string> Cases()
    {
        // A name such as "Localization/Strings-sv.json" loses its folder and extension, and the
        // slice then drops "Strings-", leaving "sv". The slice only counts characters, so the file
        // name must begin with that prefix.
        var data = new TheoryData<string, string>();
        // Every string table the app ships, by its packaged name "Localization/Strings-xx.json".
        foreach (var name in typeof(Splash).Assembly.GetManifestResourceNames().Where(n => n.Contains("Strings-")).Order())
            data.Add("phone", Path.GetFileNameWithoutExtension(name)["Strings-".Length..]);
        foreach (var device in new[] { "small-phone", "tablet" })
        foreach (var language in new[] { "en", "ru" })
            data.Add(device, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Age_gate_and_terms_dialog_fit(string device, string language)
    {
        var screen = ScreenInfo.ByName(device)!;
        using var app = new AppHarness(server, screen: screen, locale: language);

        app.StepUntil(() => app.Find("AgeDialog") != null, "the age gate");
        app.Step();
        AssertFits(app.Find("AgeDialog")!, screen);

        // The gate refuses today's date, where the picker starts, so Proceed alone would never
        // bring up the terms dialog.
        app.Tap("YearDown");
        app.Tap("Proceed");
        app.StepUntil(() => app.Find("TermsDialog") != null, "the terms dialog");
        app.Step();
        AssertFits(app.Find("TermsDialog")!, screen);
    }

    private static void AssertFits(SceneObject dialog, ScreenInfo screen)
    {
        var card = AppHarness.Find(dialog, "Card")!.Rect.WorldBounds;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= screen.Width && card.YMax <= screen.Height,
            $"the card {card} leaves the {screen.Width}x{screen.Height} screen");

        foreach (var text in dialog.GetComponentsInChildren<Text>())
        {
            // Wrapped text can break onto more lines, so its one-line width says nothing about
            // whether it fits.
            if (text.Wrap) continue;
            // Half a unit is allowed: 120.4 passes in a box 120 wide, 120.6 fails.
            Assert.True(text.PreferredWidth <= text.Rect.Size.X + 0.5f,
                $"'{text.Content}' needs {text.PreferredWidth:0} but has {text.Rect.Size.X:0}");
        }
    }
}
