using System.Diagnostics;
using TrayToss.Engine;
using TrayToss.Platform;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.CrossPromo;

/// <summary>
/// The promotion window cut at every stage of its opening (the still up, the video preparing, the close button
/// growing and punching) by a close, a second report of the SDK's, a tap on the ad, or the game quitting: each
/// comes to rest with the sound given back, no ffmpeg left and each report made at most once.
/// </summary>
public abstract class GameAdInterruptionTests
{
    private readonly PromoServer _server;

    protected GameAdInterruptionTests(PromoServer server)
    {
        _server = server;
        _server.Server.Rules.Clear();
        _server.Publish();
    }

    private static GameAd Ad => GameAd.Instance ?? throw new InvalidOperationException("no promotion window");

    // Until the window comes the network runs on the wall clock; from then on each frame gives ffmpeg a moment, so the
    // video's preparing spans many frames and the cuts below land before, while and after it.
    private static void Frame(HeadlessGame game)
    {
        game.Step();
        Thread.Sleep(3);
    }

    private static int Count(HeadlessGame game, string name) =>
        File.Exists(game.Dir.File(AnalyticsService.FileName))
            ? File.ReadAllLines(game.Dir.File(AnalyticsService.FileName)).Count(l => l.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal))
            : 0;

    /// <summary>The frames after the window comes up at which to cut: a stride through its whole opening, and the edges of each stage.</summary>
    private static IEnumerable<int> Cuts()
    {
        var edges = new[] { 0, 1, 2, 3, 131, 132, 133, 143, 144, 145, 179, 180, 181 };
        return edges.Concat(Enumerable.Range(0, 40).Select(i => i * 5)).Distinct().Order();
    }

    public enum Cut { Close, SecondReport, Tap, Quit }

    protected void CutAtEveryFrame(Cut cut)
    {
        var failures = new List<string>();
        var preparedAt = new List<int>();
        foreach (int at in Cuts())
        {
            try
            {
                int? prepared = Trial(cut, at);
                if (prepared != null) preparedAt.Add(prepared.Value);
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or TimeoutException)
            {
                failures.Add($"cut at frame {at}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The cuts really fell on both sides of the video's start.
        Assert.Contains(Cuts(), at => preparedAt.Count > 0 && at < preparedAt.Min());
        Assert.Contains(Cuts(), at => preparedAt.Count > 0 && at > preparedAt.Max());
    }

    /// <returns>The frame of the window's life at which the video was prepared, when it got that far.</returns>
    private int? Trial(Cut cut, int at)
    {
        var opened = new OpenedAddresses();
        var game = GameKit.Boot(beforeStart: () =>
        {
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
            VantroStartup.Use(_server.Options);
            UrlOpener.Launcher = opened;
        });
        bool disposed = false;
        try
        {
            game.StepUntil(() => GameAd.Instance != null, 300, "the window woken");
            Ad.RestSeconds = 0;
            var clock = Stopwatch.StartNew();
            while (!Ad.Visible)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the window never came; " + PromoServer.Story(game.Log));
                Frame(game);
            }
            var ad = Ad;
            int? prepared = null;
            for (int frame = 0; frame < at; frame++)
            {
                Frame(game);
                if (prepared == null && ad.Player!.IsPrepared) prepared = frame + 1;
            }

            switch (cut)
            {
                case Cut.Close:
                    game.Back();
                    break;
                case Cut.SecondReport:
                    GameAd.RequestShow();
                    for (int frame = at; frame < 190; frame++) Frame(game);
                    Assert.True(ad.Visible, "a second report closed the window");
                    game.Back();
                    break;
                case Cut.Tap:
                    game.Click("Cross Promotion/Main/Window/Ad");
                    break;
                case Cut.Quit:
                    game.Dispose();
                    disposed = true;
                    WaitForNoFfmpeg();
                    return prepared;
            }

            game.StepUntil(() => !ad.Visible, 120, "the window closed");
            game.Step(200);
            Assert.False(ad.Visible);
            Assert.False(ad.Player!.IsPlaying, "the video plays on");
            Assert.False(AudioMixerController.Mute, "the game stayed muted");
            WaitForNoFfmpeg();
            // One show counted, however often the SDK reported; a tap stops the promotion.
            Assert.Equal(cut == Cut.Tap ? 0 : 999, Prefs.GetInt("ShowCounter_crosspromo_hop"));
            int grownAt = (int)(60 * (GameAd.CloseDelay + GameAd.CloseGrowSeconds));
            int shows = Count(game, "crosspromo_video_show");
            if (cut == Cut.SecondReport || at > grownAt + 1) Assert.Equal(1, shows);
            else if (at < grownAt - 1) Assert.Equal(0, shows);
            else Assert.InRange(shows, 0, 1);
            if (cut == Cut.Tap)
            {
                // A tap on the still or the video alike; nothing shows before the still, so every cut has a picture to tap.
                Assert.Equal(new[] { PromoServer.Target }, opened.Opened);
                Assert.Equal(1, Count(game, "crosspromo_video_click"));
            }
            else Assert.Empty(opened.Opened);
            Assert.Empty(game.Errors);
            return prepared;
        }
        finally
        {
            if (!disposed) game.Dispose();
        }
    }

    private void WaitForNoFfmpeg()
    {
        var clock = Stopwatch.StartNew();
        while (_server.FfmpegRunning() > 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail($"{_server.FfmpegRunning()} ffmpeg left running");
            Thread.Sleep(10);
        }
    }
}

// One class a cut, so the four run side by side.
public sealed class GameAdClosedAtEveryFrame(PromoServer server) : GameAdInterruptionTests(server), IClassFixture<PromoServer>
{
    [Fact]
    public void Closed_at_any_frame_of_its_opening_the_window_comes_to_rest() => CutAtEveryFrame(Cut.Close);
}

public sealed class GameAdReportedTwiceAtEveryFrame(PromoServer server) : GameAdInterruptionTests(server), IClassFixture<PromoServer>
{
    [Fact]
    public void A_second_report_at_any_frame_of_its_opening_changes_nothing() => CutAtEveryFrame(Cut.SecondReport);
}

public sealed class GameAdTappedAtEveryFrame(PromoServer server) : GameAdInterruptionTests(server), IClassFixture<PromoServer>
{
    [Fact]
    public void Tapped_at_any_frame_of_its_opening_the_window_opens_the_page_once() => CutAtEveryFrame(Cut.Tap);
}

public sealed class GameAdQuitAtEveryFrame(PromoServer server) : GameAdInterruptionTests(server), IClassFixture<PromoServer>
{
    [Fact]
    public void The_game_quit_at_any_frame_of_its_opening_leaves_no_ffmpeg() => CutAtEveryFrame(Cut.Quit);
}
