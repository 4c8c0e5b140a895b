using System.Reflection;

namespace TrayToss.Game.Tests.Core;

public class PrefKeysTests
{
    public static TheoryData<string, string> BuiltKeys => new()
    {
        { PrefKeys.Secure.HeroUnlocked("Chef"), "Unlocked_Chef" },
        { PrefKeys.Secure.RestaurantUnlocked("KPX"), "Unlocked_KPX" },
        { PrefKeys.Secure.State("KPX"), "State_KPX" },
        { PrefKeys.Secure.UpgradeLevel("KPX"), "UpgradeLevelKPX" },
        { PrefKeys.Secure.StartWorkingTime("KPX"), "StartWorkingTime_KPX" },
        { PrefKeys.Secure.EndWorkingTime("KPX"), "EndWorkingTime_KPX" },
        { PrefKeys.Secure.EndCooldownTime("KPX"), "EndCooldownTime_KPX" },
        { PrefKeys.Secure.MoneyToClaim("KPX"), "MoneyToClaim_KPX" },
        { PrefKeys.Secure.LetterCollected(0), "LettersController_Letter0" },
        { PrefKeys.Secure.LetterCollected(11), "LettersController_Letter11" },
        { PrefKeys.Plain.FileTimestamp("promo1"), "FileTimestamp_promo1" },
        { PrefKeys.Plain.MetaTimestamp("promo1"), "MetaTimestamp_promo1" },
        { PrefKeys.Plain.ShowCounter("promo1"), "ShowCounter_promo1" },
        { PrefKeys.Plain.LocalizationLanguage, "Localization_Language" },
        { PrefKeys.Plain.AndroidAuthenSkip, "Android_authenSkipKey" },
        { PrefKeys.Plain.Notifications, "notif" },
        { PrefKeys.Plain.VantroConfigBackup, "_vantro_config_backup" },
        { PrefKeys.Secure.LettersWord, "LettersController_Word" },
    };

    [Theory]
    [MemberData(nameof(BuiltKeys))]
    public void Keys_are_built_exactly_as_saved_games_expect(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void A_hero_and_a_restaurant_of_the_same_name_share_one_unlock_flag() =>
        Assert.Equal(PrefKeys.Secure.HeroUnlocked("Mario"), PrefKeys.Secure.RestaurantUnlocked("Mario"));

    [Fact]
    public void Letter_flags_cover_exactly_the_indices_below_the_maximum_word_length()
    {
        var keys = Enumerable.Range(0, PrefKeys.Secure.MaxWordLength).Select(PrefKeys.Secure.LetterCollected).ToList();

        Assert.Equal(12, keys.Distinct().Count());
        Assert.Equal("LettersController_Letter10", keys[10]);
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Secure.LetterCollected(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Secure.LetterCollected(PrefKeys.Secure.MaxWordLength));
    }

    private static List<string> Constants(Type store, bool prefixes) =>
        store.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Prefix", StringComparison.Ordinal) == prefixes)
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

    [Theory]
    [InlineData(typeof(PrefKeys.Secure))]
    [InlineData(typeof(PrefKeys.Plain))]
    public void No_fixed_key_of_a_store_can_be_mistaken_for_another_or_for_a_named_key(Type store)
    {
        var fixedKeys = Constants(store, prefixes: false);
        var prefixes = Constants(store, prefixes: true);

        Assert.Equal(fixedKeys.Count, fixedKeys.Distinct().Count());
        Assert.Equal(prefixes.Count, prefixes.Distinct().Count());
        foreach (var key in fixedKeys)
            Assert.DoesNotContain(prefixes, p => key.StartsWith(p, StringComparison.Ordinal));
    }
}
