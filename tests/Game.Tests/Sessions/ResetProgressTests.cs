using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Sessions;

/// <summary>"Reset progress" from the settings, and the rest of that session.</summary>
public sealed class ResetProgressTests : IDisposable
{
    private readonly HeadlessGame _game = GameKit.Started();

    public void Dispose() => _game.Dispose();

    private void Settle() => _game.Step(45);

    [Fact]
    public void After_a_reset_the_session_goes_on_with_the_first_start_hero()
    {
        TutorialPlay.PlayTutorialDone = true;
        SecurePrefs.SetString(PrefKeys.Secure.SelectedHero, "kenji");
        _game.Step();
        _game.Relaunch();
        _game.StepUntil(() => Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 300, "the menu");
        Settle();

        _game.Click("UI/Menu/Settings");
        Settle();
        _game.Click("Overlay/Settings/Panel/Restart Progress");
        Settle();
        _game.Click("Overlay/Confirm Restart/Panel/Yes");
        Settle();

        Assert.Equal("chef", HeroesSystem.SelectedHero?.SkinName);
        Assert.All(HeroesSystem.Heroes.Where(h => h.UnlockedByDefault), h => Assert.True(h.Unlocked));
        Assert.All(HeroesSystem.Heroes.Where(h => !h.UnlockedByDefault), h => Assert.False(h.Unlocked));

        // Into the first run, and out of it by a miss: the game-over report names the hero.
        _game.Click("UI/Tutorial Play/Panel/Ok");
        Settle();
        if (_game.TryClick("UI/Gameplay/Intro/Panel/Ok")) Settle();
        PubSub.Publish(new FailEvent(new GameObject("dropped").AddComponent<Throwable>()));
        var analytics = _game.Dir.File("analytics.jsonl");
        _game.StepUntil(() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("game_over"), 120, "the game-over report");

        var report = File.ReadAllLines(analytics).Last(l => l.Contains("\"game_over\""));
        Assert.Contains("\"hero\":\"Chef\"", report);
        Assert.DoesNotContain(_game.Log, l => l.Contains("Couldn't find a selected hero!"));
    }
}

/// <summary>"Yes" pressed at every frame of the confirmation window's opening, and pressed again while the first reset changes screens.</summary>
public sealed class ResetProgressRaceTests : IDisposable
{
    private readonly HeadlessGame _game;

    public ResetProgressRaceTests()
    {
        _game = GameKit.Started();
        TutorialPlay.PlayTutorialDone = true;
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, 99);
        _game.Step();
        _game.Relaunch();
        _game.StepUntil(() => Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 300, "the menu");
        _game.Step(45);
        _game.Click("UI/Menu/Settings");
        _game.Step(45);
        _game.Click("Overlay/Settings/Panel/Restart Progress");
        _game.StepUntil(() => Game.OverlayMasterCanvas!.FindVisibleCanvases().Any(c => c.CanvasName == "Confirm Restart"), 120, "the confirmation");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Frames of a window's pop-in and of the screen change after it, with some to spare.</summary>
    public static TheoryData<int> Frames => new(Enumerable.Range(0, 30));

    private const string Yes = "Overlay/Confirm Restart/Panel/Yes";

    private void AssertFirstRunState()
    {
        _game.Step(60);
        Assert.Equal(new[] { "Tutorial Play" }, Game.MasterCanvas!.FindVisibleCanvases().Select(c => c.CanvasName));
        Assert.Empty(Game.OverlayMasterCanvas!.FindVisibleCanvases());
        Assert.False(SecurePrefs.HasKey(PrefKeys.Secure.Gold));
        Assert.Equal("chef", HeroesSystem.SelectedHero?.SkinName);
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("[error]"));
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Yes_pressed_while_the_confirmation_opens_ends_on_the_first_run_screen(int frame)
    {
        _game.Step(frame);
        _game.Click(Yes);
        _game.Step(45);
        if (frame == 0 && SecurePrefs.HasKey(PrefKeys.Secure.Gold))
        {
            // On its very first frame the window does not take presses yet: nothing happened, and it still asks.
            Assert.Equal(new[] { "Confirm Restart" }, Game.OverlayMasterCanvas!.FindVisibleCanvases().Select(c => c.CanvasName));
            _game.Click(Yes);
        }
        AssertFirstRunState();
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Yes_pressed_again_during_the_first_resets_screen_change_ends_the_same(int frame)
    {
        _game.Step(30);
        _game.Click(Yes);
        _game.Step(frame);
        _game.TryClick(Yes); // once the window has shrunk away there is nothing left to press
        AssertFirstRunState();
    }
}
