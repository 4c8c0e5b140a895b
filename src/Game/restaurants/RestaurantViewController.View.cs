using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The street's controller in the scene: picks the visible restaurant when the street shows, advances every
/// restaurant each frame, builds the visible building and fills the information board.
/// </summary>
public sealed partial class RestaurantViewController : IInitOnLoad
{
    public const string OpenTimeInformationLayout = "{0}<sprite=0>{1}";
    public const string GoldInformationLayout = "{0}<sprite=1>";

    private Transform? _restaurantOffset;
    private BuildingWorkAnimation? _restaurantAnimator;
    private GameObject? _informationBoard;
    private UIText? _openTime;
    private UIText? _goldInformation;

    /// <summary>The anchor on the street under which the visible building stands.</summary>
    public Transform? RestaurantOffset { get => _restaurantOffset; set => _restaurantOffset = value; }
    /// <summary>The bounce of the building anchor while the visible restaurant works.</summary>
    public BuildingWorkAnimation? RestaurantAnimator { get => _restaurantAnimator; set => _restaurantAnimator = value; }
    public GameObject? InformationBoard { get => _informationBoard; set => _informationBoard = value; }
    public UIText? OpenTime { get => _openTime; set => _openTime = value; }
    public UIText? GoldInformation { get => _goldInformation; set => _goldInformation = value; }

    private sealed class Cached { public RestaurantViewController? Instance; }
    private static readonly RuntimeLocal<Cached> Kept = new(() => new Cached());

    /// <summary>The street's controller: the kept one, or else the first in the loaded scenes (then kept).</summary>
    public static RestaurantViewController? Instance
    {
        get
        {
            var kept = Kept.Value;
            if (kept.Instance is { IsDestroyed: false } live) return live;
            kept.Instance = Runtime.Current.FindObjectOfType<RestaurantViewController>(includeInactive: true);
            return kept.Instance;
        }
    }

    public void InitOnLoad()
    {
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => Refresh());
        PubSub.Subscribe<UpdateRestaurantViewEvent>(_ => Refresh());
        PubSub.Subscribe<LanguageChangeEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ => Refresh());
        PubSub.Subscribe<RestaurantUpgradeEvent>(_ =>
        {
            if (IsDestroyed) return;
            UpdateView();
            if (_informationBoard != null)
            {
                var board = _informationBoard.Transform;
                Tweens.Kill(board, complete: true);
                board.PunchScale(new Vector3(0.34f, 0.34f, 0.34f), 0.34f, 10, 1f);
            }
        });
    }

    private void Refresh()
    {
        if (!IsDestroyed) UpdateView();
    }

    protected override void OnEnable()
    {
        if (Restaurants.Count == 0)
        {
            Log.Warning("The street has no restaurants to show");
            return;
        }
        SelectVisibleRestaurant();
        UpdateView();
    }

    protected override void Update() => UpdateRestaurants();

    /// <summary>Rebuilds the street for the visible restaurant and the current view.</summary>
    public void UpdateView()
    {
        var r = VisibleRestaurant;
        if (_restaurantAnimator != null) _restaurantAnimator.Enabled = false;
        if (_restaurantOffset != null) _restaurantOffset.LocalScale = Vector3.One;
        if (r == null) return;

        var music = MenuMusicController.Instance;
        if (View == RestaurantView.Main)
        {
            bool unlocked = r.Unlocked;
            _informationBoard?.SetActive(unlocked);
            var stats = r.CurrentStatistics;
            if (_openTime != null)
                _openTime.Text = string.Format(OpenTimeInformationLayout, LocalizationSystem.GetTextValue("open"),
                    TimeUtils.TimerText(stats.OpenTime));
            if (_goldInformation != null) _goldInformation.Text = string.Format(GoldInformationLayout, stats.TotalMoneyToEarn);
            if (unlocked && r.State == RestaurantState.Working)
            {
                if (_restaurantAnimator != null) _restaurantAnimator.Enabled = true;
                music?.PlayWorking();
            }
            else music?.PlayMenuMusic();
            UpdateRestaurantGraphics(r.BuildingOffset, r.CurrentBuilding);
        }
        else
        {
            music?.PlayMenuMusic();
            UpdateRestaurantGraphics(r.BuildingOffset, null);
        }
    }

    /// <summary>Replaces the building on the street; none leaves the street empty (the upgrades view shows a preview).</summary>
    public void UpdateRestaurantGraphics(Vector2 offset, RestaurantBuilding? template)
    {
        if (_restaurantOffset == null) return;
        var children = _restaurantOffset.Children;
        for (int i = children.Count - 1; i >= 0; i--) GameObject.Destroy(children[i].GameObject);
        if (template == null) return;
        _restaurantOffset.LocalPosition = new Vector3(offset.X, offset.Y, 0);
        var building = template.Instantiate(_restaurantOffset);
        building.Transform.LocalPosition = Vector3.Zero;
    }
}
