/*
 * Combines day, month and year selectors into one date and adjusts their upper limits as the user
 * changes them. OnStarted subscribes to the month and year selectors, presets today if asked, then
 * runs both handlers once. From then on each change recomputes the day limit, and with capToToday
 * also keeps the current year from running past today. Callers check Validate and read
 * SelectedDateTime.
 */
using Vardelle.Engine;

namespace vardelle;

/// <summary>A date made of three number fields that keep the day within the chosen month.</summary>
public class DateSelector : Component
{
    public NumberSelector? daySelector;
    public NumberSelector? monthSelector;
    public NumberSelector? yearSelector;

    public bool startOnToday = true;
    public bool capToToday;
    public int minYear = 1900;
    public int maxYear = 2017;
    public bool useCurrentYearAsMaxYear;

    /// <summary>Today's date; tests move it to reach a given day of the year.</summary>
    internal Func<DateTime> today = () => DateTime.Today;

    private DateTime Today => today().Date;

    public DateTime SelectedDateTime
    {
        get
        {
            // A missing selector counts as 1, and the day is clamped last because its limit
            // depends on the other two: 31, 2, 2023 gives 28 February 2023 instead of an
            // exception.
            int year = Math.Clamp(yearSelector?.CurrentNumber ?? 1, 1, 9999);
            int month = Math.Clamp(monthSelector?.CurrentNumber ?? 1, 1, 12);
            int day = Math.Clamp(daySelector?.CurrentNumber ?? 1, 1, DateTime.DaysInMonth(year, month));
            return new DateTime(year, month, day);
        }
    }

    protected override void OnStarted()
    {
        if (daySelector == null || monthSelector == null || yearSelector == null) return;
        monthSelector.OnNumberChanged += MonthChanged;
        yearSelector.OnNumberChanged += YearChanged;
        var now = Today;
        yearSelector.MinNumber = minYear;
        yearSelector.MaxNumber = useCurrentYearAsMaxYear ? now.Year : maxYear;
        if (startOnToday)
        {
            daySelector.CurrentNumber = now.Day;
            monthSelector.CurrentNumber = now.Month;
            yearSelector.CurrentNumber = now.Year;
        }
        // Called directly so that the limits are set even when no preset was assigned and no
        // change event was raised.
        MonthChanged(monthSelector.CurrentNumber);
        YearChanged(yearSelector.CurrentNumber);
    }

    public bool Validate()
    {
        if (yearSelector == null || monthSelector == null || daySelector == null) return false;
        if (!yearSelector.Validate()) return false;
        if (!monthSelector.Validate()) return false;
        if (!daySelector.Validate()) return false;
        // The preset is today, so a date left untouched is refused.
        return SelectedDateTime != Today;
    }

    private void MonthChanged(int month)
    {
        if (daySelector == null || yearSelector == null) return;
        int year = yearSelector.CurrentNumber;
        daySelector.MaxNumber = DaysIn(year, month);
        var now = Today;
        if (capToToday && year == now.Year && month == now.Month) daySelector.MaxNumber = now.Day;
    }

    /// <summary>
    /// With capToToday and today at 10 March 2024, choosing 2024 limits the month to 3 and, while
    /// March is selected, the day to 10; going back to 2023 restores 12 and 31.
    /// </summary>
    private void YearChanged(int year)
    {
        if (daySelector == null || monthSelector == null) return;
        daySelector.MaxNumber = DaysIn(year, monthSelector.CurrentNumber);
        if (!capToToday) return;
        var now = Today;
        if (year == now.Year)
        {
            monthSelector.MaxNumber = now.Month;
            if (monthSelector.CurrentNumber == now.Month) daySelector.MaxNumber = now.Day;
        }
        else
        {
            monthSelector.MaxNumber = 12;
        }
    }

    /// <summary>
    /// Clamps both arguments because DateTime.DaysInMonth throws outside years 1 to 9999 and months
    /// 1 to 12.
    /// </summary>
    private static int DaysIn(int year, int month) =>
        DateTime.DaysInMonth(Math.Clamp(year, 1, 9999), Math.Clamp(month, 1, 12));
}
