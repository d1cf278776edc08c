/*
 * Checks how locale names are split into language and country, and which source the desktop locale
 * comes from. An explicit name wins, then the first of LC_ALL, LC_MESSAGES and LANG that is not
 * empty, and last the culture passed in. The environment is a function argument, so the tests
 * never touch the real variables.
 */
using System.Globalization;
using vardelle;

namespace Vardelle.Platform.Desktop.Tests;

public sealed class LocaleSourceTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "de", "DE")]
    [InlineData("pt_BR", "pt", "BR")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("nb_NO.utf8@euro", "nb", "NO")]
    [InlineData("zh-Hans-CN", "zh", "CN")]
    [InlineData("es-419", "es", "419")]
    [InlineData("sv", "sv", "")]
    [InlineData("C", "", "")]
    [InlineData("C.UTF-8", "", "")]
    [InlineData("POSIX", "", "")]
    [InlineData("", "", "")]
    [InlineData("../../etc", "", "")]
    public void Locale_names_split_into_language_and_country(string name, string language, string country)
    {
        Assert.Equal((language, country), LocaleText.Parse(name));
    }

    /// <summary>
    /// For a name not in the list FirstOrDefault gives a default tuple, whose Value is null. So a
    /// missing variable reads as null, and one set to "" as empty.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void An_explicit_locale_wins_over_the_environment()
    {
        // All three sources name a different locale, so the result shows which one was used.
        var source = new DesktopLocaleSource("fr_CA", Env(("LC_ALL", "de_DE.UTF-8")), CultureInfo.GetCultureInfo("ja-JP"));
        Assert.Equal(("fr", "CA"), (source.Language, source.Country));
    }

    [Theory]
    [InlineData("de_AT.UTF-8", "sv_SE", "en_US", "de", "AT")]
    [InlineData("", "sv_SE.UTF-8", "en_US", "sv", "SE")]
    [InlineData("", "", "nn_NO.UTF-8", "nn", "NO")]
    [InlineData("C", "sv_SE", "en_US", "ja", "JP")] // the variable that decides names no language: the runtime's culture
    [InlineData("", "", "", "ja", "JP")]
    public void The_first_locale_variable_set_decides(string lcAll, string lcMessages, string lang, string language, string country)
    {
        var source = new DesktopLocaleSource(null, Env(("LC_ALL", lcAll), ("LC_MESSAGES", lcMessages), ("LANG", lang)), CultureInfo.GetCultureInfo("ja-JP"));
        Assert.Equal((language, country), (source.Language, source.Country));
    }

    [Fact]
    public void The_invariant_culture_reports_no_language()
    {
        // C.UTF-8 names no language and the invariant culture has none to fall back on, so both
        // parts stay empty.
        var source = new DesktopLocaleSource(null, Env(("LANG", "C.UTF-8")), CultureInfo.InvariantCulture);
        Assert.Equal(("", ""), (source.Language, source.Country));
        // A neutral culture such as "pt" has a language but no region, so the country must be
        // empty.
        var neutral = new DesktopLocaleSource(null, Env(), CultureInfo.GetCultureInfo("pt"));
        Assert.Equal(("pt", ""), (neutral.Language, neutral.Country));
    }
}
