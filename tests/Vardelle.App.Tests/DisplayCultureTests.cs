using System.Globalization;
using Vardelle.App.Tests;

namespace vardelle.Tests;

/// <summary>Dates and times as the screens write them, for devices of several locales.</summary>
public sealed class DisplayCultureTests
{
    private static readonly DateTime LateEvening = new(2026, 12, 31, 22, 50, 0);

    [Theory]
    [InlineData("en-GB", "31/12/2026", "22:50")]
    [InlineData("en-US", "12/31/2026", "10:50\u202FPM")]
    [InlineData("en-SE", "2026-12-31", "22:50")] // English texts, Swedish habits
    [InlineData("de-DE", "31.12.2026", "22:50")]
    [InlineData("fr-CA", "2026-12-31", "22 h 50")]
    [InlineData("nb-NO", "31.12.2026", "22:50")] // shown from the one Norwegian table
    // No country: the culture of the language alone, as before.
    [InlineData("en", "31/12/2026", "10:50\u202Fpm")]
    // No Chinese texts, so the screens are English: the device's culture does not apply, the language's does.
    [InlineData("zh-TW", "2026/12/31", "22:50")]
    public void Screens_write_dates_and_times_in_the_device_culture_where_they_show_its_language(string locale, string date, string time)
    {
        using var app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), locale: FixedLocaleSource.Parse(locale));
        Assert.Equal(date, LanguageUtil.CultureShortDate(LateEvening));
        Assert.Equal(time, LanguageUtil.CultureShortTime(LateEvening));
        // News dates further back than yesterday are short dates too.
        var older = DateTime.Today.AddDays(-3);
        Assert.Equal(LanguageUtil.CultureShortDate(older), LanguageUtil.FriendlyDateString(older));
    }

    [Theory]
    [InlineData("en-GB", "en-US")]
    [InlineData("de-DE", "de-CH")]
    public void What_is_stored_or_exchanged_keeps_the_culture_of_the_language_alone(string one, string other)
    {
        string Stored(string locale)
        {
            using var app = AppHarness.RootOnly(new Uri("http://127.0.0.1:9/"), new InMemoryCredentialStore(), locale: FixedLocaleSource.Parse(locale));
            Assert.Equal(FixedLocaleSource.Parse(locale).Language, LanguageUtil.UserCultureInfo.TwoLetterISOLanguageName);
            return LateEvening.ToString("G", LanguageUtil.UserCultureInfo);
        }
        // Settings written by a device of either country, before or after, read alike.
        Assert.Equal(Stored(one), Stored(other));
    }
}
