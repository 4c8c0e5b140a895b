/*
 * Fills a panel from RestaurantViewController.VisibleRestaurant and keeps it in step. UpdateView
 * does this on enable and on the two events subscribed in InitOnLoad, setting texts, buttons and
 * stars at once. Only the preview may lag: when an upgrade event arrives while the panel is
 * active, the Effect routine swaps the picture partway through the animation. The upgrade button
 * merely asks the restaurant to upgrade; the panel changes when the event comes back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The upgrades view of the visible restaurant: its preview, name, level name and stars, what a period earns,
/// and the upgrade button with its price. After an upgrade the effect plays over the preview as it changes.
/// </summary>
public sealed class UpgradeMenuView : Component, IInitOnLoad
{
    /// <summary>Level names, shown as they stand in every language.</summary>
    public static readonly string[] UpgradesNames = { "MICRO", "MEDIUM", "MACRO" };

    private GameObject? _homeButton, _upgradeButton;
    private UIText? _upgradeCostLabel;
    private GameObject? _lockedInfo;
    private UIText? _openTime, _goldInformation, _restaurantName, _upgradeLevelName;
    private Image? _restaurantPreview;
    private SkeletonAnimation? _upgradeSkeleton;
    private RectTransform? _backButton;
    private float _backButtonDefaultX = -192.5f;
    private UpgradeLevelView? _upgradeLevelView;
    private Routine? _effect;

    public GameObject? HomeButton { get => _homeButton; set => _homeButton = value; }
    public GameObject? UpgradeButton { get => _upgradeButton; set => _upgradeButton = value; }
    public UIText? UpgradeCostLabel { get => _upgradeCostLabel; set => _upgradeCostLabel = value; }
    public GameObject? LockedInfo { get => _lockedInfo; set => _lockedInfo = value; }
    public UIText? OpenTime { get => _openTime; set => _openTime = value; }
    public UIText? GoldInformation { get => _goldInformation; set => _goldInformation = value; }
    public UIText? RestaurantName { get => _restaurantName; set => _restaurantName = value; }
    public UIText? UpgradeLevelName { get => _upgradeLevelName; set => _upgradeLevelName = value; }
    public Image? RestaurantPreview { get => _restaurantPreview; set => _restaurantPreview = value; }
    public SkeletonAnimation? UpgradeSkeleton { get => _upgradeSkeleton; set => _upgradeSkeleton = value; }
    public RectTransform? BackButton { get => _backButton; set => _backButton = value; }
    public float BackButtonDefaultX { get => _backButtonDefaultX; set => _backButtonDefaultX = value; }
    public UpgradeLevelView? LevelView { get => _upgradeLevelView; set => _upgradeLevelView = value; }

    /// <summary>
    /// Nothing here unsubscribes, so each handler checks IsDestroyed before it touches the view. A
    /// disabled view is still updated.
    /// </summary>
    public void InitOnLoad()
    {
        PubSub.Subscribe<RestaurantUpgradeEvent>(_ => { if (!IsDestroyed) UpdateView(withEffect: true); });
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => { if (!IsDestroyed) UpdateView(withEffect: false); });
    }

    protected override void OnEnable() => UpdateView(withEffect: false);

    protected override void OnDisable()
    {
        // A view closed during the effect opens next time without it.
        _effect = null;
        _upgradeSkeleton?.GameObject.SetActive(false);
    }

    public void HandleUpgradeButton() => RestaurantViewController.VisibleRestaurant?.TryToUpgrade();

    public void UpdateView(bool withEffect)
    {
        var r = RestaurantViewController.VisibleRestaurant;
        // With no visible restaurant the view keeps whatever it showed before.
        if (r == null) return;
        bool unlocked = r.Unlocked;
        bool canUpgrade = unlocked && !r.IsMaxLevel;
        _upgradeButton?.SetActive(canUpgrade);
        if (_upgradeCostLabel != null) _upgradeCostLabel.Text = r.CurrentStatistics.UpgradeCost.ToString(CultureInfo.InvariantCulture);
        _lockedInfo?.SetActive(!unlocked);
        // With the upgrade button hidden the back button moves to x 0; otherwise it returns to its
        // default x. Its y is kept.
        if (_backButton != null) _backButton.AnchoredPosition = new Vector2(canUpgrade ? _backButtonDefaultX : 0f, _backButton.AnchoredPosition.Y);

        if (_restaurantName != null) _restaurantName.Text = r.RestaurantName;
        var stats = r.CurrentStatistics;
        if (_openTime != null)
            _openTime.Text = string.Format(RestaurantViewController.OpenTimeInformationLayout, LocalizationSystem.GetTextValue("open"),
                TimeUtils.TimerText(stats.OpenTime));
        if (_goldInformation != null) _goldInformation.Text = string.Format(RestaurantViewController.GoldInformationLayout, stats.TotalMoneyToEarn);
        // Levels count from 1 and the array from 0: level 1 gives MICRO, level 3 MACRO, and the
        // clamp holds anything outside that range to the nearest name.
        if (_upgradeLevelName != null)
            _upgradeLevelName.Text = unlocked ? UpgradesNames[Math.Clamp(r.UpgradeLevel - 1, 0, 2)] : LocalizationSystem.GetTextValue("locked");

        // An active view leaves the preview to the routine. A plain refresh cancels a running
        // effect and shows the picture now, so an UpdateVisibleRestaurantEvent during the effect
        // ends it. An upgrade reported to an inactive view just changes the picture.
        if (withEffect && IsActiveAndEnabled)
        {
            // A second upgrade restarts the timing; the older routine would otherwise swap in the
            // new picture too early.
            StopRoutine(_effect);
            _effect = StartRoutine(Effect(r));
        }
        else if (!withEffect)
        {
            StopRoutine(_effect);
            _effect = null;
            _upgradeSkeleton?.GameObject.SetActive(false);
            ShowPreview(r);
        }
        else ShowPreview(r);

        // A locked restaurant lights no star, whatever its level.
        _upgradeLevelView?.SetLevel(unlocked ? r.UpgradeLevel : 0);
    }

    private void ShowPreview(Restaurant r)
    {
        if (_restaurantPreview == null) return;
        _restaurantPreview.Sprite = r.CurrentPreview;
        RestaurantButton.NativeSize(_restaurantPreview);
    }

    /// <summary>
    /// The old picture stays for the first 0.5 seconds, so the change happens under the playing
    /// animation. Without a skeleton the preview still changes, after the same delay.
    /// </summary>
    private IEnumerator Effect(Restaurant r)
    {
        if (_upgradeSkeleton != null)
        {
            _upgradeSkeleton.GameObject.SetActive(true);
            _upgradeSkeleton.AnimationState?.SetAnimation(0, UpgradeAnimation.AnimationName, false);
        }
        yield return Wait.Seconds(0.5f);
        ShowPreview(r);
        yield return Wait.Seconds(1f);
    }
}
