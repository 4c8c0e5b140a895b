/*
 * Holds the shipped hero files to the rules that the shop, the chef's skeleton, the kitchens and
 * the restaurants rely on. The constructor loads the heroes once for each test, and the checks
 * then compare them with one another and with the other resources. A new or edited hero file that
 * breaks a rule fails here, mostly with the hero or the value in the message.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>The heroes the game ships, loaded from the build's resources.</summary>
public class ShippedHeroesTests : RuntimeTest
{
    public ShippedHeroesTests() => HeroesSystem.Initialize();

    [Fact]
    public void Twelve_heroes_with_the_chef_first_and_free_and_the_bought_ones_priced_along_the_carousel()
    {
        var heroes = HeroesSystem.Heroes;
        // Twelve is the lower bound, so adding heroes does not break the test.
        Assert.True(heroes.Count >= 12, $"{heroes.Count} heroes");
        Assert.Equal(heroes.Count, heroes.Select(h => h.HeroName).Distinct(StringComparer.Ordinal).Count());
        Assert.Contains(heroes, h => h.Male);
        Assert.Contains(heroes, h => !h.Male);

        var byShopOrder = heroes.OrderBy(h => h.ShopOrder).ToList();
        var chef = byShopOrder[0];
        Assert.Equal(HeroesSystem.DefaultHeroSkinName, chef.SkinName);
        Assert.Equal((true, 0), (chef.UnlockedByDefault, chef.CostValue));
        Assert.All(heroes.Where(h => h != chef), h => Assert.False(h.UnlockedByDefault));
        Assert.True(heroes.Count(h => h.UnlockForLike) >= 2, "at least two heroes are unlocked for a like");
        // Distinct shop orders leave no ties, so the first hero and the rising prices do not
        // depend on the order in which the files load.
        Assert.Equal(heroes.Count, byShopOrder.Select(h => h.ShopOrder).Distinct().Count());

        // Bought heroes get dearer along the carousel, within the street's prices (its cheapest restaurant to its dearest upgrade).
        var bought = byShopOrder.Where(h => h != chef && !h.UnlockForLike).ToList();
        // Pairs each bought hero with the next: prices 100, 200, 300 give (100, 200) and (200,
        // 300). The comparison is strict, so two equal prices in a row fail.
        Assert.True(bought.Zip(bought.Skip(1)).All(p => p.First.CostValue < p.Second.CostValue), "prices rise along the carousel");
        var street = RestaurantViewController.Restaurants;
        int cheapest = street.Min(r => r.Price), dearest = street.Max(r => r.UpgradesStatistics.Max(l => l.UpgradeCost));
        Assert.All(bought, h => Assert.InRange(h.CostValue, cheapest, dearest));
        Assert.All(heroes.Where(h => h != chef), h => Assert.True(h.Exp > 0, $"{h} grants experience"));
    }

    [Fact]
    public void Every_hero_wears_a_skin_of_its_own_that_the_chefs_skeleton_has()
    {
        var data = SkeletonData.Load(Rt, ChefAnimation.SkeletonPath);
        var defaultSkin = data.FindSkin("default");
        Assert.NotNull(defaultSkin);
        foreach (var hero in HeroesSystem.Heroes)
        {
            var skin = data.FindSkin(hero.SkinName);
            Assert.True(skin != null, $"{hero} has no skin in the chef's skeleton");
            // A skin entry in the skeleton is not enough; the torso picture stands for the skin's
            // folder of images being there too.
            Assert.True(File.Exists(Path.Combine(Rt.Resources.Root, "Skeletons", "chef", hero.SkinName, "torso.png")), $"{hero} has no pictures");
        }
        Assert.Equal(HeroesSystem.Heroes.Count, HeroesSystem.Heroes.Select(h => h.SkinName).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_kitchen_is_named_after_its_skin() =>
        Assert.All(HeroesSystem.Heroes, h => Assert.Equal("Gameplay/Kitchens/" + h.SkinName, h.KitchenSpritePath));

    [Fact]
    public void No_restaurant_shares_a_heros_unlock_flag()
    {
        // A hero's flag is stored as "Unlocked_" plus its name, so a restaurant with the same name
        // could read or set the hero's flag. Without a restaurants folder the list is empty and
        // the check passes.
        var heroNames = HeroesSystem.Heroes.Select(h => h.HeroName).ToHashSet(StringComparer.Ordinal);
        var restaurants = Directory.Exists(Path.Combine(Rt.Resources.Root, "Restaurants"))
            ? Rt.Resources.LoadAll<Restaurant>("Restaurants")
            : new List<Restaurant>();
        Assert.DoesNotContain(restaurants, r => heroNames.Contains(r.RestaurantName));
    }

    [Fact]
    public void The_game_loads_the_heroes_when_it_starts()
    {
        using var session = new HeadlessGame(what: "heroes");
        var scene = session.Runtime.Scenes.CreateScene("Main");
        // Adding the Game component's object to a scene is all the start this test makes; it
        // neither steps a frame nor calls HeroesSystem.Initialize itself. The count is checked
        // against the files on disk, so a hero file that is skipped shows up.
        scene.Add(new GameObject("Game").AddComponent<Game>().GameObject);

        Assert.Equal(Directory.GetFiles(Path.Combine(Rt.Resources.Root, HeroesSystem.HeroesFolder), "*.json").Length, HeroesSystem.Heroes.Count);
        Assert.Equal("chef", HeroesSystem.SelectedHero?.SkinName);
        Assert.True(SecurePrefs.GetBool("Unlocked_Chef"));
        Assert.Equal(1, HeroesSystem.UnlockedHeroesNumber);
    }
}
