/*
 * Checks when the buy, claim, upgrade and play hints come up and go down, and that the building,
 * the canvases and the tourists return to their places when a hint ends or is cut short. The
 * constructor builds a scene with the three hint components, and Showing reduces the objects'
 * active flags to a short text that tests compare. Stored values decide which hint is due;
 * Reevaluate makes the components read them again. The building's lift and the play hint's delay
 * run over frames, so tests call Session.Step before looking at them. A second class covers a
 * building that is switched on after its hint.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>The street's hints on a small scene: a building, a claim element, the hints' parents and their canvas.</summary>
public class StreetTutorialTests : StreetFixture
{
    private readonly Restaurant _wok = Define("Wok", price: 50);
    private readonly Restaurant _pizza = Define("Pizza", requiredLevel: 2, price: 300);
    private readonly GameObject _defaultUI = new("Default UI"), _hints = new("Hints");
    private readonly GameObject _unlock = new("Unlock"), _open = new("Open"), _claim = new("Claim");
    private readonly GameObject _upgradeHint = new("Upgrade hint"), _dark = new("Dark");
    private readonly GameObject _playHint = new("Play hint"), _playBackground = new("Play background");
    private readonly SortingGroup _building, _claimGroup;
    private readonly Canvas _upgradeCanvas, _playCanvas;
    private readonly TutorialBuyRestaurant _buy;
    private readonly UpgradeButtonTutorial _upgrade;
    private readonly PlayButton _play;
    /// <summary>
    /// Counts the StopTourists calls, while _touristsHeld below keeps the outcome of the latest
    /// stop or resume.
    /// </summary>
    private int _touristsStopped;
    private bool _touristsHeld;

    public StreetTutorialTests()
    {
        Street(_wok, _pizza);
        var root = new GameObject("Street");
        var building = new GameObject("Building", root.Transform);
        _building = building.AddComponent<SortingGroup>();
        building.AddComponent(new RestaurantBuildingSortingGroup { SortingGroup = _building });
        var claim = new GameObject("Claim bar", root.Transform);
        _claimGroup = claim.AddComponent<SortingGroup>();
        claim.AddComponent(new ClaimSortingGroup { Group = _claimGroup });
        // An inactive claim element with no Group: the buy hint has to reach it, report it in the
        // log and carry on.
        var hidden = new GameObject("Hidden claim", root.Transform);
        hidden.AddComponent<ClaimSortingGroup>();
        hidden.SetActive(false);

        var ui = new GameObject("UI", root.Transform);
        _upgradeCanvas = new GameObject("Upgrade hint canvas", ui.Transform).AddComponent<Canvas>();
        _playCanvas = new GameObject("Play hint canvas", ui.Transform).AddComponent<Canvas>();
        foreach (var go in new[] { _defaultUI, _hints, _upgradeHint, _dark, _playHint, _playBackground }) go.SetParent(ui);
        // These sit under _hints, and ActiveSelf ignores parents, so Showing tests _hints as well
        // as the child.
        foreach (var go in new[] { _unlock, _open, _claim }) go.SetParent(_hints);

        _upgrade = new GameObject("Upgrade tutorial", ui.Transform).AddComponent(new UpgradeButtonTutorial
        {
            TutorialParent = _upgradeHint, BackgroundDark = _dark, Canvas = _upgradeCanvas, StopTourists = () => { _touristsStopped++; _touristsHeld = true; },
            ResumeTourists = () => _touristsHeld = false,
        });
        _buy = new GameObject("Buy tutorial", ui.Transform).AddComponent(new TutorialBuyRestaurant
        {
            DefaultRestaurantUI = _defaultUI, TutorialParent = _hints, RestaurantToBuy = _wok,
            UnlockParent = _unlock, OpenParent = _open, ClaimParent = _claim, UpgradeButtonTutorial = _upgrade,
        });
        _play = new GameObject("Play tutorial", ui.Transform).AddComponent(new PlayButton { TutorialParent = _playHint, Background = _playBackground, Canvas = _playCanvas });
        Rt.Scenes.CreateScene("Street").Add(root);
        _buy.InitOnLoad();
    }

    /// <summary>What is up: "buy", "claim", "upgrade", "play", or "street" for the plain street's UI alone.</summary>
    private string Showing()
    {
        var up = new List<string>();
        // The buy and claim hints replace the default UI, while the upgrade and play hints come up
        // beside it, which gives texts such as "street+upgrade".
        if (_defaultUI.ActiveSelf && !_hints.ActiveSelf) up.Add("street");
        if (_hints.ActiveSelf && _unlock.ActiveSelf) up.Add("buy");
        if (_hints.ActiveSelf && _claim.ActiveSelf) up.Add("claim");
        if (_upgradeHint.ActiveSelf && _dark.ActiveSelf) up.Add("upgrade");
        if (_playHint.ActiveSelf && _playBackground.ActiveSelf) up.Add("play");
        // No arrangement here may raise the open hint, so each reading checks it.
        Assert.False(_open.ActiveSelf);
        return string.Join("+", up);
    }

    private void Reevaluate()
    {
        _buy.Reevaluate();
        _upgrade.Reevaluate();
        _play.Reevaluate();
    }

    /// <summary>
    /// Columns are the case name, the arrangement, the expected Showing text and the claim bar's
    /// layer. The data is static, so an arrangement gets the test instance as its argument. One
    /// gold raises the buy hint although the restaurant costs 50. With 500 gold the upgrade at 100
    /// is affordable, but no money was ever claimed, so no hint comes. In "upgraded once" the
    /// restaurant is still at its first level with 100 gold at hand; the UpgradedFirstRestaurant
    /// flag is what ends the upgrade hint.
    /// </summary>
    public static TheoryData<string, Action<StreetTutorialTests>, string, string> Steps => new()
    {
        { "no gold, nothing owned", _ => { }, "street", SortingLayers.Default },
        { "one gold, nothing owned", _ => SetGold(1), "buy", SortingLayers.OverUI },
        { "owned and working", t => { SetGold(500); t.Owned(t._wok); }, "street", SortingLayers.Default },
        { "owned and ready, never claimed", t => { t.Owned(t._wok); t.Clock.Seconds += 60; }, "claim", SortingLayers.OverUI },
        { "owned and ready, claimed before", t => { t.Owned(t._wok); t.Clock.Seconds += 60; SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); }, "street", SortingLayers.Default },
        { "a locked restaurant ready", t => { t._pizza.Update(); t.Clock.Seconds += 60; }, "street", SortingLayers.Default },
        { "claimed, an upgrade affordable", t => { t.Owned(t._wok); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); SetGold(100); }, "street+upgrade", SortingLayers.Default },
        { "upgraded once", t => { t.Owned(t._wok); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); UpgradeButtonTutorial.UpgradedFirstRestaurant = true; SetGold(100); }, "street+play", SortingLayers.Default },
        { "play pressed", t => { t.Owned(t._wok); UpgradeButtonTutorial.UpgradedFirstRestaurant = true; PlayButton.PlayButtonDone = true; }, "street", SortingLayers.Default },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_hint_is_up_exactly_while_its_step_is_due(string step, Action<StreetTutorialTests> arrange, string showing, string claimLayer)
    {
        arrange(this);
        Reevaluate();

        Assert.Equal(showing, Showing());
        Assert.True(claimLayer == _claimGroup.SortingLayer, $"{step}: the claim bar is on {_claimGroup.SortingLayer}");
        // A canvas sits at 15 while its own hint is up and at 5 otherwise.
        Assert.Equal(showing.Contains("upgrade") ? 15 : 5, _upgradeCanvas.SortingOrder);
        Assert.Equal(showing.Contains("play") ? 15 : 5, _playCanvas.SortingOrder);
    }

    [Fact]
    public void The_buy_hint_shows_the_restaurant_to_buy()
    {
        SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, "Pizza");
        SetGold(10);

        // Despite its name, this call ends with the buy hint's restaurant on show: with 10 gold
        // and nothing owned the hint is due, and Wok replaces the stored Pizza.
        _buy.HideTutorial();

        Assert.Same(_wok, RestaurantViewController.VisibleRestaurant);
        Assert.Contains(Session.Log, l => l.Contains("Object Hidden claim doesn't have SortingGroup component assigned.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chain_runs_buy_claim_upgrade_play_and_reports_the_finish_once()
    {
        // 60 gold less the price of 50 leaves 10, and the claim of 10 at a bonus of 1 makes 20.
        SetGold(60);
        Reevaluate();
        Assert.Equal("buy", Showing());

        Assert.True(_wok.TryToUnlock());   // its change of state re-evaluates the buy hint
        Assert.Equal("street", Showing());
        Clock.Seconds += 60;
        Session.Step();
        // The 60-second period is over, and no Reevaluate is called here: the change of state made
        // by stepping the restaurants has to bring up the claim hint.
        RestaurantViewController.UpdateRestaurants();
        Assert.Equal("claim", Showing());

        Assert.True(_wok.TryToClaim(1f));
        _buy.HandleClaim();
        Session.Step();
        Assert.Equal("street", Showing());   // 20 gold: no upgrade affordable yet
        SetGold(100);
        _buy.HandleFirstOpen();
        Assert.True(TutorialBuyRestaurant.OpenedFirstTime);
        Assert.Equal("street+upgrade", Showing());
        Assert.Equal(1, _touristsStopped);

        Assert.True(_wok.TryToUpgrade());
        _upgrade.Reevaluate();
        _play.DelayedReevaluate();
        // The delay is about 30 frames at 60 a second: the hint is still down after 29 and up
        // after 31.
        Session.Step(29);
        Assert.Equal("street", Showing());   // half a second later
        Session.Step(2);
        Assert.Equal("street+play", Showing());

        _play.HandlePlay();
        // The second press and the re-evaluation must not report again: each of the two event
        // files holds one tutorial_finish.
        _play.HandlePlay();
        _play.Reevaluate();

        Assert.Equal("street", Showing());
        Assert.Single(Sent(), "tutorial_finish");
        Assert.Single(Sent(Platform.SocialNetwork.FileName), "tutorial_finish");
    }

    [Fact]
    public void Play_does_nothing_while_its_hint_is_down()
    {
        _play.HandlePlay();
        Assert.False(PlayButton.PlayButtonDone);
        Assert.DoesNotContain("tutorial_finish", Sent());
    }

    /// <summary>
    /// Meets the conditions of the upgrade hint: an owned restaurant, a first claim, and 100 gold,
    /// the cost of leaving the first level. Callers re-evaluate or enable the component themselves.
    /// </summary>
    private void UpgradeDue()
    {
        Owned(_wok);
        SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
        SetGold(100);
    }

    [Fact]
    public void The_upgrade_hint_lifts_the_building_at_the_end_of_the_frame_and_shows_the_upgradable_restaurant()
    {
        UpgradeDue();
        SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, "Pizza");

        _upgrade.Reevaluate();
        Assert.Equal(SortingLayers.Default, _building.SortingLayer);
        Session.Step();

        Assert.Equal(SortingLayers.OverUI, _building.SortingLayer);
        Assert.Same(_wok, RestaurantViewController.VisibleRestaurant);
        Assert.True(_wok.TryToUpgrade());
        _upgrade.Reevaluate();
        Session.Step();
        Assert.Equal(SortingLayers.Default, _building.SortingLayer);
        Assert.Equal(5, _upgradeCanvas.SortingOrder);
    }

    [Fact]
    public void An_upgrade_hint_taken_back_in_the_frame_it_came_leaves_the_building_down()
    {
        UpgradeDue();
        _upgrade.Reevaluate();
        SetGold(0);
        _upgrade.Reevaluate();

        // Two frames give a lift left pending from the first evaluation time to show; taking the
        // hint back must cancel it.
        Session.Step(2);

        Assert.Equal(SortingLayers.Default, _building.SortingLayer);
        Assert.Equal("street", Showing());
    }

    /// <summary>
    /// Tries thirteen cut points, 0 to 12 frames after enabling. At each, the hint is first
    /// switched off and on again and must come back whole; then the upgrade is bought as the hint
    /// comes, which must leave the building down and the tourists released.
    /// </summary>
    [Fact]
    public void The_upgrade_hint_cut_at_any_frame_of_its_coming_settles_with_the_building_and_the_tourists_where_they_belong()
    {
        UpgradeDue();
        // Off to begin with, so the SetActive(true) in the loop is a real enabling and starts the
        // hint anew.
        _upgrade.GameObject.SetActive(false);
        for (int frame = 0; frame <= 12; frame++)
        {
            // The street left for a run and come back to.
            _upgrade.GameObject.SetActive(true);
            Session.Step(frame);
            _upgrade.GameObject.SetActive(false);
            Session.Step();
            _upgrade.GameObject.SetActive(true);
            Session.Step(2);
            Assert.True(Showing() == "street+upgrade", $"back {frame} frames in: {Showing()}");
            Assert.True(SortingLayers.OverUI == _building.SortingLayer, $"back {frame} frames in: the building is down");
            Assert.True(_touristsHeld, $"back {frame} frames in: tourists let onto the street");

            // The upgrade bought as the hint comes.
            _upgrade.GameObject.SetActive(false);
            _upgrade.GameObject.SetActive(true);
            Session.Step(frame);
            Assert.True(_wok.TryToUpgrade());
            UpgradeButtonTutorial.UpgradedFirstRestaurant = true;
            _upgrade.Reevaluate();
            Session.Step();
            Assert.True(SortingLayers.Default == _building.SortingLayer, $"upgraded {frame} frames in: the building stays over the UI");
            Assert.False(_touristsHeld, $"upgraded {frame} frames in: the tourists are kept away");
            Assert.DoesNotContain("upgrade", Showing());

            // Puts the next pass back at the start, as the upgrade spent the 100 gold and raised
            // the level. The component goes off first, so it does not act on values that are half
            // restored.
            _upgrade.GameObject.SetActive(false);
            _wok.UpgradeLevel = 1;
            UpgradeButtonTutorial.UpgradedFirstRestaurant = false;
            SetGold(100);
        }
    }

    [Fact]
    public void The_play_hint_lifts_the_building_for_two_seconds()
    {
        UpgradeButtonTutorial.UpgradedFirstRestaurant = true;
        _play.Reevaluate();
        Session.Step();
        Assert.Equal(SortingLayers.OverUI, _building.SortingLayer);

        Session.StepUntil(() => _building.SortingLayer == SortingLayers.Default, 200, "the building back down");

        // Two seconds at 60 frames a second are 120 frames; the margin of three leaves room for
        // the frames in which the lift starts and ends.
        Assert.InRange(Session.FramesRun, 120, 123);
        Assert.Equal("street+play", Showing());
    }

    [Fact]
    public void The_play_hints_lift_interrupted_at_any_frame_never_leaves_the_building_over_the_ui()
    {
        UpgradeButtonTutorial.UpgradedFirstRestaurant = true;
        // The lift runs out at about frame 120, so the last passes cover its ending and the
        // moments just after.
        for (int frame = 0; frame <= 125; frame++)
        {
            _play.GameObject.SetActive(true);   // enabling re-evaluates and lifts again
            Session.Step(frame);
            _play.GameObject.SetActive(false);  // the street is left for a run
            // No frame runs between switching off and this check, so the building has to be
            // lowered as the component is disabled. A press, below, gets one frame to do the same.
            Assert.True(SortingLayers.Default == _building.SortingLayer, $"switched off {frame} frames into the lift");

            _play.GameObject.SetActive(true);
            Session.Step(frame);
            PlayButton.PlayButtonDone = true;   // pressed mid-lift
            _play.Reevaluate();
            Session.Step();
            Assert.True(SortingLayers.Default == _building.SortingLayer, $"pressed {frame} frames into the lift");
            PlayButton.PlayButtonDone = false;
            _play.GameObject.SetActive(false);
        }
    }
}

public class StreetTutorialLateBuildingTests : StreetFixture
{
    [Fact]
    public void A_building_that_comes_up_after_the_upgrade_hint_is_lifted_when_it_does()
    {
        var wok = Owned(Define("Wok"));
        Street(wok);
        SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
        SetGold(100);
        var world = new GameObject("Street world");
        var group = world.AddComponent<SortingGroup>();
        world.AddComponent(new RestaurantBuildingSortingGroup { SortingGroup = group });
        world.SetActive(false);
        var hint = new GameObject("Hint");
        var ui = new GameObject("UI");
        // Canvas, dark background and tourist callbacks are left unset, so the component has to
        // work without them.
        ui.AddComponent(new UpgradeButtonTutorial { TutorialParent = hint });
        hint.SetParent(ui);
        var scene = Rt.Scenes.CreateScene("Street");
        scene.Add(world);
        scene.Add(ui);   // enabling shows the hint while the street's world is still down

        // Three frames pass with no active building; the hint has to keep its lift pending instead
        // of dropping it at the end of the first.
        Session.Step(3);
        Assert.Equal(SortingLayers.Default, group.SortingLayer);
        world.SetActive(true);
        Session.Step();

        Assert.Equal(SortingLayers.OverUI, group.SortingLayer);
        Assert.True(hint.ActiveSelf);
    }
}
