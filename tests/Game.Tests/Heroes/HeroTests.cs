/*
 * Checks how hero assets are loaded from JSON files and how a hero's unlocked flag is stored and
 * announced. A test writes its assets first and then calls Initialize, which loads them into
 * HeroesSystem; from there it changes a hero or reads what was loaded. The flag itself lives in
 * SecurePrefs under a key made from the hero's name, and several tests follow from that. Events,
 * analytics lines and log lines gathered along the way are compared with exact expectations.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Heroes;

public class HeroTests : HeroesFixture
{
    [Fact]
    public void Unlocking_a_bought_hero_announces_it_and_sends_the_four_parameters_to_both_sinks()
    {
        WriteThreeHeroes();
        Initialize();
        // Drops whatever loading recorded, so the exact lists below hold only what the unlock
        // causes.
        Events.Clear();
        var lucia = HeroNamed("Lucia");
        // No real count is -1, so the value also shows that the handler ran. It reads the number
        // inside the event: 2 means that Lucia was already counted, beside one hero unlocked
        // earlier, when the announcement went out.
        int unlockedWhenAnnounced = -1;
        PubSub.Subscribe<HeroUnlockEvent>(_ => unlockedWhenAnnounced = HeroesSystem.UnlockedHeroesNumber);

        lucia.Unlocked = true;

        Assert.True(lucia.Unlocked);
        Assert.True(SecurePrefs.GetBool("Unlocked_Lucia"));
        Assert.Equal(new[] { "Unlock Lucia" }, Events);
        Assert.Equal(2, unlockedWhenAnnounced);
        foreach (var line in new[] { Assert.Single(AnalyticsLines), Assert.Single(SocialLines) })
        {
            Assert.Equal("hero_unlock", line.GetProperty("event").GetString());
            var p = line.GetProperty("params");
            // The comparison covers order as well as names, so moving or adding a parameter fails
            // here.
            Assert.Equal(new[] { "id", "cost", "exp", "male" }, p.EnumerateObject().Select(e => e.Name));
            Assert.Equal("Lucia", p.GetProperty("id").GetString());
            // GetInt32 throws on a JSON string, so the cost must be sent as a number.
            Assert.Equal(250, p.GetProperty("cost").GetInt32());
            Assert.Equal(25, p.GetProperty("exp").GetInt32());
            Assert.False(p.GetProperty("male").GetBoolean());
        }
    }

    [Fact]
    public void Unlocking_again_repeats_the_announcements_and_locking_announces_nothing()
    {
        WriteThreeHeroes();
        Initialize();
        Events.Clear();
        var kenji = HeroNamed("Kenji");

        kenji.Unlocked = true;
        // The setter announces on every assignment of true, not only on a change, so a caller that
        // must announce once has to check the flag first.
        kenji.Unlocked = true;
        Assert.Equal(new[] { "Unlock Kenji", "Unlock Kenji" }, Events);
        Assert.Equal(2, AnalyticsLines.Count);

        kenji.Unlocked = false;
        Assert.False(kenji.Unlocked);
        Assert.Equal(2, Events.Count);
        Assert.Equal(2, AnalyticsLines.Count);
        Assert.Equal(0, LevelSystem.Experience); // experience is the shop's to grant
    }

    [Fact]
    public void The_flag_is_read_from_the_store_at_every_access()
    {
        WriteThreeHeroes();
        Initialize();
        var lucia = HeroNamed("Lucia");
        Assert.False(lucia.Unlocked);
        // Writes to the store behind the hero's back. A hero that kept its own copy of the flag
        // would still report false.
        SecurePrefs.SetBool("Unlocked_Lucia", true);
        Assert.True(lucia.Unlocked);
    }

    [Fact]
    public void A_hero_and_a_restaurant_of_the_same_name_share_one_flag()
    {
        WriteHero("0-pizzeria", new { HeroName = "Pizzeria", SkinName = "pizza" });
        Initialize();
        var hero = HeroNamed("Pizzeria");

        // Both keys come out as "Unlocked_Pizzeria", so unlocking the restaurant unlocks the hero
        // too. Giving either key another prefix would separate them, and flags already saved under
        // the old key would no longer be found.
        SecurePrefs.SetBool(PrefKeys.Secure.RestaurantUnlocked("Pizzeria"), true);

        Assert.True(hero.Unlocked);
        Assert.Equal("Unlocked_Pizzeria", PrefKeys.Secure.HeroUnlocked(hero.HeroName));
    }

    [Fact]
    public void A_renamed_hero_is_locked_again()
    {
        WriteHero("0-lucia", new { HeroName = "Lucia", SkinName = "lucia" });
        Initialize();
        HeroNamed("Lucia").Unlocked = true;

        // The file and skin names stay the same and only HeroName changes, by one accent. The flag
        // was saved under "Unlocked_Lucia", so the new name looks up a key that was never set.
        WriteHero("0-lucia", new { HeroName = "Lucía", SkinName = "lucia" });
        HeroesSystem.Initialize();

        Assert.False(HeroNamed("Lucía").Unlocked);
    }

    [Fact]
    public void An_asset_that_leaves_fields_out_gets_the_defaults()
    {
        // An object without any fields, so each value compared below is a default rather than
        // something read.
        WriteHero("0-plain", new { });
        Initialize();
        var hero = Assert.Single(HeroesSystem.Heroes);
        Assert.Equal(("Chef", "chef", false, -1, 100, false, 1, true), (hero.HeroName, hero.SkinName, hero.UnlockedByDefault, hero.ShopOrder, hero.CostValue, hero.UnlockForLike, hero.Exp, hero.Male));
        Assert.Null(hero.SkeletonData);
        Assert.Null(hero.KitchenSprite);
    }

    [Fact]
    public void The_kitchen_picture_is_loaded_and_a_missing_one_is_logged_and_left_out()
    {
        var png = Path.Combine(Root, "Gameplay", "Kitchens", "lucia.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, TinyPng());
        // The path is relative to the asset root and has no extension; the file written above ends
        // in .png.
        WriteHero("0-lucia", new { HeroName = "Lucia", SkinName = "lucia", KitchenSprite = "Gameplay/Kitchens/lucia" });
        WriteHero("1-kenji", new { HeroName = "Kenji", SkinName = "kenji", KitchenSprite = "Gameplay/Kitchens/kenji" });
        // Climbs out of the asset root. This is expected as an error, while a picture that is
        // merely absent gives a warning; in both cases the hero still loads, with a null sprite.
        WriteHero("2-mei", new { HeroName = "Mei", SkinName = "mei", KitchenSprite = "../../outside" });

        Initialize();

        var sprite = HeroNamed("Lucia").KitchenSprite;
        Assert.NotNull(sprite);
        Assert.Equal((2f, 3f), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Null(HeroNamed("Kenji").KitchenSprite);
        Assert.Contains(LogLines, l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("Gameplay/Kitchens/kenji", StringComparison.Ordinal));
        Assert.Null(HeroNamed("Mei").KitchenSprite);
        Assert.Contains(Errors, l => l.Contains("../../outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_assets_are_logged_and_made_safe()
    {
        WriteHero("0-chef", new { HeroName = "Chef", SkinName = "chef" });
        WriteHero("1-twin", new { HeroName = "Twin", SkinName = "chef" });       // same skin: the selection would be ambiguous
        WriteHero("2-chef", new { HeroName = "Chef", SkinName = "other" });      // same name: one flag for two heroes
        WriteHero("3-nameless", new { HeroName = (string?)null, SkinName = "x" });
        WriteHero("4-cheap", new { HeroName = "Cheap", SkinName = "cheap", CostValue = -100, Exp = -5 });
        // Written directly, because serialising an object would always give valid JSON.
        File.WriteAllText(Path.Combine(Root, HeroesSystem.HeroesFolder, "5-broken.json"), "{ not json");

        Initialize();

        // Of two assets that share a skin or a name only one stays: Twin gives way to the earlier
        // Chef. Cheap is kept, with its negative cost and experience raised to 0.
        Assert.Equal(new[] { "Chef", "Cheap" }, HeroesSystem.Heroes.Select(h => h.HeroName));
        Assert.Equal((0, 0), (HeroNamed("Cheap").CostValue, HeroNamed("Cheap").Exp));
        // Matches the four files left out: the repeated skin, the repeated name, the null name and
        // the unreadable JSON.
        Assert.Equal(4, Errors.Count());
    }

    // A 2 x 3 PNG: the signature and an IHDR chunk are all the null graphics reads.
    private static byte[] TinyPng() => new byte[]
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52,
        0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0, 0, 0, 0, 0,
    };
}
