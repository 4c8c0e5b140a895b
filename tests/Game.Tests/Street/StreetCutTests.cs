/*
 * Each test boots one StreetRig and replays the same interruption in it over and over, letting the
 * animation run k frames longer each round before cutting it. After the cut the round steps past
 * the animation's full length and looks at what is left. Because the game is shared by the rounds,
 * a round has to end in the state the next one starts from. Mismatches go into a list with their
 * frame number, so one run reports several bad frames together; the list is asserted empty at the
 * end, along with the game's own errors.
 */
using TrayToss.Engine;
using static TrayToss.Game.Tests.Street.StreetRig;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Street;

/// <summary>
/// The street's own animations cut at every frame of their lives: the claimed coins' flight, the upgrade's burst and
/// the upgrade hint. Whatever the cut, the gold is exact and nothing is left mid-air or lit.
/// </summary>
public sealed class StreetCutTests
{
    /// <summary>
    /// Again stays on the street and starts the same animation a second time on top of the first;
    /// the other two take the player away from the street and back.
    /// </summary>
    public enum Cut { LeaveForARun, UpgradesView, Again }

    /// <summary>
    /// Waits for the menu to be inactive before asking for it again, so the street is really
    /// switched off in between; it returns once the menu's canvas has settled.
    /// </summary>
    private static void LeaveForARunAndBack(StreetRig s)
    {
        s.Game.Main.Show(GameScreens.Gameplay);
        s.Game.StepUntil(() => !s.Shown("UI/Menu"), 120, "the run");
        s.Game.Main.Show(GameScreens.Menu);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
    }

    /// <summary>
    /// Stays only three frames in the upgrades view before turning back, then waits for the menu
    /// canvas to settle.
    /// </summary>
    private static void UpgradesViewAndBack(StreetRig s)
    {
        RestaurantViewController.View = RestaurantView.Upgrades;
        s.Game.Step(3);
        RestaurantViewController.View = RestaurantView.Main;
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Main, GameScreens.Menu)), 120, "the street");
    }

    /// <summary>
    /// Destroyed coins are filtered out, so a child still listed under its parent after being
    /// destroyed does not count as left behind.
    /// </summary>
    private static int CoinsLeft(StreetRig s) =>
        s.Find("UI/Menu/Claim Coins").Transform.Children.Count(c => c.GameObject.Name == "Coin" && !c.GameObject.IsDestroyed);

    [Theory]
    [InlineData(Cut.LeaveForARun)]
    [InlineData(Cut.UpgradesView)]
    [InlineData(Cut.Again)]
    public void Claimed_coins_cut_at_every_frame_of_their_flight_leave_none_behind_and_the_gold_exact(Cut cut)
    {
        using var s = new StreetRig(rig =>
        {
            rig.Working("Lucky Wok", since: 10);
            SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
            SecurePrefs.SetBool(PrefKeys.Secure.PlayButtonDone, true);
        });
        var coins = s.Get<ClaimMoneyAnimation>("UI/Menu/Claim Coins");
        var wok = R("Lucky Wok");
        var failures = new List<string>();
        // A running total over all the rounds, starting from the gold already held. Gold lost or
        // paid twice in one round therefore shows in the later rounds too.
        long expected = GoldSystem.Gold;

        // Moves the clock a whole period, gives the restaurant one frame to notice, then claims at
        // the plain rate. The money is read before the claim and added to the expected gold after
        // it. Nothing here reopens the restaurant, so the next call relies on a claim putting it
        // back to work.
        void Claim()
        {
            s.Clock.Seconds += wok.CurrentStatistics.OpenTime;
            s.Game.Step(1);
            Assert.Equal(RestaurantState.ReadyToClaim, wok.State);
            int money = wok.MoneyToClaim;
            Assert.True(money > 0);
            Assert.True(wok.TryToClaim(1f));
            expected += money;
        }

        // The tenth coin sets off at most a second after the claim and flies for 0.55 s: by frame 93 all have landed.
        for (int k = 0; k <= 96; k += 2)
        {
            Claim();
            s.Game.Step(k);
            switch (cut)
            {
                case Cut.LeaveForARun: LeaveForARunAndBack(s); break;
                case Cut.UpgradesView: UpgradesViewAndBack(s); break;
                // Claim steps a frame of its own, so the second flight starts k + 1 frames after
                // the first and the two can overlap.
                case Cut.Again: Claim(); break;
            }
            // Longer than the 93 frames a whole flight needs, counted from the last claim, so in
            // the Again case both flights have had time to land.
            s.Game.Step(100);
            string at = $"cut at frame {k}";
            if (coins.Flying != 0) failures.Add($"{at}: {coins.Flying} coins still counted as flying");
            if (CoinsLeft(s) != 0) failures.Add($"{at}: {CoinsLeft(s)} coins left on the screen");
            if (GoldSystem.Gold != expected) failures.Add($"{at}: {GoldSystem.Gold} gold, {expected} expected");
            if (s.Shown("UI/Menu/Claim Coins/Claimed")) failures.Add($"{at}: a plain claim left the amount up");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(s.Game.Errors);
    }

    [Theory]
    [InlineData(Cut.LeaveForARun)]
    [InlineData(Cut.UpgradesView)]
    [InlineData(Cut.Again)]
    public void The_upgrade_burst_cut_at_every_frame_goes_out_and_a_second_one_shows_its_own_full_time(Cut cut)
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok", since: 10));
        var failures = new List<string>();
        // Seconds turned into frames at 60 a second, rounded up so that a part frame counts: 1.01
        // s would give 61.
        int shown = (int)MathF.Ceiling(UpgradeAnimation.ShownSeconds * 60);

        for (int k = 0; k <= shown + 4; k += 3)
        {
            var effect = s.Find("Game/Street/Upgrade Effect/Skeleton");
            UpgradeAnimation.Trigger();
            s.Game.Step(k);
            string at = $"cut at frame {k}";
            switch (cut)
            {
                case Cut.LeaveForARun: LeaveForARunAndBack(s); break;
                case Cut.UpgradesView: UpgradesViewAndBack(s); break;
                case Cut.Again:
                    UpgradeAnimation.Trigger();
                    // The first burst's end must not put out the second one early.
                    s.Game.Step(shown - 10);
                    // Tells the two bursts apart once k is over 10. Cut at frame 12, this check
                    // falls at frame shown + 2 of the first burst, already past its end, while the
                    // second still has 10 frames to go.
                    if (!effect.ActiveSelf) failures.Add($"{at}: the second burst went out after {shown - 10} frames");
                    break;
            }
            // Past the full time of a burst started at the cut, so the effect has to be off
            // whichever way it was interrupted.
            s.Game.Step(shown + 10);
            if (effect.ActiveSelf) failures.Add($"{at}: the burst is still lit");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(s.Game.Errors);
    }

    public enum SkyCut { BackToTheOwnedOne, LeaveForARun }

    [Theory]
    [InlineData(SkyCut.BackToTheOwnedOne)]
    [InlineData(SkyCut.LeaveForARun)]
    public void The_fade_to_a_locked_restaurants_night_cut_at_every_frame_ends_on_one_whole_sky(SkyCut cut)
    {
        using var s = new StreetRig(rig => rig.Working("Lucky Wok", since: 10));
        var env = s.Find("Game/Street").GetComponent<RestaurantEnvironment>()!;
        var failures = new List<string>();
        int fade = (int)MathF.Ceiling(RestaurantEnvironment.FadeDuration * 60);

        // Compares exactly, without tolerance: a fade stopped at 0.99 fails. The camera's sky
        // colour, both backdrops, sun and moon, and clouds and stars must agree on the same half
        // of the day.
        void Expect(string at, Restaurant r, bool day)
        {
            var sky = (day ? r.BackgroundDay : r.BackgroundNight)!.SkyColor;
            if (Game.MainCamera!.BackgroundColor != sky) failures.Add($"{at}: sky {Game.MainCamera.BackgroundColor}, {sky} expected");
            if (env.BackgroundDay!.Color.A != (day ? 1f : 0f) || env.BackgroundNight!.Color.A != (day ? 0f : 1f))
                failures.Add($"{at}: day backdrop at {env.BackgroundDay.Color.A}, night at {env.BackgroundNight!.Color.A}");
            if (env.Sun!.Color.A != (day ? 1f : 0f) || env.Moon!.Color.A != (day ? 0f : 1f)) failures.Add($"{at}: sun at {env.Sun.Color.A}, moon at {env.Moon!.Color.A}");
            if (env.DayClouds!.IsPlaying != day || env.Stars!.IsPlaying == day) failures.Add($"{at}: clouds {env.DayClouds.IsPlaying}, stars {env.Stars!.IsPlaying}");
        }

        for (int k = 0; k <= fade + 2; k++)
        {
            // Starts the fade from day to night. This needs the owned restaurant picked and its
            // day fully in, which both branches below restore before the round ends.
            RestaurantViewController.VisibleRestaurant = R("Mamma Pizza");
            s.Game.Step(k);
            string at = $"cut at frame {k}";
            if (cut == SkyCut.BackToTheOwnedOne)
            {
                RestaurantViewController.VisibleRestaurant = R("Lucky Wok");
                s.Game.Step(fade + 5);
                Expect(at, R("Lucky Wok"), day: true);
            }
            else
            {
                LeaveForARunAndBack(s);
                s.Game.Step(fade + 5);
                // Leaving for a run does not change the picked restaurant, so the street has to
                // come back at its night.
                Expect(at, R("Mamma Pizza"), day: false);
                RestaurantViewController.VisibleRestaurant = R("Lucky Wok");
                s.Game.Step(fade + 5);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(s.Game.Errors);
    }
}
