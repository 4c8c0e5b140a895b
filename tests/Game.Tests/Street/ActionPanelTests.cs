/*
 * Plays the street's action panel from the outside: working bar, claims, purchases, level locks
 * and upgrades. A StreetRig callback sets restaurants, gold, level and saved keys before the test
 * acts, then clicks go to scene paths and the results are read from labels and from the gold and
 * restaurant systems. The ClaimedFirstMoney key decides the claim's path: without it a claim pays
 * at once, with it the claim window opens first. Videos are replaced by HeldVideo, which lets a
 * test choose when and how one ends.
 */
using System.Numerics;
using TrayToss.Engine;
using static TrayToss.Game.Tests.Street.StreetRig;

namespace TrayToss.Game.Tests.Street;

/// <summary>The action panel under the street, played through the pointer on the headless host.</summary>
public sealed class ActionPanelTests
{
    /// <summary>
    /// A factory rather than a list, so the restaurants are defined when the rig asks for them. The
    /// first figure of a level is its period in seconds, here 90 at level one.
    /// </summary>
    private static Func<IEnumerable<Restaurant>> NinetySeconds => () => new[] { Define("Stall", levels: new[] { (90, 5, 100), (120, 10, 200), (240, 10, 400) }) };

    /// <summary>Seconds into a 90 s period, the clock's jump after that, the timer and how far along the fill is.</summary>
    public static TheoryData<int, int, string, float> Periods => new()
    {
        { 15, 0, "01:15", 1f / 6f },
        { 45, 0, "00:45", 0.5f },
        { 0, 0, "01:30", 0f },
        { 15, 1, "01:14", 16f / 90f },
        // A clock set back: the whole period, never more and never a negative figure.
        { 0, -500, "01:30", 0f },
    };

    /// <summary>
    /// The timer shows what is left and the fill what has passed: 15 s into 90 leaves 75, shown as
    /// 01:15, with the fill at 15/90 or 1/6. One more second on the clock gives 01:14 and 16/90.
    /// With the clock 500 s back the elapsed time counts as 0, so the full 01:30 is shown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Periods))]
    public void The_bar_fills_and_the_timer_counts_down_every_frame(int since, int jump, string timer, float along)
    {
        using var s = new StreetRig(rig => rig.Working("Stall", since), NinetySeconds);
        // The clock jumps after the game has started, so the bar has to pick the change up in its
        // frame update, not at set-up.
        s.Clock.Seconds += jump;
        s.Game.Step(2);

        Assert.True(s.Shown(Bar));
        Assert.False(s.Get<Button>(Bar).Interactable);
        Assert.Equal(timer, s.Text(Bar + "/Time"));
        Assert.Equal("8", s.Text(Bar + "/Money")); // 7.5 a period, rounded half up
        var fill = s.Get<RectTransform>(Bar + "/Fill");
        // The fill slides in from the left: at half way it sits at -w/2, at the end of the period
        // it would sit at 0. The position may be off by 2 units, the fill amount must agree to
        // three decimals.
        float w = fill.Size.X;
        // Empty sits one width to the left; the part inside the bar is what the fill shows.
        Assert.Equal(-w + w * along, fill.AnchoredPosition.X, 2f);
        Assert.Equal(along, s.Get<Image>(Bar + "/Fill").FillAmount, 3);
        Assert.Empty(s.Game.Errors);
    }

    [Fact]
    public void The_very_first_claim_goes_through_its_hint_and_pays_without_the_window()
    {
        // ClaimedFirstMoney is left unset, which is what brings up the hint. The 7 gold shows that
        // the claim adds its 10 to what is there, making 17.
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); Gold(7); });
        Assert.True(s.Shown(Hint + "/Claim"));
        Assert.Equal("Collect your restaurant’s earnings!", s.Text(Hint + "/Claim/Text"));
        Assert.False(s.Shown(Actions), "the hint stands in for the panel");

        s.Click(Hint + "/Claim/Claim");

        Assert.Equal(17, GoldSystem.Gold);
        Assert.Empty(GameKit.Visible(s.Game.Overlay));
        Assert.Equal(RestaurantState.Working, R("Lucky Wok").State);
        Assert.True(SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney));
        Assert.False(s.Shown(Hint));
        Assert.True(s.Shown(Bar));
        Assert.Equal("01:00", s.Text(Bar + "/Time"));
    }

    [Fact]
    public void A_first_claim_from_the_bar_itself_pays_at_once_as_well()
    {
        // The hint covers the panel in this state, so the handler is called directly instead of
        // clicking the bar.
        using var s = new StreetRig(rig => rig.Ready("Lucky Wok"));
        // The panel's own claim, as the hint's button uses it.
        s.Get<RestaurantUIController>(Actions).HandleClaimButton();
        s.Game.Step(30);
        Assert.Equal(10, GoldSystem.Gold);
        Assert.Empty(GameKit.Visible(s.Game.Overlay));
    }

    [Fact]
    public void A_ready_bar_pulses_until_the_claim_and_rests_once_working_again()
    {
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); Game.AdsDisabled = true; });
        var bar = s.Find(Bar).Transform;
        Assert.Equal("+10", s.Text(Bar + "/Money"));
        Assert.Equal("Claim", s.Text(Bar + "/Time"));
        Assert.True(s.Get<Button>(Bar).Interactable);
        // Collects the distinct scales over 60 frames. A bar at rest would give one value, and a
        // single short punch could give few, so more than 10 stands for a lasting pulse.
        var scales = new HashSet<float>();
        for (int i = 0; i < 60; i++) { s.Game.Step(); scales.Add(bar.LocalScale.X); }
        Assert.True(scales.Count > 10, "the ready bar keeps pulsing");

        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        s.Click("Overlay/Claim/Panel/Claim");
        s.Game.Step(30);

        Assert.Equal(RestaurantState.Working, R("Lucky Wok").State);
        // The pulse must end at scale 1, not at whatever size it had when the claim came.
        Assert.Equal(1f, bar.LocalScale.X, 3);
    }

    [Fact]
    public void Later_claims_go_through_the_claim_window()
    {
        // With the first claim already marked as done, the bar opens the window instead of paying.
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); });

        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        // Opening the window pays nothing; the 10 gold comes with the click on its Claim button.
        Assert.Equal(0, GoldSystem.Gold);
        Assert.Equal("10", s.Text("Overlay/Claim/Panel/Amount/Label"));
        Assert.Equal("Claim 10", s.Text("Overlay/Claim/Panel/Claim/Label"));

        s.Click("Overlay/Claim/Panel/Claim");
        s.Game.StepUntil(() => GameKit.Visible(s.Game.Overlay).Length == 0, 120, "the window closing");

        Assert.Equal(10, GoldSystem.Gold);
        Assert.Equal(RestaurantState.Working, R("Lucky Wok").State);
        Assert.Empty(s.Game.Errors);
    }

    /// <summary>
    /// A watched video pays 2 × 10 = 20, closes the window and starts a new period. A failed one
    /// pays nothing, and both the restaurant and the window stay ready for another try.
    /// </summary>
    [Theory]
    [InlineData(true, 20)]
    [InlineData(false, 0)]
    public void A_doubled_claim_pays_twice_after_the_video_and_a_failed_video_leaves_the_money_waiting(bool watched, int paid)
    {
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); });
        // The held video ends when the test invokes Complete or Fail, so the state in between,
        // such as the muted sound, can be checked.
        var video = HeldVideo.Install();
        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");

        s.Click("Overlay/Claim/Panel/Claim Double");
        Assert.Equal(1, video.Asked);
        Assert.True(AudioMixerController.Mute, "muted while the video plays");
        s.Game.Step(10);
        (watched ? video.Complete : video.Fail)!.Invoke();
        s.Game.Step(60);

        Assert.False(AudioMixerController.Mute);
        Assert.Equal(paid, GoldSystem.Gold);
        Assert.Equal(watched ? RestaurantState.Working : RestaurantState.ReadyToClaim, R("Lucky Wok").State);
        Assert.Equal(watched ? Array.Empty<string>() : new[] { StreetScreens.Claim }, GameKit.Visible(s.Game.Overlay));
    }

    [Fact]
    public void A_doubled_claim_pays_the_restaurant_asked_for_even_when_the_player_picks_another_meanwhile()
    {
        using var s = new StreetRig(rig =>
        {
            // Both restaurants must be usable for the player to switch between them; Mamma Pizza
            // needs level 3.
            rig.Ready("Lucky Wok");
            rig.Working("Mamma Pizza");
            Level(3);
            SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
        });
        var video = HeldVideo.Install();
        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        s.Click("Overlay/Claim/Panel/Claim Double");
        // The switch happens while the video is still pending, so a claim that looked up the
        // visible restaurant on completion would go to Mamma Pizza.
        RestaurantViewController.VisibleRestaurant = R("Mamma Pizza");

        video.Complete!.Invoke();

        // No frame is stepped after Complete: the payment is made within the callback itself.
        Assert.Equal(20, GoldSystem.Gold);
        Assert.Equal(RestaurantState.Working, R("Lucky Wok").State);
        Assert.Equal(RestaurantState.Working, R("Mamma Pizza").State);
    }

    [Fact]
    public void With_ads_disabled_the_doubled_claim_pays_at_once_without_a_video()
    {
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); Game.AdsDisabled = true; });
        var video = HeldVideo.Install();
        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        s.Click("Overlay/Claim/Panel/Claim Double");
        s.Game.Step(30);

        // The video stays installed to prove that it is not asked for, and the claim still pays
        // double.
        Assert.Equal(0, video.Asked);
        Assert.Equal(20, GoldSystem.Gold);
        Assert.False(AudioMixerController.Mute);
        Assert.Empty(GameKit.Visible(s.Game.Overlay));
    }

    /// <summary>With no gold the panel offers the first restaurant; with some, the buy hint stands in for the panel.</summary>
    [Theory]
    [InlineData(1, 0, Actions + "/Buy")]
    [InlineData(2, 500, Hint + "/Unlock/Buy")]
    public void A_restaurant_within_reach_is_offered_for_its_price(int level, int gold, string buy)
    {
        using var s = new StreetRig(_ => { Level(level); Gold(gold); });
        Assert.True(s.Shown(buy));
        Assert.Equal("60", s.Text(buy + "/Price"));
        Assert.False(s.Shown(Bar));
        // Hint and panel exclude each other: with 500 gold the unlock hint is up, with none the
        // panel shows its buy button and the locked upgrade.
        Assert.Equal(gold > 0, s.Shown(Hint + "/Unlock"));
        Assert.Equal(gold == 0, s.Shown(Actions + "/Upgrade/Locked"));
    }

    [Fact]
    public void A_restaurant_above_the_players_level_says_which_level_it_needs_and_is_offered_once_reached()
    {
        // The saved VisibleRestaurant makes the street open on Mamma Pizza. The 1000 gold rules
        // out the price as the reason for the lock.
        using var s = new StreetRig(rig => { rig.Working("Lucky Wok"); SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, "Mamma Pizza"); Gold(1000); });
        Assert.Equal("Mamma Pizza", Visible.RestaurantName);
        Assert.True(s.Shown(Actions + "/Locked"));
        Assert.Equal("Reach level 3 to unlock", s.Text(Actions + "/Locked/Label"));
        Assert.False(s.Shown(Actions + "/Buy"));

        LevelSystem.ForceLevelUp();
        LevelSystem.ForceLevelUp();
        RestaurantViewController.VisibleRestaurant = Visible; // the panel refreshes on the street's events

        Assert.True(s.Shown(Actions + "/Buy"));
        Assert.False(s.Shown(Actions + "/Locked"));
    }

    [Fact]
    public void Buying_through_the_panel_starts_the_first_period_and_brings_the_day()
    {
        using var s = new StreetRig(_ => Gold(100));
        var env = s.Find("Game/Street").GetComponent<RestaurantEnvironment>()!;
        // The day background starts fully transparent and must be opaque after the purchase, with
        // the night one faded out in its place.
        Assert.Equal(0f, env.BackgroundDay!.Color.A);

        s.Click(Hint + "/Unlock/Buy");
        s.Game.Step(30);

        // The price of 60 is taken from 100 gold.
        Assert.Equal(40, GoldSystem.Gold);
        Assert.False(s.Shown(Hint));
        Assert.True(R("Lucky Wok").Unlocked);
        Assert.True(s.Shown(Bar));
        Assert.Equal("01:00", s.Text(Bar + "/Time"));
        Assert.Equal(1f, env.BackgroundDay.Color.A, 3);
        Assert.Equal(0f, env.BackgroundNight!.Color.A, 3);
        Assert.True(s.Shown("UI/Menu/Board"));
        Assert.Equal("150", s.Text(Actions + "/Upgrade/Buy Upgrade/Cost"));
    }

    [Fact]
    public void An_upgrade_from_the_panel_rebuilds_the_building_and_plays_the_effect_a_refused_one_plays_nothing()
    {
        // 149 gold is one short of the upgrade's 150, so the first click must be refused and the
        // one piece given later makes the exact price.
        using var s = new StreetRig(rig => { rig.Working("Lucky Wok", since: 10); Gold(149); });
        var effect = s.Find("Game/Street/Upgrade Effect/Skeleton");

        s.Click(Actions + "/Upgrade/Buy Upgrade");
        Assert.Equal(1, R("Lucky Wok").UpgradeLevel);
        Assert.False(effect.ActiveSelf);

        GoldSystem.GiveGold(1);
        s.Click(Actions + "/Upgrade/Buy Upgrade");

        // The whole price is taken at once: 149 + 1 - 150 leaves 0.
        Assert.Equal(2, R("Lucky Wok").UpgradeLevel);
        Assert.Equal(0, GoldSystem.Gold);
        Assert.True(effect.ActiveSelf);
        // The board punches as it shows the new level's figures, and comes back to rest.
        Assert.Equal("Open<sprite=0>03:00", s.Text("UI/Menu/Board/Open Time"));
        var board = s.Find("UI/Menu/Board").Transform;
        Assert.True(Tweens.IsTweening(board));
        // The scale must return to exactly one; a punch that left a remainder would let the board
        // drift in size with each upgrade.
        s.Game.Step(30);
        Assert.Equal(System.Numerics.Vector3.One, board.LocalScale);
        // The replaced building may still be listed as a child after it is destroyed, so destroyed
        // objects are left out before exactly one is demanded.
        Assert.Equal("Building lucky_wok_2", Assert.Single(s.Find("Game/Street/Building").Transform.Children, c => !c.GameObject.IsDestroyed).GameObject.Name);
        Assert.Equal("400", s.Text(Actions + "/Upgrade/Buy Upgrade/Cost"));
        // The effect has to switch itself off; by now 125 frames have been stepped since the
        // upgrade was checked.
        s.Game.Step(95);
        Assert.False(effect.ActiveSelf);
    }
}
