/*
 * Builds the placeholder scene in a headless host, steps two frames, and checks that the title is
 * drawn first and that the second frame uses equal text layouts.
 */
using Vardelle.Engine;

namespace Vardelle.Desktop.Tests;

public class PlaceholderSceneTests
{
    [Fact]
    public void The_placeholder_shows_the_name_and_keeps_its_text_layouts_between_frames()
    {
        using var host = new HeadlessHost();
        host.World.RegisterScene(PlaceholderScene.Name, PlaceholderScene.Build);
        host.World.LoadSceneNow(PlaceholderScene.Name);
        host.Step();
        var texts = host.VisibleTexts();
        Assert.Equal(PlaceholderScene.Title, texts[0]);
        Assert.Contains(PlaceholderScene.Subtitle, texts);

        var first = Layouts(host);
        host.Step();
        // The lists are compared item by item in draw order, so an added, missing or reordered
        // text fails as well.
        Assert.Equal(first, Layouts(host));
    }

    private static List<TextLayout> Layouts(HeadlessHost host)
    {
        var list = new List<TextLayout>();
        foreach (ref readonly var c in host.LastFrame.Commands)
            if (c.Kind == DrawKind.Text) list.Add(c.Text!);
        return list;
    }
}
