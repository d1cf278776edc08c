/*
 * Checks the menu icons pixel by pixel, and then their size on three screens. Both tests create a
 * World first, because its screen decides the pixel size that the icon calls use.
 */
using Vardelle.Engine;
using vardelle;

namespace Vardelle.App.Tests.UI;

public class MenuIconTests
{
    [Fact]
    public void Every_icon_draws_solid_strokes_with_soft_edges_inside_its_square()
    {
        using var world = new World(ScreenInfo.SmallPhone);
        foreach (var icon in Enum.GetValues<MenuIcon>())
        {
            var picture = MenuIcons.Get(icon, Theme.Primary);
            Assert.Equal(MenuIcons.PixelsFor(Theme.MenuIconSize), picture.Width);
            // Pixels hold four bytes each with alpha last, so pixel i has its alpha at i * 4 + 3.
            // The first and last entries are opposite corners, which must stay empty.
            var alpha = Enumerable.Range(0, picture.Width * picture.Height).Select(i => picture.Pixels![i * 4 + 3]).ToArray();
            Assert.True(alpha.Count(a => a == 255) > picture.Width, $"{icon} has almost no solid stroke");
            Assert.True(alpha.Any(a => a is > 0 and < 255), $"{icon} has hard edges");
            Assert.Equal(0, alpha[0]);
            Assert.Equal(0, alpha[^1]);
        }
    }

    // A tablet's main canvas keeps things at their physical size: 264 dpi against the design's 326.
    [Fact]
    public void Icons_are_drawn_at_the_size_each_screen_shows_them()
    {
        foreach (var (screen, pixels) in new[] { (ScreenInfo.Phone, 72), (ScreenInfo.SmallPhone, 48), (ScreenInfo.Tablet, 59) })
        {
            using var world = new World(screen);
            var map = MenuIcons.TopMenuMap();
            foreach (var type in Enum.GetValues<TopMenuType>().Where(t => t != TopMenuType.None))
                Assert.Equal(pixels, map.GetByType(type)!.Width);
            // None is left out of the loop because it has no picture: the map answers null for it.
            Assert.Null(map.GetByType(TopMenuType.None));
        }
    }
}
