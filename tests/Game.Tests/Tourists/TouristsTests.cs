/*
 * Plays the tourists of a street restaurant in a headless game and checks how they arrive, eat,
 * leave coins and go. A test first gives StreetRig its restaurants through Streets, then calls
 * BuildTourists, whose controller keeps one group of tourists and coins per restaurant. Step and
 * Seconds run frames at sixty to the second, while Clock.JumpedSeconds moves the wall clock
 * without playing any. Moving it forward ends a work period or makes coins due; moving it back
 * keeps coins lying on the street.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Tourists;

public sealed class TouristsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no clock jump or tourist
    /// carries over.
    /// </summary>
    private readonly StreetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Streets comes before BuildTourists, because the controller sets up its groups from the
    /// restaurants in use. The restaurant opens at once for the default 600 seconds, longer than
    /// any stretch played here.
    /// </summary>
    private Restaurant Working(int level, Tourist.RestaurantFoodType food = Tourist.RestaurantFoodType.China)
    {
        var r = StreetRig.Define("Wok", food);
        _rig.Streets((r, true, level));
        _rig.BuildTourists();
        return r;
    }

    [Fact]
    public void At_level_one_a_working_restaurant_always_shows_one_tourist()
    {
        var r = Working(1);
        var g = _rig.Group(r);
        int most = 0, emptyRun = 0, longestEmpty = 0, eaten = 0;
        var seen = new HashSet<Tourist>();
        // 3600 frames are one minute of game time, enough for several tourists to come and go.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            _rig.Step();
            int alive = StreetRig.Alive(g);
            most = Math.Max(most, alive);
            // Counts empty frames in a row: 1, 0, 1 alive gives a longest gap of 1, which is
            // allowed, while 1, 0, 0 gives 2 and fails.
            emptyRun = alive == 0 ? emptyRun + 1 : 0;
            longestEmpty = Math.Max(longestEmpty, emptyRun);
            // The set keeps tourists that have since left the group, so its size is the number
            // that came during the minute.
            foreach (var t in g.SpawnedTourists) seen.Add(t);
        }
        eaten = seen.Count;
        Assert.Equal(1, most);
        Assert.True(longestEmpty <= 1, $"the street stood empty {longestEmpty} frames");
        Assert.True(eaten >= 4, $"only {eaten} tourists in a minute: they do not come and go");
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void At_level_three_the_refill_keeps_at_least_five()
    {
        var r = Working(3);
        var g = _rig.Group(r);
        // A second to settle, so that the first show is not measured as part of the refill.
        _rig.Seconds(1);
        int below = 0, longestBelow = 0, fewest = int.MaxValue;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            _rig.Step();
            int alive = StreetRig.Alive(g);
            fewest = Math.Min(fewest, alive);
            // Length of the current stretch below five; reaching five again resets it. The limit
            // of 30 frames further down is half a second.
            below = alive < 5 ? below + 1 : 0;
            longestBelow = Math.Max(longestBelow, below);
        }
        // Tourists that finish in the same frame leave a gap for a frame; the refill closes it.
        Assert.True(fewest >= 2, $"down to {fewest}");
        Assert.True(longestBelow <= 30, $"fewer than five for {longestBelow} frames");
    }

    [Fact]
    public void The_first_show_puts_about_half_the_tourists_in_place_and_later_ones_walk_in_from_afar()
    {
        // Totals over all rounds: one round has too few tourists to judge a random share.
        int placed = 0, all = 0;
        var r = StreetRig.Define("Wok");
        _rig.Streets((r, true, 3));
        for (int round = 0; round < 12; round++)
        {
            // Each new controller shows the restaurant for the first time.
            if (round > 0) GameObject.Destroy(_rig.Street);
            _rig.BuildTourists();
            foreach (var t in _rig.Group(r).SpawnedTourists)
            {
                all++;
                float x = MathF.Abs(t.Transform.LocalPosition.X);
                // Tourists put in place stand exactly on their target, so plain equality separates
                // them from those starting 15 to 20 units off to the side.
                if (t.Transform.LocalPosition == t.TargetPosition) placed++;
                else Assert.InRange(x, 15f, 20f);
            }
            _rig.Step();
        }
        // A wide band around one half, as the placing is random: of 60 tourists, 12 to 48 may be
        // in place.
        Assert.InRange(placed, all / 5, all * 4 / 5);

        // Refills walk in, every one of them.
        var g = _rig.Group(r);
        // Empties the group so that the next frame has to refill it. This is no longer a first
        // show, so nobody may start in place.
        _rig.Controller.CleanUp(g);
        _rig.Step();
        Assert.NotEmpty(g.SpawnedTourists);
        foreach (var t in g.SpawnedTourists)
        {
            Assert.InRange(MathF.Abs(t.Transform.LocalPosition.X), 15f, 20f);
            // The side decides the direction: a tourist starting at the left, with X at or below
            // 0, faces right.
            Assert.Equal(t.Transform.LocalPosition.X <= 0, t.FacingRight);
            Assert.InRange(t.TargetPosition.X * (t.FacingRight ? -1 : 1), -1.5f, 1.5f);
            Assert.InRange(t.Transform.LocalPosition.Y, -3f, -2f);
        }
    }

    [Fact]
    public void A_tourist_walks_in_asks_for_the_restaurants_food_eats_and_leaves_a_coin_that_flies_into_the_bar()
    {
        var r = Working(1, Tourist.RestaurantFoodType.Italian);
        var g = _rig.Group(r);
        // The tourist of the first show may already stand at its target; clearing it makes sure
        // that the one followed here walks in.
        _rig.Controller.CleanUp(g);
        _rig.Step();
        var t = Assert.Single(g.SpawnedTourists);
        Assert.Equal(Tourist.AnimationState.Moving, t.CurrentAnimationState);
        Assert.Equal(Tourist.MovingAnimation, t.SkeletonAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);

        _rig.Game.StepUntil(() => t.CurrentState == Tourist.State.Idle, 60 * 6, "arrived");
        // Arrival means coming within ArriveDistance, not landing exactly on the target.
        Assert.True(Vector3.Distance(t.Transform.LocalPosition, t.TargetPosition) <= Tourist.ArriveDistance);
        Assert.Equal((Tourist.AnimationState.AskingForFood, Tourist.ShowingIcon), (t.CurrentAnimationState, t.SkeletonAnimation.AnimationState.GetCurrent(0)!.Animation.Name));
        var icon = t.SkeletonAnimation.Skeleton!.FindSlot("icon")!.Attachment;
        Assert.NotNull(icon);
        Assert.Contains("Food/italian_", icon.Texture!.Path);

        _rig.Game.StepUntil(() => t.CurrentAnimationState == Tourist.AnimationState.Eating, 60 * 6, "eating");
        Assert.Equal(Tourist.EatingAnimation, t.SkeletonAnimation.AnimationState.GetCurrent(0)!.Animation.Name);
        // Read just before the change, since other coins may already lie in the group.
        int coinsBefore = g.Coins.Count;
        _rig.Game.StepUntil(() => t.CurrentAnimationState == Tourist.AnimationState.TransformToCoin, 60 * 5, "turning into a coin");
        Assert.Equal(coinsBefore + 1, g.Coins.Count);
        // New coins are added at the end. The coin is held here because it lives on after its
        // tourist and flies to the bar on its own.
        var coin = g.Coins[^1];
        _rig.Game.StepUntil(() => t.IsDestroyed, 60 * 2, "the tourist gone");

        _rig.Game.StepUntil(() => coin.IsDestroyed, 60 * 3, "the coin in the bar");
        Assert.DoesNotContain(coin, g.Coins.Where(c => !c.IsDestroyed));
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 2)]
    public void Coins_lie_on_the_street_only_after_five_seconds_of_work_and_only_when_there_are_none(int worked, int atLeast)
    {
        var r = Working(2);
        var g = _rig.Group(r);
        // The restaurant opened with the jump at zero, so this is how long it has worked: 5
        // seconds is still too short, 6 brings two to four coins.
        _rig.Clock.JumpedSeconds = worked;
        // Both the objects and the list entries go, as coins are laid out only for a group that
        // holds none.
        g.Coins.ForEach(c => GameObject.Destroy(c.GameObject));
        g.Coins.Clear();
        _rig.Controller.UpdateTouristView();
        Assert.InRange(g.Coins.Count, atLeast, atLeast == 0 ? 0 : 4);
        if (atLeast == 0) return;

        int count = g.Coins.Count;
        // Called again with coins present, the update must not add to them.
        _rig.Controller.UpdateTouristView();
        Assert.Equal(count, g.Coins.Count);
        foreach (var c in g.Coins)
        {
            Assert.InRange(MathF.Abs(c.Transform.Position.X), 0f, 1.5f);
            Assert.InRange(c.Transform.Position.Y, -3f, -2f);
        }
    }

    [Fact]
    public void A_group_never_holds_more_than_twenty_coins_and_a_tourist_eating_then_leaves_none()
    {
        var r = Working(3);
        var g = _rig.Group(r);
        // More requests than the group has room for; those beyond MaxCoins must be ignored.
        for (int i = 0; i < 25; i++) _rig.Controller.SpawnCoin(g, new Vector3(0, -2.5f, 0));
        Assert.Equal(TouristsController.MaxCoins, g.Coins.Count);
        _rig.Clock.JumpedSeconds = -100; // the coins wait on the street
        // Counts coins in the whole scene, so one created but never put into a group's list would
        // show up too.
        int before = _rig.AllCoins().Count;
        _rig.Seconds(15);
        Assert.Equal(TouristsController.MaxCoins, g.Coins.Count(c => !c.IsDestroyed));
        Assert.Equal(before, _rig.AllCoins().Count);
    }

    [Fact]
    public void Ready_to_claim_sends_the_tourists_off_the_way_they_came_and_none_come_back()
    {
        var r = Working(3);
        var g = _rig.Group(r);
        // Long enough for some tourists to be on screen while others may still be walking in, as
        // the two are sent off differently.
        _rig.Seconds(4);
        var before = g.SpawnedTourists.Where(t => !t.IsDestroyed).ToList();
        // The directions are noted before the period ends, because leaving turns the tourists
        // round.
        var facing = before.ToDictionary(t => t, t => t.FacingRight);
        // 700 seconds exceed the opening time of 600, so the next frame finds the restaurant ready
        // to claim.
        _rig.Clock.JumpedSeconds = 700;
        _rig.Step();
        Assert.Equal(RestaurantState.ReadyToClaim, r.State);
        var left = g.SpawnedTourists.Where(t => !t.IsDestroyed).ToList();
        Assert.All(left, t =>
        {
            Assert.True(t.Leaving);
            Assert.Equal(!facing[t], t.FacingRight);
            // The target lies at 50, far beyond the 15 to 20 at which tourists appear, so they
            // walk right out of view.
            Assert.Equal(t.FacingRight ? 50f : -50f, t.TargetPosition.X);
        });
        // Off-screen ones went at once.
        Assert.All(before.Except(left), t => Assert.True(t.IsDestroyed));

        // More news of the street must not turn them round again.
        PubSub.Publish(new UpdateRestaurantViewEvent(RestaurantView.Main));
        Assert.All(left, t => Assert.Equal(!facing[t], t.FacingRight));

        _rig.Seconds(4.2f);
        Assert.Empty(_rig.AllTourists());
        // The extra seconds show that the refill rests while the restaurant waits for its claim.
        _rig.Seconds(5);
        Assert.Empty(_rig.AllTourists());
    }

    [Fact]
    public void A_claim_flies_the_coins_to_the_top_right_corner_and_they_vanish()
    {
        var r = Working(2);
        var g = _rig.Group(r);
        _rig.Clock.JumpedSeconds = -100; // keep them on the street
        for (int i = 0; i < 3; i++) _rig.Controller.SpawnCoin(g, new Vector3(i - 1, -2.5f, 0));
        _rig.Step(20);
        // A copy, since the claim empties the group's own list and the coins must still be
        // followed.
        var coins = g.Coins.ToList();
        // Ready and claimed within one frame: the coins, due in the bar long ago, have not moved yet.
        _rig.Clock.JumpedSeconds = 700;
        // Updates the restaurant alone; a full step would also give the coins a frame in which to
        // set off for the bar.
        r.Update();
        Assert.True(r.TryToClaim(1f));
        Assert.Empty(g.Coins);

        // 32 pixels in from the right and top edges of a screen 540 wide. Screen Y counts
        // downwards, so a small value lands near the top, which an orthographic size of 8 puts at
        // world height 8.
        var corner = _rig.Camera.ScreenToWorld(new Vector3(540 - 32, 32, 0));
        Assert.True(corner.X > 3 && corner.Y > 7, $"corner at {corner}");
        float pulse = 1f;
        // 44 frames take the coins to the corner but stop short of their vanishing, which the 0.2
        // seconds further down cover.
        for (int i = 0; i < 44; i++)
        {
            _rig.Step();
            pulse = MathF.Max(pulse, _rig.Target.Transform.LocalScale.X);
        }
        Assert.All(coins, c => Assert.True(Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Y), new(corner.X, corner.Y)) < 0.05f, $"{c.Transform.Position}"));
        Assert.All(coins, c => Assert.False(c.Shadow!.Enabled));
        // A coin reaching the bar makes the icon swell, so a largest scale of exactly 1 proves
        // that none went there.
        Assert.Equal(1f, pulse); // no coin went to the bar
        _rig.Seconds(0.2f);
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void The_upgrades_view_or_a_locked_restaurant_clears_the_tourists_and_a_working_one_brings_a_new_set()
    {
        var wok = StreetRig.Define("Wok");
        var pizza = StreetRig.Define("Pizza", Tourist.RestaurantFoodType.Italian);
        _rig.Streets((wok, true, 3), (pizza, false, 1));
        _rig.BuildTourists();
        var g = _rig.Group(wok);
        // Copied because the same group is cleared and filled again; the copy later shows that no
        // tourist of the first set came back.
        var first = g.SpawnedTourists.ToList();
        Assert.NotEmpty(first);

        RestaurantViewController.View = RestaurantView.Upgrades;
        _rig.Seconds(3);
        Assert.Empty(g.SpawnedTourists);
        Assert.Empty(_rig.AllTourists());

        RestaurantViewController.View = RestaurantView.Main;
        _rig.Step();
        Assert.NotEmpty(g.SpawnedTourists);
        Assert.Empty(g.SpawnedTourists.Intersect(first));

        RestaurantViewController.VisibleRestaurant = pizza;
        _rig.Seconds(3);
        Assert.Empty(_rig.Group(pizza).SpawnedTourists);
        // Changing restaurant hides the old group, whereas the upgrades view above removed its
        // tourists altogether.
        Assert.All(_rig.AllTourists(), t => Assert.False(t.GameObject.ActiveInHierarchy)); // the wok's, put away

        RestaurantViewController.VisibleRestaurant = wok;
        _rig.Step();
        Assert.Contains(g.SpawnedTourists, t => t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Tourists_of_a_second_restaurant_of_one_food_type_leave_their_coins_to_the_first()
    {
        // Both restaurants keep the default food type, so finding a group by food type gives the
        // first one, even while the second is on view.
        var first = StreetRig.Define("Wok");
        var second = StreetRig.Define("Noodles");
        _rig.Streets((first, true, 1), (second, true, 1));
        _rig.BuildTourists();
        RestaurantViewController.VisibleRestaurant = second;
        _rig.Clock.JumpedSeconds = -100; // coins stay where they fall
        var g1 = _rig.Group(first);
        var g2 = _rig.Group(second);
        int before = g1.Coins.Count;
        _rig.Game.StepUntil(() => g1.Coins.Count > before, 60 * 20, "a coin");
        Assert.Empty(g2.Coins);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_coin_hidden_with_its_group_too_long_does_not_come_back(int hiddenSeconds, bool back)
    {
        var wok = StreetRig.Define("Wok");
        var pizza = StreetRig.Define("Pizza", Tourist.RestaurantFoodType.Italian);
        _rig.Streets((wok, true, 1), (pizza, true, 1));
        _rig.BuildTourists();
        var g = _rig.Group(wok);
        _rig.Controller.SpawnCoin(g, new Vector3(0, -2.5f, 0));
        var coin = g.Coins[^1];
        RestaurantViewController.VisibleRestaurant = pizza;
        // Changing the visible restaurant takes effect at once, with no frame in between, and
        // hides the coin without destroying it.
        Assert.True(!coin.IsDestroyed, "destroyed on hiding");
        Assert.False(coin.GameObject.ActiveInHierarchy);
        // Only the wall clock moves, so the outcome rests on the coin's due time: after 3 seconds
        // it comes back, after 4 it is gone.
        _rig.Clock.JumpedSeconds += hiddenSeconds;
        RestaurantViewController.VisibleRestaurant = wok;
        Assert.True(back == !coin.IsDestroyed, $"due {coin.TimeToGetIntoBar}, now {TimeUtils.NowSeconds64()}");
        Assert.Equal(back, g.Coins.Contains(coin));
    }

    [Fact]
    public void Disable_takes_the_tourists_away_and_spawns_none_until_the_controller_is_enabled_again()
    {
        var r = Working(3);
        var g = _rig.Group(r);
        TouristsController.Disable();
        _rig.Seconds(3);
        Assert.Empty(_rig.AllTourists());
        // Switching the object off and on lifts the Disable, and the tourists are back before
        // another frame is played.
        _rig.Controller.GameObject.SetActive(false);
        _rig.Controller.GameObject.SetActive(true);
        Assert.NotEmpty(g.SpawnedTourists);
    }

    [Fact]
    public void The_same_seed_puts_the_same_tourists_in_the_same_places()
    {
        // Builds a rig of its own per call, so both runs start from the same seed and clock.
        // Twenty seconds take in refills and fallen coins as well as the first placing.
        static List<Vector3> Run()
        {
            using var rig = new StreetRig(seed: 21);
            rig.Streets((StreetRig.Define("Wok"), true, 3));
            rig.BuildTourists();
            rig.Seconds(20);
            return rig.AllTourists().Select(t => t.Transform.LocalPosition).Concat(rig.AllCoins().Select(c => c.Transform.Position)).ToList();
        }
        var first = Run();
        // Two empty lists would be equal too, so there must be something to compare.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_missing_group_for_a_food_type_is_logged_and_a_template_without_a_coin_makes_none()
    {
        var r = Working(1);
        Assert.Null(_rig.Controller.GetStateByFoodType(Tourist.RestaurantFoodType.Sweet));
        Assert.Contains(_rig.Log, l => l.Contains("State of tourists state that handles Sweet doesn't exists!"));
        GameObject? made = null;
        // The template keeps hold of the object it made, so the test can see what becomes of it
        // once no WorldCoin is found.
        _rig.Controller.CoinTemplate = () => made = new GameObject("Not a coin");
        var g = _rig.Group(r);
        int n = g.Coins.Count;
        _rig.Controller.SpawnCoin(g, Vector3.Zero);
        Assert.Equal(n, g.Coins.Count);
        Assert.Contains(_rig.Log, l => l.Contains("Couldn't find WorldCoin component!"));
        // Fails on null as well, so it proves both that the template was called and that its
        // unusable object was destroyed.
        Assert.True(made is { IsDestroyed: true });
    }
}
