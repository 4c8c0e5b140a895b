using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The passers-by in front of the visible restaurant: one group of tourists and coins per restaurant, shown
/// while its restaurant is, following its state and upgrade level. Only a show: nothing here pays gold.
/// </summary>
public sealed class TouristsController : Component, IInitOnLoad
{
    public const int MaxCoins = 20;
    public const float TouristStartMinX = 15f;
    public const float TouristStartMaxX = 20f;
    /// <summary>Seconds a restaurant works before its first coins lie on the street.</summary>
    public const int CoinsAfterSeconds = 5;
    public const float CoinPopSeconds = 0.27f;
    public const float ClaimFlightSeconds = 0.7f;
    public const float ClaimShrinkDelay = 0.3f;
    public const float ClaimShrinkSeconds = 0.5f;
    /// <summary>The claimed coins fly to this many pixels in from the window's top-right corner.</summary>
    public const float ClaimCornerInset = 32f;

    private sealed class Shared
    {
        public TouristsController? Instance;
        public bool SpawnEnabled;
    }

    private static readonly RuntimeLocal<Shared> _shared = new(() => new Shared());

    public float MinYPosition = -2f;
    public float MaxYPosition = -3f;
    public float MinXTargetPosition = -1.5f;
    public float MaxXTargetPosition = 1.5f;
    /// <summary>Builders of the tourists; each spawn picks one at random.</summary>
    public List<Func<GameObject>> TouristTemplates = new();
    public Func<GameObject>? CoinTemplate;

    private readonly Dictionary<string, TouristsState> _touristsStates = new(StringComparer.Ordinal);
    // Creation order, which decides the group coins of a shared food type go to.
    private readonly List<TouristsState> _statesInOrder = new();
    private TouristsState? _touristsState;
    private bool _subscribed;

    /// <summary>The street's controller, found in the scene on first use.</summary>
    public static TouristsController? Instance
    {
        get
        {
            var s = _shared.Value;
            if (s.Instance is { IsDestroyed: false }) return s.Instance;
            s.Instance = Runtime.CurrentOrNull?.FindObjectOfType<TouristsController>(includeInactive: true);
            return s.Instance;
        }
    }

    public static bool SpawnEnabled => _shared.Value.SpawnEnabled;

    /// <summary>The group of the visible restaurant.</summary>
    public TouristsState? CurrentState => _touristsState;

    /// <summary>The group kept for a restaurant, if it was ever shown.</summary>
    public TouristsState? StateOf(string restaurantName) => _touristsStates.GetValueOrDefault(restaurantName);

    public IReadOnlyList<TouristsState> States => _statesInOrder;

    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<UpdateVisibleRestaurantEvent>(_ => { if (Alive) UpdateTouristView(); });
        PubSub.Subscribe<UpdateRestaurantViewEvent>(_ => { if (Alive) UpdateTouristView(); });
        PubSub.Subscribe<RestaurantChangeStateEvent>(_ => { if (Alive) UpdateTouristView(); });
        PubSub.Subscribe<RestaurantClaimedMoney>(e => { if (Alive) OnRestaurantMoneyClaimed((RestaurantClaimedMoney)e); });
    }

    // Events reach a controller whose street is switched off too: it keeps its groups in step, as it would shown.
    private bool Alive => !IsDestroyed;

    protected override void OnEnable()
    {
        _shared.Value.SpawnEnabled = true;
        UpdateTouristView();
    }

    protected override void OnDestroy()
    {
        var s = _shared.Value;
        if (s.Instance == this) s.Instance = null;
    }

    /// <summary>Takes the visible restaurant's tourists off the street and allows no more until the controller is enabled again.</summary>
    public static void Disable()
    {
        var controller = Instance;
        _shared.Value.SpawnEnabled = false;
        if (controller?._touristsState is { } state) controller.CleanUp(state);
    }

    /// <summary>Lets tourists back onto the street after <see cref="Disable"/>, and fills it now when it is shown.</summary>
    public static void Enable()
    {
        _shared.Value.SpawnEnabled = true;
        if (Instance is { IsActiveAndEnabled: true } controller) controller.UpdateTouristView();
    }

    public void UpdateTouristView()
    {
        var r = RestaurantViewController.VisibleRestaurant;
        if (r == null) return;
        bool move = true;
        if (!_touristsStates.TryGetValue(r.RestaurantName, out var group))
        {
            group = new TouristsState(this, r.FoodType);
            _touristsStates[r.RestaurantName] = group;
            _statesInOrder.Add(group);
            move = false;
        }
        SetTouristState(group);

        if (!r.Unlocked || RestaurantViewController.View != RestaurantView.Main)
        {
            CleanUp(group);
            return;
        }
        int level = r.UpgradeLevel;
        switch (r.State)
        {
            case RestaurantState.Idle:
                if (group.SpawnedTourists.Count == 0) SpawnTourists(group, StreetRandom.Range(MinTouristsNumber(level), MaxTouristsNumber(level)), move);
                SetIdleBehaviourForTourists(group, Tourist.IdleBehaviourType.WaitingForFood);
                break;
            case RestaurantState.Working:
                if (group.SpawnedTourists.Count == 0)
                    SpawnTourists(group, StreetRandom.Range(MinTouristsNumberWorking(level), MaxTouristsNumberWorking(level)), move);
                SetIdleBehaviourForTourists(group, Tourist.IdleBehaviourType.Eating);
                if (group.Coins.Count == 0 && TimeUtils.NowSeconds64() > (long)r.StartWorkingTime + CoinsAfterSeconds)
                    SpawnRandomCoins(group, StreetRandom.Range(2, 5));
                break;
            case RestaurantState.ReadyToClaim:
            case RestaurantState.Cooldown:
                group.DestroyNotVisible();
                foreach (var t in group.SpawnedTourists) t.ForceTransformToCoin();
                break;
        }
    }

    protected override void Update()
    {
        var group = _touristsState;
        var r = RestaurantViewController.VisibleRestaurant;
        if (group == null || r == null || !r.Unlocked || r.State != RestaurantState.Working) return;
        group.DropDestroyed();
        // The upgrades view clears the street; refilling it there would undo that the next frame.
        if (RestaurantViewController.View != RestaurantView.Main || !SpawnEnabled) return;
        int level = r.UpgradeLevel;
        int count = group.SpawnedTourists.Count;
        if (count >= MinTouristsNumberWorking(level)) return;
        // The idle minimum, not the working one, as the street has always refilled.
        int spawn = MinTouristsNumber(level) + StreetRandom.Range(0, MaxTouristsNumberWorking(level) - MinTouristsNumberWorking(level)) - count;
        SpawnTourists(group, spawn, move: true);
        SetIdleBehaviourForTourists(group, Tourist.IdleBehaviourType.Eating);
    }

    public void SetTouristState(TouristsState state)
    {
        _touristsState = state;
        foreach (var g in _statesInOrder) g.SetVisibility(ReferenceEquals(g, state));
    }

    public void SpawnTourists(TouristsState group, int num, bool move)
    {
        if (!SpawnEnabled || num <= 0 || IsDestroyed) return;
        for (int i = 0; i < num; i++)
        {
            var template = TouristTemplates.Count == 0 ? null : TouristTemplates[Runtime.Random.Next(TouristTemplates.Count)];
            var go = template?.Invoke();
            var tourist = go?.GetComponent<Tourist>();
            if (go == null || tourist == null)
            {
                Log.Error("Couldn't find Tourist component!");
                if (go != null) GameObject.Destroy(go);
                return;
            }
            go.SetParent(GameObject);
            tourist.SetRandomSkin();

            float y = StreetRandom.Range(MinYPosition, MaxYPosition);
            float x = StreetRandom.Range(TouristStartMinX, TouristStartMaxX);
            if (StreetRandom.Range(0, 100) <= 50) x = -x;
            var start = new Vector3(x, y, 0);
            tourist.FacingRight = x <= 0;
            float tx = StreetRandom.Range(MinXTargetPosition, MaxXTargetPosition);
            if (tourist.FacingRight) tx = -tx;
            var target = new Vector3(tx, y, 0);
            if (!move && StreetRandom.Range(0, 100) >= 50) start = target;

            go.Transform.LocalPosition = start;
            tourist.SetTargetPosition(target);
            tourist.FoodType = group.FoodType;
            tourist.SetParentController(this);
            if (!group.Visible) go.SetActive(false);
            group.SpawnedTourists.Add(tourist);
        }
    }

    public void SetIdleBehaviourForTourists(TouristsState group, Tourist.IdleBehaviourType behaviour)
    {
        foreach (var t in group.SpawnedTourists)
            if (!t.IsDestroyed) t.IdleBehaviour = behaviour;
    }

    public void SpawnRandomCoins(TouristsState group, int num)
    {
        for (int i = 0; i < num; i++)
        {
            float x = StreetRandom.Range(MinXTargetPosition, MaxXTargetPosition);
            if (StreetRandom.Range(0, 100) > 50) x = -x;
            float y = StreetRandom.Range(MinYPosition, MaxYPosition);
            SpawnCoin(group, Transform.TransformPoint(new Vector3(x, y, 0)));
        }
    }

    public void SpawnCoin(TouristsState? group, Vector3 worldPosition)
    {
        if (group == null || group.Coins.Count >= MaxCoins || IsDestroyed) return;
        var go = CoinTemplate?.Invoke();
        if (go == null) return;
        var coin = go.GetComponent<WorldCoin>();
        if (coin == null)
        {
            Log.Error("Couldn't find WorldCoin component!");
            GameObject.Destroy(go);
            return;
        }
        go.Transform.LocalScale = Vector3.Zero;
        go.SetParent(GameObject);
        go.Transform.Position = worldPosition;
        go.Transform.TweenScale(Vector3.One, CoinPopSeconds).SetEase(Ease.InOutQuad);
        group.Coins.Add(coin);
    }

    public TouristsState? GetStateByFoodType(Tourist.RestaurantFoodType type)
    {
        foreach (var g in _statesInOrder)
            if (g.FoodType == type) return g;
        Log.Error($"State of tourists state that handles {type} doesn't exists!");
        return null;
    }

    /// <summary>Takes a group's tourists off the street at once; its coins stay.</summary>
    public void CleanUp(TouristsState group)
    {
        foreach (var t in group.SpawnedTourists)
            if (!t.IsDestroyed) GameObject.Destroy(t.GameObject);
        group.SpawnedTourists.Clear();
    }

    public void OnRestaurantMoneyClaimed(RestaurantClaimedMoney e)
    {
        if (e.RestaurantClaimed != null && _touristsStates.TryGetValue(e.RestaurantClaimed.RestaurantName, out var group)) group.ClaimCoins();
    }

    /// <summary>Where claimed coins fly: the window's top-right corner seen through the main camera.</summary>
    public Vector3 ClaimTarget()
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        var screen = Runtime.ScreenSize;
        // Window pixels count y downward: the top edge is y = 0.
        var corner = new Vector3(screen.X - ClaimCornerInset, ClaimCornerInset, 0);
        if (camera == null) return Transform.Position;
        var w = camera.ScreenToWorld(corner);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>Whether a figure at <paramref name="world"/>, about <paramref name="halfWidth"/> wide each side and <paramref name="height"/> tall, shows in the window.</summary>
    public bool OnScreen(Vector3 world, float halfWidth, float height)
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null) return false;
        var screen = Runtime.ScreenSize;
        var cam = camera.Transform.Position;
        float hw = camera.HalfWidth(screen), hh = camera.OrthographicSize;
        return world.X + halfWidth >= cam.X - hw && world.X - halfWidth <= cam.X + hw
            && world.Y + height >= cam.Y - hh && world.Y <= cam.Y + hh;
    }

    public static int MinTouristsNumber(int level) => level switch { 1 => 1, 2 => 3, 3 => 4, _ => 2 };
    public static int MaxTouristsNumber(int level) => level switch { 1 => 2, 2 => 5, 3 => 7, _ => 3 };
    public static int MinTouristsNumberWorking(int level) => level switch { 1 => 1, 2 => 3, 3 => 5, _ => 1 };
    public static int MaxTouristsNumberWorking(int level) => level switch { 1 => 2, 2 => 7, 3 => 10, _ => 1 };

    /// <summary>One restaurant's tourists and coins.</summary>
    public sealed class TouristsState
    {
        private readonly TouristsController _controller;

        internal TouristsState(TouristsController controller, Tourist.RestaurantFoodType foodType)
        {
            _controller = controller;
            FoodType = foodType;
        }

        public readonly List<Tourist> SpawnedTourists = new();
        public readonly List<WorldCoin> Coins = new();
        public Tourist.RestaurantFoodType FoodType { get; }
        public bool Visible { get; private set; } = true;

        /// <summary>Shows or hides every tourist and coin of the group.</summary>
        public void SetVisibility(bool visible)
        {
            Visible = visible;
            DropDestroyed();
            foreach (var t in SpawnedTourists) t.GameObject.SetActive(visible);
            foreach (var c in Coins) c.GameObject.SetActive(visible);
            // A coin that found itself stale when shown again has just destroyed itself.
            DropDestroyed();
        }

        /// <summary>The coins still on the street fly to the top-right corner and vanish.</summary>
        public void ClaimCoins()
        {
            var target = _controller.ClaimTarget();
            foreach (var c in Coins)
                if (!c.IsDestroyed) c.Claim(target);
            Coins.Clear();
        }

        /// <summary>Destroys the tourists the player cannot see now, so only those in view walk off.</summary>
        public void DestroyNotVisible()
        {
            foreach (var t in SpawnedTourists)
                if (!t.IsDestroyed && !_controller.OnScreen(t.Transform.Position, Tourist.HalfWidth, Tourist.Height))
                    GameObject.Destroy(t.GameObject);
            DropDestroyed();
        }

        internal void DropDestroyed()
        {
            SpawnedTourists.RemoveAll(t => t.IsDestroyed || t.GameObject.IsDestroyed);
            Coins.RemoveAll(c => c.IsDestroyed || c.GameObject.IsDestroyed);
        }
    }
}

/// <summary>The street's random draws, all from the game's one generator (so a seed repeats a run).</summary>
public static class StreetRandom
{
    /// <summary>An integer in [min, max): max excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Runtime.Current.Random.Next(min, max);

    /// <summary>A real number between a and b, both ends included, in whichever order they come.</summary>
    public static float Range(float a, float b) => a + (float)Runtime.Current.Random.NextDouble() * (b - a);
}
