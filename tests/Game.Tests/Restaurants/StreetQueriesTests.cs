/*
 * Checks what RestaurantViewController answers about a street: which restaurant is on show,
 * whether money waits or an upgrade is affordable, how many are owned, and which definitions it
 * accepts. Tests arrange restaurants with the fixture's Define, Owned and Street, or write stored
 * state directly, then call the controller and compare its answers and the events it published.
 * Restaurant state lives in SecurePrefs under the restaurant's name, and time moves only through
 * Clock, so a period ends when a test advances it.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Restaurants;

public class StreetQueriesTests : StreetFixture
{
    /// <summary>
    /// Names in the order announced; null stands for an event that carried no restaurant.
    /// </summary>
    private readonly List<string?> _shown = new();

    public StreetQueriesTests() =>
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(e => _shown.Add(((UpdateVisibleRestaurantEvent)e).VisibleRestaurant?.RestaurantName));

    /// <summary>
    /// Writes the ready state straight to storage, which skips opening the restaurant and waiting
    /// out its period.
    /// </summary>
    private static void Ready(Restaurant r)
    {
        r.Unlocked = true;
        SecurePrefs.SetInt(PrefKeys.Secure.State(r.RestaurantName), (int)RestaurantState.ReadyToClaim);
    }

    [Theory]
    [InlineData("", "Pizza")]          // nothing stored: the first of the lowest required level
    [InlineData("Gone", "Pizza")]      // a name that matches nothing counts as nothing
    [InlineData("Diner", "Diner")]     // a stored choice stays
    public void The_street_shows_the_stored_restaurant_or_the_first_of_the_lowest_level(string stored, string shown)
    {
        // Wok comes first in the list but needs level 2; Pizza and Taco tie on level 1, and Pizza
        // wins by its place in the list.
        Street(Define("Wok", requiredLevel: 2), Define("Pizza", requiredLevel: 1), Define("Diner", requiredLevel: 3), Define("Taco", requiredLevel: 1));
        if (stored.Length > 0) SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, stored);

        RestaurantViewController.SelectVisibleRestaurant();

        Assert.Equal(shown, RestaurantViewController.VisibleRestaurant?.RestaurantName);
        // The fallback is written back too, replacing a stored name such as Gone.
        Assert.Equal(shown, SecurePrefs.GetString(PrefKeys.Secure.VisibleRestaurant));
    }

    [Fact]
    public void Money_waiting_in_an_owned_restaurant_wins_over_the_players_choice_first_in_list_order()
    {
        var wok = Define("Wok");
        var pizza = Define("Pizza");
        var diner = Define("Diner");
        var taco = Define("Taco");
        Street(wok, pizza, diner, taco);
        SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, "Wok");
        SecurePrefs.SetInt(PrefKeys.Secure.State("Pizza"), (int)RestaurantState.ReadyToClaim); // not owned: ignored
        Ready(diner);
        Ready(taco);

        RestaurantViewController.SelectVisibleRestaurant();

        Assert.Equal("Diner", RestaurantViewController.VisibleRestaurant?.RestaurantName);
        Assert.Equal(new[] { "Diner" }, _shown);
    }

    [Fact]
    public void Writing_the_visible_restaurant_announces_it_as_read_back()
    {
        var wok = Define("Wok");
        Street(wok);

        RestaurantViewController.VisibleRestaurant = wok;
        // Stranger is not in the street's list, so reading the choice back finds nothing and the
        // event carries null.
        RestaurantViewController.VisibleRestaurant = Define("Stranger");

        Assert.Equal(new[] { "Wok", null }, _shown);
    }

    [Fact]
    public void The_view_starts_on_main_and_every_write_is_announced()
    {
        var views = new List<RestaurantView>();
        PubSub.Subscribe<UpdateRestaurantViewEvent>(e => views.Add(((UpdateRestaurantViewEvent)e).View));
        var button = new GameObject("Upgrades button").AddComponent<SetRestaurantView>();
        Assert.Equal(RestaurantView.Main, RestaurantViewController.View);

        button.Upgrades();
        Assert.Equal(RestaurantView.Upgrades, RestaurantViewController.View);
        button.Main();
        button.Main();

        Assert.Equal(new[] { RestaurantView.Upgrades, RestaurantView.Main, RestaurantView.Main }, views);
    }

    [Fact]
    public void Money_to_claim_is_found_while_the_street_is_not_shown()
    {
        var wok = Owned(Define("Wok"));
        var locked = Define("Pizza");
        Street(wok, locked);
        Assert.False(RestaurantViewController.IsMoneyToClaim());

        // The period ends during a run: nobody stepped the restaurants since.
        Clock.Seconds = T0 + 61;
        Assert.Equal(RestaurantState.Working, wok.State);

        // The query itself brings the restaurants up to date: 61 seconds have passed on a
        // 60-second period, and the state goes from Working to ReadyToClaim during this call.
        Assert.True(RestaurantViewController.IsMoneyToClaim());
        Assert.Equal(RestaurantState.ReadyToClaim, wok.State);
    }

    [Fact]
    public void A_locked_restaurant_ready_to_claim_is_no_money_to_claim()
    {
        var locked = Define("Pizza");
        Street(locked);
        // Stepping opens a restaurant even while it is locked, so its 60-second period starts at
        // T0.
        RestaurantViewController.UpdateRestaurants();
        Clock.Seconds = T0 + 61;

        Assert.False(RestaurantViewController.IsMoneyToClaim());
        Assert.Equal(RestaurantState.ReadyToClaim, locked.State);
    }

    [Fact]
    public void Upgradable_means_owned_not_at_the_top_and_affordable()
    {
        var top = Owned(Define("Top", levels: (60, 10, 0)));          // one level: always at the top
        var locked = Define("Locked");                                   // not owned
        var dear = Owned(Define("Dear", levels: new[] { (60, 10, 500), (60, 10, 0) }));
        var cheap = Owned(Define("Cheap", levels: new[] { (60, 10, 300), (60, 10, 0) }));
        Street(top, locked, dear, cheap);
        // Cheap costs 300 to upgrade, so 299 falls one short and nothing is announced; at 300 the
        // price is met exactly.
        SetGold(299);

        Assert.False(RestaurantViewController.CanUpgradeRestaurant());
        RestaurantViewController.SetVisibilityToUpgradable();
        Assert.Empty(_shown);

        SetGold(300);
        Assert.True(RestaurantViewController.CanUpgradeRestaurant());
        RestaurantViewController.SetVisibilityToUpgradable();
        Assert.Equal(new[] { "Cheap" }, _shown);

        // Both are affordable now, and Dear is picked for standing earlier in the list, although
        // Cheap costs less.
        SetGold(1000);
        RestaurantViewController.SetVisibilityToUpgradable();
        Assert.Equal("Dear", _shown[^1]);
    }

    [Fact]
    public void The_counts_of_owned_and_top_level_restaurants()
    {
        var a = Owned(Define("A", levels: (60, 10, 0)));
        var b = Define("B", levels: (60, 10, 0));  // one level: at the top even while not owned
        var c = Owned(Define("C"));
        Street(a, b, c);

        // The two counts are equal but cover different pairs: A and C are owned, A and B are at
        // the top.
        Assert.Equal(2, RestaurantViewController.UnlockedRestaurantsNumber);
        Assert.Equal(2, RestaurantViewController.RestaurantsAtMaxLevel);
        Assert.True(RestaurantViewController.UnlockedAnyRestaurant());
    }

    [Fact]
    public void Definitions_that_would_break_the_street_are_left_out_with_a_line_each()
    {
        var empty = Define("Empty");
        // Define swaps an empty level list for default levels, so the list has to be emptied
        // afterwards.
        empty.UpgradesStatistics.Clear();
        Street(Define("Wok"), empty, Define("Wok"), Define(""), Define("Pizza"));

        Assert.Equal(new[] { "Wok", "Pizza" }, RestaurantViewController.Restaurants.Select(r => r.RestaurantName));
        // One line for Empty, one for the second Wok and one for the nameless definition.
        Assert.Equal(3, Session.Errors.Count(l => l.Contains("Restaurant", StringComparison.OrdinalIgnoreCase)));
    }
}
