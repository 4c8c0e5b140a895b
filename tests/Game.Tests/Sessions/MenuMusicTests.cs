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

/// <summary>Play pressed at every frame of the menu's arrival: the menu's tune never carries on into the run.</summary>
public sealed class MenuMusicRaceTests : IDisposable
{
    private readonly HeadlessGame _game;

    public MenuMusicRaceTests()
    {
        _game = GameKit.Started();
        TutorialPlay.PlayTutorialDone = true;
        _game.Step();
        _game.Relaunch();
        _game.StepUntil(() => Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 300, "the menu");
    }

    public void Dispose() => _game.Dispose();

    public static TheoryData<int> Frames => new(Enumerable.Range(0, 40));

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_run_started_while_the_menu_arrives_plays_without_the_menu_tune(int frame)
    {
        _game.Step(frame);
        // The play button slides in: a press that it slides away from before the release does not count, so press again.
        for (int tries = 0; !GameplayController.Playing; tries++)
        {
            Assert.True(tries < 60, "Play never took a press");
            if (_game.TryClick("UI/Menu/Play")) _game.Step(30);
            else _game.Step();
        }
        _game.Step(60);

        var player = MenuMusicController.Instance!.AudioSource!;
        Assert.False(player.IsPlaying && ReferenceEquals(player.Clip, MenuMusicController.Instance.MenuMusic));
    }
}
