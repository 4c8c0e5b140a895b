/*
 * Checks points, gold, continues and single-tray layouts of a run by publishing the events that
 * end a throw, without flying anything. The constructor builds the canvases, camera, game and
 * arcade world, and lets them run for half a second. Catch and Miss then publish an event with a
 * fresh item and step the game until the controller has reacted; the results are read from the
 * controller, the board's flag and the visible canvases. Tests that need a continue call
 * OwnARestaurant first, as it restarts the run.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The run controller over the real arcade world, with catches and misses published as the trays and the fail area do.</summary>
public sealed class RunScoringTests : IDisposable
{
    private readonly HeadlessGame _game = new(seed: 4, what: "run");
    private readonly UIMasterCanvas _master;
    private readonly GameplayController _run;

    public RunScoringTests()
    {
        var scene = _game.Runtime.Scenes.CreateScene("Main");
        TutorialPlay.PlayTutorialDone = true;
        var masterGo = new GameObject("UI");
        _master = masterGo.AddComponent<UIMasterCanvas>();
        // Bare canvases are enough, as the tests look at nothing but which of these names is
        // visible.
        foreach (var name in new[] { "Gameplay", "Continue", "GameOver" })
            new GameObject(name, masterGo.Transform).AddComponent<UICanvas>().CanvasName = name;
        var gameGo = new GameObject("Game");
        var camera = new GameObject("Camera");
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 8;
        var game = gameGo.AddComponent<Game>();
        game.MasterCanvasRef = _master;
        game.CameraRef = cam;
        scene.Add(camera);
        scene.Add(gameGo);
        scene.Add(masterGo);
        var world = ArcadeScreens.BuildArcadeWorld();
        scene.Add(world);
        _run = world.GetComponentInChildren<GameplayController>()!;
        // Thirty frames for the new objects to start up before a test publishes its first event.
        Seconds(0.5f);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>The player owns a restaurant, the condition of every continue, and continues without a video.</summary>
    private void OwnARestaurant()
    {
        // The restaurant and its unlock key must carry the same name, or the unlock belongs to
        // nothing in the list. Restart comes last, so the run begins under these settings.
        RestaurantViewController.UseRestaurants(new[] { new Restaurant { RestaurantName = "Pasta" } });
        SecurePrefs.SetBool(PrefKeys.Secure.RestaurantUnlocked("Pasta"), true);
        Game.AdsDisabled = true;
        _run.Restart();
    }

    private void Miss()
    {
        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
    }

    /// <summary>
    /// Rounds to the nearest frame at 60 per second, so a float just under a whole number loses no
    /// frame: 0.8 s is 48 frames.
    /// </summary>
    private void Seconds(float s) => _game.Step((int)MathF.Round(s * 60));

    private Throwable Item(bool onFire = false)
    {
        // A loose item beside the one in the hand: it stands for the thrown one in the event and
        // takes no part in a flight.
        var item = new GameObject("item").AddComponent<Throwable>();
        if (onFire) item.SetOnFire();
        return item;
    }

    private void Catch(bool onFire = false)
    {
        PubSub.Publish(new TrayGotFoodEvent(Item(onFire), -1));
        Seconds(0.8f);
    }

    private string[] Visible => _master.FindVisibleCanvases().Select(c => c.CanvasName).ToArray();

    [Fact]
    public void Catches_score_more_as_the_run_goes_on_and_pay_gold_and_experience()
    {
        // Running totals, not gains: four catches add 1, the next six add 2, the next eight add 3
        // and the last three add 4, so 4 + 12 + 24 + 12 = 52. The gold below equals that total,
        // one for each point.
        var expected = new[] { 1, 2, 3, 4, 6, 8, 10, 12, 14, 16, 19, 22, 25, 28, 31, 34, 37, 40, 44, 48, 52 };
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            Catch();
            seen.Add(_run.Points);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(52, GoldSystem.Gold);
        Assert.True(LevelSystem.Level > 1 || LevelSystem.Experience > 0);
    }

    [Fact]
    public void An_item_on_fire_scores_three_and_still_counts_as_a_catch()
    {
        Catch();
        Catch(onFire: true);
        // The plain catch gives 1 point and the burning one 3, which makes 4 points from 2 throws.
        Assert.Equal((4, 2), (_run.Points, _run.ThrowsCounter));
    }

    [Theory]
    [InlineData(2, 2, "GameOver")]
    [InlineData(3, 3, "Continue")]
    public void A_continue_is_offered_from_three_points_only(int catches, int points, string screen)
    {
        // With the restaurant owned, the points are what decides between the two screens. The
        // first catches give one point each, so 2 and 3 catches lie on either side of the limit.
        OwnARestaurant();
        for (int i = 0; i < catches; i++) Catch();
        Assert.Equal(points, _run.Points);
        Miss();
        Assert.Equal(new[] { screen }, Visible);
        Assert.Equal(points, Statistics.BestScore);
    }

    /// <summary>The catches (counted from the run's first) after which the next layout is a single tray.</summary>
    private List<int> HardPatternCatches(int catches, int continueAfter = -1)
    {
        var hard = new List<int>();
        for (int n = 1; n <= catches; n++)
        {
            // The flag is read straight after the event, before a frame passes in which the board
            // could use it, and is then cleared so that a later true means a new request. Catch
            // would step the game first, so it is not used here.
            PubSub.Publish(new TrayGotFoodEvent(Item(), -1));
            if (_run.Board!.ApplyHardPattern) hard.Add(n);
            _run.Board.ApplyHardPattern = false;
            Seconds(0.8f);
            if (n == continueAfter)
            {
                // The count n runs on across the continue, so the returned numbers are catches
                // since the start of the run.
                Miss();
                Assert.Equal(new[] { "Continue" }, Visible);
                PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Continue));
                Seconds(1);
            }
        }
        return hard;
    }

    /// <summary>
    /// The steps are 21, 29, 37 and 45; the next would be 53, beyond the 48 catches played.
    /// </summary>
    [Fact]
    public void From_fifty_points_every_eighth_catch_gets_a_single_tray()
    {
        // The 21st catch brings the run to 52 points.
        Assert.Equal(new[] { 21, 29, 37, 45 }, HardPatternCatches(48));
    }

    /// <summary>
    /// The continue after catch 22 leaves the already pending 29 in place; the longer gap applies
    /// from there, 29 + 30 = 59.
    /// </summary>
    [Fact]
    public void After_a_continue_the_single_tray_comes_every_thirtieth_catch()
    {
        OwnARestaurant();
        Assert.Equal(new[] { 21, 29, 59 }, HardPatternCatches(62, continueAfter: 22));
    }

    [Fact]
    public void The_fiestas_end_puts_out_the_item_in_hand()
    {
        // Single also asserts that exactly one unthrown item exists.
        var inHand = _run.ThrowSystem!.SpawnedThrowables.Single(t => !t.IsDestroyed && !t.Threw);
        inHand.SetOnFire();
        PubSub.Publish(EndSpecialModeEvent.Empty);
        Assert.False(inHand.IsOnFire);
    }

    [Fact]
    public void Without_a_restaurant_a_run_is_never_continued()
    {
        // Four points are enough for a continue and ads are disabled, so the missing restaurant is
        // what leads to the game over.
        for (int i = 0; i < 4; i++) Catch();
        Game.AdsDisabled = true;
        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
        Assert.Equal(new[] { "GameOver" }, Visible);
    }

    [Fact]
    public void With_a_restaurant_and_ads_disabled_one_continue_is_offered_and_a_second_miss_ends_the_run()
    {
        OwnARestaurant();
        for (int i = 0; i < 4; i++) Catch();

        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
        Assert.Equal(new[] { "Continue" }, Visible);
        PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Continue));
        Seconds(1);
        Assert.Equal(new[] { "Gameplay" }, Visible);
        Assert.Equal(4, _run.Points); // the run goes on where it was

        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
        Assert.Equal(new[] { "GameOver" }, Visible);
    }

    [Fact]
    public void A_miss_of_a_burning_item_only_hands_a_new_one()
    {
        Catch();
        int events = 0;
        // Subscribed after the catch, so that the catch's own update is not counted.
        PubSub.Subscribe<UpdatePointsBoardsEvent>(_ => events++);
        PubSub.Publish(new FailEvent(Item(onFire: true)));
        Seconds(1);
        Assert.Equal(0, events);
        Assert.Empty(Visible); // neither continue nor game over
        Assert.Equal(1, _run.Points);
    }
}
