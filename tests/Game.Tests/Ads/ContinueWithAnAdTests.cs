using TrayToss.Engine;
using TrayToss.Platform.Ads;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.Ads;

/// <summary>
/// The continue offer in the real game, paid with a rewarded video from the desktop's ad networks: the game is
/// muted while the overlay is up and the run goes on once it ends.
/// </summary>
public sealed class ContinueWithAnAdTests
{
    private static HeadlessGame Game(string ads, bool ownARestaurant = false)
    {
        var game = ownARestaurant ? GameKit.OnMenu(beforeStart: () => SecurePrefs.SetBool(PrefKeys.Secure.RestaurantUnlocked("Lucky Wok"), true)) : GameKit.OnMenu();
        GameAds.CommandLine = AdsCommandLine.Parse(ads);
        GameAds.Start(); // again, with this behaviour: the names are registered already (one error line each)
        // The SDK is not started in tests: its settling without a configuration starts the ads manager.
        VantroAdsManager.Initialize();
        return game;
    }

    private static (List<ContinueFeedback> Feedback, AdOverlay Overlay) OpenTheOffer(HeadlessGame game)
    {
        var feedback = new List<ContinueFeedback>();
        PubSub.Subscribe<ContinueFeedbackEvent>(e => feedback.Add(((ContinueFeedbackEvent)e).Feedback));
        game.Main.Show(ArcadeScreens.Continue);
        game.StepUntil(() => GameKit.Settled(GameKit.Canvas(game.Main, ArcadeScreens.Continue)), 120, "the continue offer");
        return (feedback, game.Runtime.FindObjectOfType<AdOverlay>()!);
    }

    [Theory]
    [InlineData("load=0.1s,length=1s,skip=0.5s", false)]
    [InlineData("load=0.1s,length=4s,skip=0.5s", true)] // skipped: still a watched video
    public void Watching_the_video_mutes_the_game_until_it_ends_and_then_the_run_continues(string ads, bool skip)
    {
        using var game = Game(ads);
        var (feedback, overlay) = OpenTheOffer(game);
        game.StepUntil(VantroAdsManager.HasRewardedVideo, 60, "a loaded video");

        game.Click("UI/Continue/Panel/Watch");
        game.StepUntil(() => overlay.AdVisible, 60, "the ad overlay");
        Assert.True(AudioMixerController.Mute);
        // The screen below takes no taps and no back key while the ad is up.
        game.Click("UI/Continue/Panel/No Thanks");
        game.Back();
        game.Step(2);
        Assert.Empty(feedback);
        if (skip)
        {
            game.StepUntil(() => overlay.CloseButton!.ActiveInHierarchy, 120, "the skip button");
            game.Back();
        }
        game.StepUntil(() => feedback.Count > 0, 400, "the continue");

        Assert.Equal(new[] { ContinueFeedback.Continue }, feedback);
        Assert.False(AudioMixerController.Mute);
        game.StepUntil(() => !overlay.AdVisible, 60, "the overlay gone");
    }

    [Fact]
    public void With_no_fill_the_offer_stays_and_the_sound_comes_back()
    {
        using var game = Game("fill=0,load=0.1s");
        var (feedback, overlay) = OpenTheOffer(game);
        game.Step(30);

        game.Click("UI/Continue/Panel/Watch");
        game.Step(60);

        Assert.Empty(feedback);
        Assert.False(AudioMixerController.Mute);
        Assert.False(overlay.AdVisible);
        Assert.False(AdNetworks.AnyShowing);
    }

    [Fact]
    public void Ads_off_for_the_session_pays_the_continue_without_a_video_and_keeps_the_stored_flag()
    {
        using var game = Game("off");
        Assert.True(global::TrayToss.Game.Game.AdsDisabled);
        var (feedback, overlay) = OpenTheOffer(game);
        game.Click("UI/Continue/Panel/Watch");
        game.StepUntil(() => feedback.Count > 0, 60, "the continue");
        Assert.Equal(new[] { ContinueFeedback.Continue }, feedback);
        Assert.False(overlay.AdVisible);
        Assert.False(SecurePrefs.GetBool(PrefKeys.Secure.AdsDisabled));
    }

    [Fact]
    public void The_seventh_game_over_shows_an_interstitial_once_the_pacing_allows_muted_while_it_runs()
    {
        using var game = Game("load=0.1s,length=1s,skip=0.5s");
        for (int i = 0; i < 7; i++) Statistics.ReportScore(0);
        var overlay = game.Runtime.FindObjectOfType<AdOverlay>()!;
        // The first minute of play carries no interstitial.
        while (game.Runtime.Time.Time < 61) game.Runtime.Step(0.1f);
        game.StepUntil(() => AdNetworks.Unity.IsReady("video") || AdNetworks.AppLovin.HasPreloadedInterstitial(), 60, "a loaded interstitial");
        PubSub.Publish(new UpdatePointsBoardsEvent(3));

        game.Main.Show(ArcadeScreens.GameOver);
        game.StepUntil(() => overlay.AdVisible, 60, "the interstitial");
        Assert.True(AudioMixerController.Mute);
        Assert.Equal(AdKind.Interstitial, overlay.Playing!.Kind);
        game.StepUntil(() => !overlay.AdVisible, 200, "the interstitial's end");
        Assert.False(AudioMixerController.Mute);

        // The next game over within the minute shows none.
        game.Main.Show(ArcadeScreens.Continue);
        game.Step(30);
        game.Main.Show(ArcadeScreens.GameOver);
        game.Step(30);
        Assert.False(overlay.AdVisible);
        Assert.False(AudioMixerController.Mute);
    }

    /// <summary>Into a run from the menu, then catches published as the trays publish them, then a miss.</summary>
    private static GameplayController RunThatFailsAfter(HeadlessGame game, int catches)
    {
        for (int tries = 0; !GameplayController.Playing; tries++)
        {
            Assert.True(tries < 60, "Play never took a press");
            if (game.TryClick("UI/Menu/Play")) game.Step(30);
            else game.Step();
        }
        game.Step(60);
        var run = game.Runtime.FindObjectOfType<GameplayController>()!;
        for (int i = 0; i < catches; i++)
        {
            PubSub.Publish(new TrayGotFoodEvent(new GameObject("item").AddComponent<Throwable>(), -1));
            game.Step(50);
        }
        PubSub.Publish(new FailEvent(new GameObject("item").AddComponent<Throwable>()));
        game.Step(AfterAMiss);
        return run;
    }

    // The miss's own moment, then the screen's way in.
    private static readonly int AfterAMiss = (int)MathF.Ceiling(MissMoment.Seconds * 60f) + 40;

    public static TheoryData<string, bool, int, int, string> Offers => new()
    {
        // ads, a restaurant owned, catches, their points, the screen the miss leads to
        { "load=0.1s", true, 3, 3, ArcadeScreens.Continue },
        { "load=0.1s", true, 2, 2, ArcadeScreens.GameOver },
        { "load=0.1s", false, 4, 4, ArcadeScreens.GameOver },
        { "fill=0,load=0.1s", true, 4, 4, ArcadeScreens.GameOver }, // no video to pay with: no offer
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_miss_offers_the_continue_from_three_points_with_a_restaurant_owned_and_a_video_ready(string ads, bool restaurant, int catches, int points, string screen)
    {
        using var game = Game(ads, restaurant);
        game.Step(60); // the networks' first loads
        Assert.Equal(points, RunThatFailsAfter(game, catches).Points);
        Assert.Contains(screen, GameKit.Visible(game.Main));
    }

    [Fact]
    public void The_continue_of_a_real_run_plays_the_video_and_the_run_goes_on_where_it_was()
    {
        using var game = Game("load=0.1s,length=1s,skip=0.5s", ownARestaurant: true);
        game.StepUntil(VantroAdsManager.HasRewardedVideo, 60, "a loaded video");
        var feedback = new List<ContinueFeedback>();
        PubSub.Subscribe<ContinueFeedbackEvent>(e => feedback.Add(((ContinueFeedbackEvent)e).Feedback));
        var run = RunThatFailsAfter(game, 4);
        int points = run.Points;
        Assert.Contains(ArcadeScreens.Continue, GameKit.Visible(game.Main));
        var overlay = game.Runtime.FindObjectOfType<AdOverlay>()!;

        long before = LevelSystem.Experience;
        var gains = new List<int>();
        PubSub.Subscribe<ExperienceGainEvent>(e => gains.Add(((ExperienceGainEvent)e).Experience));
        game.ClickWhenShown("UI/Continue/Panel/Watch");
        game.StepUntil(() => overlay.AdVisible, 60, "the ad overlay");
        Assert.Equal(AdKind.Rewarded, overlay.Playing!.Kind);
        Assert.True(AudioMixerController.Mute);
        game.StepUntil(() => feedback.Count > 0, 400, "the continue");

        Assert.Equal(new[] { ContinueFeedback.Continue }, feedback);
        Assert.False(AudioMixerController.Mute);
        game.StepUntil(() => GameKit.Visible(game.Main).Contains(TrayToss.Game.Screens.Gameplay), 120, "the run again");
        Assert.Equal(points, run.Points);
        Assert.Equal(before + ContinueController.ContinueExperience, Assert.Single(gains)); // the event carries the new total

        // The second miss of the run offers no second continue.
        PubSub.Publish(new FailEvent(new GameObject("item").AddComponent<Throwable>()));
        game.Step(AfterAMiss);
        Assert.Contains(ArcadeScreens.GameOver, GameKit.Visible(game.Main));
    }

    [Theory]
    [InlineData("fill=0,load=0.1s")]
    [InlineData("fail=show,load=0.1s")]
    [InlineData("unity_ads:fail=show,load=0.1s;applovin:fail=load")] // Unity's show starts, then answers Failed
    public void A_video_that_cannot_be_had_calls_onFailed_once_and_never_pays(string ads)
    {
        using var game = Game(ads);
        // The first loads began with the shipped behaviour; with a fill an ad is there to try, which then fails.
        if (ads.Contains("fail=show", StringComparison.Ordinal)) game.StepUntil(VantroAdsManager.HasRewardedVideo, 300, "a loaded video");
        else game.Step(300);
        int completed = 0, failed = 0;
        AudioMixerController.Mute = true;
        VantroAdsManager.ShowRewardedVideo(() => completed++, () =>
        {
            failed++;
            AudioMixerController.Mute = false;
        });
        game.Step(600); // ten seconds: any late answer of a network would have come

        Assert.Equal((0, 1), (completed, failed));
        Assert.False(AudioMixerController.Mute);
        Assert.False(AdNetworks.AnyShowing);
    }
}
