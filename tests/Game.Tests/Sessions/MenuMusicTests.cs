using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Sessions;

/// <summary>The menu's music player in the real game: it leaves a run's music alone and comes back with the menu.</summary>
public sealed class MenuMusicTests : IDisposable
{
    private readonly HeadlessGame _game = GameKit.Started();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void While_a_run_plays_the_streets_calls_start_no_tune_and_the_menu_brings_its_own_back()
    {
        var music = MenuMusicController.Instance!;
        var player = music.AudioSource!;
        Assert.True(GameplayController.Playing);

        music.PlayWorking();
        music.PlayMenuMusic();
        Assert.False(player.IsPlaying);

        _game.Click("UI/Gameplay/Intro/Panel/Ok");
        _game.Step(45);
        _game.Click("UI/Gameplay/Pause");
        _game.Step(45);
        _game.Click("Overlay/Pause/Panel/Home");
        _game.StepUntil(() => !GameplayController.Playing, 120, "the run's end");
        _game.StepUntil(() => player.IsPlaying, 120, "the menu's tune");
        Assert.Same(music.MenuMusic, player.Clip);
    }
}
