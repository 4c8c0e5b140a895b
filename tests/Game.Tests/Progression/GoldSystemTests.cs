/*
 * Checks how GoldSystem changes the balance kept in SecurePrefs and which Gold events follow. The
 * fixture's subscribers collect those events as text, so a test compares stored value and
 * announcements together.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Progression;

public class GoldSystemTests : ProgressionFixture
{
    [Fact]
    public void Give_gold_stores_then_announces_the_new_balance_whatever_the_sign()
    {
        int seenBySubscriber = -1;
        _ = Rt;
        // The handler reads the store and not the event, so publishing before storing would show
        // the old balance here.
        PubSub.Subscribe<GoldUpdateEvent>(_ => seenBySubscriber = GoldSystem.Gold);

        GoldSystem.GiveGold(30);
        Assert.Equal(30, seenBySubscriber);
        GoldSystem.GiveGold(0);
        GoldSystem.GiveGold(-50);

        // A gift of 0 is announced too, and 30 + 0 - 50 shows that the balance may go below zero.
        Assert.Equal(new[] { "Gold 30", "Gold 30", "Gold -20" }, Events);
        Assert.Equal(-20, SecurePrefs.GetInt(PrefKeys.Secure.Gold));
    }

    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 1, true, 99)]
    [InlineData(0, 1, false, 0)]
    [InlineData(0, 0, true, 0)]
    public void Take_gold_pays_when_the_balance_covers_it_and_otherwise_changes_nothing(int balance, int amount, bool paid, int after)
    {
        _ = Rt;
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, balance);

        Assert.Equal(paid, GoldSystem.TakeGold(amount));

        Assert.Equal(after, GoldSystem.Gold);
        // A refused payment publishes nothing, while taking 0 from 0 counts as paid and publishes
        // "Gold 0".
        Assert.Equal(paid ? new[] { "Gold " + after } : Array.Empty<string>(), Events);
    }

    [Fact]
    public void A_huge_gain_stops_at_the_top_instead_of_turning_the_balance_negative()
    {
        _ = Rt;
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, int.MaxValue - 5);
        GoldSystem.GiveGold(10);
        Assert.Equal(int.MaxValue, GoldSystem.Gold);
    }
}
