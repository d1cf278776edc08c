/*
 * Checks UserManager's age limit and its record of accepted terms. The theory calls the static age
 * calculation with fixed dates; the two facts go through a root-only app, where answers depend on
 * stored settings, the locale's country and the current date. xUnit builds a new instance for each
 * test case, so stored values do not carry over between them.
 */
using Vardelle.App.Tests;

namespace vardelle.Tests;

public sealed class AgeAndConsentTests : IDisposable
{
    /// <summary>
    /// The German locale selects the legal age of 16 that the birthday test relies on.
    /// </summary>
    private readonly AppHarness app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), locale: new FixedLocaleSource("de", "DE"));

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Columns are birthday, legal age, today and whether the user is below that age.
    /// </summary>
    public static TheoryData<DateTime, int, DateTime, bool> Birthdays => new()
    {
        { new(2010, 6, 15), 16, new(2026, 6, 15), false }, // exactly the legal age today
        { new(2010, 6, 16), 16, new(2026, 6, 15), true },
        { new(2012, 2, 29), 13, new(2025, 2, 28), false }, // a leap-day birthday counts on 28 February
        { new(2012, 2, 29), 13, new(2025, 2, 27), true },
        { new(2012, 2, 29), 16, new(2028, 2, 28), true },  // in a leap year it is 29 February itself
        { new(2012, 2, 29), 16, new(2028, 2, 29), false },
        { new(2026, 1, 1), 0, new(2026, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Birthdays))]
    public void Age_counts_whole_years_from_the_birthday(DateTime birthday, int legalAge, DateTime today, bool below)
    {
        Assert.Equal(below, UserManager.IsBelowAge(birthday, legalAge, today));
    }

    [Fact]
    public void The_stored_birthday_is_checked_against_the_country_age()
    {
        var users = app.Users;
        Assert.False(users.HasUserSetAge);
        Assert.True(users.IsUserBelowAge); // no birthday: today, so below any legal age above 0

        // Read once, so both birthdays are built from the same day.
        var today = DateTime.Today;
        // Germany's age is 16 in the shipped settings; 15 years ago is not enough, 16 is.
        users.SetUserAge(today.Year - 15, today.Month, 1);
        Assert.True(users.HasUserSetAge);
        Assert.True(users.IsUserBelowAge);
        // Sixteen years back from 29 February 2028 is 29 February 2012, also a real date.
        users.SetUserAge(today.Year - 16, today.Month, today.Day);
        Assert.False(users.IsUserBelowAge);

        // Year 0 clears the birthday, which puts the user below the age again.
        users.SetUserAge(0, 1, 1);
        Assert.False(users.HasUserSetAge);
        Assert.True(users.IsUserBelowAge);

        // The birthday is kept between runs.
        users.SetUserAge(1990, 4, 2);
        // A second app on the same data folder, with the default en-GB locale.
        using var next = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), app.Host.World.App.DataPath);
        Assert.Equal(1990, next.Settings.GetInt(SettingsKeys.BirthdayYear));
        Assert.False(next.Users.IsUserBelowAge);
    }

    [Fact]
    public void Consent_follows_the_accepted_terms_version()
    {
        var users = app.Users;
        var settings = DependencyManager.Instance.Get<Core>()!.appSettings;
        Assert.Equal(UserManager.ConsentResult.No, users.HasUserConsentTC);
        users.SetUserConsentTC();
        Assert.Equal(settings.TcVersionMajor, app.Settings.GetInt(SettingsKeys.TermsConditionsVersion));
        Assert.Equal(UserManager.ConsentResult.Yes, users.HasUserConsentTC);
        // Raising the current version leaves the accepted one behind, which is an update and not a
        // missing consent.
        settings.tcVersionMajor++;
        Assert.Equal(UserManager.ConsentResult.UpdatedVersion, users.HasUserConsentTC);
    }
}
