using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Runs;

/// <summary>
/// The moment between a run-ending miss and its screen, in the real game: it lasts its time of unpaused play, a
/// pause holds it, leaving for the street drops it, and cut at any frame it still ends on the screen the miss chose.
/// </summary>
public sealed class MissMomentTests : IDisposable
{
    private const int Held = 20;
    private readonly HeadlessGame _game = GameKit.OnMenu(draw: false);
    private readonly UICanvas _pause;

    public MissMomentTests() => _pause = GameKit.Canvas(_game.Overlay, ArcadeScreens.Pause);

    public void Dispose() => _game.Dispose();

    private GameplayController Run => GameplayController.Instance ?? throw new InvalidOperationException("no run");

    private static int MomentFrames => (int)MathF.Ceiling(MissMoment.Seconds * 60f);

    private string[] Visible => GameKit.Visible(_game.Main);

    /// <summary>A fresh run from wherever the last case left the game, settled with an item in hand.</summary>
    private void StartRun()
    {
        _game.Overlay.HideAll();
        _game.Main.Show(GameScreens.Gameplay);
        _game.StepUntil(() => GameKit.Settled(GameKit.Canvas(_game.Main, GameScreens.Gameplay)) && Run.ThrowSystem?.InHand != null, 240, "a run");
        Run.Restart();
        _game.Step(2);
    }

    private void Miss() => PubSub.Publish(new FailEvent(Run.ThrowSystem!.InHand!));

    [Fact]
    public void The_screen_waits_for_the_moment_and_the_score_is_kept_from_its_first_frame()
    {
        StartRun();
        for (int i = 0; i < 3; i++) PubSub.Publish(new TrayGotFoodEvent(new GameObject("caught").AddComponent<Throwable>(), -1));
        _game.Step(60);
        Miss();
        // A quit now loses nothing: the score is already in the store.
        Assert.Equal(3, Statistics.BestScore);
        var splat = Run.MissMoment!.Splat!;
        _game.Step(12);
        // The splat lies on the floor, in sight, grown to its size.
        Assert.True(splat.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, splat.Transform.LocalScale.X, 2);
        var onScreen = Game.MainCamera!.WorldToScreen(splat.Transform.Position);
        Assert.InRange(onScreen.X, 0, 540);
        Assert.InRange(onScreen.Y, 900, 960);
        int frames = 12 + _game.StepUntil(() => Visible.Contains(ArcadeScreens.GameOver), 120, "the game-over screen");
        Assert.InRange(frames, MomentFrames - 1, MomentFrames + 2);
        Assert.False(splat.GameObject.ActiveSelf);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_continue_chosen_at_the_miss_is_what_the_moment_ends_on()
    {
        RestaurantViewController.UseRestaurants(new[] { new Restaurant { RestaurantName = "Pasta" } });
        SecurePrefs.SetBool(PrefKeys.Secure.RestaurantUnlocked("Pasta"), true);
        Game.AdsDisabled = true;
        StartRun();
        for (int i = 0; i < 3; i++) PubSub.Publish(new TrayGotFoodEvent(new GameObject("caught").AddComponent<Throwable>(), -1));
        _game.Step(60);
        Miss();
        _game.Step(MomentFrames - 4);
        Assert.DoesNotContain(ArcadeScreens.Continue, Visible);
        _game.StepUntil(() => Visible.Contains(ArcadeScreens.Continue), 30, "the continue screen");
    }

    [Fact]
    public void Cut_at_every_frame_by_a_pause_a_lost_focus_or_going_home_the_moment_comes_to_rest_on_the_right_screen()
    {
        var camera = Game.MainCamera!;
        var failures = new List<string>();
        // Every frame of the moment, from the miss's own to its last.
        for (int k = 0; k < MomentFrames - 1; k++)
        {
            // Paused: nothing comes up while the window is open; once resumed the rest of the moment plays out.
            StartRun();
            var rest = camera.Transform.LocalPosition;
            Miss();
            _game.Step(k);
            if (!Run.FailScreenPending) failures.Add($"at {k}: the moment was already over");
            _game.Back();
            _game.StepUntil(() => _pause.GameObject.ActiveSelf, 30, "the pause window");
            _game.Step(Held);
            if (Visible.Contains(ArcadeScreens.GameOver)) failures.Add($"paused at {k}: the game-over screen came up under the pause");
            if (camera.Transform.LocalPosition != rest) failures.Add($"paused at {k}: the camera was left shaken");
            _game.Back();
            int after = _game.StepUntil(() => Visible.SequenceEqual([ArcadeScreens.GameOver]), 120, $"game over after a pause at {k}");
            if (after > MomentFrames - k + 30) failures.Add($"paused at {k}: the screen took {after} frames after the pause");

            // The window loses the focus: the moment plays on (the game does not pause itself) and ends on the screen.
            StartRun();
            Miss();
            _game.Step(k);
            _game.Input(i => i.ReportFocus(false));
            _game.Step(Held);
            _game.Input(i => i.ReportFocus(true));
            _game.StepUntil(() => Visible.SequenceEqual([ArcadeScreens.GameOver]), 120, $"game over after the focus went at {k}");
            if (camera.Transform.LocalPosition != rest) failures.Add($"focus lost at {k}: the camera was left shaken");

            // Home from the pause window: the street stays, and no screen of the run comes after it.
            StartRun();
            Miss();
            _game.Step(k);
            _game.Back();
            _game.StepUntil(() => _pause.GameObject.ActiveSelf, 30, "the pause window");
            _game.Step(Held);
            _game.Click("Overlay/Pause/Panel/Home");
            _game.Step(MomentFrames + 60);
            if (!Visible.SequenceEqual([GameScreens.Menu])) failures.Add($"home at {k}: {string.Join(", ", Visible)} instead of the menu");
            if (camera.Transform.LocalPosition != rest) failures.Add($"home at {k}: the camera was left shaken");
            if (Run.FailScreenPending) failures.Add($"home at {k}: the run still means to show its screen");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Empty(_game.Errors);
    }
}
