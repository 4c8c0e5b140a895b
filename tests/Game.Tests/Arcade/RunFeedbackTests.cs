/*
 * Plays the level-up flourish and the catch burst in a headless game on the real screens, and
 * interrupts them frame by frame. StartRun and LeaveRun switch screens and wait for the switch to
 * settle; Frames turns a duration into a number of steps. Both tests first check one undisturbed
 * play, then loop over the cut point k, cutting once by a second play and once by leaving. One
 * game serves the whole loop, so a round must end in a settled run before the next can begin.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>
/// The catch's burst and the level-up's flourish in the real game, each cut at every frame of its life by a second
/// one or by leaving the run: a second starts over and plays whole, leaving puts it away at once.
/// </summary>
public sealed class RunFeedbackTests : IDisposable
{
    private readonly HeadlessGame _game = GameKit.OnMenu(draw: false);

    public void Dispose() => _game.Dispose();

    private void StartRun()
    {
        _game.Main.Show(GameScreens.Gameplay);
        // A settled canvas is not enough: the throw system must hold an item too, because the
        // burst test reads InHand right after this. The wait is limited to 240 frames, 4 seconds.
        _game.StepUntil(() => GameKit.Settled(GameKit.Canvas(_game.Main, GameScreens.Gameplay)) && GameplayController.Instance?.ThrowSystem?.InHand != null, 240, "a run");
    }

    private void LeaveRun()
    {
        _game.Main.Show(GameScreens.Menu);
        _game.StepUntil(() => GameKit.Settled(GameKit.Canvas(_game.Main, GameScreens.Menu)), 240, "the menu");
    }

    /// <summary>
    /// Rounds up so that stepping the result covers the whole duration: 0.51 s is 30.6 frames and
    /// gives 31.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f);

    [Fact]
    public void A_level_up_in_the_run_is_shown_and_heard_and_cut_anywhere_it_starts_over_or_goes_away()
    {
        StartRun();
        var flourish = _game.Runtime.FindObjectOfType<LevelUpFlourish>()!;
        Assert.NotNull(flourish.Sound);
        var failures = new List<string>();
        int whole = Frames(LevelUpFlourish.Seconds);

        PubSub.Publish(new LevelUpEvent(LevelSystem.Level));
        Assert.Same(flourish.Sound, _game.Main.AudioSource!.Clip);
        Assert.True(File.Exists(_game.Runtime.Resources.SoundPath("Sounds/" + LevelUpFlourish.SoundPath)));
        _game.Step(Frames(LevelUpFlourish.PopSeconds) + 1);
        Assert.Equal(1f, flourish.Transform.LocalScale.X, 3);
        Assert.Contains(LocalizationSystem.GetTextValue("level"), flourish.Label!.Text);
        _game.Step(whole);
        Assert.False(flourish.Playing);
        Assert.Equal(0f, flourish.Transform.LocalScale.X);

        // The cut moves from the frame of the start (k = 0) to the end of the life. The second
        // play is checked on both sides of its end: with a whole of 60 it must still run after 58
        // frames and be gone after 62, a tolerance of two frames either way.
        for (int k = 0; k <= whole; k++)
        {
            PubSub.Publish(new LevelUpEvent(LevelSystem.Level));
            _game.Step(k);
            PubSub.Publish(new LevelUpEvent(LevelSystem.Level));
            _game.Step(whole - 2);
            if (!flourish.Playing) failures.Add($"again at {k}: the second was cut short");
            _game.Step(4);
            if (flourish.Playing || flourish.Transform.LocalScale.X != 0f) failures.Add($"again at {k}: still up after a whole flourish");

            PubSub.Publish(new LevelUpEvent(LevelSystem.Level));
            _game.Step(k);
            LeaveRun();
            if (flourish.Playing || flourish.Transform.LocalScale.X != 0f) failures.Add($"left at {k}: left up");
            StartRun();
            // A flourish merely paused by leaving would show again here, so the new run gets a
            // full duration to reveal it.
            _game.Step(whole);
            if (flourish.Transform.LocalScale.X != 0f) failures.Add($"left at {k}: came back up with the run");
        }
        // Failures are gathered instead of thrown, so one report shows which cut points break, up
        // to 20 entries.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_catch_bursts_where_the_item_is_and_cut_anywhere_the_burst_starts_over_or_goes_away()
    {
        StartRun();
        var burst = _game.Runtime.FindObjectOfType<CatchBurst>()!;
        var item = GameplayController.Instance!.ThrowSystem!.InHand!;
        var failures = new List<string>();
        int whole = Frames(CatchBurst.Seconds);

        // Play is called directly, so this covers the burst itself and not the catch that leads to
        // it.
        burst.Play(item);
        _game.Step(1);
        var at = item.Transform.Position;
        Assert.True(burst.Renderer!.GameObject.ActiveSelf);
        Assert.Equal(at.X, burst.Renderer.Transform.Position.X, 3);
        _game.Step(whole);
        Assert.False(burst.Playing);
        Assert.False(burst.Renderer.GameObject.ActiveSelf);

        for (int k = 0; k <= whole; k++)
        {
            burst.Play(item);
            _game.Step(k);
            burst.Play(item);
            _game.Step(whole - 2);
            if (!burst.Playing) failures.Add($"again at {k}: the second was cut short");
            _game.Step(4);
            if (burst.Playing || burst.Renderer.GameObject.ActiveSelf) failures.Add($"again at {k}: still shown after a whole burst");

            burst.Play(item);
            _game.Step(k);
            LeaveRun();
            if (burst.Playing || burst.Renderer.GameObject.ActiveSelf) failures.Add($"left at {k}: left shown");
            StartRun();
            // The new run may hold another item, so the next round must not play on the old
            // reference.
            item = GameplayController.Instance!.ThrowSystem!.InHand!;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(_game.Errors);
    }
}
