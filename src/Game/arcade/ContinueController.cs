/*
 * Runs the screens that follow a failed run, joined to the rest of the game by PubSub events. The
 * continue screen publishes a ContinueFeedbackEvent, either from its buttons or when its countdown
 * runs out. The game-over screen takes its points from UpdatePointsBoardsEvent, which has to
 * arrive before the screen is enabled, because enabling it uses the stored points to decide on an
 * interstitial and then to report the run. The blinking money marker and the home button's hint
 * both depend on RestaurantViewController's answer about money to claim.
 */
using System.Collections;
using System.Globalization;
using TrayToss.Engine;
using vantro;

namespace TrayToss.Game;

/// <summary>The "Continue" screen: five seconds to continue the failed run after a rewarded video.</summary>
public sealed class ContinueController : Component, IInitOnLoad
{
    public const float CountdownSeconds = 5f;
    public const int ContinueExperience = 30;

    public UIText? Points;
    public Image? TimeBarFill;
    private Routine? _countdown;

    public void InitOnLoad() => PubSub.Subscribe<UpdatePointsBoardsEvent>(e => UpdatePointsBoard((UpdatePointsBoardsEvent)e));

    private void UpdatePointsBoard(UpdatePointsBoardsEvent e)
    {
        // The subscription made at load is not removed here, so the handler itself must cope with
        // a destroyed screen.
        if (IsDestroyed || Points == null) return;
        Points.Text = e.points.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        // Any countdown left from an earlier showing is stopped first; two running together would
        // cancel the new offer early.
        StopAllRoutines();
        _countdown = StartRoutine(Countdown(CountdownSeconds));
    }

    private IEnumerator Countdown(float seconds)
    {
        if (TimeBarFill != null)
        {
            TimeBarFill.FillAmount = seconds;
            TimeBarFill.TweenFill(0f, seconds).SetEase(Ease.Linear);
        }
        yield return Wait.Seconds(seconds);
        // Reached only if nothing stopped the routine during the wait, so silence from the player
        // counts as a refusal.
        PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Cancel));
    }

    public void HandleContinue()
    {
        // The countdown must end before the video starts, or its Cancel could arrive while the
        // player is still watching.
        StopRoutine(_countdown);
        _countdown = null;
        if (Game.AdsDisabled)
        {
            // With ads disabled the run continues at once, without the experience that the video
            // path gives.
            PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Continue));
            return;
        }
        AudioMixerController.Mute = true;
        // Sound was muted just above, so both callbacks lift the mute; the first alone continues
        // the run and grants the experience.
        VantroAdsManager.ShowRewardedVideo(
            () =>
            {
                PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Continue));
                LevelSystem.GiveExp(ContinueExperience);
                AudioMixerController.Mute = false;
            },
            () => AudioMixerController.Mute = false);
    }

    public void HandleClose()
    {
        PubSub.Publish(new ContinueFeedbackEvent(ContinueFeedback.Cancel));
        // Stops the pending countdown so that it cannot publish a second Cancel after this one.
        StopAllRoutines();
    }
}

/// <summary>The "GameOver" screen: the score, the best score, an interstitial now and then, and retry.</summary>
public sealed class GameOverController : Component, IInitOnLoad
{
    public const string InterstitialLocation = "gameover";

    public UIText? Points;
    public UIText? Best;
    public MoneyToClaimNotification? MoneyToClaimNotification;
    /// <summary>
    /// Kept from the last points event for the interstitial check and the analytics report.
    /// </summary>
    private int _gameOverPoints;

    public int GameOverPoints => _gameOverPoints;

    public void InitOnLoad()
    {
        PubSub.Subscribe<UpdatePointsBoardsEvent>(e => { if (!IsDestroyed) UpdatePoints((UpdatePointsBoardsEvent)e); });
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ =>
        {
            // A hidden screen skips the update, since OnEnable reads the money state afresh.
            if (!IsDestroyed && GameObject.ActiveInHierarchy && MoneyToClaimNotification != null)
                MoneyToClaimNotification.BlinkActive = RestaurantViewController.IsMoneyToClaim();
        });
        PubSub.Subscribe<LanguageChangeEvent>(_ => { if (!IsDestroyed) WriteBest(); });
    }

    public void UpdatePoints(UpdatePointsBoardsEvent e)
    {
        if (Points != null) Points.Text = e.points.ToString(CultureInfo.InvariantCulture);
        WriteBest();
        _gameOverPoints = e.points;
    }

    private void WriteBest()
    {
        if (Best != null)
            Best.Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", LocalizationSystem.GetTextValue("best"), Statistics.BestScore);
    }

    protected override void OnEnable()
    {
        // The last points update comes before the run's score is counted, so a new best would read as the old one.
        WriteBest();
        if (MoneyToClaimNotification != null) MoneyToClaimNotification.BlinkActive = RestaurantViewController.IsMoneyToClaim();
        // All three conditions must hold: 7 games and 3 points pass, while 6 games or 2 points do
        // not.
        if (Statistics.GamesPlayed > 6 && !Game.AdsDisabled && _gameOverPoints > 2)
        {
            AudioMixerController.Mute = true;
            VantroAdsManager.ShowInterstitial(() => AudioMixerController.Mute = false, () => AudioMixerController.Mute = false, InterstitialLocation);
        }
        StartRoutine(ReportGameOver());
    }

    /// <summary>
    /// Leaving the screen within the quarter-second wait of ReportGameOver drops that report.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    private IEnumerator ReportGameOver()
    {
        yield return Wait.Seconds(0.25f);
        Analytics.Send("game_over", new Dictionary<string, object?>
        {
            ["points"] = _gameOverPoints,
            ["hero"] = HeroesSystem.SelectedHero?.HeroName ?? "",
        });
    }

    public void HandleRetryButton() => PubSub.Publish(GameOverAsksForRetryEvent.Empty);
}

/// <summary>A marker on the home button that blinks while a restaurant has money waiting.</summary>
public sealed class MoneyToClaimNotification : Component
{
    public const float BlinkRate = 2f;

    public Image? Image;
    public bool BlinkActive;
    private double _nextBlinkTime;

    protected override void Update()
    {
        if (Image == null) return;
        if (!BlinkActive)
        {
            Image.Enabled = false;
            return;
        }
        double now = Runtime.Time.Time;
        if (now >= _nextBlinkTime)
        {
            Image.Enabled = !Image.Enabled;
            // At a rate of 2 the picture toggles every 0.5 seconds, so a full on-and-off cycle
            // takes one second.
            _nextBlinkTime = now + 1f / BlinkRate;
        }
    }
}

/// <summary>The game-over home button's hint: sends new players to buy a restaurant or claim its money.</summary>
public sealed class GameOverHome : Component
{
    public GameObject? Board;
    public UIText? Label;
    public GameObject? Finger;
    public GameObject? BackgroundDark;

    public static bool ClaimedFirstMoney
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney);
        set => SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, value);
    }

    /// <summary>The hint's text key now, or null when no hint is due.</summary>
    public static string? HintKey()
    {
        // Buying comes first: the claim hint is considered only when a restaurant is already
        // unlocked or there is no gold.
        if (!RestaurantViewController.UnlockedAnyRestaurant() && GoldSystem.Gold > 0) return "buy restaurant";
        if (RestaurantViewController.IsMoneyToClaim() && !ClaimedFirstMoney) return "claim money";
        return null;
    }

    protected override void OnEnable()
    {
        // The hint is chosen once per enabling; later changes in gold or money do not alter it
        // while it shows.
        var key = HintKey();
        if (key == null)
        {
            Board?.SetActive(false);
            Finger?.SetActive(false);
            BackgroundDark?.SetActive(false);
            return;
        }
        EnableTutorialElements();
        if (Label != null) Label.Text = LocalizationSystem.GetTextValue(key);
    }

    public void EnableTutorialElements()
    {
        Board?.SetActive(true);
        Finger?.SetActive(true);
        BackgroundDark?.SetActive(true);
    }
}
