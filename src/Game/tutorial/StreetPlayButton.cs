using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The chain's last hint: after the first upgrade it points at the play button until it is pressed, and lifts the
/// street building over the dark for a moment. The first press reports the tutorial finished.
/// </summary>
public sealed class PlayButton : Component
{
    public const int RaisedOrder = 15, NormalOrder = 5;
    public const float ReevaluateDelay = 0.5f;
    /// <summary>How long the building stays lifted over the UI.</summary>
    public const float LiftSeconds = 2f;

    private GameObject? _tutorialParent;
    private GameObject? _background;
    private Canvas? _canvas;
    private Routine? _lift, _delayed;
    private bool _lifted;

    public GameObject? TutorialParent { get => _tutorialParent; set => _tutorialParent = value; }
    public GameObject? Background { get => _background; set => _background = value; }
    public Canvas? Canvas { get => _canvas; set => _canvas = value; }

    public static bool PlayButtonDone
    {
        get => SecurePrefs.GetBool(PrefKeys.Secure.PlayButtonDone);
        set => SecurePrefs.SetBool(PrefKeys.Secure.PlayButtonDone, value);
    }

    /// <summary>Due once a restaurant was upgraded and until play is pressed with the hint up.</summary>
    public static bool Due => UpgradeButtonTutorial.UpgradedFirstRestaurant && !PlayButtonDone;

    protected override void OnEnable() => Reevaluate();

    // Switched off in the middle of the lift (the street left for a run), the building must not stay over the UI.
    protected override void OnDisable()
    {
        _lift = _delayed = null;
        Lower();
    }

    /// <summary>Re-evaluates half a second from now; a second call starts the wait again.</summary>
    public void DelayedReevaluate()
    {
        StopRoutine(_delayed);
        _delayed = IsActiveAndEnabled ? StartRoutine(Delayed()) : null;
    }

    private IEnumerator Delayed()
    {
        yield return Wait.Seconds(ReevaluateDelay);
        _delayed = null;
        Reevaluate();
    }

    public void Reevaluate()
    {
        StopRoutine(_lift);
        _lift = null;
        bool due = Due;
        _tutorialParent?.SetActive(due);
        _background?.SetActive(due);
        if (_canvas != null) _canvas.SortingOrder = due ? RaisedOrder : NormalOrder;
        if (!due) Lower();
        else if (IsActiveAndEnabled) _lift = StartRoutine(Lift());
    }

    private IEnumerator Lift()
    {
        yield return Wait.EndOfFrame;
        if (RestaurantBuildingSortingGroup.Instance == null) yield break;
        if (!Due)
        {
            Lower();
            yield break;
        }
        _lifted = true;
        RestaurantBuildingSortingGroup.MoveTo(SortingLayers.OverUI);
        yield return Wait.Seconds(LiftSeconds);
        _lift = null;
        Lower();
    }

    private void Lower()
    {
        if (!_lifted) return;
        _lifted = false;
        RestaurantBuildingSortingGroup.MoveTo(SortingLayers.Default);
    }

    /// <summary>The play button's action: with the hint up, the first press reports the tutorial finished.</summary>
    public void HandlePlay()
    {
        if (_tutorialParent is not { ActiveSelf: true }) return;
        if (PlayButtonDone) return;
        Analytics.Send("tutorial_finish");
        PlayButtonDone = true;
    }
}
