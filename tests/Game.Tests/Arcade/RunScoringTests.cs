using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>The run controller over the real arcade world, with catches and misses published as the trays and the fail area do.</summary>
public sealed class RunScoringTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Runtime _rt;
    private readonly UIMasterCanvas _master;
    private readonly GameplayController _run;

    public RunScoringTests()
    {
        _rt = new Runtime(new RuntimeOptions { DataDir = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()), LogFile = null, LogCapture = _log, Console = TextWriter.Null, Seed = 4 })
        {
            ScreenSize = new System.Numerics.Vector2(540, 960),
        };
        var scene = _rt.Scenes.CreateScene("Main");
        TutorialPlay.PlayTutorialDone = true;
        var masterGo = new GameObject("UI");
        _master = masterGo.AddComponent<UIMasterCanvas>();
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
        Seconds(0.5f);
    }

    public void Dispose() => _rt.Dispose();

    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) _rt.Step(1f / 60);
    }

    private Throwable Item(bool onFire = false)
    {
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
    public void CatchesScoreMoreAsTheRunGoesOnAndPayGoldAndExperience()
    {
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
    public void AnItemOnFireScoresThreeAndStillCountsAsACatch()
    {
        Catch();
        Catch(onFire: true);
        Assert.Equal((4, 2), (_run.Points, _run.ThrowsCounter));
    }

    [Fact]
    public void AMissWithTwoPointsEndsTheRunAtOnce()
    {
        Catch();
        Catch();
        Game.AdsDisabled = true; // a continue would not need a video
        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
        Assert.Equal(new[] { "GameOver" }, Visible);
        Assert.Equal(2, Statistics.BestScore);
    }

    [Fact]
    public void WithoutARestaurantARunIsNeverContinued()
    {
        for (int i = 0; i < 4; i++) Catch();
        Game.AdsDisabled = true;
        PubSub.Publish(new FailEvent(Item()));
        Seconds(1);
        Assert.Equal(new[] { "GameOver" }, Visible);
    }

    [Fact]
    public void WithARestaurantAndAdsDisabledOneContinueIsOfferedAndASecondMissEndsTheRun()
    {
        RestaurantViewController.UseRestaurants(new[] { new Restaurant { RestaurantName = "Pasta" } });
        SecurePrefs.SetBool(PrefKeys.Secure.RestaurantUnlocked("Pasta"), true);
        Game.AdsDisabled = true;
        _run.Restart();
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
    public void AMissOfABurningItemOnlyHandsANewOne()
    {
        Catch();
        int events = 0;
        PubSub.Subscribe<UpdatePointsBoardsEvent>(_ => events++);
        PubSub.Publish(new FailEvent(Item(onFire: true)));
        Seconds(1);
        Assert.Equal(0, events);
        Assert.Empty(Visible); // neither continue nor game over
        Assert.Equal(1, _run.Points);
    }
}
