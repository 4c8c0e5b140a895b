/*
 * Pins the spelling of the keys that player data is saved under, because a key with one changed
 * letter would no longer find the value in an existing save. Reflection collects the string
 * constants of PrefKeys.Secure and PrefKeys.Plain and compares them with a hand-written table,
 * while keys built from a name or an index are compared with literal results. A further check
 * keeps fixed keys and prefixes from overlapping within a store. The tests share static tables and
 * change nothing, so their order is free.
 */
using System.Reflection;

namespace TrayToss.Game.Tests.Core;

public class PrefKeysTests
{
    /// <summary>
    /// The expected side is spelled out instead of being put together from the prefix constants, so
    /// that a changed prefix fails here. Note that UpgradeLevel and the letter flags join their
    /// suffix without an underscore.
    /// </summary>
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
    };

    /// <summary>
    /// These labels tag each key with its store, so a key moved to the other store fails the
    /// comparison even when its spelling stays the same.
    /// </summary>
    private const string Secure = "secure", Plain = "plain";

    /// <summary>Every fixed key and key prefix, in the store it lives in, spelled as saved games have it.</summary>
    private static readonly (string Store, string Key)[] SavedKeys =
    {
        (Secure, "Gold"), (Secure, "Experience"), (Secure, "Level"), (Secure, "AdsDisabled"), (Secure, "SelectedHero"),
        (Secure, "MuteMusic"), (Secure, "MuteSfx"), (Secure, "PlayTutorialDone"), (Secure, "PlayButtonDone"),
        (Secure, "OpenedFirstTime"), (Secure, "JivvyTutorialDone"), (Secure, "UpgradedFirstRestaurant"),
        (Secure, "ClaimedFirstMoney"), (Secure, "BestScore"), (Secure, "Throws"), (Secure, "GamesPlayed"),
        (Secure, "DiscosPlayed"), (Secure, "ClaimedMoneyCounter"), (Secure, "VisibleRestaurant"),
        (Secure, "LettersController_Word"), (Secure, "OwedHeroExp"),
        (Secure, "Unlocked_"), (Secure, "State_"), (Secure, "UpgradeLevel"), (Secure, "StartWorkingTime_"),
        (Secure, "EndWorkingTime_"), (Secure, "EndCooldownTime_"), (Secure, "MoneyToClaim_"), (Secure, "LettersController_Letter"),
        (Plain, "Localization_Language"), (Plain, "Android_authenSkipKey"), (Plain, "notif"), (Plain, "_vantro_config_backup"),
        (Plain, "FileTimestamp_"), (Plain, "MetaTimestamp_"), (Plain, "ShowCounter_"),
    };

    /// <summary>
    /// IsLiteral picks const fields, so a key declared as static readonly, or one that is not
    /// public, would go uncompared.
    /// </summary>
    private static IEnumerable<(string Store, string Key)> Declared(Type keys, string store) =>
        keys.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (store, (string)f.GetRawConstantValue()!));

    [Fact]
    public void Every_fixed_key_of_both_stores_is_spelled_as_saved_games_have_it()
    {
        var declared = Declared(typeof(PrefKeys.Secure), Secure).Concat(Declared(typeof(PrefKeys.Plain), Plain));

        // Sorting both sides makes the order of declaration irrelevant, while a missing, extra or
        // repeated key still fails. A new constant therefore needs its row in SavedKeys.
        Assert.Equal(SavedKeys.Order(), declared.Order());
        // The same keys under other names elsewhere.
        Assert.Equal("Localization_Language", LocalizationSystem.LanguagePrefsKey);
        Assert.Equal("_vantro_config_backup", vantro.VantroSettings.ConfigPrefsKey);
    }

    [Theory]
    [MemberData(nameof(BuiltKeys))]
    public void Keys_are_built_exactly_as_saved_games_expect(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// Both calls give "Unlocked_Mario", so a hero and a restaurant need different names if they
    /// are to be unlocked separately.
    /// </summary>
    [Fact]
    public void A_hero_and_a_restaurant_of_the_same_name_share_one_unlock_flag() =>
        Assert.Equal(PrefKeys.Secure.HeroUnlocked("Mario"), PrefKeys.Secure.RestaurantUnlocked("Mario"));

    [Fact]
    public void Letter_flags_cover_exactly_the_indices_below_the_maximum_word_length()
    {
        var keys = Enumerable.Range(0, PrefKeys.Secure.MaxWordLength).Select(PrefKeys.Secure.LetterCollected).ToList();

        // This fixes MaxWordLength at 12: indices 0 to 11 give twelve different keys, and the
        // neighbours on either side, -1 and 12, must throw instead of building a key.
        Assert.Equal(12, keys.Distinct().Count());
        Assert.Equal("LettersController_Letter10", keys[10]);
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Secure.LetterCollected(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefKeys.Secure.LetterCollected(PrefKeys.Secure.MaxWordLength));
    }

    /// <summary>
    /// The constant's own name decides its group: one ending in "Prefix" is a prefix, any other a
    /// fixed key.
    /// </summary>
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
        // A fixed key "State_Open", say, would be the same entry as State("Open").
        // "UpgradedFirstRestaurant" passes beside "UpgradeLevel" because they part after
        // "Upgrade".
        foreach (var key in fixedKeys)
            Assert.DoesNotContain(prefixes, p => key.StartsWith(p, StringComparison.Ordinal));
    }
}
