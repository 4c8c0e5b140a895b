using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The restaurant street's controller. For now its static queries over the saved restaurant state; the street
/// itself (views, the per-frame state machine) joins with the restaurants.
/// </summary>
public sealed partial class RestaurantViewController : Component
{
    public const string RestaurantsFolder = "Restaurants";

    private sealed class Registry
    {
        public List<Restaurant>? Restaurants;
    }

    private static readonly RuntimeLocal<Registry> State = new(() => new Registry());

    /// <summary>The restaurant definitions, loaded on first use in the loader's order.</summary>
    public static IReadOnlyList<Restaurant> Restaurants =>
        State.Value.Restaurants ??= Runtime.Current.Resources.LoadAll<Restaurant>(RestaurantsFolder);

    /// <summary>Whether the player owns any restaurant.</summary>
    public static bool UnlockedAnyRestaurant()
    {
        foreach (var r in Restaurants)
            if (SecurePrefs.GetBool(PrefKeys.Secure.RestaurantUnlocked(r.RestaurantName))) return true;
        return false;
    }

    /// <summary>Whether an owned restaurant has money waiting to be claimed.</summary>
    public static bool IsMoneyToClaim()
    {
        foreach (var r in Restaurants)
        {
            if (!SecurePrefs.GetBool(PrefKeys.Secure.RestaurantUnlocked(r.RestaurantName))) continue;
            if (SecurePrefs.GetInt(PrefKeys.Secure.State(r.RestaurantName)) == (int)RestaurantState.ReadyToClaim) return true;
        }
        return false;
    }
}
