/*
 * Races the back key, or the pause window's Home button, against windows and screens that are
 * still opening and taps that have not yet taken effect. Most tests first make one undisturbed
 * pass that measures in frames how long the opening or the tap takes, then repeat the action with
 * the key one frame later on each try. The tries share one running game, so each must end back on
 * the menu. Several tests therefore collect failures, restore the menu where needed and assert
 * after the loop.
 */
using TrayToss.Engine;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Screens;

/// <summary>
/// A window closed or left while it is still opening, through the real pointer and back key, on a saved game
/// whose first-run intro is done.
/// </summary>
public sealed class WindowRaceTests
{
    /// <summary>
    /// Frames to wait before checking an outcome. The wait is fixed because a window that never
    /// closes has to be recorded as a failure, not awaited.
    /// </summary>
    private const int Settle = 90;

    [Fact]
    public void The_back_key_at_any_frame_of_the_settings_window_opening_closes_it()
    {
        using var game = GameKit.OnMenu();
        var settings = GameKit.Canvas(game.Overlay, GameScreens.Settings);
        // The click's press squeeze runs first; the window appears when it ends and takes a few dozen frames to open.
        game.Click("UI/Menu/Settings");
        // The 2 is taken off again by Step(afterClick - 2) below: if StepUntil returns 18, appears
        // is 20 and the first try steps 18 frames before the back key.
        int appears = 2 + game.StepUntil(() => settings.GameObject.ActiveSelf, 120, "Settings appears");
        int opened = appears + game.StepUntil(() => GameKit.Settled(settings), 120, "Settings opens");
        game.Back();
        game.Step(Settle);
        Assert.Empty(GameKit.Visible(game.Overlay));

        var stuck = new List<int>();
        // Runs from the first frame the window is active to two frames past settled, so the
        // boundary between opening and open is covered too.
        for (int afterClick = appears; afterClick <= opened + 2; afterClick++)
        {
            game.Click("UI/Menu/Settings");
            game.Step(afterClick - 2);
            game.Back();
            game.Step(Settle);
            if (settings.GameObject.ActiveSelf) stuck.Add(afterClick);
            // A window that stayed up would eat the next try: close it the ordinary way.
            while (settings.GameObject.ActiveSelf && game.Overlay.FindVisibleCanvases().Count > 0)
            {
                game.Overlay.HideAll();
                game.Step(Settle);
                // One HideAll is the limit: a window that still won't close must not hang the
                // test, and its frame is already in stuck.
                if (settings.GameObject.ActiveSelf) break;
            }
        }
        Assert.True(stuck.Count == 0, $"Settings stayed up after the back key {string.Join(", ", stuck)} frames after the click");

        // The menu is in charge again: the back key asks about quitting.
        Assert.Equal(new[] { GameScreens.Menu }, GameKit.Visible(game.Main));
        game.Back();
        game.Step(Settle);
        Assert.Equal(new[] { GameScreens.Quit }, GameKit.Visible(game.Overlay));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_back_key_during_a_tap_in_the_settings_window_closes_it_and_the_tap_is_dropped()
    {
        using var game = GameKit.OnMenu();
        var settings = GameKit.Canvas(game.Overlay, GameScreens.Settings);
        game.Click("UI/Menu/Settings");
        game.StepUntil(() => GameKit.Settled(settings), 120, "Settings opens");
        int language = Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage);
        game.Click("Overlay/Settings/Panel/Language/Next");
        // Counts the frames from the tap to its effect. The loop below stays under this number, so
        // its back key comes before the language would change.
        int squeeze = game.StepUntil(() => Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage) != language, 60, "an uncut tap changes the language");
        game.Back();
        game.Step(Settle);
        // Read again because the uncut tap has just changed it; this is the value the interrupted
        // taps must leave alone.
        language = Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage);

        // The back key at every frame of the arrow's squeeze.
        var failures = new List<string>();
        for (int k = 0; k < squeeze; k++)
        {
            game.Click("UI/Menu/Settings");
            game.StepUntil(() => GameKit.Settled(settings), 120, "Settings opens");
            game.Click("Overlay/Settings/Panel/Language/Next");
            game.Step(k);
            game.Back();
            game.Step(Settle);
            if (settings.GameObject.ActiveSelf)
            {
                failures.Add($"back key {k} frames after the tap: Settings stayed up");
                game.Overlay.Show(GameScreens.Quit);
                game.Overlay.HideAll();
                game.Step(Settle);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(language, Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage));
    }

    [Fact]
    public void The_back_key_during_the_squeeze_of_the_quit_button_cancels_the_quit()
    {
        using var game = GameKit.OnMenu();
        var quit = GameKit.Canvas(game.Overlay, GameScreens.Quit);
        // The squeeze takes 0.3 s and ends on the 17th frame after the release.
        for (int k = 0; k < 17; k++)
        {
            // From the menu this back key opens the quit window; the one after the tap has to
            // cancel it.
            game.Back();
            game.StepUntil(() => GameKit.Settled(quit), 120, "the quit window opens");
            game.Click("Overlay/Quit/Panel/Quit");
            game.Step(k);
            game.Back();
            game.Step(Settle);
            Assert.False(game.Runtime.QuitRequested, $"the game quit after the back key came {k} frames after the tap");
            Assert.Empty(GameKit.Visible(game.Overlay));
        }

        // Uncut, the button quits.
        game.Back();
        game.StepUntil(() => GameKit.Settled(quit), 120, "the quit window opens");
        game.Click("Overlay/Quit/Panel/Quit");
        game.StepUntil(() => game.Runtime.QuitRequested, 30, "the quit");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Home_from_the_pause_window_opened_at_any_frame_of_the_run_screen_opening_goes_home()
    {
        using var game = GameKit.OnMenu();
        var gameplay = GameKit.Canvas(game.Main, GameScreens.Gameplay);
        var pause = GameKit.Canvas(game.Overlay, ArcadeScreens.Pause);
        game.Click("UI/Menu/Play");
        game.StepUntil(() => gameplay.GameObject.ActiveSelf, 120, "the run screen appears");
        int opening = game.StepUntil(() => GameKit.Settled(gameplay), 120, "the run screen opens");
        game.Step(Settle);
        game.Back();
        game.Step(Settle);
        Assert.True(pause.GameObject.ActiveSelf);
        game.Click("Overlay/Pause/Panel/Home");
        game.Step(Settle);
        Assert.Equal(new[] { GameScreens.Menu }, GameKit.Visible(game.Main));

        var failures = new List<string>();
        for (int k = 0; k <= opening + 2; k++)
        {
            game.Click("UI/Menu/Play");
            game.StepUntil(() => gameplay.GameObject.ActiveSelf, 120, "the run screen appears");
            game.Step(k);
            game.Back();
            game.StepUntil(() => pause.GameObject.ActiveSelf, 10, "the pause window appears");
            // Home is clicked without waiting for the pause window to settle, so its own opening
            // is raced as well.
            game.Step(1);
            game.Click("Overlay/Pause/Panel/Home");
            game.Step(Settle);
            string[] main = GameKit.Visible(game.Main), overlay = GameKit.Visible(game.Overlay);
            // The message lists only visible canvases: if it reads main [Menu] with an empty
            // overlay, the menu had not settled or the game was still paused.
            if (main is not [GameScreens.Menu] || overlay.Length > 0 || !GameKit.Settled(GameKit.Canvas(game.Main, GameScreens.Menu)) || PauseInfo.Paused)
                failures.Add($"back key {k} frames into the opening: main [{string.Join(", ", main)}], overlay [{string.Join(", ", overlay)}]");
            // Puts the menu back by hand, since the next try begins by clicking its Play button.
            if (main is not [GameScreens.Menu])
            {
                game.Overlay.HideAll();
                game.Main.Show(GameScreens.Menu);
                game.Step(Settle);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.False(game.Runtime.Find("Arcade")!.ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }
}
