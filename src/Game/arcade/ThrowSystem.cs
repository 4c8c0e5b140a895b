using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The first-run throw hint, kept on screen while nothing has been thrown yet in the run.</summary>
public interface IThrowTutorial
{
    /// <summary>Keeps the hint visible for this frame.</summary>
    void KeepVisible();
}

/// <summary>
/// Owns the items in the chef's hand and turns a pull into a throw, like a slingshot: the pull is measured from the
/// hand wherever the finger went down, the throw flies opposite to it, and a longer pull throws harder.
/// </summary>
public sealed class ThrowSystem : Component
{
    public const float ThrowDirectionMinX = 0.0467f;
    /// <summary>A finger this many window pixels (or more) right of or above the hand does not aim.</summary>
    public const float CancelPixels = 150f;

    private readonly List<Throwable> _spawnedThrowables = new();
    // Items out of play, asleep under this object, for the next spawn; made by _pooledTemplate.
    private readonly Stack<Throwable> _pool = new();
    private Func<GameObject>? _pooledTemplate;
    private int _throws;
    private bool _dragging;
    private Vector2 _draggingStartingPosition;
    private bool _blockInput = true;

    /// <summary>Builds a food item: a <see cref="Throwable"/> with a rigid body, a picture and a trail.</summary>
    public Func<GameObject>? ItemTemplate { get; set; }
    /// <summary>The hand: new items are made as its children.</summary>
    public Transform? ThrowableInitialPosition { get; set; }
    /// <summary>x = the force of the shortest pull, y = of a pull of <see cref="DragWorldScale"/> or more.</summary>
    public Vector2 MinMaxThrowForce { get; set; } = ArcadeBuilder.MinMaxThrowForce;
    /// <summary>Pull length, in world units, that gives the maximum force.</summary>
    public float DragWorldScale { get; set; } = ArcadeBuilder.DragWorldScale;
    public AimHints? AimHints { get; set; }
    public IThrowTutorial? Tutorial { get; set; }
    /// <summary>Projects the hand to the screen; the first camera of the scene when unset.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Set and cleared by the run.</summary>
    public bool ThrowingEnabled { get; set; }

    public float MinThrowForce => MinMaxThrowForce.X;
    public float MaxThrowForce => MinMaxThrowForce.Y;

    /// <summary>Items made since the last clean-up, oldest first.</summary>
    public IReadOnlyList<Throwable> SpawnedThrowables => _spawnedThrowables;

    /// <summary>Throws made in the current run (the run resets it).</summary>
    public int Throws
    {
        get => _throws;
        set => _throws = value;
    }

    public bool Dragging => _dragging;

    public bool IsAnythingToThrow => InHand != null;

    /// <summary>The oldest item not thrown yet.</summary>
    public Throwable? InHand
    {
        get
        {
            foreach (var t in _spawnedThrowables)
                if (!t.IsDestroyed && !t.Threw) return t;
            return null;
        }
    }

    protected override void OnEnable()
    {
        AimHints?.SetThrowSystem(this);
        _dragging = false;
        Camera ??= Runtime.FindObjectOfType<Camera>();
    }

    protected override void OnDisable() => CleanUp();

    public void Restart() => _throws = 0;

    public Throwable? SpawnThrowable()
    {
        GameObject? go = null;
        if (ItemTemplate != null && ThrowableInitialPosition != null)
        {
            go = TakeFromPool(ThrowableInitialPosition);
            if (go == null)
            {
                try { go = Runtime.Instantiate(ItemTemplate, ThrowableInitialPosition); }
                catch (Exception e) { Log.Error($"Throwable template failed: {e.Message}"); }
            }
        }
        if (go == null)
        {
            Log.Error("Couldn't spawn throwable object!");
            return null;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        var throwable = go.GetComponent<Throwable>();
        if (throwable == null)
        {
            Log.Error("Couldn't find throwable component!");
            GameObject.Destroy(go);
            return null;
        }
        var theme = KitchenThemeManager.Current;
        if (theme != null)
        {
            var food = theme.RandomFood;
            if (food != null) throwable.SetSprite(food);
        }
        _spawnedThrowables.Add(throwable);
        return throwable;
    }

    /// <summary>Takes every item out of play; they wait, asleep, to be spawned again.</summary>
    public void CleanUp()
    {
        foreach (var t in _spawnedThrowables)
            if (t != null) Recycle(t);
        _spawnedThrowables.Clear();
    }

    /// <summary>Items waiting to be spawned again.</summary>
    public int PooledCount => _pool.Count;

    private void Recycle(Throwable t)
    {
        if (t.IsDestroyed) return;
        // An item of another template, or a throw system on its way out, is not kept.
        if (IsDestroyed || !ReferenceEquals(_pooledTemplate ?? ItemTemplate, ItemTemplate) || t.GameObject.IsDestroyed)
        {
            GameObject.Destroy(t.GameObject);
            return;
        }
        _pooledTemplate = ItemTemplate;
        var go = t.GameObject;
        go.SetActive(false);
        go.SetParent(GameObject);
        t.ResetForReuse();
        _pool.Push(t);
    }

    private GameObject? TakeFromPool(Transform hand)
    {
        if (!ReferenceEquals(_pooledTemplate, ItemTemplate)) DropPool();
        while (_pool.Count > 0)
        {
            var t = _pool.Pop();
            if (t.IsDestroyed) continue;
            var go = t.GameObject;
            // Parented while asleep, then woken: the order a new item's components get.
            go.SetParent(hand.GameObject);
            go.SetActive(true);
            return go;
        }
        return null;
    }

    private void DropPool()
    {
        while (_pool.Count > 0) GameObject.Destroy(_pool.Pop().GameObject);
        _pooledTemplate = ItemTemplate;
    }

    public void Throw(Vector2 direction, float force)
    {
        var item = InHand;
        if (item == null) return;
        item.ShowPull(Vector2.Zero);
        _pullShown = false;
        // In flight the item answers to physics alone, not to a hand that may move with the chef.
        item.Transform.SetParent(Transform, worldPositionStays: true);
        item.Throw(direction, force);
        PubSub.Publish(ThrowEvent.Empty);
        _throws++;
        try { ArcadeHooks.ReportThrow(); }
        catch (Exception e) { Log.Error($"ReportThrow hook failed: {e.Message}"); }
    }

    /// <summary>Force of a pull of <paramref name="worldLength"/> world units.</summary>
    public float ForceForPull(float worldLength) =>
        MinThrowForce + (MaxThrowForce - MinThrowForce) * Math.Clamp(DragWorldScale > 0 ? worldLength / DragWorldScale : 1f, 0f, 1f);

    /// <summary>
    /// The throw direction of a pull from <paramref name="start"/> to <paramref name="pointer"/> (screen points, y up):
    /// opposite to the pull, then clamped so every throw goes up and to the right.
    /// </summary>
    public static Vector2 DirectionForPull(Vector2 start, Vector2 pointer)
    {
        var d = pointer - start;
        if (d != Vector2.Zero) d = Vector2.Normalize(d);
        var direction = -d;
        return new Vector2(Math.Clamp(direction.X, ThrowDirectionMinX, 1f), Math.Clamp(direction.Y, 0f, 1f));
    }

    /// <summary>The pull aims only while the finger is less than <see cref="CancelPixels"/> right of and above the hand (screen points, y up).</summary>
    public static bool PullIsValid(Vector2 start, Vector2 pointer) =>
        pointer.X < start.X + CancelPixels && pointer.Y < start.Y + CancelPixels;

    /// <summary>Window pixels (y down) as the pull's screen points (y up).</summary>
    private Vector2 ToScreenUp(Vector2 window) => new(window.X, Runtime.ScreenSize.Y - window.Y);

    private Vector2 FromScreenUp(Vector2 up) => new(up.X, Runtime.ScreenSize.Y - up.Y);

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!ThrowingEnabled || !ArcadeHooks.AskCanThrow())
        {
            _blockInput = true;
            return;
        }

        if (input.PointerDown && !_dragging && IsAnythingToThrow && !_blockInput && !UIInput.IsPressOnUI(Runtime))
        {
            var camera = Camera ?? Game.MainCamera ?? Runtime.MainCamera;
            var hand = ThrowableInitialPosition?.Position ?? Transform.Position;
            var screen = camera?.WorldToScreen(hand) ?? Vector3.Zero;
            _draggingStartingPosition = ToScreenUp(new Vector2(screen.X, screen.Y));
            _dragging = true;
        }
        else if (_dragging)
        {
            if (!input.PointerHeld && !input.PointerUp)
            {
                // The release went by while throwing was blocked: the pull is over, nothing is thrown.
                _dragging = false;
            }
            else
            {
                var p = ToScreenUp(input.PointerPosition);
                var direction = DirectionForPull(_draggingStartingPosition, p);
                var projector = Game.MainCamera ?? Camera ?? Runtime.MainCamera;
                float length = 0f;
                if (projector != null)
                {
                    var s = FromScreenUp(_draggingStartingPosition);
                    var w0 = projector.ScreenToWorld(new Vector3(s.X, s.Y, 0f));
                    var w1 = projector.ScreenToWorld(new Vector3(input.PointerPosition, 0f));
                    length = Vector2.Distance(new Vector2(w0.X, w0.Y), new Vector2(w1.X, w1.Y));
                }
                float force = ForceForPull(length);
                bool valid = PullIsValid(_draggingStartingPosition, p);
                if (valid) AimHints?.SetDirectionAndForce(direction, force);
                ShowPull(valid ? -direction * PullBackShown * Math.Clamp(DragWorldScale > 0 ? length / DragWorldScale : 1f, 0f, 1f) : Vector2.Zero);
                if (input.PointerUp)
                {
                    _dragging = false;
                    if (valid) Throw(direction, force);
                }
            }
        }
        else if (_throws == 0)
        {
            Tutorial?.KeepVisible();
        }
        if (!_dragging && _pullShown) ShowPull(Vector2.Zero);
        _blockInput = false;
    }

    /// <summary>How far the item's picture follows the strongest pull back, in world units.</summary>
    public const float PullBackShown = 0.45f;

    private bool _pullShown;

    private void ShowPull(Vector2 offset)
    {
        var item = InHand;
        if (item == null) return;
        item.ShowPull(offset);
        _pullShown = offset != Vector2.Zero;
    }
}
