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
        _game.Click("UI/Gameplay/Intro/Panel/Ok");
        Settle();
        PubSub.Publish(new FailEvent(new GameObject("dropped").AddComponent<Throwable>()));
        var analytics = _game.Dir.File("analytics.jsonl");
        _game.StepUntil(() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("game_over"), 120, "the game-over report");

        var report = File.ReadAllLines(analytics).Last(l => l.Contains("\"game_over\""));
        Assert.Contains("\"hero\":\"Chef\"", report);
        Assert.DoesNotContain(_game.Log, l => l.Contains("Couldn't find a selected hero!"));
    }
}
