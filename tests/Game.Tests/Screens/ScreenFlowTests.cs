/*
 * Walks a player's way through the menu, the windows and a run, checking what is visible, what is
 * stored and where things sit. xUnit creates the class anew for each test case, so each has its
 * own game, which for a new player opens on the gameplay with its intro up. Click and Back step 45
 * frames afterwards, so that assertions read the state after a transition. Start and Restart
 * relaunch that game when a test needs another session or another screen size.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Screens;

/// <summary>The real main scene on the headless host, driven through the pointer and the back key.</summary>
public sealed class ScreenFlowTests : IDisposable
{
    private readonly HeadlessGame _game = GameKit.Boot();

    public ScreenFlowTests() => _game.Step(90); // the loading bar, then the first screen's animations

    private Runtime Rt => _game.Runtime;

    /// <summary>The next session on the same data directory, at another screen size.</summary>
    private void Start(int width, int height)
    {
        _game.Relaunch(new Vector2(width, height));
        _game.Step(90);
    }

    private void Restart()
    {
        // Cleared before the relaunch, so that a later look for errors in the log reads the new
        // session's lines alone.
        _game.Log.Clear();
        _game.Relaunch();
        _game.Step(90);
    }

    public void Dispose() => _game.Dispose();

    private void Click(string path)
    {
        _game.ClickWhenShown(path);
        _game.Step(45); // press squeeze, then the screen change
    }

    private void Back()
    {
        _game.Back();
        _game.Step(45);
    }

    /// <summary>From the run's screen back to the menu through the pause window.</summary>
    private void GoHome()
    {
        // Needs the gameplay on screen; the first-run intro may still be up, as it is when a test
        // calls this straight after the constructor.
        Click("UI/Gameplay/Pause");
        Click("Overlay/Pause/Panel/Home");
    }

    private string[] Main => GameKit.Visible(_game.Main);
    private string[] Overlay => GameKit.Visible(_game.Overlay);

    [Fact]
    public void Every_screen_and_window_is_at_rest_and_answering_within_a_few_tenths_of_a_second_of_showing()
    {
        Restart();
        const int Limit = 28; // 0.45 s and a frame
        var slow = new List<string>();
        foreach (var master in new[] { _game.Main, _game.Overlay })
            foreach (var canvas in master.Canvases.ToList())
            {
                // Each canvas opens from a master with nothing shown, and the 30 frames let the
                // previous one finish closing, so its closing is not counted in the next one's
                // opening.
                master.HideAll();
                _game.Step(30);
                master.Show(canvas.CanvasName);
                int frames = 0;
                // The cap ends the wait for a canvas that never settles; it is then listed with
                // 120 frames, well over the limit, and the remaining canvases are still measured.
                while (!GameKit.Settled(canvas) && frames < 120)
                {
                    _game.Step();
                    frames++;
                }
                if (frames > Limit) slow.Add($"{canvas.CanvasName}: {frames} frames");
            }
        Assert.Empty(slow);
    }

    [Fact]
    public void A_fresh_start_opens_the_gameplay_and_later_starts_open_the_menu()
    {
        Assert.Equal(new[] { "Gameplay" }, Main);
        Assert.True(Rt.Find("Arcade")!.ActiveInHierarchy);
        Assert.True(Rt.Find("UI/Gameplay/Intro")!.ActiveSelf); // the first-run intro is up
        Assert.False(GameplayController.CanThrow);
        Click("UI/Gameplay/Intro/Panel/Ok");
        Assert.True(GameplayController.CanThrow);

        Click("UI/Gameplay/Pause");
        Assert.True(PauseInfo.Paused);
        Assert.False(GameplayController.CanThrow);
        Click("Overlay/Pause/Panel/Home");
        Assert.Equal(new[] { "Menu" }, Main);
        Assert.False(Rt.Find("Arcade")!.ActiveInHierarchy);

        // The first session has answered the intro; what it carried over is what makes this start
        // open the menu instead.
        Restart();
        Assert.Equal(new[] { "Menu" }, Main);
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void The_back_key_closes_the_top_window_and_asks_before_quitting_from_the_menu()
    {
        GoHome();
        Click("UI/Menu/Settings");
        Assert.Equal(new[] { "Settings" }, Overlay);
        Back();
        Assert.Empty(Overlay);
        Assert.Equal(new[] { "Menu" }, Main);

        Back();
        Assert.Equal(new[] { "Quit" }, Overlay);
        Back();
        Assert.Empty(Overlay);
        Assert.False(Rt.QuitRequested);

        // The second press closed the question without quitting, so it has to be asked again
        // before its button can be clicked.
        Back();
        Click("Overlay/Quit/Panel/Quit");
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void The_settings_switches_and_language_arrows_change_what_is_stored()
    {
        GoHome();
        Click("UI/Menu/Settings");
        Click("Overlay/Settings/Panel/Music/Switch");
        Assert.True(SecurePrefs.GetBool(PrefKeys.Secure.MuteMusic));
        // Muting has to reach the mixer as well as the store; -80 dB or lower counts as silent.
        Assert.True(Rt.Audio.GetFloat(AudioMixer.MusicVolume, out var db) && db <= -80);
        Assert.False(Rt.Find("Overlay/Settings/Panel/Music/Switch/On")!.ActiveSelf);

        int before = Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage);
        Click("Overlay/Settings/Panel/Language/Next");
        Assert.NotEqual(before, Prefs.GetInt(PrefKeys.Plain.LocalizationLanguage));
        // The window is still open, so its title must change on the spot. The check relies on the
        // next language having another word for it.
        Assert.NotEqual("Settings", Rt.Find("Overlay/Settings/Panel/Ribbon/Title")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void Resetting_progress_after_confirming_erases_it_and_shows_the_intro()
    {
        // Set before the relaunch so that the session opens on the menu, where the settings are,
        // with 99 gold to lose.
        TutorialPlay.PlayTutorialDone = true;
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, 99);
        Restart();
        Click("UI/Menu/Settings");
        Click("Overlay/Settings/Panel/Restart Progress");
        Assert.Equal(new[] { "Confirm Restart" }, Overlay);
        Click("Overlay/Confirm Restart/Panel/No");
        Assert.Equal(new[] { "Settings" }, Overlay);
        Assert.Equal(99, SecurePrefs.GetInt(PrefKeys.Secure.Gold));

        Click("Overlay/Settings/Panel/Restart Progress");
        Click("Overlay/Confirm Restart/Panel/Yes");
        // Asks for the key itself, since a stored zero would also read as no gold.
        Assert.False(SecurePrefs.HasKey(PrefKeys.Secure.Gold));
        Assert.Equal(new[] { "Tutorial Play" }, Main);
        Assert.Empty(Overlay);

        Click("UI/Tutorial Play/Panel/Ok");
        Assert.True(TutorialPlay.PlayTutorialDone);
        Assert.Equal(new[] { "Gameplay" }, Main);
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(540, 1170, true)]
    // A short landscape window has the pop-up level with the timer itself; the ball only has to be in sight.
    [InlineData(1280, 720, false)]
    public void The_fiesta_swaps_the_word_strip_for_the_timer_and_hangs_the_disco_ball_in_sight(int width, int height, bool clearOfPopup)
    {
        // The relaunch changes the size but not the player: the intro has not been answered yet,
        // so it is up again and has to be closed first.
        Start(width, height);
        Click("UI/Gameplay/Intro/Panel/Ok");
        Assert.True(Rt.Find("UI/Gameplay/Word Strip")!.ActiveInHierarchy);

        // Published directly, which starts the fiesta without having to play up to it.
        PubSub.Publish(StartSpecialModeEvent.Empty);
        _game.Step(30); // the ball's drop
        Assert.False(Rt.Find("UI/Gameplay/Word Strip")!.ActiveSelf);
        var timer = Rt.Find("UI/Gameplay/Special Mode/Timer")!;
        Assert.True(timer.ActiveInHierarchy);

        var ball = Rt.FindObjectOfType<DiscoBall>()!;
        Assert.True(ball.GameObject.ActiveInHierarchy);
        var camera = Game.MainCamera!;
        var centre = ball.Hanger!.Position;
        // Screen Y grows downwards while world Y grows upwards, so adding BallTop gives the
        // smaller screen value and subtracting half the ball's height gives the larger one.
        float capTop = camera.WorldToScreen(centre + new Vector3(0, ball.BallTop, 0)).Y;
        float bottom = camera.WorldToScreen(centre - new Vector3(0, FiestaScreens.BallHeight / 2, 0)).Y;
        var frame = timer.GetComponent<RectTransform>()!.ScreenRect;
        // Its cap tucked behind the frame's lower half at most, never floating away from it.
        Assert.InRange(capTop, frame.Y + frame.Height / 2, frame.Bottom + 10);
        // And clear of the catch pop-up over the board, whose letters are about a unit tall.
        var popup = GameplayController.Instance!.PointsNotificationParent!;
        float popupTop = camera.WorldToScreen(popup.Position + new Vector3(0, 0.55f, 0)).Y;
        // The ball's lower edge must lie below its cap and above the limit: the pop-up's top in
        // the tall windows, or 720, the window's own lower edge, in the 1280 x 720 one.
        Assert.InRange(bottom, capTop, clearOfPopup ? popupTop : height);
    }
}
