using TrayToss.Engine;
using TrayToss.Game.Tests.Core;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Heroes;

/// <summary>The heroes the game ships, loaded from the build's resources.</summary>
public class ShippedHeroesTests : RuntimeTest
{
    public ShippedHeroesTests() => HeroesSystem.Initialize();

    [Fact]
    public void Six_heroes_with_the_chef_first_and_free_and_the_others_priced_in_shop_order()
    {
        var heroes = HeroesSystem.Heroes;
        Assert.Equal(new[] { "chef", "lucia", "kenji", "amara", "bruno", "mei" }, heroes.Select(h => h.SkinName));
        Assert.Equal(new[] { true, false, true, false, true, false }, heroes.Select(h => h.Male));
        Assert.Equal(heroes.Count, heroes.Select(h => h.HeroName).Distinct(StringComparer.Ordinal).Count());

        var chef = heroes[0];
        Assert.Equal(HeroesSystem.DefaultHeroSkinName, chef.SkinName);
        Assert.Equal((true, 0), (chef.UnlockedByDefault, chef.CostValue));
        Assert.All(heroes.Skip(1), h => Assert.False(h.UnlockedByDefault));
        Assert.Single(heroes, h => h.UnlockForLike);

        var byShopOrder = heroes.OrderBy(h => h.ShopOrder).ToList();
        Assert.Equal(byShopOrder.Select(h => h.ShopOrder).Distinct().Count(), heroes.Count);
        Assert.True(byShopOrder.Zip(byShopOrder.Skip(1)).All(p => p.First.CostValue < p.Second.CostValue), "prices rise along the carousel");
        Assert.All(heroes.Skip(1), h => Assert.True(h.Exp > 0, $"{h} grants experience"));
    }

    [Fact]
    public void Every_kitchen_is_named_after_its_skin() =>
        Assert.All(HeroesSystem.Heroes, h => Assert.Equal("Gameplay/Kitchens/" + h.SkinName, h.KitchenSpritePath));

    [Fact]
    public void No_restaurant_shares_a_heros_unlock_flag()
    {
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
        scene.Add(new GameObject("Game").AddComponent<Game>().GameObject);

        Assert.Equal(6, HeroesSystem.Heroes.Count);
        Assert.Equal("chef", HeroesSystem.SelectedHero?.SkinName);
        Assert.True(SecurePrefs.GetBool("Unlocked_Chef"));
        Assert.Equal(1, HeroesSystem.UnlockedHeroesNumber);
    }
}
