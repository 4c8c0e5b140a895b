using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// After the first claim, points at the upgrade button until the first upgrade: the street darkens, the tourists
/// stop, the upgradable restaurant comes into view and its building is lifted over the dark.
/// </summary>
public sealed class UpgradeButtonTutorial : Component
{
    /// <summary>The canvas's sorting order while the hint is up, and otherwise.</summary>
    public const int RaisedOrder = 15, NormalOrder = 5;

    private GameObject? _tutorialParent;
    private Transform? _boardTransform;
    private GameObject? _backgroundDark;
    private Canvas? _canvas;
    private Action? _stopTourists, _resumeTourists;
    private Routine? _lift;
    private bool _holdingTourists;

    public GameObject? TutorialParent { get => _tutorialParent; set => _tutorialParent = value; }
    /// <summary>The hint's board (its text and arrow), for the screen to place.</summary>
    public Transform? BoardTransform { get => _boardTransform; set => _boardTransform = value; }
    public GameObject? BackgroundDark { get => _backgroundDark; set => _backgroundDark = value; }
    public Canvas? Canvas { get => _canvas; set => _canvas = value; }
    /// <summary>Clears the street of tourists while the hint is up (the tourists' controller).</summary>
    public Action? StopTourists { get => _stopTourists; set => _stopTourists = value; }
    /// <summary>Lets the tourists back once the hint is done.</summary>
    public Action? ResumeTourists { get => _resumeTourists; set => _resumeTourists = value; }

    public static bool UpgradedFirstRestaurant
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.UpgradedFirstRestaurant);
        set => SecurePrefs.SetBool(PrefKeys.Secure.UpgradedFirstRestaurant, value);
    }

    /// <summary>Due after the first claim, while some restaurant can be upgraded and none ever was.</summary>
    public static bool Due =>
        SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney) && RestaurantViewController.CanUpgradeRestaurant() && !UpgradedFirstRestaurant;

    protected override void OnEnable() => Reevaluate();

    public void Reevaluate()
    {
        // A lift still waiting for the end of the frame belongs to an answer that no longer stands.
        StopRoutine(_lift);
        _lift = null;
        _tutorialParent?.SetActive(false);
        _backgroundDark?.SetActive(false);
        if (Due)
        {
            _tutorialParent?.SetActive(true);
            _backgroundDark?.SetActive(true);
            if (_canvas != null) _canvas.SortingOrder = RaisedOrder;
            _holdingTourists = true;
            _stopTourists?.Invoke();
            if (IsActiveAndEnabled) _lift = StartRoutine(Lift());
        }
        else
        {
            if (_canvas != null) _canvas.SortingOrder = NormalOrder;
            RestaurantBuildingSortingGroup.MoveTo(SortingLayers.Default);
            if (_holdingTourists)
            {
                _holdingTourists = false;
                _resumeTourists?.Invoke();
            }
        }
    }

    protected override void Update()
    {
        // The street's world can come up after the hint, and switching to the upgradable restaurant shows its
        // group: either would put tourists under the dark, where they show through it.
        if (_holdingTourists && (TouristsController.SpawnEnabled || TouristsController.Instance?.CurrentState?.SpawnedTourists.Count > 0))
            _stopTourists?.Invoke();
    }

    private IEnumerator Lift()
    {
        yield return Wait.EndOfFrame;
        RestaurantViewController.SetVisibilityToUpgradable();
        // The street's world may come up a few frames after its screen: the hint waits for the building.
        while (RestaurantBuildingSortingGroup.Instance == null) yield return Wait.Frame;
        _lift = null;
        RestaurantBuildingSortingGroup.MoveTo(SortingLayers.OverUI);
    }
}
