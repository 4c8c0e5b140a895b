using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The restaurant street's controller. This half holds what the rest of the game asks of the street: the loaded
/// restaurants, which one is visible, which view is up, and questions over all of them. They answer from the
/// definitions and the store, so they work while the street is not built or not shown.
/// </summary>
public sealed partial class RestaurantViewController : Component
{
    public const string RestaurantsFolder = "Restaurants";

    private sealed class Registry
    {
        public List<Restaurant>? Restaurants;
        public RestaurantView View = RestaurantView.Main;
    }

    private static readonly RuntimeLocal<Registry> State = new(() => new Registry());

    /// <summary>The restaurant definitions, loaded once on first use in the loader's order.</summary>
    public static IReadOnlyList<Restaurant> Restaurants => State.Value.Restaurants ??= Load(Runtime.Current.Resources.LoadAll<Restaurant>(RestaurantsFolder));

    /// <summary>Replaces the loaded definitions (tests and benchmarks build their own street), checked as the loader's are.</summary>
    public static void UseRestaurants(IEnumerable<Restaurant> restaurants) => State.Value.Restaurants = Load(restaurants);

    // Every view indexes a definition's statistics without checking, and two restaurants of one name would share
    // their saved state: such definitions are left out with one line each rather than failing later.
    private static List<Restaurant> Load(IEnumerable<Restaurant> loaded)
    {
        var result = new List<Restaurant>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in loaded)
        {
            if (string.IsNullOrEmpty(r.RestaurantName))
            {
                Log.Error("Restaurant skipped, it has no name");
                continue;
            }
            if (!names.Add(r.RestaurantName))
            {
                Log.Error($"Restaurant skipped, another restaurant has its name: {r.RestaurantName}");
                continue;
            }
            r.UpgradesStatistics ??= new List<Restaurant.Statistics>();
            r.UpgradesStatistics.RemoveAll(s => s == null);
            if (r.UpgradesStatistics.Count == 0)
            {
                Log.Error($"{r} skipped, it has no upgrade levels");
                names.Remove(r.RestaurantName);
                continue;
            }
            foreach (var s in r.UpgradesStatistics)
            {
                if (s.OpenTime < 1) { Log.Warning($"{r}: open time {s.OpenTime} s is too short, using 1"); s.OpenTime = 1; }
                if (s.MoneyPerMinute < 0) { Log.Warning($"{r}: money per minute {s.MoneyPerMinute} is negative, using 0"); s.MoneyPerMinute = 0; }
                if (s.UpgradeCost < 0) { Log.Warning($"{r}: upgrade cost {s.UpgradeCost} is negative, using 0"); s.UpgradeCost = 0; }
                if (s.CooldownTime < 0) s.CooldownTime = 0;
            }
            if (r.Price < 0) { Log.Warning($"{r}: price {r.Price} is negative, using 0"); r.Price = 0; }
            result.Add(r);
        }
        return result;
    }

    /// <summary>The restaurant the street shows: the stored name's definition, or none when it matches none.</summary>
    public static Restaurant? VisibleRestaurant
    {
        get
        {
            var name = SecurePrefs.GetString(PrefKeys.Secure.VisibleRestaurant);
            // Read every frame by the street's widgets: an index, not an enumerator boxed for the interface.
            var restaurants = Restaurants;
            for (int i = 0; i < restaurants.Count; i++)
                if (string.Equals(restaurants[i].RestaurantName, name, StringComparison.Ordinal)) return restaurants[i];
            return null;
        }
        set
        {
            SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, value?.RestaurantName ?? "");
            PubSub.Publish(new UpdateVisibleRestaurantEvent(VisibleRestaurant));
        }
    }

    /// <summary>The street's view; <see cref="RestaurantView.Main"/> at every start. Every write is announced.</summary>
    public static RestaurantView View
    {
        get => State.Value.View;
        set
        {
            State.Value.View = value;
            PubSub.Publish(new UpdateRestaurantViewEvent(value));
        }
    }

    /// <summary>
    /// Picks the restaurant to show when the street comes up: with none visible (nothing stored, or a name that
    /// matches nothing) the first of the lowest required level; then, in any case, the first owned restaurant with
    /// money waiting, so coming back to the street shows the money.
    /// </summary>
    public static void SelectVisibleRestaurant()
    {
        var restaurants = Restaurants;
        if (restaurants.Count == 0) return;
        if (VisibleRestaurant == null)
        {
            Restaurant first = restaurants[0];
            foreach (var r in restaurants)
                if (r.RequiredLevel < first.RequiredLevel) first = r;
            VisibleRestaurant = first;
        }
        foreach (var r in restaurants)
        {
            if (r.Unlocked && r.State == RestaurantState.ReadyToClaim)
            {
                VisibleRestaurant = r;
                return;
            }
        }
    }

    /// <summary>One step of every restaurant's work cycle, in list order.</summary>
    public static void UpdateRestaurants()
    {
        var restaurants = Restaurants;
        long now = TimeUtils.NowSeconds64();
        for (int i = 0; i < restaurants.Count; i++) restaurants[i].Update(now);
    }

    /// <summary>Whether the player owns any restaurant.</summary>
    public static bool UnlockedAnyRestaurant()
    {
        foreach (var r in Restaurants)
            if (r.Unlocked) return true;
        return false;
    }

    /// <summary>
    /// Whether an owned restaurant has money waiting. Every restaurant is stepped first, so a period that ended
    /// while the street was not shown (during a run) counts.
    /// </summary>
    public static bool IsMoneyToClaim()
    {
        UpdateRestaurants();
        foreach (var r in Restaurants)
            if (r.Unlocked && r.State == RestaurantState.ReadyToClaim) return true;
        return false;
    }

    private static bool Upgradable(Restaurant r) => r.Unlocked && !r.IsMaxLevel && GoldSystem.Gold >= r.CurrentStatistics.UpgradeCost;

    /// <summary>Whether the gold covers the next upgrade of an owned restaurant.</summary>
    public static bool CanUpgradeRestaurant()
    {
        foreach (var r in Restaurants)
            if (Upgradable(r)) return true;
        return false;
    }

    /// <summary>Shows the first owned restaurant the gold can upgrade; nothing when there is none.</summary>
    public static void SetVisibilityToUpgradable()
    {
        foreach (var r in Restaurants)
        {
            if (!Upgradable(r)) continue;
            VisibleRestaurant = r;
            return;
        }
    }

    public static int UnlockedRestaurantsNumber
    {
        get
        {
            int n = 0;
            foreach (var r in Restaurants)
                if (r.Unlocked) n++;
            return n;
        }
    }

    public static int RestaurantsAtMaxLevel
    {
        get
        {
            int n = 0;
            foreach (var r in Restaurants)
                if (r.IsMaxLevel) n++;
            return n;
        }
    }
}

/// <summary>For buttons: switches the street between its main view and the upgrades.</summary>
public sealed class SetRestaurantView : Component
{
    public void Main() => RestaurantViewController.View = RestaurantView.Main;

    public void Upgrades() => RestaurantViewController.View = RestaurantView.Upgrades;
}
