/*
 * Builds the widget gallery in a headless host and walks through it in a single test: the texts on
 * the first screen, a tap on a button, then the wheel down to the last row. The steps depend on
 * each other, and the visible texts are fetched again after input.
 */
using System.Numerics;
using Vardelle.Engine.UI;
using Vardelle.Engine.UI.Gallery;

namespace Vardelle.Engine.Tests.UI;

public class WidgetGalleryTests
{
    [Fact]
    public void The_gallery_shows_its_widgets_reacts_to_taps_and_scrolls_to_the_last_row()
    {
        using var host = new HeadlessHost();
        WidgetGallery.Build(host.World);
        host.Step(2);
        var texts = host.VisibleTexts();
        Assert.Equal("Widgets", texts[0]);
        Assert.Contains("Not tapped yet", texts);
        Assert.DoesNotContain("Row 60", texts); // far below, clipped away
        var all = string.Join("\n", texts);
        // Searched in the joined texts because the letters occur inside longer strings.
        foreach (var letter in new[] { "Å", "Ö", "Ü", "é", "ñ", "Привет" }) Assert.Contains(letter, all);
        Assert.Contains("••••••", texts); // the password box is masked
        Assert.DoesNotContain("saddle", all);
        var tile = host.World.FindComponent<AspectFit>()!.Rect;
        Assert.Equal(16f / 9, tile.Width / tile.Height, 3);

        var button = host.World.FindComponent<Button>()!;
        // Taken from the laid-out button and converted to screen coordinates, so the tap does not
        // depend on the gallery's layout or scale.
        var centre = button.Rect.LocalToScreen(button.Rect.Rect.Center);
        host.Tap(centre);
        host.Step();
        Assert.Contains("Tapped once", host.VisibleTexts());

        var scroll = host.World.FindComponent<ScrollView>()!;
        // 400 notches in all, more than the list needs; the surplus is absorbed at its end.
        for (int i = 0; i < 80; i++) { host.Wheel(new Vector2(540, 900), -5); host.Step(); }
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        texts = host.VisibleTexts();
        Assert.Contains("Row 60", texts);
        Assert.DoesNotContain("Not tapped yet", texts);
    }
}
