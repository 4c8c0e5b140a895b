using System.Globalization;
using TrayToss.Engine;
using vantro;

namespace TrayToss.Game;

/// <summary>
/// A rewarded video with the game silenced from the request until its answer. Each answer is taken once: an
/// adapter that reports both, or twice, pays once.
/// </summary>
public static class RewardedVideo
{
    public static void Show(Action onCompleted, Action onFailed)
    {
        bool answered = false;
        AudioMixerController.Mute = true;
        VantroAdsManager.ShowRewardedVideo(
            () =>
            {
                if (answered) return;
                answered = true;
                onCompleted();
            },
            () =>
            {
                if (answered) return;
                answered = true;
                onFailed();
            });
    }

    /// <summary>A multiple of a reward that stops at the largest amount instead of turning negative.</summary>
    internal static int Times(int amount, int multiplier) => (int)Math.Clamp((long)amount * multiplier, int.MinValue, int.MaxValue);
}

/// <summary>The "Double XP" window: experience to claim after a hero purchase, or three times as much after a video.</summary>
public sealed class ClaimXPWindow : Component
{
    public const int Multiplier = 3;

    public UIText? ExpToClaimLabel;
    public UIText? ClaimExpButtonLabel;
    public UIText[] BonusXPClaimButtonLabels = [];
    /// <summary>The master whose windows close once paid; the game's overlay when not set.</summary>
    public UIMasterCanvas? Overlay;
    private int _expToClaim;
    // Paid since the amount was set: a second press while the window shrinks away must not pay again.
    private bool _paid;
    private bool _waitingForVideo;

    public int ExpToClaim => _expToClaim;
    public bool WaitingForVideo => _waitingForVideo;

    public void SetExpToClaim(int exp)
    {
        // Kept in the same frame's save as the purchase, so quitting with the window open cannot lose it.
        if (exp > 0) SecurePrefs.SetInt(PrefKeys.Secure.OwedHeroExp, exp);
        _expToClaim = exp;
        _paid = false;
        _waitingForVideo = false;
        string expText = LocalizationSystem.GetTextValue("exp");
        if (ExpToClaimLabel != null) ExpToClaimLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", exp, expText);
        if (ClaimExpButtonLabel != null) ClaimExpButtonLabel.Text = string.Format(CultureInfo.InvariantCulture, "+{0} {1}", exp, expText);
        foreach (var label in BonusXPClaimButtonLabels)
            if (label != null) label.Text = string.Format(CultureInfo.InvariantCulture, "X{0} {1}", Multiplier, expText);
    }

    public void HandleClaim()
    {
        if (_paid || _waitingForVideo) return;
        Pay(_expToClaim);
    }

    public void HandleClaimWithBonus()
    {
        if (_paid || _waitingForVideo) return;
        int bonus = RewardedVideo.Times(_expToClaim, Multiplier);
        if (Game.AdsDisabled)
        {
            Pay(bonus);
            return;
        }
        _waitingForVideo = true;
        RewardedVideo.Show(
            () =>
            {
                _waitingForVideo = false;
                AudioMixerController.Mute = false;
                Pay(bonus);
            },
            () =>
            {
                _waitingForVideo = false;
                AudioMixerController.Mute = false;
            });
    }

    /// <summary>Experience a window was left open on when the game last ended: the plain claim, paid once.</summary>
    public static void PayOwed()
    {
        int owed = SecurePrefs.GetInt(PrefKeys.Secure.OwedHeroExp);
        if (owed <= 0) return;
        SecurePrefs.SetInt(PrefKeys.Secure.OwedHeroExp, 0);
        Log.Info($"Experience of a hero bought last time and left unclaimed: +{owed}");
        LevelSystem.GiveExp(owed);
    }

    private void Pay(int exp)
    {
        _paid = true;
        SecurePrefs.SetInt(PrefKeys.Secure.OwedHeroExp, 0);
        LevelSystem.GiveExp(exp);
        (Overlay ?? Game.OverlayMasterCanvas)?.HideAll();
    }
}

/// <summary>The "Bonus Ad Money" window: the gold of a watched ad, or three times as much for a second video.</summary>
public sealed class BonusAdGoldWindow : Component
{
    public const int Multiplier = 3;

    public UIText? ClaimAmount;
    public UIText? ClaimButtonLabel;
    public UIMasterCanvas? Overlay;
    private int _gold;
    private bool _paid;
    private bool _waitingForVideo;

    public int Gold => _gold;
    public bool WaitingForVideo => _waitingForVideo;

    public void SetGold(int gold)
    {
        _gold = gold;
        _paid = false;
        _waitingForVideo = false;
        if (ClaimAmount != null) ClaimAmount.Text = gold.ToString(CultureInfo.InvariantCulture);
        if (ClaimButtonLabel != null)
            ClaimButtonLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocalizationSystem.GetTextValue("claim"), gold);
    }

    public void HandleClaim()
    {
        if (_paid || _waitingForVideo) return;
        _paid = true;
        GoldSystem.GiveGold(_gold);
        (Overlay ?? Game.OverlayMasterCanvas)?.HideAll();
    }

    /// <summary>Always asks for a video, ads disabled or not: this window is the reward of a video already.</summary>
    public void HandleClaimBonus()
    {
        if (_paid || _waitingForVideo) return;
        int bonus = RewardedVideo.Times(_gold, Multiplier);
        _waitingForVideo = true;
        RewardedVideo.Show(
            () =>
            {
                _waitingForVideo = false;
                _paid = true;
                GoldSystem.GiveGold(bonus);
                (Overlay ?? Game.OverlayMasterCanvas)?.HideAll();
                AudioMixerController.Mute = false;
            },
            () =>
            {
                _waitingForVideo = false;
                AudioMixerController.Mute = false;
            });
    }
}

/// <summary>A button that pays gold for watching a video, straight away or through the bonus window.</summary>
public sealed class WatchAdGold : Component
{
    public const int DefaultAmount = 30;
    public const string BonusCanvas = "Bonus Ad Money";

    public int Amount = DefaultAmount;
    public UIText? Label;
    public BonusAdGoldWindow? BonusAdGoldWindow;
    /// <summary>The master that shows the bonus window; the game's overlay when not set.</summary>
    public UIMasterCanvas? Overlay;
    private bool _waitingForVideo;

    public bool WaitingForVideo => _waitingForVideo;

    protected override void OnEnable()
    {
        if (Label != null) Label.Text = "+" + Amount.ToString(CultureInfo.InvariantCulture);
    }

    public void Trigger()
    {
        // One video at a time: a second press while the first plays would pay twice for one ad.
        if (_waitingForVideo) return;
        _waitingForVideo = true;
        RewardedVideo.Show(
            () =>
            {
                _waitingForVideo = false;
                AudioMixerController.Mute = false;
                if (BonusAdGoldWindow is { IsDestroyed: false } window)
                {
                    window.SetGold(Amount);
                    (Overlay ?? Game.OverlayMasterCanvas)?.Show(BonusCanvas);
                }
                else GoldSystem.GiveGold(Amount);
            },
            () =>
            {
                _waitingForVideo = false;
                AudioMixerController.Mute = false;
                Log.Info("You failed watching rewarded ad");
            });
    }
}
