/*
 * Lays out a saved street, acts on it through clicks, pointer moves or the view property, and
 * compares the scene with the restaurant's own data: labels, sprites, sky, building and coins.
 * Views and windows change over several frames, so the tests wait for a canvas to settle before
 * reading it. Sprites are compared by reference, which relies on a picture's path giving the same
 * object each time. The picture tests also watch the resource store, where a picture can be
 * loaded, parked (packed until needed) or neither. Checks on a parent's children skip destroyed
 * ones that may still be listed.
 */
using System.Numerics;
using TrayToss.Engine;
using static TrayToss.Game.Tests.Street.StreetRig;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Street;

/// <summary>The street's tabs, upgrades view, day and night, building and coins, in the real game.</summary>
public sealed class StreetViewTests
{
    private const string Tabs = Panel + "/Restaurants";
    /// <summary>
    /// Root of the upgrades screen, a canvas of its own beside the street's menu.
    /// </summary>
    private const string View = "UI/Upgrades";

    /// <summary>
    /// Tabs count from 0: Tab 0 is Lucky Wok and Tab 1 is Mamma Pizza.
    /// </summary>
    private static string Tab(int i) => $"{Tabs}/Tab {i}";

    [Theory]
    [InlineData(1, "1/3")]
    [InlineData(2, "2/3")]
    [InlineData(3, "MAX")]
    public void An_owned_restaurants_tab_shows_its_level_and_the_upgrades_view_its_name_and_stars(int level, string label)
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok", level: level));
        Assert.Equal(label, s.Text(Tab(0) + "/Upgrade Level/Label"));
        Assert.False(s.Shown(Tab(0) + "/Required"));
        Assert.True(s.Shown(Tab(0) + "/Status"));
        Assert.Same(Art.Sprite("UI/Street/status_working"), s.Get<Image>(Tab(0) + "/Status").Sprite);
        Assert.Same(Art.Sprite("UI/Street/tab_active"), s.Get<Image>(Tab(0) + "/Face").Sprite);

        s.Click(Panel + "/Upgrades");
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, StreetScreens.Upgrades)), 120, "the upgrades view");

        Assert.Equal("Lucky Wok", s.Text(View + "/Title/Name"));
        // Levels start at 1 and the array at 0, so level 2 reads index 1, MEDIUM.
        Assert.Equal(new[] { "MICRO", "MEDIUM", "MACRO" }[level - 1], s.Text(View + "/Panel/Level Name"));
        // Counts the stars carrying the lit picture; which of the three they are is not looked at.
        var lit = Enumerable.Range(0, 3).Count(i => ReferenceEquals(s.Get<Image>($"{View}/Panel/Stars/Star {i}").Sprite, Art.Sprite("UI/Street/star_on")));
        Assert.Equal(level, lit);
        Assert.Equal(level < 3, s.Shown(View + "/Panel/Upgrade"));
        // With an upgrade left, Back sits left of centre to make room for the Upgrade button. At
        // level 3 that button is hidden and Back moves to the middle.
        Assert.Equal(level < 3 ? -192.5f : 0f, s.Get<RectTransform>(View + "/Panel/Back").AnchoredPosition.X);
        Assert.Same(R("Lucky Wok").CurrentPreview, s.Get<Image>(View + "/Preview").Sprite);
        // The street's building is taken away while the upgrades view shows its preview instead.
        Assert.DoesNotContain(s.Find("Game/Street/Building").Transform.Children, c => !c.GameObject.IsDestroyed);
        Assert.Empty(s.Game.Errors);
    }

    /// <summary>A locked restaurant's tab by the player's level: the label, and the face when picked and not.</summary>
    [Theory]
    [InlineData(1, "LVL 3", "tab_locked")]
    [InlineData(3, "NEW!", "tab_new_inactive")]
    public void A_locked_restaurants_tab_says_what_it_needs_and_picking_it_shows_it_at_night(int level, string label, string face)
    {
        // Mamma Pizza asks for level 3, so level 1 gives the locked label and level 3 the new one.
        using var s = new StreetRig(rig => { rig.Working("Lucky Wok"); Level(level); });
        Assert.Equal(label, s.Text(Tab(1) + "/Required"));
        Assert.False(s.Shown(Tab(1) + "/Upgrade Level"));
        Assert.Same(Art.Sprite("UI/Street/" + face), s.Get<Image>(Tab(1) + "/Face").Sprite);

        s.Click(Tab(1));
        // The click has already stepped 30 frames; these extra ones let the fade to night finish
        // before the colours are read.
        s.Game.Step(30);

        Assert.Equal("Mamma Pizza", Visible.RestaurantName);
        // A picked restaurant that is not owned gets this face at either level, so a locked tab
        // can be picked too.
        Assert.Same(Art.Sprite("UI/Street/tab_new_active"), s.Get<Image>(Tab(1) + "/Face").Sprite);
        Assert.Same(Art.Sprite("UI/Street/tab_inactive"), s.Get<Image>(Tab(0) + "/Face").Sprite);
        var env = s.Find("Game/Street").GetComponent<RestaurantEnvironment>()!;
        Assert.Equal(1f, env.BackgroundNight!.Color.A, 3);
        Assert.Equal(0f, env.BackgroundDay!.Color.A, 3);
        Assert.True(env.Stars!.IsPlaying);
        Assert.False(env.DayClouds!.IsPlaying);
        Assert.Equal(R("Mamma Pizza").BackgroundNight!.SkyColor, Game.MainCamera!.BackgroundColor);
        Assert.False(s.Shown("UI/Menu/Board"));
        // The board and the bounce belong to a working restaurant, so both are off for one not yet
        // owned.
        Assert.False(s.Find("Game/Street").GetComponent<BuildingWorkAnimation>()!.Enabled);
        // The two words only make a failure readable. What is checked is whether the Buy button
        // shows: it must at level 3 and must not at level 1.
        Assert.Equal(level >= 3 ? "Buy" : "Locked", s.Shown(Actions + "/Buy") ? "Buy" : "Locked");
    }

    [Fact]
    public void The_pointer_over_a_tab_fetches_that_restaurants_pictures_ahead()
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok"));
        var resources = s.Rt.Resources;
        // The street's own fetches come in first; the worker's pace is the machine's, hence the roomy limit.
        s.Game.StepUntil(() => resources.Prefetching == 0, 100_000, "the street's pictures decoded ahead");
        // Has to hold before the pointer moves, or the wait for this picture further down would
        // pass without any fetch.
        Assert.False(resources.IsLoaded("Street/Buildings/mamma_pizza_2"));

        var tab = s.Get<RectTransform>(Tab(1)).ScreenRect;
        // Moves to the middle of the tab without pressing: a tab at X 100 and 40 wide gives 120.
        // The move takes effect in the next step.
        s.Game.Input(i => i.PointerMove(new System.Numerics.Vector2(tab.X + tab.Width / 2, tab.Y + tab.Height / 2)));
        s.Game.Step();

        // The queue had drained to zero above, so anything in it now was asked for by the pointer.
        Assert.True(resources.Prefetching > 0, "the tab's pictures are on their way");
        s.Game.StepUntil(() => resources.IsLoaded("Street/Buildings/mamma_pizza_2"), 100_000, "the next building decoded ahead");
        Assert.Equal("Lucky Wok", Visible.RestaurantName); // only fetched, not picked
    }

    [Fact]
    public void The_street_loads_the_pictures_it_shows_and_keeps_the_next_level_and_the_other_restaurants_packed()
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok"));
        var resources = s.Rt.Resources;
        s.Game.StepUntil(() => resources.Prefetching == 0, 100_000, "the street's pictures decoded ahead");

        // Three states at once: the shown level is loaded, the next level and the neighbour's
        // building are parked, and the level after next has not been touched.
        Assert.True(resources.IsLoaded("Street/Buildings/lucky_wok_1"));
        Assert.True(resources.IsParked("Street/Buildings/lucky_wok_2"), "the next level waits packed");
        Assert.False(resources.IsLoaded("Street/Buildings/lucky_wok_3") || resources.IsParked("Street/Buildings/lucky_wok_3"));
        Assert.True(resources.IsParked("Street/Buildings/mamma_pizza_1"), "another restaurant's building waits packed");

        // The upgrades view's next preview comes out of its packing, and still nothing else loads.
        var next = Visible.NextPreview;
        Assert.NotNull(next);
        // Loading the path by hand gives the very texture the preview uses, so there is no second
        // copy of it.
        Assert.Same(resources.LoadTexture("Street/Buildings/lucky_wok_2"), next!.Texture);
        Assert.False(resources.IsParked("Street/Buildings/lucky_wok_2"));
        Assert.False(resources.IsLoaded("Street/Buildings/lucky_wok_3"));
        // Reading the whole list loads every level's preview, as the line below shows. It has to
        // come last, since the earlier checks need level 3 unloaded.
        Assert.Equal(3, Visible.AssembledRestaurantPreviews.Count);
        Assert.True(resources.IsLoaded("Street/Buildings/lucky_wok_3"));
    }

    [Fact]
    public void A_working_restaurant_shows_its_board_bounces_and_plays_the_working_tune_by_day()
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok", since: 5));
        // The board gives the length of the whole period, not what is left: 5 of the 60 seconds
        // are already gone and it still says 01:00.
        Assert.Equal("Open<sprite=0>01:00", s.Text("UI/Menu/Board/Open Time"));
        Assert.Equal("10<sprite=1>", s.Text("UI/Menu/Board/Gold"));
        var env = s.Find("Game/Street").GetComponent<RestaurantEnvironment>()!;
        Assert.Equal(1f, env.BackgroundDay!.Color.A, 3);
        Assert.True(env.DayClouds!.IsPlaying);
        Assert.False(env.Stars!.IsPlaying);
        Assert.True(s.Find("Game/Street").GetComponent<BuildingWorkAnimation>()!.Enabled);
        var anchor = s.Find("Game/Street/Building").Transform;
        var scales = new HashSet<float>();
        // Collects the distinct heights over 20 frames. More than five means a gradual movement,
        // where a still building would give one and a jump between two sizes would give two.
        for (int i = 0; i < 20; i++) { s.Game.Step(); scales.Add(anchor.LocalScale.Y); }
        Assert.True(scales.Count > 5, "the building bounces while it works");
    }

    [Fact]
    public void An_upgrade_in_the_upgrades_view_shows_the_effect_then_the_new_preview_and_back_rebuilds_the_building()
    {
        using var s = new StreetRig(rig => { rig.Working("Lucky Wok"); Gold(150); });
        s.Click(Panel + "/Upgrades");
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, StreetScreens.Upgrades)), 120, "the upgrades view");
        var preview = s.Get<Image>(View + "/Preview");
        var effect = s.Find("Game/Street/Upgrades Effect");
        // Kept from before the click, because the click steps 30 frames of its own and the picture
        // may already have changed by the time it returns.
        var before = preview.Sprite;

        s.Click(View + "/Panel/Upgrade");
        Assert.Equal(2, R("Lucky Wok").UpgradeLevel);
        Assert.True(effect.ActiveSelf);
        // The level and its name change with the purchase, while the picture may follow later,
        // hence the separate wait below.
        Assert.Equal("MEDIUM", s.Text(View + "/Panel/Level Name"));
        s.Game.StepUntil(() => !ReferenceEquals(preview.Sprite, before), 60, "the new preview");
        Assert.Same(R("Lucky Wok").CurrentPreview, preview.Sprite);
        Assert.True(effect.ActiveSelf, "the effect stays until the next plain refresh");

        s.Click(View + "/Panel/Back");
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
        Assert.Equal(RestaurantView.Main, RestaurantViewController.View);
        // Single fails on two buildings as well as on none, so the level 1 building must be gone
        // and level 2 in its place.
        Assert.Equal("Building lucky_wok_2", Assert.Single(s.Find("Game/Street/Building").Transform.Children, c => !c.GameObject.IsDestroyed).GameObject.Name);
        Assert.False(effect.ActiveSelf);
    }

    /// <summary>
    /// Turns back in the middle of the opening animation and then of the closing one, at growing
    /// frame counts in a single game. The view asked for last has to win whatever was still moving.
    /// </summary>
    [Fact]
    public void Switching_views_at_any_frame_of_either_screens_animation_settles_on_the_last_view_asked()
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok"));
        var failures = new List<string>();
        // A fixed 90 frames, well past the latest cut at frame 40.
        void Settle() => s.Game.Step(90);
        // Joins the visible canvases, so two left up together give a name with a comma that
        // matches neither expected screen.
        string Shown() => string.Join(",", GameKit.Visible(s.Game.Main));
        int Buildings() => s.Find("Game/Street/Building").Transform.Children.Count(c => !c.GameObject.IsDestroyed);
        // The building stands on the street in the main view only, so its count must be 1 there
        // and 0 in the upgrades view. The street's world stays active in both.
        void Check(string what, RestaurantView last)
        {
            var expected = last == RestaurantView.Main ? GameScreens.Menu : StreetScreens.Upgrades;
            if (Shown() != expected) failures.Add($"{what}: {Shown()} shown, {expected} expected");
            if (Buildings() != (last == RestaurantView.Main ? 1 : 0)) failures.Add($"{what}: {Buildings()} buildings on the street");
            if (!s.Shown("Game/Street")) failures.Add($"{what}: the street's world is off");
        }

        for (int k = 0; k <= 40; k += 2)
        {
            RestaurantViewController.View = RestaurantView.Upgrades;
            s.Game.Step(k);
            RestaurantViewController.View = RestaurantView.Main;
            Settle();
            Check($"back at frame {k} of opening the upgrades", RestaurantView.Main);

            // The second half needs the upgrades view fully open first, so that the cut falls in
            // the way back and not in the opening.
            RestaurantViewController.View = RestaurantView.Upgrades;
            Settle();
            RestaurantViewController.View = RestaurantView.Main;
            s.Game.Step(k);
            RestaurantViewController.View = RestaurantView.Upgrades;
            Settle();
            Check($"upgrades again at frame {k} of going back", RestaurantView.Upgrades);
            // Returns to the main view so that the next round starts from the same place as the
            // first.
            RestaurantViewController.View = RestaurantView.Main;
            Settle();
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(s.Game.Errors);
    }

    [Theory]
    [InlineData(false, 10, false)]
    [InlineData(true, 20, true)]
    public void Ten_coins_fly_to_the_gold_per_claim_and_only_a_doubled_claim_pops_up_the_amount(bool doubled, int paid, bool popup)
    {
        // With the first claim marked as made, claiming goes through the progress bar rather than
        // the hint. With ads disabled the doubled claim pays without a video, and none is
        // installed here.
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); Game.AdsDisabled = true; });
        var coins = s.Get<ClaimMoneyAnimation>("UI/Menu/Claim Coins");
        s.Click(Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        // Pressed without the rig's Click, whose 30 extra frames would run before the coins are
        // counted.
        s.Game.ClickWhenShown(doubled ? "Overlay/Claim/Panel/Claim Double" : "Overlay/Claim/Panel/Claim");
        s.Game.StepUntil(() => coins.Flying > 0, 30, "the coins");

        // All ten count as flying from the first frame, including those that have yet to set off.
        Assert.Equal(10, coins.Flying);
        // The gold is paid in full while the ten coins are still in the air; it does not wait for
        // them to land.
        Assert.Equal(paid, GoldSystem.Gold);
        Assert.Equal(popup, s.Shown("UI/Menu/Claim Coins/Claimed"));
        if (popup) Assert.Equal($"+{paid}<sprite=1>", s.Text("UI/Menu/Claim Coins/Claimed/Amount"));
        // Held on to before landing, so that this very coin can be checked afterwards even if its
        // parent no longer lists it.
        var first = s.Find("UI/Menu/Claim Coins").Transform.Children.Select(c => c.GameObject).First(g => g.Name == "Coin");
        s.Game.StepUntil(() => coins.Flying == 0, 120, "the coins landing");
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(s.Find("UI/Menu/Claim Coins").Transform.Children, c => c.GameObject.Name == "Coin" && !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void Coins_in_the_air_when_the_player_leaves_for_a_run_are_gone_when_the_street_comes_back()
    {
        using var s = new StreetRig(rig => rig.Ready("Lucky Wok"));
        var coins = s.Get<ClaimMoneyAnimation>("UI/Menu/Claim Coins");
        // No first claim is saved here, so the money is taken through the claim hint, which pays
        // without opening the claim window.
        s.Click(Hint + "/Claim/Claim");
        // Still true after the click's 30 frames, so there really are coins in the air to
        // interrupt.
        Assert.True(coins.Flying > 0);
        s.Game.Main.Show(GameScreens.Gameplay);
        s.Game.StepUntil(() => !s.Shown("UI/Menu"), 120, "the run");
        // Read before the street comes back: the flight has to end on leaving, not be tidied up on
        // return.
        Assert.Equal(0, coins.Flying);
        s.Game.Main.Show(GameScreens.Menu);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
        Assert.DoesNotContain(s.Find("UI/Menu/Claim Coins").Transform.Children, c => c.GameObject.Name == "Coin" && !c.GameObject.IsDestroyed);
    }
}
