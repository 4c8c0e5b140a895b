/*
 * Drives restaurants through opening, working, claiming, upgrading and buying on a test street,
 * with the clock, gold and player level set by hand. A test defines a restaurant, puts it on the
 * street, moves the clock and calls Update or a TryTo method, then compares the state, the gold,
 * the recorded Events and the lines from Sent. State is read back from SecurePrefs, so writing its
 * key forces a state. An owned restaurant is already working once the street is set up; an unowned
 * one idles until its first Update or TryToOpen.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Restaurants;

public class RestaurantTests : StreetFixture
{
    /// <summary>
    /// The money is openTime / 60 x perMinute: 30 s at 7 a minute is 3.5, kept as 4 in MoneyToClaim
    /// but reported as 3 by TotalMoneyToEarn. The two are rounded separately, so a claim can pay
    /// one more than was shown.
    /// </summary>
    [Theory]
    [InlineData(60, 10, 10, 10)]
    [InlineData(90, 5, 8, 7)]   // 7.5 a period: paid rounded up, shown truncated
    [InlineData(30, 7, 4, 3)]
    [InlineData(3600, 25, 1500, 1500)]
    public void A_period_pays_its_money_rounded_half_up_and_shows_it_truncated(int openTime, int perMinute, int stored, int shown)
    {
        var r = Define("Wok", levels: (openTime, perMinute, 100));
        Street(r);

        Assert.True(r.TryToOpen());

        Assert.Equal(stored, r.MoneyToClaim);
        Assert.Equal(shown, r.CurrentStatistics.TotalMoneyToEarn);
        Assert.Equal((int)T0, r.StartWorkingTime);
        Assert.Equal((int)T0 + openTime, r.EndWorkingTime);
    }

    [Fact]
    public void The_clock_moves_a_restaurant_through_its_cycle_one_change_a_step()
    {
        var r = Define("Wok");
        Street(r);

        r.Update();                     // idle opens at once
        Assert.Equal(RestaurantState.Working, r.State);
        // The end time is inclusive: one second before it the period still runs, and an Update
        // exactly on it ends the period.
        Clock.Seconds = T0 + 59;
        r.Update();
        Assert.Equal(RestaurantState.Working, r.State);
        Clock.Seconds = T0 + 60;
        r.Update();
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
        Clock.Seconds = T0 + 100_000;
        r.Update();                     // ready waits for a claim however long
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
        Assert.Equal(new[] { "State Wok Working", "State Wok ReadyToClaim" }, Events);

        // Only a saved state of 3 reaches the cooldown; it ends on its own time.
        SecurePrefs.SetInt(PrefKeys.Secure.State("Wok"), (int)RestaurantState.Cooldown);
        // The forced state brings no end time with it, so one is set 5 s ahead; the first Update
        // falls before it and the second exactly on it.
        r.EndCooldownTime = (int)Clock.Seconds + 5;
        r.Update();
        Assert.Equal(RestaurantState.Cooldown, r.State);
        Clock.Seconds += 5;
        r.Update();
        // The Update that ends the cooldown does not also open the restaurant; that takes another
        // call.
        Assert.Equal(RestaurantState.Idle, r.State);
    }

    [Fact]
    public void A_claim_pays_goes_idle_then_opens_again_at_the_claim_time()
    {
        var r = Owned(Define("Wok", levels: (60, 15, 100)));
        Street(r);
        SetGold(5);
        Clock.Seconds = T0 + 70;
        r.Update();
        // Drops the ReadyToClaim event, so the list compared below holds just what the claim
        // raises.
        Events.Clear();

        Assert.True(r.TryToClaim(1f));

        // The Idle announcement comes before the gold is paid, the claim before the new period.
        Assert.Equal(new[] { "State Wok Idle", "Gold 20", "Claimed Wok 15 x1", "State Wok Working" }, Events);
        Assert.Equal(20, GoldSystem.Gold);
        Assert.Equal(RestaurantState.Working, r.State);
        // The new period is timed from the claim at T0 + 70, not from the old end at T0 + 60, so
        // it ends at 70 + 60 = 130. A cooldown end is written too, 10 s after the claim, though
        // the state goes from Idle straight to Working.
        Assert.Equal((int)T0 + 70, r.StartWorkingTime);
        Assert.Equal((int)T0 + 130, r.EndWorkingTime);
        Assert.Equal((int)T0 + 80, r.EndCooldownTime);
        Assert.True(SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney));
        Assert.Equal(1, Statistics.ClaimedMoneyCounter);
        Assert.Contains("restaurant_claim id=Wok money=15", Sent());
    }

    /// <summary>
    /// 15 x 1.5 = 22.5 pays 22, so the multiplied sum is cut down, while the period's own money was
    /// rounded half up when it opened.
    /// </summary>
    [Theory]
    [InlineData(2f, 30)]
    [InlineData(1.5f, 22)]
    [InlineData(1f, 15)]
    public void A_claim_multiplies_the_money_and_truncates(float multiplier, int paid)
    {
        var r = Owned(Define("Wok", levels: (60, 15, 100)));
        Street(r);
        Clock.Seconds = T0 + 60;
        r.Update();

        Assert.True(r.TryToClaim(multiplier));

        Assert.Equal(paid, GoldSystem.Gold);
    }

    /// <summary>
    /// Each row leaves one ground for refusal. The second writes ReadyToClaim straight into the
    /// saved state, so the missing ownership alone has to stop the claim.
    /// </summary>
    public static TheoryData<string, Action<Restaurant>> RefusedClaims => new()
    {
        { "still working", _ => { } },
        { "not owned", r => { r.Unlocked = false; SecurePrefs.SetInt(PrefKeys.Secure.State(r.RestaurantName), (int)RestaurantState.ReadyToClaim); } },
    };

    [Theory]
    [MemberData(nameof(RefusedClaims))]
    public void A_refused_claim_changes_nothing_announces_nothing_and_sends_nothing(string why, Action<Restaurant> arrange)
    {
        var r = Owned(Define("Wok"));
        Street(r);
        arrange(r);
        // Setting up the street has already sent an opening line, so the count is compared with
        // this one and not with zero.
        int sent = Sent().Count;
        var state = r.State;

        Assert.False(r.TryToClaim(1f), why);

        Assert.Empty(Events);
        Assert.Equal(0, GoldSystem.Gold);
        Assert.Equal(state, r.State);
        Assert.Equal(sent, Sent().Count);
        Assert.False(SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_multiplier_that_is_no_sensible_number_is_refused(float multiplier)
    {
        var r = Owned(Define("Wok"));
        Street(r);
        Clock.Seconds = T0 + 60;
        r.Update();

        // The restaurant is owned and ready, which leaves the multiplier as the ground for
        // refusal. NaN is false in every ordered comparison, so a test for "below zero" alone
        // would let it through.
        Assert.False(r.TryToClaim(multiplier));
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
        Assert.Equal(0, GoldSystem.Gold);
    }

    /// <summary>
    /// The price sits on the level being left: 400 - 100 = 300, then 300 - 250 = 50. The last
    /// level's 9999 is never charged, and 100,000 gold would cover it, so the final refusal can
    /// come only from the level.
    /// </summary>
    [Fact]
    public void Each_upgrade_costs_the_level_being_left_and_the_top_level_refuses_without_touching_gold()
    {
        var r = Owned(Define("Wok", levels: new[] { (60, 10, 100), (120, 10, 250), (240, 10, 9999) }));
        Street(r);
        SetGold(400);

        Assert.True(r.TryToUpgrade());
        Assert.Equal((2, 300), (r.UpgradeLevel, GoldSystem.Gold));
        Assert.True(r.TryToUpgrade());
        Assert.Equal((3, 50), (r.UpgradeLevel, GoldSystem.Gold));
        Assert.True(r.IsMaxLevel);
        Events.Clear();
        SetGold(100_000);

        Assert.False(r.TryToUpgrade());

        Assert.Empty(Events);
        Assert.Equal((3, 100_000), (r.UpgradeLevel, GoldSystem.Gold));
        // The line carries the level that was left, 1 then 2, while UpgradeLevel has by then moved
        // on to 2 and 3.
        Assert.Equal(new[] { "restaurant_upgrade id=Wok cost=100 upgrade_level=1", "restaurant_upgrade id=Wok cost=250 upgrade_level=2" },
            Sent().Where(s => s.StartsWith("restaurant_upgrade", StringComparison.Ordinal)));
        Assert.True(SecurePrefs.GetBool(PrefKeys.Secure.UpgradedFirstRestaurant));
    }

    /// <summary>
    /// One condition is missing at a time: first plenty of gold without ownership, then ownership
    /// with 99 gold, which must fall short of the cost Define gives by default.
    /// </summary>
    [Fact]
    public void An_upgrade_is_refused_for_a_restaurant_not_owned_or_without_the_gold()
    {
        var r = Define("Wok");
        Street(r);
        SetGold(1000);
        Assert.False(r.TryToUpgrade());
        Assert.Equal(1000, GoldSystem.Gold);

        Owned(r);
        SetGold(99);
        Assert.False(r.TryToUpgrade());
        Assert.Equal((1, 99), (r.UpgradeLevel, GoldSystem.Gold));
        Assert.Empty(Events);
        Assert.False(SecurePrefs.GetBool(PrefKeys.Secure.UpgradedFirstRestaurant));
    }

    /// <summary>
    /// The exception is spent once for the whole game, not once per restaurant. Wok uses it up, so
    /// Pizza's own first upgrade already pulls its end time to the present, T0 + 10, and the next
    /// Update makes it ready.
    /// </summary>
    [Fact]
    public void The_games_first_upgrade_leaves_a_working_period_running_and_later_ones_make_it_ready()
    {
        var wok = Owned(Define("Wok"));
        var pizza = Owned(Define("Pizza"));
        Street(wok, pizza);
        SetGold(1000);
        Clock.Seconds = T0 + 10;

        Assert.True(wok.TryToUpgrade());
        wok.Update();
        Assert.Equal(RestaurantState.Working, wok.State);
        Assert.Equal((int)T0 + 60, wok.EndWorkingTime);

        Assert.True(pizza.TryToUpgrade());
        Assert.Equal((int)T0 + 10, pizza.EndWorkingTime);
        pizza.Update();
        Assert.Equal(RestaurantState.ReadyToClaim, pizza.State);
        Assert.Equal(10, pizza.MoneyToClaim); // the money it was opened with
    }

    [Fact]
    public void Buying_checks_the_level_before_the_gold_and_opens_the_first_paid_period_now()
    {
        var r = Define("Wok", requiredLevel: 3, price: 50);
        Street(r);
        SetGold(40);
        SetLevel(2);
        // A locked restaurant runs one period unseen and rests, ready, until it is bought.
        r.Update();
        Clock.Seconds = T0 + 500;
        r.Update();
        Events.Clear();

        Assert.False(r.TryToUnlock());   // level too low: the gold is not even looked at
        Assert.Empty(Events);
        SetLevel(3);
        Assert.False(r.TryToUnlock());   // not enough gold
        Assert.Empty(Events);
        SetGold(70);

        // Payment comes first, 70 - 50 = 20. The unseen period is then dropped by going through
        // Idle, so the paid period starts at the purchase, T0 + 500.
        Assert.True(r.TryToUnlock());

        Assert.Equal(new[] { "Gold 20", "State Wok Idle", "State Wok Working" }, Events);
        Assert.True(r.Unlocked);
        Assert.Equal((int)T0 + 500, r.StartWorkingTime);
        Assert.Equal(new[] { "restaurant_unlock id=Wok cost=50", "restaurant_open id=Wok" }, Sent().Skip(1));
        // With a file name, Sent reads a second log, which must hold the same lines in the same
        // order.
        Assert.Equal(Sent(), Sent(Platform.SocialNetwork.FileName));
        Assert.False(r.TryToUnlock());   // already owned
        Assert.Equal(20, GoldSystem.Gold);
    }

    /// <summary>
    /// The street has already opened this owned restaurant. Single counts how often the given line
    /// occurs, so a second opening sent by TryToOpen would fail here.
    /// </summary>
    [Fact]
    public void Opening_is_refused_unless_idle()
    {
        var r = Owned(Define("Wok"));
        Street(r);
        Assert.False(r.TryToOpen());
        Assert.Empty(Events);
        Assert.Single(Sent(), "restaurant_open id=Wok");
    }

    /// <summary>
    /// Reading the property creates the key, so its absence has to be checked first. The key is
    /// spelled out, which also pins the name levels are saved under.
    /// </summary>
    [Fact]
    public void The_first_read_of_the_upgrade_level_writes_level_1()
    {
        var r = Define("Wok");
        Street(r);
        Assert.False(SecurePrefs.HasKey("UpgradeLevelWok"));

        Assert.Equal(1, r.UpgradeLevel);

        Assert.Equal(1, SecurePrefs.GetInt("UpgradeLevelWok"));
    }

    /// <summary>
    /// The index is the level minus one, held inside the list: level 0 gives -1 and reads 0, level
    /// 7 gives 6 and reads 2. Same compares identity, so another row with equal numbers would not
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]      // a saved level below the first reads the first level's figures
    [InlineData(2, 1)]
    [InlineData(7, 2)]      // beyond the last: the last
    public void The_current_figures_follow_the_upgrade_level_clamped_to_the_list(int savedLevel, int index)
    {
        var r = Define("Wok");
        Street(r);
        r.UpgradeLevel = savedLevel;
        Assert.Same(r.UpgradesStatistics[index], r.CurrentStatistics);
    }
}

public class RestaurantStatisticsTests : StreetFixture
{
    /// <summary>
    /// Pizza's first upgrade reaches level 2 of 3 and reports nothing; Wok's reaches 2 of 2, one
    /// restaurant at its top. Pizza's second makes two, and the report names the first achievement
    /// again along with the second.
    /// </summary>
    [Fact]
    public void Upgrades_report_the_achievements_of_restaurants_at_their_top_level_and_claims_are_counted()
    {
        var center = new Progression.RecordingGameCenter();
        Statistics.GameCenter = center;
        var wok = Owned(Define("Wok", levels: new[] { (60, 10, 10), (60, 10, 0) }));
        var pizza = Owned(Define("Pizza", levels: new[] { (60, 10, 10), (60, 10, 10), (60, 10, 0) }));
        Street(wok, pizza);
        SetGold(100);

        Assert.True(pizza.TryToUpgrade());
        Assert.Empty(center.Progress);        // nothing at its top yet
        Assert.True(wok.TryToUpgrade());
        Assert.Equal(new[] { Achievements.RestaurantsAtMaxLevel[0].Id }, center.Progress);
        center.Progress.Clear();
        Assert.True(pizza.TryToUpgrade());
        Assert.Equal(new[] { Achievements.RestaurantsAtMaxLevel[0].Id, Achievements.RestaurantsAtMaxLevel[1].Id }, center.Progress);

        // Sixty seconds cover a full period, so a single UpdateRestaurants call leaves both ready.
        // The doubled claim still counts as one.
        Clock.Seconds += 60;
        RestaurantViewController.UpdateRestaurants();
        Assert.True(wok.TryToClaim(1f));
        Assert.True(pizza.TryToClaim(2f));
        Assert.Equal(2, Statistics.ClaimedMoneyCounter);
    }
}
