/*
 * Turns the locale settings of the process into one of the engine's SystemLanguage values. Current
 * hands the real environment reader to FromEnvironment, which picks one variable's value and
 * passes it to FromLocale. That method strips the name down to its language code and looks it up
 * in a fixed table; Chinese alone goes on to ChineseVariant, which reads the remaining subtags.
 * Nothing is cached, so each read of Current consults the environment again, and whatever finds no
 * match ends as Unknown.
 */
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The operating system's language, read from the POSIX locale variables.</summary>
public static class DeviceLanguage
{
    /// <summary>Checked in this order; the first one that is set and not empty decides, as the C library does for messages.</summary>
    public static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>
    /// Keys must be lower case: the comparison is ordinal and FromLocale lowers the code before
    /// looking it up. Several codes may share a language, as "nb", "nn" and "no" do.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["mo"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of this process's environment.</summary>
    public static SystemLanguage Current => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The lookup is passed in, so a caller can supply variables other than those of the process.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?> env)
    {
        foreach (var name in Variables)
        {
            var value = env(name);
            // The first non-blank value is final even when it maps to Unknown: with LC_ALL "C" and
            // LANG "de_DE", the result is Unknown, not German.
            if (!string.IsNullOrWhiteSpace(value)) return FromLocale(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>
    /// A locale name such as "de_DE.UTF-8", "pt-BR", "sr_RS@latin" or "zh_Hant_TW" to a language;
    /// "C", "POSIX" and anything unrecognised are <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var name = locale.Trim();
        // The encoding and modifier go before the split, or "zh_TW.UTF-8" would yield the subtag
        // "TW.UTF" and miss its region.
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        if (!ByCode.TryGetValue(language, out var result)) return SystemLanguage.Unknown;
        if (result == SystemLanguage.Chinese) return ChineseVariant(parts);
        return result;
    }

    // A script subtag says it outright; otherwise the region tells which characters the place writes.
    private static SystemLanguage ChineseVariant(string[] parts)
    {
        // Starts after the language code. The first known subtag wins, so "zh_Hans_HK" is
        // simplified although HK alone means traditional.
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANS":
                case "CN":
                case "SG":
                    return SystemLanguage.ChineseSimplified;
                case "HANT":
                case "TW":
                case "HK":
                case "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }
        // Plain "zh", or one with only unlisted subtags, stays generic.
        return SystemLanguage.Chinese;
    }
}
