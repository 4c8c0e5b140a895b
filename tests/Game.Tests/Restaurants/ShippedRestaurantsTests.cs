/*
 * Checks the shipped restaurants, as RestaurantViewController holds them, for the order, balance
 * and pictures the game relies on. The tests only read the list, and compare neighbours by zipping
 * a sequence with itself shifted by one, so the order of restaurants and of their levels carries
 * meaning.
 */
using TrayToss.Game.Tests.Core;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>The restaurants the game ships, loaded from the build's resources.</summary>
public class ShippedRestaurantsTests : RuntimeTest
{
    /// <summary>
    /// Matched to the street by position, so these must stand in the restaurants' own order.
    /// </summary>
    private static readonly string[] Pictures = { "lucky_wok", "mamma_pizza", "star_diner", "sugar_cloud", "sushi_taco" };

    private IReadOnlyList<Restaurant> Street => RestaurantViewController.Restaurants;

    [Fact]
    public void Five_restaurants_one_of_each_food_rising_in_level_and_price_with_three_levels_each()
    {
        Assert.Equal(new[] { "Lucky Wok", "Mamma Pizza", "Star Diner", "Sugar Cloud", "Sushi Taco" }, Street.Select(r => r.RestaurantName));
        // GetValues returns the foods by numeric value, so this also fixes which restaurant serves
        // which food.
        Assert.Equal(Enum.GetValues<Tourist.RestaurantFoodType>(), Street.Select(r => r.FoodType));
        // Five restaurants give four neighbouring pairs, and the strict comparisons reject equal
        // values.
        Assert.All(Street.Zip(Street.Skip(1)), p =>
        {
            Assert.True(p.First.RequiredLevel < p.Second.RequiredLevel, $"{p.Second} asks a higher level than {p.First}");
            Assert.True(p.First.Price < p.Second.Price, $"{p.Second} costs more than {p.First}");
        });
        Assert.Empty(Session.Errors);
        Assert.DoesNotContain(Session.Log, l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("Restaurant", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_level_pays_more_an_hour_and_runs_longer_than_the_one_before()
    {
        foreach (var r in Street)
        {
            var levels = r.UpgradesStatistics;
            Assert.Equal(3, levels.Count);
            Assert.All(levels.Zip(levels.Skip(1)), p =>
            {
                Assert.True(p.Second.OpenTime > p.First.OpenTime, $"{r}: a higher level works longer");
                Assert.True(p.Second.MoneyPerMinute > p.First.MoneyPerMinute, $"{r}: a higher level earns more a minute");
            });
            // The third cost is left out because it belongs to the top level, which TryToUpgrade
            // refuses to leave.
            Assert.True(levels[0].UpgradeCost < levels[1].UpgradeCost, $"{r}: the second upgrade costs more");
        }
        // From about a minute to hours.
        Assert.Equal(60, Street[0].UpgradesStatistics[0].OpenTime);
        Assert.True(Street[^1].UpgradesStatistics[^1].OpenTime >= 4 * 3600);
    }

    [Fact]
    public void The_first_restaurant_is_affordable_after_one_or_two_good_runs_at_the_first_level()
    {
        // A good run: 30 catches earn 4 x 1 + 6 x 2 + 8 x 3 + 12 x 4 = 88 gold, before any fiesta.
        const int goodRun = 88;
        var first = Street[0];
        Assert.Equal(1, first.RequiredLevel);
        // At 88 gold a run the price must lie between 44 and 176, so two such runs are enough.
        Assert.InRange(first.Price, goodRun / 2, goodRun * 2);
    }

    [Fact]
    public void Buildings_and_previews_are_the_restaurants_own_pictures_one_per_level()
    {
        // Zip stops at the shorter list; the names in the first test hold the count at five. Lucky
        // Wok's buildings and previews must both run from Street/Buildings/lucky_wok_1 to
        // lucky_wok_3.
        Assert.All(Street.Zip(Pictures), p =>
        {
            var (r, id) = p;
            var expected = Enumerable.Range(1, 3).Select(i => $"Street/Buildings/{id}_{i}").ToArray();
            Assert.Equal(expected, r.RestaurantBuildings!.Select(b => b.Picture));
            Assert.Equal(expected, r.AssembledRestaurantPreviewPictures);
            Assert.Equal(("Street/street_day", "Street/street_night"), (r.BackgroundDay!.BackgroundPicture, r.BackgroundNight!.BackgroundPicture));
            Assert.NotEqual(r.BackgroundDay.SkyColor, r.BackgroundNight.SkyColor);
        });
    }
}
