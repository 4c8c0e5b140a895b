/*
 * Boots the street with chosen gold, level and progress and goes through its hints by clicking,
 * reading what is on screen and what the game has stored after each step. The first test is one
 * long chain in which each hint depends on the gold and state left by the step before, so its
 * steps cannot be reordered. The others start from a save that already brings up the hint they
 * need. Period ends come from moving the rig's clock, while animations and screen changes come
 * from stepping frames.
 */
using TrayToss.Engine;
using static TrayToss.Game.Tests.Street.StreetRig;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Street;

/// <summary>The street's first-run hints as a player meets them, through the pointer.</summary>
public sealed class StreetHintsTests
{
    [Fact]
    public void Buy_claim_upgrade_and_play_hints_follow_one_another_and_each_goes_when_done()
    {
        using var s = new StreetRig(_ => Gold(100));

        // Buy: the hint stands in for the panel and says what to do.
        Assert.True(s.Shown(Hint + "/Unlock"));
        Assert.Equal("Buy your first restaurant!", s.Text(Hint + "/Unlock/Text"));
        Assert.False(s.Shown(Actions));
        s.Click(Hint + "/Unlock/Buy");
        Assert.True(R("Lucky Wok").Unlocked);
        // The first restaurant costs 60: 100 - 60 leaves 40.
        Assert.Equal(40, GoldSystem.Gold);
        Assert.False(s.Shown(Hint));
        Assert.True(s.Shown(Actions));

        // Claim: once the first period is over.
        s.Clock.Seconds += 60;
        // The clock has moved by the whole 60-second period, but the restaurant and the hint only
        // react when frames run.
        s.Game.Step(2);
        Assert.True(s.Shown(Hint + "/Claim"));
        s.Click(Hint + "/Claim/Claim");
        // One period pays 10, so 40 becomes 50.
        Assert.Equal(50, GoldSystem.Gold);
        Assert.False(s.Shown(Hint));
        Assert.False(s.Shown("UI/Menu/Upgrade Dark"), "not enough gold for an upgrade yet");

        // Upgrade: due when the street next comes up with the gold for it.
        GoldSystem.GiveGold(150);
        s.Game.Main.Show(GameScreens.Gameplay);
        s.Game.StepUntil(() => !s.Shown("UI/Menu"), 120, "the run");
        s.Game.Main.Show(GameScreens.Menu);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
        Assert.True(s.Shown("UI/Menu/Upgrade Dark"));
        Assert.True(s.Shown(Actions + "/Upgrade/Upgrade Hint"));
        Assert.Equal("Upgrade your restaurant!", s.Text(Actions + "/Upgrade/Upgrade Hint/Text"));
        // The button's canvas and the building are both lifted above the dark, so the thing to
        // press and the thing it changes stay visible.
        Assert.Equal(UpgradeButtonTutorial.RaisedOrder, s.Get<Canvas>(Actions + "/Upgrade").SortingOrder);
        Assert.Equal(SortingLayers.OverUI, s.Get<SortingGroup>("Game/Street/Building").SortingLayer);

        // The dark keeps the rest of the street out of reach.
        s.Game.Click("UI/Menu/Panel/Restaurants/Tab 1");
        // The same wait that the rig's Click adds, so a click that did get through the dark would
        // have had time to change the restaurant.
        s.Game.Step(30);
        Assert.Equal("Lucky Wok", Visible.RestaurantName);

        s.Click(Actions + "/Upgrade/Buy Upgrade");
        Assert.Equal(2, R("Lucky Wok").UpgradeLevel);
        Assert.False(s.Shown("UI/Menu/Upgrade Dark"));
        // The button has to drop back once the dark is gone, or it would keep drawing at the
        // raised order.
        Assert.Equal(UpgradeButtonTutorial.NormalOrder, s.Get<Canvas>(Actions + "/Upgrade").SortingOrder);

        // Play: half a second later, until play is pressed.
        s.Game.StepUntil(() => s.Shown("UI/Menu/Play/Play Hint"), 60, "the play hint");
        Assert.True(s.Shown("UI/Menu/Play Dark"));
        Assert.Equal(PlayButton.RaisedOrder, s.Get<Canvas>("UI/Menu/Play").SortingOrder);
        s.Click("UI/Menu/Play");
        // The pattern asks for the run to be the one visible canvas, so this also waits for the
        // street to finish closing.
        s.Game.StepUntil(() => GameKit.Visible(s.Game.Main) is [GameScreens.Gameplay], 120, "the run");

        Assert.True(PlayButton.PlayButtonDone);
        // Read from disk while the game is still running, so the event must already be written
        // out. The quotes in the search keep a longer event name from matching.
        Assert.Contains(File.ReadAllLines(Path.Combine(s.Rt.Options.DataDir!, "analytics.jsonl")), l => l.Contains("\"tutorial_finish\""));
        Assert.Empty(s.Game.Errors);
    }

    /// <summary>Every tourist on the street; the hint's dark lets them show through.</summary>
    private static int TouristsOnStreet(StreetRig s) =>
        s.Rt.FindObjectsOfType<Tourist>().Count(t => t.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Covers both ways the hint can come up: with the street's first appearance, and on the return
    /// from a run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_tourist_walks_the_street_while_the_upgrade_hint_is_up(bool cameBackFromARun)
    {
        using var s = new StreetRig(r =>
        {
            // Enough gold and a first claim already made bring the hint up without playing through
            // the earlier ones.
            Gold(200);
            SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
            r.Working("Lucky Wok", since: 10);
        });
        if (cameBackFromARun)
        {
            s.Game.Main.Show(GameScreens.Gameplay);
            s.Game.StepUntil(() => !s.Shown("UI/Menu"), 120, "the run");
            s.Game.Main.Show(GameScreens.Menu);
            s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
        }
        Assert.True(s.Shown("UI/Menu/Upgrade Dark"));
        // Long enough for the street's refill and for tourists to walk in from the sides.
        for (int frame = 0; frame < 600; frame++)
        {
            // One frame at a time, so a tourist who shows up for a single frame is caught as well.
            s.Game.Step(1);
            Assert.Equal(0, TouristsOnStreet(s));
        }

        s.Click(Actions + "/Upgrade/Buy Upgrade");
        Assert.False(s.Shown("UI/Menu/Upgrade Dark"));
        s.Game.Main.Show(GameScreens.Gameplay);
        s.Game.StepUntil(() => !s.Shown("UI/Menu"), 120, "the run");
        s.Game.Main.Show(GameScreens.Menu);
        // Shows that the zero counted above came from the hint: the same street does get tourists
        // once the upgrade is bought and the street is entered again.
        s.Game.StepUntil(() => TouristsOnStreet(s) > 0, 600, "tourists back once the hint is done");
        Assert.Empty(s.Game.Errors);
    }

    [Fact]
    public void With_too_little_gold_for_the_first_restaurant_the_buy_hint_leaves_play_and_the_tabs_usable()
    {
        // 5 gold is far below the price of 60, and level 3 is what the second restaurant asks for.
        using var s = new StreetRig(_ => { Gold(5); Level(3); });
        Assert.True(s.Shown(Hint + "/Unlock"));
        // The button still takes the click, but the purchase is refused and no gold is taken.
        s.Click(Hint + "/Unlock/Buy");
        Assert.False(R("Lucky Wok").Unlocked);
        Assert.Equal(5, GoldSystem.Gold);

        // The rig's Click waits until the tab can be pressed, so this passes only if the buy hint
        // does not cover it.
        s.Click("UI/Menu/Panel/Restaurants/Tab 1");
        Assert.Equal("Mamma Pizza", Visible.RestaurantName);
        s.Click("UI/Menu/Play");
        s.Game.StepUntil(() => GameKit.Visible(s.Game.Main) is [GameScreens.Gameplay], 120, "a run");
    }
}
