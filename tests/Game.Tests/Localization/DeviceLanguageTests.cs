/*
 * Checks how DeviceLanguage turns a locale name into a SystemLanguage and which environment
 * variable supplies that name. One theory passes names straight to FromLocale; the other gives
 * FromEnvironment a lookup delegate backed by a dictionary, so the result does not depend on the
 * machine's own settings. Neither needs a runtime or shares state.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Localization;

public class DeviceLanguageTests
{
    /// <summary>
    /// Separator, letter case and anything after '.' or '@' must not change the result. Both
    /// Portuguese regions give one value, while Chinese splits by region: CN and SG are Simplified,
    /// TW and HK Traditional. A script tag beats the region, so zh_Hans_HK is Simplified. Blank or
    /// unmapped names give Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("en_US", SystemLanguage.English)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("fr_CA.utf8", SystemLanguage.French)]
    [InlineData("ES_es", SystemLanguage.Spanish)]
    [InlineData("it_IT@euro", SystemLanguage.Italian)]
    [InlineData("th_TH.UTF-8", SystemLanguage.Thai)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hans_HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("nn_NO", SystemLanguage.Norwegian)]
    [InlineData("no", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("hr_HR", SystemLanguage.SerboCroatian)]
    [InlineData("bs_BA", SystemLanguage.SerboCroatian)]
    [InlineData("sh", SystemLanguage.SerboCroatian)]
    [InlineData("he_IL", SystemLanguage.Hebrew)]
    [InlineData("iw_IL", SystemLanguage.Hebrew)]
    [InlineData("id_ID", SystemLanguage.Indonesian)]
    [InlineData("eu_ES", SystemLanguage.Basque)]
    [InlineData("uk_UA", SystemLanguage.Ukrainian)]
    [InlineData("sl_SI", SystemLanguage.Slovenian)]
    [InlineData("sk_SK", SystemLanguage.Slovak)]
    [InlineData("af_ZA", SystemLanguage.Afrikaans)]
    [InlineData("vi_VN", SystemLanguage.Vietnamese)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("tlh_XX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("  ", SystemLanguage.Unknown)]
    [InlineData(".UTF-8", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocale(locale));

    /// <summary>
    /// Null and empty both count as unset, so the third row falls through to ru_RU. A set value
    /// ends the search even when it maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", "de_DE", "en_US", SystemLanguage.French)]
    [InlineData(null, "de_DE", "en_US", SystemLanguage.German)]
    [InlineData("", "", "ru_RU", SystemLanguage.Russian)]
    [InlineData("C", null, "de_DE", SystemLanguage.Unknown)] // LC_ALL overrides, even to the plain C locale
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void The_first_set_locale_variable_decides(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // LANGUAGE is set in each row but must be ignored: if it were consulted, the all-null row
        // would give Italian.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang, ["LANGUAGE"] = "it" };
        Assert.Equal(expected, DeviceLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }
}
