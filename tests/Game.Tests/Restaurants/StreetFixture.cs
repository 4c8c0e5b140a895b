using System.Text.Json;
using TrayToss.Engine;
using TrayToss.Game.Tests.Core;
using TrayToss.Platform;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>A wall clock that moves only when the test says so.</summary>
public sealed class ManualClock(long seconds) : TimeProvider
{
    public long Seconds = seconds;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(Seconds);
}

/// <summary>
/// A runtime with a street of restaurants made in the test, a clock the test moves, and every restaurant event
/// and analytics line at hand.
/// </summary>
public abstract class StreetFixture : RuntimeTest
{
    /// <summary>An instant well inside the 32-bit range, so sums around it do not touch the ends.</summary>
    protected const long T0 = 1_800_000_000;

    protected readonly ManualClock Clock = new(T0);

    /// <summary>Restaurant events in publishing order: "State Wok Working", "Claimed Wok 10 x1", "Upgrade Wok", "Gold 90".</summary>
    protected readonly List<string> Events = new();

    protected StreetFixture()
    {
        WallClock.Source = Clock;
        PubSub.Subscribe<RestaurantChangeStateEvent>(e =>
        {
            var ev = (RestaurantChangeStateEvent)e;
            Events.Add($"State {ev.TargetRestaurant.RestaurantName} {ev.NewState}");
        });
        PubSub.Subscribe<RestaurantClaimedMoney>(e =>
        {
            var ev = (RestaurantClaimedMoney)e;
            Events.Add($"Claimed {ev.RestaurantClaimed.RestaurantName} {ev.ClaimedMoney} x{ev.Bonus}");
        });
        PubSub.Subscribe<RestaurantUpgradeEvent>(e => Events.Add("Upgrade " + ((RestaurantUpgradeEvent)e).UpgradedRestaurant.RestaurantName));
        PubSub.Subscribe<GoldUpdateEvent>(e => Events.Add("Gold " + ((GoldUpdateEvent)e).Gold));
    }

    /// <summary>A restaurant with the given periods (open time, money per minute, upgrade cost) per level.</summary>
    protected internal static Restaurant Define(string name, int requiredLevel = 1, int price = 50, params (int Open, int PerMinute, int UpgradeCost)[] levels)
    {
        if (levels.Length == 0) levels = new[] { (60, 10, 100), (120, 10, 200), (240, 10, 400) };
        return new Restaurant
        {
            RestaurantName = name,
            RequiredLevel = requiredLevel,
            Price = price,
            UpgradesStatistics = levels.Select(l => new Restaurant.Statistics { OpenTime = l.Open, MoneyPerMinute = l.PerMinute, UpgradeCost = l.UpgradeCost }).ToList(),
        };
    }

    protected static void Street(params Restaurant[] restaurants) => RestaurantViewController.UseRestaurants(restaurants);

    protected static void SetGold(int gold) => SecurePrefs.SetInt(PrefKeys.Secure.Gold, gold);

    protected static void SetLevel(int level) => SecurePrefs.SetInt(PrefKeys.Secure.Level, level);

    /// <summary>Owned and working since <see cref="Clock"/>'s now, with no event recorded for the set-up.</summary>
    protected Restaurant Owned(Restaurant r)
    {
        r.Unlocked = true;
        if (r.State == RestaurantState.Idle) Assert.True(r.TryToOpen());
        Assert.Equal(RestaurantState.Working, r.State);
        Events.Clear();
        return r;
    }

    protected List<JsonElement> AnalyticsLines(string file = AnalyticsService.FileName)
    {
        var path = Path.Combine(Rt.Options.DataDir!, file);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Each analytics line as "event k=v k=v", in order.</summary>
    protected List<string> Sent(string file = AnalyticsService.FileName) =>
        AnalyticsLines(file).Select(l => string.Join(" ", new[] { l.GetProperty("event").GetString()! }
            .Concat(l.GetProperty("params").EnumerateObject().Select(p => $"{p.Name}={p.Value}")))).ToList();
}
