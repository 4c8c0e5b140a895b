/*
 * Runs the action panel for the visible restaurant. Events and OnEnable go through Refresh to
 * UpdatePanel, which hides the action parts and shows those that match the state, while Update
 * moves only the progress bar and timer between refreshes, using the restaurant remembered in
 * _shown. The button handlers do not touch the panel: they call the restaurant's Try methods,
 * whose events come back as a refresh, or open the claim window. PlaceFill serves both paths and
 * relies on _shownRemaining being reset when something else may have written the timer text.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The action panel under the street for the visible restaurant: open it, watch it work, claim, buy it, or
/// read what level it needs; and the upgrade button with its price.
/// </summary>
public sealed class RestaurantUIController : Component, IInitOnLoad
{
    private GameObject? _openButton;
    private UIElement? _progressBar;
    private Image? _progressBarFill;
    private UIText? _timeLeft, _moneyToMake;
    private Button? _claimButton;
    private GameObject? _locked;
    private UIText? _lockedLabel;
    private GameObject? _buyParent;
    private UIText? _buyPriceLabel;
    private UIText? _upgradeCost;
    private GameObject? _upgradeBuyParent, _upgradeMaxParent, _upgradeLockedParent;

    // The last timer text shown, so a frame whose second has not changed builds no new string.
    private int _shownRemaining = int.MinValue;
    // The restaurant of the last refresh: every change of the visible one refreshes, and the frame's step need
    // not look it up again.
    private Restaurant? _shown;

    public GameObject? OpenButton { get => _openButton; set => _openButton = value; }
    public UIElement? ProgressBar { get => _progressBar; set => _progressBar = value; }
    public Image? ProgressBarFill { get => _progressBarFill; set => _progressBarFill = value; }
    public UIText? TimeLeft { get => _timeLeft; set => _timeLeft = value; }
    public UIText? MoneyToMake { get => _moneyToMake; set => _moneyToMake = value; }
    public Button? ClaimButton { get => _claimButton; set => _claimButton = value; }
    public GameObject? Locked { get => _locked; set => _locked = value; }
    public UIText? LockedLabel { get => _lockedLabel; set => _lockedLabel = value; }
    public GameObject? BuyParent { get => _buyParent; set => _buyParent = value; }
    public UIText? BuyPriceLabel { get => _buyPriceLabel; set => _buyPriceLabel = value; }
    public UIText? UpgradeCost { get => _upgradeCost; set => _upgradeCost = value; }
    public GameObject? UpgradeBuyParent { get => _upgradeBuyParent; set => _upgradeBuyParent = value; }
    public GameObject? UpgradeMaxParent { get => _upgradeMaxParent; set => _upgradeMaxParent = value; }
    public GameObject? UpgradeLockedParent { get => _upgradeLockedParent; set => _upgradeLockedParent = value; }

    /// <summary>Where the claim window is shown: the overlay master (the game's own when unset).</summary>
    public UIMasterCanvas? Overlay { get; set; }

    public const string ClaimWindowName = "Claim";

    public void InitOnLoad()
    {
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantUpgradeEvent>(_ => Refresh());
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        // Guards against events that arrive after the panel is destroyed, as nothing here
        // unsubscribes.
        if (!IsDestroyed) UpdatePanel();
    }

    public void UpdatePanel()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        _shown = r;
        // Hidden first, so the branches below only have to show one state's parts; in Cooldown,
        // which has no case, the action area stays empty.
        _openButton?.SetActive(false);
        _progressBar?.GameObject.SetActive(false);
        _claimButton?.GameObject.SetActive(false);
        _locked?.SetActive(false);
        _buyParent?.SetActive(false);
        if (r == null) return;

        if (r.Unlocked)
        {
            switch (r.State)
            {
                case RestaurantState.Idle:
                    _openButton?.SetActive(true);
                    break;
                case RestaurantState.Working:
                    ShowBar(interactable: false);
                    if (_moneyToMake != null) _moneyToMake.Text = r.MoneyToClaim.ToString(CultureInfo.InvariantCulture);
                    // The ready state writes the claim word into the same label, so the cached
                    // second is dropped to make PlaceFill write the timer even if the number is
                    // unchanged.
                    _shownRemaining = int.MinValue;
                    PlaceFill(r);
                    break;
                case RestaurantState.ReadyToClaim:
                    ShowBar(interactable: true);
                    // ShowBar has just killed the earlier punch and restored the scale, so
                    // repeated refreshes do not stack loops.
                    if (_progressBar != null)
                        _progressBar.Transform.PunchScale(new Vector3(0.05f, 0.05f, 0.05f), 0.3f, 5, 0.2f).SetEase(Ease.InOutQuad).SetLoops(-1);
                    // The full bar is set by hand, since Update calls PlaceFill only while
                    // Working.
                    if (_progressBarFill?.RectTransform is { } fill) fill.AnchoredPosition = Vector2.Zero;
                    if (_progressBarFill != null) _progressBarFill.FillAmount = 1f;
                    if (_moneyToMake != null) _moneyToMake.Text = "+" + r.MoneyToClaim.ToString(CultureInfo.InvariantCulture);
                    if (_timeLeft != null) _timeLeft.Text = LocalizationSystem.GetTextValue("claim");
                    break;
            }
        }
        else if (r.CanBeUnlocked)
        {
            _buyParent?.SetActive(true);
            if (_buyPriceLabel != null) _buyPriceLabel.Text = r.Price.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            _locked?.SetActive(true);
            if (_lockedLabel != null) _lockedLabel.Text = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetTextValue("lvl x to unlock"), r.RequiredLevel);
        }

        _upgradeBuyParent?.SetActive(false);
        _upgradeMaxParent?.SetActive(false);
        _upgradeLockedParent?.SetActive(false);
        // The upgrade choice does not depend on the work state: an owned restaurant below its top
        // level shows the price, one at the top level the max mark, and a locked one the locked
        // mark.
        if (r.Unlocked && !r.IsMaxLevel)
        {
            _upgradeBuyParent?.SetActive(true);
            if (_upgradeCost != null) _upgradeCost.Text = r.CurrentStatistics.UpgradeCost.ToString(CultureInfo.InvariantCulture);
        }
        else if (r.Unlocked) _upgradeMaxParent?.SetActive(true);
        else _upgradeLockedParent?.SetActive(true);
    }

    private void ShowBar(bool interactable)
    {
        if (_claimButton != null)
        {
            _claimButton.Interactable = interactable;
            _claimButton.GameObject.SetActive(true);
        }
        if (_progressBar == null) return;
        _progressBar.GameObject.SetActive(true);
        // The punch may have left the bar at an in-between scale, so it is killed first and the
        // scale then restored; a recorded scale of zero would make the bar invisible and is
        // replaced by one.
        Tweens.Kill(_progressBar.Transform);
        _progressBar.Transform.LocalScale = _progressBar.InitialScale == Vector3.Zero ? Vector3.One : _progressBar.InitialScale;
    }

    protected override void Update()
    {
        var r = _shown;
        // State is read each frame, so the bar stops moving as soon as the restaurant leaves
        // Working.
        if (r != null && r.Unlocked && r.State == RestaurantState.Working) PlaceFill(r);
    }

    /// <summary>
    /// The fill slides in from one width to the left as the period runs; the part of it inside the bar is what
    /// the fill picture shows.
    /// </summary>
    private void PlaceFill(Restaurant r)
    {
        int remaining = r.EndWorkingTime - TimeUtils.NowSeconds();
        int openTime = r.CurrentStatistics.OpenTime;
        // Share of the period still left, held to 0..1 because the clock can be moved, or an
        // upgrade can change OpenTime under a running period; an open time of 0 counts as
        // finished.
        float f = openTime > 0 ? Math.Clamp(remaining / (float)openTime, 0f, 1f) : 0f;
        if (_progressBarFill?.RectTransform is { } fill)
        {
            float w = fill.Size.X;
            // With a width of 200 and 15 of 60 s left, f is 0.25: x is -200 + 200 * 0.75 = -50 and
            // the fill amount is 0.75.
            var place = new Vector2(-w + (0f + w) * (1f - f), 0f);
            if (fill.AnchoredPosition != place) fill.AnchoredPosition = place;
            _progressBarFill.FillAmount = 1f - f;
        }
        if (_timeLeft != null && remaining != _shownRemaining)
        {
            _shownRemaining = remaining;
            // A clock set back shows the whole period rather than a timer running past it.
            _timeLeft.Text = TimeUtils.TimerText(Math.Clamp(remaining, 0, Math.Max(0, openTime)));
        }
    }

    /// <summary>
    /// TryToUnlock checks level, ownership and gold itself, so the handler needs no test of its
    /// own.
    /// </summary>
    public void HandleBuyButton() => RestaurantViewController.VisibleRestaurant?.TryToUnlock();

    public void HandleOpenButton() => RestaurantViewController.VisibleRestaurant?.TryToOpen();

    public void HandleClaimButton()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r == null || r.State != RestaurantState.ReadyToClaim) return;
        // The first claim ever is paid at once at the plain rate; TryToClaim then sets
        // ClaimedFirstMoney, and later taps open the window with the choice to double.
        if (SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney)) (Overlay ?? Game.OverlayMasterCanvas)?.Show(ClaimWindowName);
        else r.TryToClaim(1);
    }

    public void HandleUpgradeButton()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        // The animation plays only if the upgrade was paid for and applied.
        if (r != null && r.TryToUpgrade()) UpgradeAnimation.Trigger();
    }
}
