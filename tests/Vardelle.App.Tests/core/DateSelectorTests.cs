/*
 * Checks how a date picker made of three number fields limits its day, month and year, both by the
 * length of the month and by a given "today". The fixture builds the picker in a headless host
 * with a fixed date instead of the clock. The tests then set or step the fields and read back the
 * corrected values, the moving upper limits and the result of Validate. The fields limit one
 * another, so the order of assignments matters: to reach a later date, the year goes first, then
 * the month, then the day.
 */
using Vardelle.Engine;
using Vardelle.Engine.UI;
using vardelle;

namespace Vardelle.App.Tests.AppCore;

public class DateSelectorTests
{
    private sealed class Fixture : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public DateSelector Date { get; private set; } = null!;
        public NumberSelector Day => Date.daySelector!;
        public NumberSelector Month => Date.monthSelector!;
        public NumberSelector Year => Date.yearSelector!;

        public Fixture(DateTime today, bool capToToday)
        {
            Host.World.Instantiate(() =>
            {
                var root = new SceneObject("Date");
                Date = root.AddComponent(new DateSelector { capToToday = capToToday, useCurrentYearAsMaxYear = true, today = () => today });
                Date.daySelector = Field(root, "Day", 1, 31);
                Date.monthSelector = Field(root, "Month", 1, 12);
                // 9999 is only a starting limit: with useCurrentYearAsMaxYear set, the first test
                // reads 2025 as the maximum.
                Date.yearSelector = Field(root, "Year", 1900, 9999);
                return root;
            });
            Host.Step();
        }

        private static NumberSelector Field(SceneObject root, string name, int min, int max)
        {
            var o = new SceneObject(name, root);
            var box = new SceneObject(name + "Box", o).AddComponent<TextBox>();
            return o.AddComponent(new NumberSelector { startNumber = min, minNumber = min, maxNumber = max, numberDisplay = box });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void With_capToToday_the_current_year_limits_the_month_and_the_current_month_limits_the_day()
    {
        using var f = new Fixture(new DateTime(2025, 6, 15), capToToday: true);
        Assert.Equal((15, 6, 2025), (f.Day.CurrentNumber, f.Month.CurrentNumber, f.Year.CurrentNumber));
        Assert.Equal((15, 6, 2025), (f.Day.MaxNumber, f.Month.MaxNumber, f.Year.MaxNumber));

        // The limit is June, so 12 is cut to 6. May is already over, so it is kept and opens the
        // day up to 31.
        f.Month.CurrentNumber = 12;
        Assert.Equal(6, f.Month.CurrentNumber);
        f.Month.CurrentNumber = 5;
        Assert.Equal(31, f.Day.MaxNumber);

        // A past year must be set first: only then does the month reach 12, and only then the day
        // 31.
        f.Year.CurrentNumber = 2024;
        Assert.Equal(12, f.Month.MaxNumber);
        f.Month.CurrentNumber = 12;
        f.Day.CurrentNumber = 31;
        Assert.Equal(new DateTime(2024, 12, 31), f.Date.SelectedDateTime);

        // Back to this year: December is cut to June and the day to today's.
        f.Year.CurrentNumber = 2025;
        Assert.Equal(new DateTime(2025, 6, 15), f.Date.SelectedDateTime);
        // Today is within the limits, yet it does not count as a valid choice.
        Assert.False(f.Date.Validate());
    }

    [Fact]
    public void On_new_years_day_capToToday_allows_only_that_day_of_this_year()
    {
        using var f = new Fixture(new DateTime(2026, 1, 1), capToToday: true);
        // Day and month both have 1 as their maximum here, so neither step changes anything.
        f.Day.Increment();
        f.Month.Increment();
        Assert.Equal(new DateTime(2026, 1, 1), f.Date.SelectedDateTime);
        Assert.False(f.Date.Validate());
        f.Year.Decrement();
        Assert.True(f.Date.Validate());
    }

    [Fact]
    public void The_29th_of_February_becomes_the_28th_in_a_common_year()
    {
        using var f = new Fixture(new DateTime(2025, 6, 15), capToToday: false);
        f.Year.CurrentNumber = 2024;
        f.Month.CurrentNumber = 2;
        f.Day.CurrentNumber = 29;
        Assert.Equal(29, f.Day.CurrentNumber);

        // Only the year is set; the day follows by itself.
        f.Year.CurrentNumber = 2023;
        Assert.Equal(28, f.Day.CurrentNumber);
        Assert.Equal(new DateTime(2023, 2, 28), f.Date.SelectedDateTime);
    }
}
