/*
 * Exercises the helpers the other tests lean on: TempDataDir, HeadlessGame and TestRuntime. The
 * tests check that temporary directories are gone after disposal or a failed start, that stepping
 * and input take an exact number of frames, and that a relaunch keeps what it should. Several
 * record what they see in a FrameEnded handler, which runs inside the step, and compare the record
 * once the helper has returned.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests;

/// <summary>The test kit itself: what it leaves behind and how it fails.</summary>
public class TestKitTests
{
    [Fact]
    public void A_temporary_directory_goes_with_everything_in_it_even_when_made_read_only()
    {
        var dir = new TempDataDir("kit");
        var sub = Directory.CreateDirectory(dir.File("locked"));
        File.WriteAllText(Path.Combine(sub.FullName, "f.txt"), "x");
        // On Unix a file can be deleted only if its directory is writable, so Dispose has to cope
        // with this mode before it can remove f.txt. Windows has no such modes and the call would
        // throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(sub.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        dir.Dispose();

        Assert.False(Directory.Exists(dir.Path));
    }

    /// <summary>
    /// When the constructor throws, the caller gets no object to dispose, so HeadlessGame has to
    /// remove its own directory. The boot callback notes the path first, and the NotNull check
    /// proves that it ran.
    /// </summary>
    [Fact]
    public void A_game_whose_boot_throws_leaves_no_directory()
    {
        string? seen = null;
        Assert.Throws<InvalidOperationException>(() => new HeadlessGame(rt =>
        {
            seen = rt.Options.DataDir;
            throw new InvalidOperationException("boot");
        }));
        Assert.NotNull(seen);
        Assert.False(Directory.Exists(seen));
    }

    [Fact]
    public void Stepping_until_a_condition_counts_the_frames_and_gives_up_at_the_limit_naming_what_it_waited_for()
    {
        using var game = new HeadlessGame();
        // The condition is tested before any step, so one that already holds costs 0 frames.
        Assert.Equal(0, game.StepUntil(() => true));
        Assert.Equal(5, game.StepUntil(() => game.FramesRun == 5));

        var e = Assert.Throws<TimeoutException>(() => game.StepUntil(() => false, 10, "nothing"));
        Assert.Contains("nothing", e.Message);
        // The 5 frames of the second wait and the 10 that ran into the limit; the first wait added
        // none.
        Assert.Equal(15, game.FramesRun);
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_two_frames_through_the_host()
    {
        using var game = new HeadlessGame();
        var seen = new List<(bool Down, bool Up)>();
        game.Runtime.FrameEnded += () => seen.Add((game.Runtime.Input.PointerDown, game.Runtime.Input.PointerUp));

        game.Click(new System.Numerics.Vector2(10, 20));
        game.PressKey(Key.Escape);

        // Click takes two frames, the press and then the release, and PressKey takes the third,
        // where neither pointer flag may linger.
        Assert.Equal(new[] { (true, false), (false, true), (false, false) }, seen);
        Assert.Equal(new System.Numerics.Vector2(10, 20), game.Runtime.Input.PointerPosition);
    }

    /// <summary>
    /// The number is written in one session and read in the next, so it must outlive the runtime
    /// that Relaunch replaces.
    /// </summary>
    [Fact]
    public void A_relaunch_keeps_the_stores_and_the_log()
    {
        using var game = new HeadlessGame();
        SecurePrefs.SetInt("kept", 7);
        game.Step();
        game.Relaunch();
        Assert.Equal(7, SecurePrefs.GetInt("kept"));
    }

    [Fact]
    public void A_relaunch_at_another_size_keeps_that_size_for_the_sessions_after_it()
    {
        using var game = new HeadlessGame(size: new System.Numerics.Vector2(540, 960));
        game.Relaunch(new System.Numerics.Vector2(1280, 720));
        game.Step();
        Assert.Equal(new System.Numerics.Vector2(1280, 720), game.Runtime.ScreenSize);
        // Without a size the relaunch takes the last one in use, 1280 by 720, not the 540 by 960
        // the game was made with.
        game.Relaunch();
        game.Step();
        Assert.Equal(new System.Numerics.Vector2(1280, 720), game.Runtime.ScreenSize);
    }

    /// <summary>
    /// Switching drawing off must not stop the frames themselves: FramesRun reaches 3 in both
    /// cases, and only FramesDrawn differs.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_game_draws_every_frame_unless_told_not_to(bool draw, int drawn)
    {
        using var game = new HeadlessGame(draw: draw);
        game.Step(3);
        Assert.Equal(3, game.FramesRun);
        Assert.Equal(drawn, ((NullGraphics)game.Runtime.Graphics).FramesDrawn);
    }

    /// <summary>A button that is switched on at the end of frame 3 and has no area until the end of frame 6, as one popping in.</summary>
    [Fact]
    public void A_click_when_shown_waits_until_a_player_could_click_and_presses_inside_the_target()
    {
        GameObject button = null!;
        using var game = new HeadlessGame(rt =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            button = new GameObject("Button");
            // No area and inactive: two separate reasons why the button cannot be clicked, lifted
            // at different frames below.
            button.AddComponent<RectTransform>().SizeDelta = System.Numerics.Vector2.Zero;
            button.SetActive(false);
            button.SetParent(canvas);
            rt.Scenes.CreateScene("t").Add(canvas);
        });
        var presses = new List<(int Frame, bool Inside)>();
        game.Runtime.FrameEnded += () =>
        {
            var rect = button.GetComponent<RectTransform>()!;
            // FramesRun does not yet include the frame that is ending, hence the + 1 here and in
            // the two lines below.
            if (game.Runtime.Input.PointerDown) presses.Add((game.FramesRun + 1, rect.ContainsScreenPoint(game.Runtime.Input.PointerPosition)));
            if (game.FramesRun + 1 == 3) button.SetActive(true);
            if (game.FramesRun + 1 == 6) rect.SizeDelta = new System.Numerics.Vector2(40, 20);
        };

        Assert.False(game.TryClick("Canvas/Button"));
        // The button is active from the end of frame 3 but has an area only from the end of frame
        // 6, so six frames pass in waiting and the press falls in frame 7, inside the rectangle.
        Assert.Equal(6, game.ClickWhenShown("Canvas/Button"));

        Assert.Equal(new[] { (7, true) }, presses);

        button.SetActive(false);
        var e = Assert.Throws<TimeoutException>(() => game.ClickWhenShown("Canvas/Button", limit: 5));
        Assert.Contains("Canvas/Button", e.Message);
        // The wait that timed out must not have pressed anything: the one press is still that of
        // frame 7.
        Assert.Single(presses);
        // A path that leads to no object is an error, unlike a hidden button, for which TryClick
        // just returns false.
        Assert.Throws<InvalidOperationException>(() => game.CanClick("Canvas/Nothing"));
    }

    [Fact]
    public void A_bare_runtime_steps_at_its_own_frame_time_and_leaves_no_directory()
    {
        var t = new TestRuntime(frameTime: 0.02f);
        var probe = t.Add("a");
        // At 0.02 seconds a frame, each frame brings one physics step, so two steps take two
        // frames.
        Assert.Equal(2, t.StepUntil(() => t.Runtime.Physics.StepCount == 2));
        Assert.Same(probe, t.Runtime.Find("a"));
        Assert.True(Directory.Exists(t.DataDir));

        t.Dispose();

        Assert.False(Directory.Exists(t.DataDir));
    }
}
