using TrayToss.Engine;

namespace TrayToss.Game;

// What the player does to a restaurant, and its work cycle on the wall clock. A refused operation changes nothing,
// announces nothing and sends no analytics.
public partial class Restaurant
{
    /// <summary>Buys the restaurant: level first, then whether it is already owned, and only then the gold.</summary>
    public bool TryToUnlock()
    {
        if (!CanBeUnlocked || Unlocked || !GoldSystem.TakeGold(Price)) return false;
        Unlocked = true;
        // Whatever ran while it was locked is dropped: the first paid period starts now.
        State = RestaurantState.Idle;
        Analytics.Send("restaurant_unlock", new Dictionary<string, object?> { ["id"] = RestaurantName, ["cost"] = Price });
        TryToOpen();
        return true;
    }

    /// <summary>Starts a working period; free, and not limited to owned restaurants (locked ones run one period unseen).</summary>
    public bool TryToOpen()
    {
        if (State != RestaurantState.Idle) return false;
        var stats = CurrentStatistics;
        long now = TimeUtils.NowSeconds64();
        StartWorkingTime = TimeUtils.Clamp32(now);
        EndWorkingTime = TimeUtils.Clamp32(now + stats.OpenTime);
        MoneyToClaim = stats.MoneyOfOnePeriod;
        Analytics.Send("restaurant_open", new Dictionary<string, object?> { ["id"] = RestaurantName });
        State = RestaurantState.Working;
        return true;
    }

    /// <summary>
    /// Pays the waiting money times <paramref name="multiplier"/> (1 plain, 2 doubled) and opens the next period at
    /// once. Only an owned restaurant pays, and a multiplier that is not a number or below zero is refused.
    /// </summary>
    public bool TryToClaim(float multiplier)
    {
        if (State != RestaurantState.ReadyToClaim || !Unlocked || !(multiplier >= 0f) || float.IsInfinity(multiplier)) return false;
        float product = MoneyToClaim * multiplier;
        int amount = product >= int.MaxValue ? int.MaxValue : product <= 0f ? 0 : (int)product;
        EndCooldownTime = TimeUtils.Clamp32(TimeUtils.NowSeconds64() + CurrentStatistics.CooldownTime);
        State = RestaurantState.Idle;
        GoldSystem.GiveGold(amount);
        SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
        Analytics.Send("restaurant_claim", new Dictionary<string, object?> { ["id"] = RestaurantName, ["money"] = amount });
        global::TrayToss.Game.Statistics.ReportRestaurantClaim();
        PubSub.Publish(new RestaurantClaimedMoney(this, amount, multiplier));
        TryToOpen();
        return true;
    }

    /// <summary>
    /// Raises the upgrade level for the price of the level being left. A working restaurant upgraded after the
    /// game's first upgrade is ready to claim on the next step, with the money it was opened with.
    /// </summary>
    public bool TryToUpgrade()
    {
        if (!Unlocked || IsMaxLevel) return false;
        int cost = CurrentStatistics.UpgradeCost;
        if (!GoldSystem.TakeGold(cost)) return false;
        int level = UpgradeLevel;
        Analytics.Send("restaurant_upgrade", new Dictionary<string, object?>
        {
            ["id"] = RestaurantName,
            ["cost"] = cost,
            ["upgrade_level"] = level,
        });
        UpgradeLevel = level + 1;
        PubSub.Publish(new RestaurantUpgradeEvent(this));
        if (State == RestaurantState.Working && SecurePrefs.GetBool(PrefKeys.Secure.UpgradedFirstRestaurant))
            EndWorkingTime = TimeUtils.NowSeconds();
        global::TrayToss.Game.Statistics.ReportRestaurantUpgrade();
        SecurePrefs.SetBool(PrefKeys.Secure.UpgradedFirstRestaurant, true);
        return true;
    }

    /// <summary>
    /// One step of the work cycle on the wall clock, at most one change of state: an idle restaurant opens, a
    /// working one whose period has ended becomes ready to claim, a cooldown that has ended goes idle. A clock moved
    /// forward makes a working restaurant ready with the money of its one period.
    /// </summary>
    /// <remarks>
    /// A clock set back behind the start of the period would leave a timer longer than the period: the period is
    /// moved to start now and keeps its length. The money waiting and the state stay as they are; only the time
    /// already worked is lost, and a restaurant never goes back from ready to working.
    /// </remarks>
    public void Update() => Update(TimeUtils.NowSeconds64());

    /// <summary>The step at <paramref name="now"/>: the street reads the clock once for all its restaurants.</summary>
    internal void Update(long now)
    {
        switch (State)
        {
            case RestaurantState.Idle:
                TryToOpen();
                break;
            case RestaurantState.Working:
            {
                int start = StartWorkingTime;
                if (now < start)
                {
                    long back = start - now;
                    StartWorkingTime = TimeUtils.Clamp32(now);
                    EndWorkingTime = TimeUtils.Clamp32((long)EndWorkingTime - back);
                    Log.Info($"{RestaurantName}: the clock went back {back} s; its working period starts again from now");
                }
                if (now >= EndWorkingTime) State = RestaurantState.ReadyToClaim;
                break;
            }
            case RestaurantState.Cooldown:
            {
                long end = EndCooldownTime;
                int length = Math.Max(0, CurrentStatistics.CooldownTime);
                if (end - now > length)
                {
                    EndCooldownTime = TimeUtils.Clamp32(now + length);
                    Log.Info($"{RestaurantName}: the clock went back; its cooldown ends in {length} s");
                }
                if (now >= EndCooldownTime) State = RestaurantState.Idle;
                break;
            }
        }
    }
}
