/*
 * Checks the offer to continue after a failed run, the game over screen and the blinking claim
 * marker, on a headless game. Tests of the offer add a ContinueController to the scene, press its
 * buttons by calling its handlers, and let time pass with Seconds. Its answers arrive as
 * ContinueFeedbackEvent and gather in a list, so a missing or repeated answer shows up there. The
 * game over tests instead feed points and scores in first and then activate the screen.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using TrayToss.Game.Tests.Vantro;

namespace TrayToss.Game.Tests.Arcade;

public sealed class ContinueAndGameOverTests : IDisposable
{
    private readonly HeadlessGame _game = new(what: "continue");
    private readonly List<string> _log;
    private readonly List<ContinueFeedback> _feedback = new();
    private readonly Scene _scene;

    public ContinueAndGameOverTests()
    {
        _log = _game.Log;
        _scene = _game.Runtime.Scenes.CreateScene("t");
        // Subscribed before any offer is shown, so that no answer is missed.
        PubSub.Subscribe<ContinueFeedbackEvent>(e => _feedback.Add(((ContinueFeedbackEvent)e).Feedback));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Rounded rather than cut off, since a float product just under a whole number would lose a
    /// frame. 4.9 seconds is 294 frames.
    /// </summary>
    private void Seconds(float s) => _game.Step((int)MathF.Round(s * 60));

    private ContinueController ShowContinue()
    {
        var go = new GameObject("Continue");
        var c = go.AddComponent<ContinueController>();
        _scene.Add(go);
        return c;
    }

    [Fact]
    public void An_untouched_offer_cancels_after_five_seconds()
    {
        ShowContinue();
        Seconds(4.9f);
        Assert.Empty(_feedback);
        // 5.1 seconds in all, just past the limit, while the check above stood just before it.
        Seconds(0.2f);
        Assert.Equal(new[] { ContinueFeedback.Cancel }, _feedback);
    }

    [Fact]
    public void Closing_cancels_once_and_stops_the_countdown()
    {
        var c = ShowContinue();
        Seconds(1);
        c.HandleClose();
        // Runs well past the five-second limit, so a countdown still going would add a second
        // Cancel to the list.
        Seconds(6);
        Assert.Equal(new[] { ContinueFeedback.Cancel }, _feedback);
    }

    [Fact]
    public void With_ads_disabled_continuing_is_immediate_and_free()
    {
        Game.AdsDisabled = true;
        var c = ShowContinue();
        c.HandleContinue();
        Seconds(6);
        Assert.Equal(new[] { ContinueFeedback.Continue }, _feedback);
        Assert.Equal(0, LevelSystem.Experience);
    }

    [Theory]
    [InlineData(FakeAdapter.Outcome.Complete, 30)]
    [InlineData(FakeAdapter.Outcome.Fail, 0)]
    public void A_watched_video_continues_and_gives_thirty_experience_and_a_failed_one_nothing(FakeAdapter.Outcome video, int experience)
    {
        // Put in place before the offer appears, and set to the outcome under test.
        FakeAdapter.Install(new FakeAdapter { Answer = video });
        var gains = new List<int>();
        PubSub.Subscribe<ExperienceGainEvent>(e => gains.Add(((ExperienceGainEvent)e).Experience));
        var c = ShowContinue();

        c.HandleContinue();
        // Covers the video and what would have been left of the countdown. The failed case expects
        // an empty list, so a failed video must not cancel the offer either.
        Seconds(6);

        Assert.Equal(video == FakeAdapter.Outcome.Complete ? new[] { ContinueFeedback.Continue } : Array.Empty<ContinueFeedback>(), _feedback);
        Assert.Equal(experience == 0 ? Array.Empty<int>() : new[] { experience }, gains);
        Assert.False(AudioMixerController.Mute);
    }

    [Fact]
    public void A_video_that_cannot_show_unmutes_and_leaves_the_offer_waiting()
    {
        var c = ShowContinue();
        c.HandleContinue();
        // Checked with no frame in between: the sound must be back on by the time the call
        // returns.
        Assert.False(AudioMixerController.Mute);
        Seconds(6);
        Assert.Empty(_feedback); // the countdown was stopped; the player must press again
    }

    /// <summary>
    /// One row meets both limits exactly; each of the others misses just one of them, by a single
    /// point or a single run.
    /// </summary>
    [Theory]
    [InlineData(7, 3, true)]
    [InlineData(7, 2, false)]
    [InlineData(6, 10, false)]
    public void An_interstitial_is_asked_for_from_the_seventh_run_with_three_points(int gamesPlayed, int points, bool asked)
    {
        // Each report counts as one run played, even with a score of zero.
        for (int i = 0; i < gamesPlayed; i++) Statistics.ReportScore(0);
        var go = new GameObject("GameOver");
        // Kept inactive until the points are in, because the decision about the ad is made when
        // the screen is activated.
        go.SetActive(false);
        var controller = go.AddComponent<GameOverController>();
        _scene.Add(go);
        controller.InitOnLoad();
        PubSub.Publish(new UpdatePointsBoardsEvent(points));
        go.SetActive(true);
        // The ads manager is not set up in this test, so a request shows itself only by the
        // complaint it leaves in the log.
        Assert.Equal(asked, _log.Any(l => l.Contains("VantroAdsManager is not initialized!")));
        Assert.False(AudioMixerController.Mute);
    }

    [Fact]
    public void The_game_over_screen_shows_the_best_counting_the_run_that_just_ended()
    {
        var go = new GameObject("GameOver");
        var points = new GameObject("Points").AddComponent<UIText>();
        var best = new GameObject("Best").AddComponent<UIText>();
        var controller = go.AddComponent<GameOverController>();
        controller.Points = points;
        controller.Best = best;
        go.SetActive(false);
        _scene.Add(go);
        controller.InitOnLoad();
        Statistics.ReportScore(12);
        // The run's order: its last points, then its score counted, then the screen shows.
        PubSub.Publish(new UpdatePointsBoardsEvent(20));
        // This beats the 12 reported earlier. A best taken before this call would still read 12,
        // so the screen has to read it on activation.
        Statistics.ReportScore(20);
        go.SetActive(true);
        Assert.Equal(("20", "{best}: 20"), (points.Text, best.Text));
    }

    [Theory]
    [InlineData(120, "buy restaurant")]
    [InlineData(0, null)]
    public void The_home_hint_sends_new_players_to_buy_a_restaurant(int gold, string? key)
    {
        GoldSystem.GiveGold(gold);
        Assert.Equal(key, GameOverHome.HintKey());
    }

    [Fact]
    public void The_marker_is_off_while_nothing_waits()
    {
        var go = new GameObject("Marker");
        var image = go.AddComponent<Image>();
        var marker = go.AddComponent<MoneyToClaimNotification>();
        marker.Image = image;
        _scene.Add(go);
        // Twelve frames without anything to claim must leave the image off.
        Seconds(0.2f);
        Assert.False(image.Enabled);
        marker.BlinkActive = true;
        var seen = new HashSet<bool>();
        // Collects the states seen over 90 frames, or 1.5 seconds. Two distinct values mean the
        // image was both on and off, without tying the test to the blink's exact rhythm.
        for (int i = 0; i < 90; i++) { _game.Step(); seen.Add(image.Enabled); }
        Assert.Equal(2, seen.Count); // it blinks
    }
}
