/*
 * Draws one restaurant's tab from saved state. InitOnLoad subscribes to changes of the visible
 * restaurant, of state, of level and of language, and each of them, like OnEnable, leads through
 * Refresh to UpdateButton, which redraws the tab from scratch instead of patching the part that
 * changed. A tap goes the other way: HandleButtonClick sets the visible restaurant, whose event
 * brings the tabs back through Refresh. Assign the restaurant and sprites before the tab is
 * enabled, or call UpdateButton afterwards, since the setters redraw nothing.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// One restaurant's tab under the street: picks it as the visible restaurant, and shows whether it is owned,
/// buyable or out of reach, its upgrade level, and whether it works or has money waiting.
/// </summary>
public sealed class RestaurantButton : Component, IInitOnLoad
{
    private Sprite? _active, _inActive, _locked, _lockedCanBuyActive, _lockedCanBuyInActive;
    private float _activeSpriteX, _inActiveSpriteX;
    /// <summary>
    /// When false, the tab keeps _inActiveSpriteX even while selected.
    /// </summary>
    private bool _canMove = true;
    private UIText? _requiredLevelLabel;
    private Restaurant? _restaurant;
    private Image? _statusIcon;
    private Sprite? _workingIcon, _readyToClaimIcon;
    private bool _showNotifications = true;
    private GameObject? _upgradeLevelParent;
    private UIText? _upgradeLevelLabel;
    private GameObject[] _upgradeLevelsStars = Array.Empty<GameObject>();
    private Image? _image;

    public Sprite? Active { get => _active; set => _active = value; }
    public Sprite? InActive { get => _inActive; set => _inActive = value; }
    public Sprite? Locked { get => _locked; set => _locked = value; }
    public Sprite? LockedCanBuyActive { get => _lockedCanBuyActive; set => _lockedCanBuyActive = value; }
    public Sprite? LockedCanBuyInActive { get => _lockedCanBuyInActive; set => _lockedCanBuyInActive = value; }
    public float ActiveSpriteX { get => _activeSpriteX; set => _activeSpriteX = value; }
    public float InActiveSpriteX { get => _inActiveSpriteX; set => _inActiveSpriteX = value; }
    public bool CanMove { get => _canMove; set => _canMove = value; }
    public UIText? RequiredLevelLabel { get => _requiredLevelLabel; set => _requiredLevelLabel = value; }
    public Restaurant? Restaurant { get => _restaurant; set => _restaurant = value; }
    public Image? StatusIcon { get => _statusIcon; set => _statusIcon = value; }
    public Sprite? WorkingIcon { get => _workingIcon; set => _workingIcon = value; }
    public Sprite? ReadyToClaimIcon { get => _readyToClaimIcon; set => _readyToClaimIcon = value; }
    public bool ShowNotifications { get => _showNotifications; set => _showNotifications = value; }
    public GameObject? UpgradeLevelParent { get => _upgradeLevelParent; set => _upgradeLevelParent = value; }
    public UIText? UpgradeLevelLabel { get => _upgradeLevelLabel; set => _upgradeLevelLabel = value; }
    /// <summary>
    /// Null becomes an empty array, so UpdateButton can loop over it and take its length without a
    /// check.
    /// </summary>
    public GameObject[] UpgradeLevelsStars { get => _upgradeLevelsStars; set => _upgradeLevelsStars = value ?? Array.Empty<GameObject>(); }
    public Image? Image { get => _image; set => _image = value; }

    /// <summary>Raised when the player taps the tab, after it made its restaurant the visible one (the pictures are fetched ahead).</summary>
    public event Action<Restaurant>? Picked;

    public void InitOnLoad()
    {
        // The events are not filtered by restaurant: a change in another one redraws this tab too,
        // and a switch of the visible one must reach both the tab losing the selection and the one
        // gaining it.
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantUpgradeEvent>(_ => Refresh());
        PubSub.Subscribe<LanguageChangeEvent>(_ => Refresh());
    }

    protected override void OnEnable() => Refresh();

    public void HandleButtonClick()
    {
        if (_restaurant == null) return;
        // Set before Picked is raised, so listeners that read VisibleRestaurant already get this
        // one.
        RestaurantViewController.VisibleRestaurant = _restaurant;
        Picked?.Invoke(_restaurant);
    }

    private void Refresh()
    {
        // Nothing here unsubscribes, so events can arrive after the tab is destroyed.
        if (!IsDestroyed) UpdateButton();
    }

    public void UpdateButton()
    {
        var r = _restaurant;
        if (r == null) return;
        _image ??= GetComponent<Image>();
        // The optional parts are hidden first; the branches below only switch on what applies, so
        // nothing lingers from the last state.
        _statusIcon?.GameObject.SetActive(false);
        _upgradeLevelParent?.SetActive(false);
        foreach (var star in _upgradeLevelsStars) star?.SetActive(false);

        bool unlocked = r.Unlocked;
        if (unlocked)
        {
            _upgradeLevelParent?.SetActive(true);
            if (_upgradeLevelLabel != null)
                _upgradeLevelLabel.Text = r.IsMaxLevel
                    ? LocalizationSystem.GetTextValue("max")
                    : string.Format(CultureInfo.InvariantCulture, "{0}/3", r.UpgradeLevel);
            if (_showNotifications && _statusIcon != null)
            {
                var state = r.State;
                // Idle and cooldown have no icon, nor does a state whose sprite is unset; the
                // status image then stays hidden.
                var icon = state == RestaurantState.ReadyToClaim ? _readyToClaimIcon : state == RestaurantState.Working ? _workingIcon : null;
                if (icon != null)
                {
                    _statusIcon.Sprite = icon;
                    _statusIcon.GameObject.SetActive(true);
                    NativeSize(_statusIcon);
                }
            }
            // Lights a single star object, the one for the level: level 1 uses index 0, and a
            // level beyond the array uses the last.
            if (_upgradeLevelsStars.Length > 0)
                _upgradeLevelsStars[Math.Clamp(r.UpgradeLevel - 1, 0, _upgradeLevelsStars.Length - 1)]?.SetActive(true);
        }

        // Compares by reference, so _restaurant must be the very object held in
        // RestaurantViewController.Restaurants, not a copy.
        bool selected = ReferenceEquals(RestaurantViewController.VisibleRestaurant, r);
        Sprite? face;
        if (unlocked)
        {
            face = selected ? _active : _inActive;
            _requiredLevelLabel?.GameObject.SetActive(false);
        }
        else if (r.CanBeUnlocked)
        {
            face = selected ? _lockedCanBuyActive : _lockedCanBuyInActive;
            ShowRequired(LocalizationSystem.GetTextValue("new!"));
        }
        else
        {
            // A selected tab that is still out of reach shares the buyable tab's active picture;
            // only the label, with the level needed, tells them apart.
            face = selected ? _lockedCanBuyActive : _locked;
            ShowRequired(LocalizationSystem.GetTextValue("lvl") + " " + r.RequiredLevel.ToString(CultureInfo.InvariantCulture));
        }

        if (_image != null)
        {
            _image.Sprite = face;
            if (_image.RectTransform is { } rect)
                rect.AnchoredPosition = new Vector2(selected && _canMove ? _activeSpriteX : _inActiveSpriteX, rect.AnchoredPosition.Y);
            // Runs after the sprite is set, as the size comes from the new picture.
            NativeSize(_image);
        }
    }

    private void ShowRequired(string text)
    {
        if (_requiredLevelLabel == null) return;
        _requiredLevelLabel.GameObject.SetActive(true);
        _requiredLevelLabel.Text = text;
    }

    /// <summary>Sizes an image to its picture's own size (nothing to do without a picture).</summary>
    public static void NativeSize(Image image)
    {
        if (image.Sprite is not { } sprite || image.RectTransform is not { } rect) return;
        var size = new Vector2(sprite.Region.Width, sprite.Region.Height);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }
}
