using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The street's first hints: while nothing is owned and there is gold, it points at the restaurant to buy; once
/// one is owned and money waits that was never claimed, at the claim. Otherwise the street's own UI is up.
/// </summary>
public sealed class TutorialBuyRestaurant : Component, IInitOnLoad
{
    private GameObject? _defaultRestaurantUI;
    private GameObject? _tutorialParent;
    private Restaurant? _restaurantToBuy;
    private GameObject? _unlockParent;
    private GameObject? _openParent;
    private GameObject? _claimParent;
    private UpgradeButtonTutorial? _upgradeButtonTutorial;
    private readonly List<ClaimSortingGroup> _claimSortingGroups = new();
    private bool _evaluating, _again;

    /// <summary>The street's UI that the hints replace.</summary>
    public GameObject? DefaultRestaurantUI { get => _defaultRestaurantUI; set => _defaultRestaurantUI = value; }
    public GameObject? TutorialParent { get => _tutorialParent; set => _tutorialParent = value; }
    /// <summary>Made the visible restaurant while the buy hint is up.</summary>
    public Restaurant? RestaurantToBuy { get => _restaurantToBuy; set => _restaurantToBuy = value; }
    public GameObject? UnlockParent { get => _unlockParent; set => _unlockParent = value; }
    /// <summary>Never shown: restaurants open on their own.</summary>
    public GameObject? OpenParent { get => _openParent; set => _openParent = value; }
    public GameObject? ClaimParent { get => _claimParent; set => _claimParent = value; }
    public UpgradeButtonTutorial? UpgradeButtonTutorial { get => _upgradeButtonTutorial; set => _upgradeButtonTutorial = value; }
    /// <summary>Filled with every claim group of the scene, inactive ones too, when empty at a re-evaluation.</summary>
    public List<ClaimSortingGroup> ClaimSortingGroups => _claimSortingGroups;

    public static bool OpenedFirstTime
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.OpenedFirstTime);
        set => SecurePrefs.SetBool(PrefKeys.Secure.OpenedFirstTime, value);
    }

    public void InitOnLoad() => PubSub.Subscribe<RestaurantChangeStateEvent>(_ => Reevaluate());

    protected override void OnEnable() => Reevaluate();

    public void HideTutorial() => Reevaluate();

    public void HandleFirstOpen()
    {
        OpenedFirstTime = true;
        Reevaluate();
        _upgradeButtonTutorial?.Reevaluate();
    }

    public void HandleClaim()
    {
        Reevaluate();
        _upgradeButtonTutorial?.Reevaluate();
    }

    /// <summary>Which hint is due, from the saved game alone.</summary>
    public void Reevaluate()
    {
        // Asking for money to claim steps the restaurants, whose changes of state call back in here: the
        // inner call is folded into one more pass of the outer one.
        if (_evaluating)
        {
            _again = true;
            return;
        }
        _evaluating = true;
        try
        {
            // A few passes settle it: a pass changes no restaurant's state that the one before did not.
            for (int pass = 0; pass < 4; pass++)
            {
                _again = false;
                Evaluate();
                if (!_again) break;
            }
        }
        finally { _evaluating = false; }
    }

    private void Evaluate()
    {
        _unlockParent?.SetActive(false);
        _openParent?.SetActive(false);
        _claimParent?.SetActive(false);
        if (_claimSortingGroups.Count == 0) Runtime.FindObjectsOfType(includeInactive: true, _claimSortingGroups);

        if (!RestaurantViewController.UnlockedAnyRestaurant() && GoldSystem.Gold >= 1)
        {
            _unlockParent?.SetActive(true);
            Show(true);
            if (_restaurantToBuy != null) RestaurantViewController.VisibleRestaurant = _restaurantToBuy;
            ClaimSortingGroup.MoveAll(_claimSortingGroups, SortingLayers.OverUI);
        }
        else if (!RestaurantViewController.IsMoneyToClaim() || SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney))
        {
            Show(false);
            ClaimSortingGroup.MoveAll(_claimSortingGroups, SortingLayers.Default);
        }
        else
        {
            _claimParent?.SetActive(true);
            Show(true);
            ClaimSortingGroup.MoveAll(_claimSortingGroups, SortingLayers.OverUI);
        }
    }

    private void Show(bool hint)
    {
        _tutorialParent?.SetActive(hint);
        _defaultRestaurantUI?.SetActive(!hint);
    }
}
