/*
 * Plays whole games against a local content server and follows the promotion window from the SDK's
 * report to its closing: the still, the video, the sound, the show counter and the analytics
 * lines. A test boots a game, waits in real time with Until for downloads and ffmpeg, and uses
 * simulated frames for what the game itself times. The server is shared by the tests of the class,
 * so its rules and published content are reset around each. Server rules have to be set before the
 * boot, while changes to the window have to wait until GameAd.Instance exists. The last two tests
 * check the ad's size by numbers.
 */
using System.Diagnostics;
using System.Numerics;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.Platform;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.CrossPromo;

/// <summary>The promotion window in the whole game, against a content server with a real video played by ffmpeg.</summary>
public sealed class GameAdTests : IClassFixture<PromoServer>, IDisposable
{
    private readonly PromoServer _server;

    public GameAdTests(PromoServer server)
    {
        _server = server;
        // xUnit runs this constructor before each test, but the fixture outlives them, so rules
        // and limits left by an earlier test are replaced here.
        _server.Server.Rules.Clear();
        _server.Publish();
    }

    public void Dispose() => _server.Server.Rules.Clear();

    /// <summary>A returning player's game against the server; the SDK's downloads run on the wall clock.</summary>
    private HeadlessGame Boot(Action? before = null) => GameKit.Boot(beforeStart: () =>
    {
        TutorialPlay.PlayTutorialDone = true;
        TutorialJivvy.JivvyTutorialDone = true;
        VantroStartup.Use(_server.Options);
        // Runs last but still before the game starts, so a test can put in its own launcher before
        // anything could open an address.
        before?.Invoke();
    });

    /// <summary>Steps until the condition holds, giving the network and ffmpeg a moment between frames.</summary>
    private static int Until(HeadlessGame game, Func<bool> condition, string what, double seconds = 20)
    {
        // The limit is in wall-clock time because downloads and ffmpeg do not follow simulated
        // frames. The result is the number of frames stepped, 0 when the condition already holds.
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} not reached within {seconds} s ({frames} frames); {PromoServer.Story(game.Log)}");
            game.Step();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>
    /// Looked up at each use, so after a relaunch it gives the current window and not one kept from
    /// the earlier start.
    /// </summary>
    private static GameAd Ad => GameAd.Instance ?? throw new InvalidOperationException("no promotion window");

    /// <summary>
    /// Each analytics record is one line. The quotes around the name are part of the search, so a
    /// longer event name does not match, and a missing file counts as no events.
    /// </summary>
    private static List<string> Events(HeadlessGame game, string name) =>
        File.Exists(game.Dir.File(AnalyticsService.FileName))
            ? File.ReadAllLines(game.Dir.File(AnalyticsService.FileName)).Where(l => l.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal)).ToList()
            : new List<string>();

    private static Vector2 AdSize => Ad.AdImage!.RectTransform!.SizeDelta;

    /// <summary>
    /// Runs with the sound on and already muted, because closing must restore the earlier state and
    /// not simply unmute.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_street_the_still_shows_at_once_then_the_video_plays_quietly_and_closing_gives_the_sound_back(bool mutedBefore)
    {
        using var game = Boot();
        game.StepUntil(() => GameAd.Instance != null, 300, "the window woken");
        Ad.RestSeconds = 0.5f;
        // Not over the loading bar: it waits for the street to be up and still.
        Until(game, () => Ad.Waiting || Ad.Visible, "the promotion asked for");
        if (mutedBefore) AudioMixerController.Mute = true;
        Until(game, () => Ad.Visible, "the window");
        Assert.True(GameAd.StreetAtRest());

        // The still at once, fitted into the board; the close button not yet grown.
        Assert.Same(Ad.Shown!.StaticFrame, Ad.AdImage!.Texture);
        // The still is twice as wide as it is high, so the width is what limits it: 796 / 2 = 398.
        Assert.Equal(new Vector2(796, 398), AdSize);
        Assert.Equal(Vector3.Zero, Ad.CloseButton!.Transform.LocalScale);
        // The show is counted when the window appears, 1000 becoming 999, well before the
        // analytics event is written.
        Assert.Equal(999, Prefs.GetInt("ShowCounter_crosspromo_hop"));
        Assert.Equal(mutedBefore, AudioMixerController.Mute);

        // Frame by frame through the window's first three seconds, with a moment for ffmpeg between frames: the close
        // button grows in after 2.2 s and punches, and the show is reported once, whenever the video comes.
        int shownAt = game.FramesRun;
        // Turns seconds of the window's life into a frame number at 60 frames a second: 2.2 s is
        // 132 frames after shownAt. The checks below keep two frames away from each edge to allow
        // for rounding.
        int frameOf(float seconds) => shownAt + (int)(60 * seconds);
        bool swapped = false, quiet = false;
        while (game.FramesRun < frameOf(GameAd.CloseDelay + GameAd.CloseGrowSeconds + GameAd.ClosePunchSeconds) + 5)
        {
            if (game.FramesRun == frameOf(GameAd.CloseDelay) - 2)
            {
                Assert.Equal(Vector3.Zero, Ad.CloseButton.Transform.LocalScale);
                Assert.Empty(Events(game, "crosspromo_video_show"));
            }
            if (game.FramesRun == frameOf(GameAd.CloseDelay + GameAd.CloseGrowSeconds) + 2)
                Assert.InRange(Ad.CloseButton.Transform.LocalScale.X, 0.95f, 1.15f);
            // Repeated until the video's texture is seen in place of the still, so quiet holds the
            // mute state of that same frame.
            if (Ad.Player!.IsPrepared && !swapped)
            {
                swapped = ReferenceEquals(Ad.Player.Texture, Ad.AdImage.Texture);
                quiet = AudioMixerController.Mute;
            }
            game.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(1f, Ad.CloseButton.Transform.LocalScale.X, 3);
        var show = Assert.Single(Events(game, "crosspromo_video_show"));
        Assert.Contains("\"id\":\"crosspromo_hop\"", show, StringComparison.Ordinal);

        // The video takes the still's place, the game is quiet while it plays, and it plays.
        Until(game, () => Ad.Player!.IsPrepared, "the video prepared");
        Assert.Same(Ad.Player!.Texture, Ad.AdImage.Texture);
        // When the swap did not fall within the loop there is no sample to judge, and the mute
        // check on the next line stands alone.
        Assert.True(!swapped || quiet, "the video played with the sound on");
        Assert.True(AudioMixerController.Mute);
        Assert.Equal(new Vector2(796, 398), AdSize); // 320 x 160: the same shape as the still
        long frames = Ad.Player.FramesShown;
        Until(game, () => Ad.Player.FramesShown > frames + 10, "the video moving on");
        Assert.True(Ad.Player.IsPlaying);

        game.Click("Cross Promotion/Main/Window/Close/Button");
        game.StepUntil(() => !Ad.Visible, 120, "the window closed");
        Assert.Equal(mutedBefore, AudioMixerController.Mute);
        Assert.False(Ad.Player.IsPlaying);
        Assert.False(Ad.ShowAdEnabled);
        // ffmpeg is a separate process and may end a little after the window closes, hence a wait
        // instead of an immediate check.
        Until(game, () => _server.FfmpegRunning() == 0, "ffmpeg gone", 5);
        Assert.Empty(game.Errors);

        // At most once a start: another report of the SDK's brings nothing up.
        GameAd.RequestShow();
        game.Step(120);
        Assert.False(Ad.Visible);
        Assert.Equal(999, Prefs.GetInt("ShowCounter_crosspromo_hop"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closed_before_its_video_starts_the_window_leaves_the_sound_as_it_found_it(bool mutedBefore)
    {
        // The video is slow to come, so the window closes while only its still is up: it never muted anything.
        _server.Server.Rules.Add(PromoServer.VideoPath, Misbehaviour.Parse("slow=10"));
        using var game = Boot();
        game.StepUntil(() => GameAd.Instance != null && Game.Instance is { Started: true }, 300, "the game started");
        // Set once the game has started and before the window appears, so this is the state the
        // window finds.
        AudioMixerController.Mute = mutedBefore;
        Until(game, () => Ad.Visible, "the window");
        // Half a second in, the close button has not begun to grow, yet the back key already
        // closes the window.
        game.Step(30);
        Assert.False(Ad.Player!.IsPrepared);
        game.Back();
        game.StepUntil(() => !Ad.Visible, 120, "the window closed");
        Assert.Equal(mutedBefore, AudioMixerController.Mute);
        Until(game, () => _server.FfmpegRunning() == 0, "ffmpeg gone", 5);
    }

    [Theory]
    [InlineData("Ad")]
    [InlineData("Play")]
    public void A_tap_on_the_ad_opens_the_promoted_game_once_and_stops_its_promotions(string what)
    {
        // Stands in for the system's launcher and records the addresses, so the test can count
        // them and no browser opens.
        var opened = new OpenedAddresses();
        using var game = Boot(() => UrlOpener.Launcher = opened);
        game.StepUntil(() => GameAd.Instance != null, 300, "the window woken");
        Until(game, () => Ad.Visible, "the window");
        game.Step(30); // popped in
        game.Click("Cross Promotion/Main/Window/" + what);
        game.Click("Cross Promotion/Main/Window/" + what); // a second tap while it closes opens nothing more
        game.StepUntil(() => !Ad.Visible, 120, "the window closed");

        Assert.Equal(new[] { PromoServer.Target }, opened.Opened);
        Assert.Contains("\"id\":\"crosspromo_hop\"", Assert.Single(Events(game, "crosspromo_video_click")), StringComparison.Ordinal);
        // A tap uses up what was left of the tapped promotion's shows. For the other two the
        // default of -1 tells a stored 0 from a missing counter, so both must really have been
        // written as 0.
        Assert.Equal((0, 0, 0), (Prefs.GetInt("ShowCounter_crosspromo_hop"), Prefs.GetInt("ShowCounter_crosspromo_hop2", -1), Prefs.GetInt("ShowCounter_crosspromo_skip", -1)));
        Assert.False(AudioMixerController.Mute);
        Until(game, () => _server.FfmpegRunning() == 0, "ffmpeg gone", 5);
    }

    [Theory]
    [InlineData("the server has no such video")]
    [InlineData("ffmpeg is not installed")]
    public void A_video_that_cannot_play_logs_why_and_closes_the_window(string why)
    {
        // The text both names the case and selects its setup. The 404 must be on the server before
        // the boot, whereas the ffmpeg path belongs to a player that exists only once the window
        // has woken, and must change before the video is tried.
        if (why.StartsWith("the server", StringComparison.Ordinal)) _server.Server.Rules.Add(PromoServer.VideoPath, Misbehaviour.Parse("status=404"));
        using var game = Boot();
        game.StepUntil(() => GameAd.Instance != null, 300, "the window woken");
        if (why.StartsWith("ffmpeg", StringComparison.Ordinal))
            Ad.Player!.Settings = Ad.Player.Settings with { FfmpegPath = Path.Combine(game.Dir.Path, "no-ffmpeg-here") };
        Until(game, () => Ad.Visible, "the window");
        Assert.NotNull(Ad.AdImage!.Texture); // the still was up
        Until(game, () => !Ad.Visible, "the window closed");

        var error = Assert.Single(game.Errors);
        Assert.StartsWith("[error] couldn't play video: ", error, StringComparison.Ordinal);
        // The prefix alone is not enough: more than five characters of reason must follow it.
        Assert.True(error.Length > "[error] couldn't play video: ".Length + 5, error);
        Assert.False(AudioMixerController.Mute);
        Assert.False(Ad.ShowAdEnabled);
        Assert.Equal(0, _server.FfmpegRunning());
    }

    [Fact]
    public void A_promotion_with_a_limit_of_three_comes_up_on_three_starts_then_not_until_the_server_raises_its_stamp()
    {
        // Replaces the constructor's publication before the game boots, so the first start already
        // sees the limit of 3.
        _server.Publish(limit: 3);
        using var game = Boot();
        var shown = new List<bool>();
        void OneStart()
        {
            game.StepUntil(() => GameAd.Instance != null, 300, "the window woken");
            // The log goes on across relaunches, so each start waits for one more report than the
            // starts already recorded. The third start, with two entries in shown, waits for the
            // third line.
            Until(game, () => game.Log.Count(l => l.Contains("Cross-promotion ready", StringComparison.Ordinal)) == shown.Count + 1, "the SDK's report");
            // Once the SDK has reported, a start ends either with the window up or with nothing
            // waiting; the second means that this start has no promotion.
            Until(game, () => Ad.Visible || !Ad.Waiting, "the window or its absence");
            shown.Add(Ad.Visible);
            if (Ad.Visible) Ad.Hide();
            game.Step();
        }
        for (int start = 0; start < 5; start++)
        {
            // A relaunch keeps the saved counter, which is what lets three shows be spent over
            // three starts and leaves the fourth and fifth without.
            if (start > 0) game.Relaunch();
            OneStart();
        }
        Assert.Equal(new[] { true, true, true, false, false }, shown);

        // A new description on the server: a fresh budget.
        var config = Path.Combine(_server.Root, _server.Options.AppKey, "config.json");
        // Raising the stamp makes the next start refill the counter: 3 again, less the show of
        // that start, gives the 2 checked below. If the replaced text were not in the file nothing
        // would change, and the check for a sixth showing would fail.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"metats\":\"1\"", "\"metats\":\"2\"", StringComparison.Ordinal));
        game.Relaunch();
        OneStart();
        Assert.True(shown[^1]);
        Assert.Equal(2, Prefs.GetInt("ShowCounter_crosspromo_hop"));
    }

    [Fact]
    public void The_window_waits_for_the_street_to_be_still_and_free_of_windows()
    {
        using var game = Boot();
        game.StepUntil(() => GameAd.Instance != null && Game.Instance is { Started: true }, 300, "the game started");
        // The settings must open in the gap between the request and the window, so RestSeconds
        // keeps its normal length here.
        Until(game, () => Ad.Waiting, "the promotion asked for");
        game.Overlay.Show("Settings");
        game.Step(200);
        Assert.False(Ad.Visible);
        Assert.True(Ad.Waiting);
        game.Back(); // the settings close
        int waited = game.StepUntil(() => Ad.Visible, 200, "the window after the settings closed");
        // The rest is counted anew after the settings close. The 200 frames spent under them do
        // not shorten it, so the window may not come before 60 * RestSeconds frames.
        Assert.InRange(waited, (int)(60 * Ad.RestSeconds), 200);
        Assert.Empty(GameKit.Visible(game.Overlay));
    }

    [Theory]
    [InlineData(false, 1000)] // the first-play tutorial still open at this start
    [InlineData(true, 0)]     // no promotion with shows left
    public void Without_a_promotion_for_this_start_the_window_never_comes(bool tutorialDone, int limit)
    {
        _server.Publish(limit);
        // Boots through GameKit directly, because the helper above would mark the first-play
        // tutorial as done in both cases.
        using var game = GameKit.Boot(beforeStart: () =>
        {
            TutorialPlay.PlayTutorialDone = tutorialDone;
            VantroStartup.Use(_server.Options);
        });
        Until(game, () => game.Log.Any(l => l.Contains("Cross-promotion ready", StringComparison.Ordinal)), "the SDK's report");
        // Another 300 frames, five seconds, give a late window time to show itself. The counter
        // must then still equal the limit, as no show was spent.
        game.Step(300);
        Assert.False(Ad.Visible);
        Assert.False(Ad.Waiting);
        Assert.Equal(limit, Prefs.GetInt("ShowCounter_crosspromo_hop"));
    }

    [Fact]
    public void A_bot_playing_against_a_server_with_a_promotion_is_never_stopped_by_the_window()
    {
        // Both runs use this one directory, so the second finds the progress saved by the first.
        using var dir = new TempDataDir("promo-bot");
        string[] Run()
        {
            int code = GameApp.Run(["--headless", "--seed", "7", "--autoplay", "3", "--frames", "9000", "--data-dir", dir.Path, "--cdn", _server.Address],
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(GameApp.ExitOk, code);
            return File.ReadAllLines(dir.File("TrayToss.log"));
        }
        // The first start plays the first-run tutorial; the second is a returning player's, who would be shown it.
        Run();
        // Guards the premise of the second run: the first must have left this key in the shared
        // prefs.
        Assert.True(File.ReadAllText(dir.File("prefs.json")).Contains("Android_authenSkipKey", StringComparison.Ordinal));
        var log = Run();
        // The first line proves that a promotion was available, so the missing window is due to
        // the bot. The untouched counter of 1000 confirms that no show was spent.
        Assert.Contains(log, l => l.Contains("Cross-promotion ready: a promotion is chosen", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Cross-promotion: not shown in a run a bot or a script drives", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Autoplay: done", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Cross-promotion: showing", StringComparison.Ordinal));
        Assert.Contains("\"ShowCounter_crosspromo_hop\": 1000", File.ReadAllText(dir.File("prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The margins take 64 from each side length, so a 964 x 1064 board leaves 900 x 1000. The
    /// scale is the smaller of the two ratios: for 1000 x 500 that is min(0.9, 2) = 0.9, giving 900
    /// x 450. Small pictures are enlarged, as 1 x 1 becomes 900 x 900, and 720 x 1280 in the
    /// smaller board is limited by its height: 896 / 1280 = 0.7 gives 504 x 896.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 964, 1064, 900, 450)]
    [InlineData(500, 1000, 964, 1064, 500, 1000)]
    [InlineData(1, 1, 964, 1064, 900, 900)]
    [InlineData(900, 1000, 964, 1064, 900, 1000)]
    [InlineData(1920, 1080, 860, 960, 796, 447.75f)]
    [InlineData(720, 1280, 860, 960, 504, 896)]
    public void The_ad_takes_the_largest_size_of_its_shape_inside_the_board_less_its_margins(float w, float h, float boardW, float boardH, float fitW, float fitH)
    {
        Assert.Equal(new Vector2(fitW, fitH), GameAd.Fit(w, h, new Vector2(boardW, boardH)));
    }

    [Fact]
    public void The_window_fits_the_ad_into_its_own_board()
    {
        using var game = new TestRuntime();
        var ad = GameAd.Build();
        game.Scene.Add(ad.GameObject);
        game.Step();
        // Sets the board after the step and before SetAdSize, which reads the size the board has
        // at that moment. The numbers repeat the first row above, so a difference would lie in how
        // the window passes its board on, not in Fit.
        ad.Board!.SizeDelta = new Vector2(964, 1064);
        ad.SetAdSize(1000, 500);
        Assert.Equal(new Vector2(900, 450), ad.AdImage!.RectTransform!.SizeDelta);
    }
}
