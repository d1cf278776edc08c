using System.Numerics;
using vardelle;

namespace Vardelle.App.Tests.StableCare;

/// <summary>The day selector as a finger uses it, on the rider's screen: 12 days left, so 1 to 18 days.</summary>
public class StableCareSliderTests
{
    [Fact]
    public void Only_the_right_end_of_the_track_selects_the_maximum_and_points_between_are_cut_not_rounded()
    {
        using var s = new StableCareApp();
        s.Open();
        Assert.Equal((1, 18), (s.Slider.Min, s.Slider.Max));
        var track = s.Slider.Owner.Parent!.Rect.WorldBounds;
        var handle = s.Slider.Rect.WorldBounds;
        var travel = track.Width - handle.Width;

        // To the end, and past it: the maximum.
        DragTo(s, track.XMax + 40);
        Assert.Equal(18, s.Slider.Amount);
        Assert.Equal("Days: 18", s.Screen.textDays!.Content);
        // The handle sits at the end of its travel.
        Assert.Equal(track.X + travel, s.Slider.Rect.WorldBounds.X, 0.5f);

        // Two pixels short of the end is no longer the maximum.
        DragTo(s, track.X + travel - 2);
        Assert.Equal(17, s.Slider.Amount);
        // 0.5 of the way: 1 + 8.5 days, cut to 9.
        DragTo(s, track.X + travel / 2);
        Assert.Equal(9, s.Slider.Amount);
        Assert.Equal("45", s.Screen.textPrice!.Content);
        // Before the start: the minimum.
        DragTo(s, track.X - 40);
        Assert.Equal(1, s.Slider.Amount);
    }

    [Fact]
    public void Plus_at_the_maximum_and_minus_at_the_minimum_keep_the_amount_and_still_tell_the_screen()
    {
        using var s = new StableCareApp(account: new { stable_days = 28 }); // 1 or 2 days
        s.Open();
        var told = new List<int>();
        s.Slider.OnSliderChanged += told.Add;
        s.Tap("Plus");
        s.Tap("Plus");
        s.Tap("Plus");
        Assert.Equal(2, s.Slider.Amount);
        s.Tap("Minus");
        s.Tap("Minus");
        Assert.Equal(1, s.Slider.Amount);
        Assert.Equal([2, 2, 2, 1, 1], told);
        Assert.Equal("Days: 1", s.Screen.textDays!.Content);
    }

    [Fact]
    public void A_lower_maximum_clamps_the_chosen_amount()
    {
        using var s = new StableCareApp();
        s.Open();
        for (var i = 0; i < 9; i++) s.Tap("Plus");
        Assert.Equal(10, s.Slider.Amount);
        s.Slider.Max = 4;
        Assert.Equal(4, s.Slider.Amount);
        Assert.Equal("Days: 4", s.Screen.textDays!.Content);
        Assert.Equal("20", s.Screen.textPrice!.Content);
    }

    private static void DragTo(StableCareApp s, float x)
    {
        var from = s.Slider.Rect.WorldBounds.Center;
        s.App.Host.Drag(from, new Vector2(x, from.Y), frames: 8);
        s.App.Step(2);
    }
}
