using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A tray template: its width in columns, how many hand variants it has, and the builder that makes it.</summary>
public sealed class TrayTemplate
{
    public TrayTemplate(int width, Func<GameObject> build, int maxHands = 1)
    {
        Width = width;
        Build = build;
        MaxHands = maxHands;
    }

    public int Width { get; }
    public int MaxHands { get; }
    public Func<GameObject> Build { get; }

    public override string ToString() => $"TrayTemplate(width {Width})";
}

/// <summary>
/// A tray held up from below under one to three columns. It rises into view when it appears, catches the first thrown
/// item that touches it, and from the first catch of its layout on it stops catching and sinks.
/// </summary>
public sealed class Tray : Component
{
    /// <summary>Sinking speed, world units per second.</summary>
    public const float Speed = 7.5f;
    public const float RiseDistance = 3f, RiseSeconds = 0.44f;

    // Every tray of the runtime that sinks when any tray catches. One bus subscription serves them all, so layouts
    // that come and go leave no callbacks behind.
    private sealed class Registry
    {
        public readonly List<Tray> Live = new();
        public bool Subscribed;
    }

    private static readonly RuntimeLocal<Registry> Local = new(() => new Registry());

    private bool _triggerHide;
    private Tween _rise;

    /// <summary>Number of columns the tray covers.</summary>
    public int Width { get; set; } = 1;

    /// <summary>Number of the leftmost column it covers.</summary>
    public int StartX { get; set; }

    public SpriteRenderer? SpriteRenderer { get; set; }

    /// <summary>The hand variants that can hold the tray; <see cref="MaxHands"/> is their count.</summary>
    public List<Sprite?> Sprites { get; set; } = new();

    public int MaxHands => Sprites.Count;

    /// <summary>The tray no longer catches and is sinking.</summary>
    public bool IsSinking => _triggerHide;

    /// <summary>The item this tray caught, if any.</summary>
    public Throwable? Caught { get; private set; }

    public void SetHand(int idx)
    {
        if (SpriteRenderer == null || idx < 0 || idx >= Sprites.Count) return;
        SpriteRenderer.Sprite = Sprites[idx];
    }

    /// <summary>The template the tray was built from (the board's pool keeps trays by it).</summary>
    internal TrayTemplate? Template { get; set; }

    // What the builder gave the tray, kept from its first wake so a pooled tray goes back to it.
    private bool _builtKept, _builtFlip;
    private Sprite? _builtSprite;
    private Vector3 _builtPosition, _builtScale;
    private float _builtRotation;

    // Hidden until it starts below the screen, so it never shows for a frame where the board placed it.
    protected override void Awake()
    {
        if (!_builtKept)
        {
            _builtKept = true;
            _builtSprite = SpriteRenderer?.Sprite;
            _builtFlip = SpriteRenderer?.FlipX ?? false;
            _builtPosition = Transform.LocalPosition;
            _builtRotation = Transform.LocalRotation;
            _builtScale = Transform.LocalScale;
        }
        if (SpriteRenderer != null) SpriteRenderer.Enabled = false;
    }

    /// <summary>
    /// Puts a tray that is out of play (inactive) back as its builder made it: not sinking, no catch, no rise, in no
    /// registry. It wakes, hides, rises and registers again as a new tray does when it is next shown.
    /// </summary>
    internal void ResetForReuse()
    {
        _triggerHide = false;
        _rise.Kill();
        _rise = default;
        Tweens.Kill(Transform);
        Caught = null;
        StartX = 0;
        Local.Value.Live.Remove(this);
        if (SpriteRenderer != null)
        {
            SpriteRenderer.Sprite = _builtSprite;
            SpriteRenderer.FlipX = _builtFlip;
        }
        Transform.LocalPosition = _builtPosition;
        Transform.LocalRotation = _builtRotation;
        Transform.LocalScale = _builtScale;
        GameObject.ResetLifecycle();
    }

    protected override void Start()
    {
        if (SpriteRenderer != null) SpriteRenderer.Enabled = true;
        var registry = Local.Value;
        if (!registry.Subscribed)
        {
            registry.Subscribed = true;
            PubSub.Subscribe<TrayGotFoodEvent>(_ => SinkAll());
        }
        registry.Live.Add(this);

        var placed = Transform.Position;
        Transform.Position = placed - new Vector3(0, RiseDistance, 0);
        _rise = Transform.TweenPositionY(placed.Y, RiseSeconds).SetEase(Ease.InOutQuad);
    }

    protected override void OnDestroy()
    {
        Local.Value.Live.Remove(this);
    }

    private static void SinkAll()
    {
        foreach (var tray in Local.Value.Live)
        {
            if (tray.IsDestroyed) continue;
            tray._triggerHide = true;
            // A catch while rising: the rise would fight the sinking.
            tray._rise.Kill();
        }
    }

    protected override void Update()
    {
        if (!_triggerHide) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y - Speed * Runtime.Time.DeltaTime, p.Z);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (_triggerHide || other.Tag != Column.ThrowableTag) return;
        var food = other.GameObject.GetComponent<Throwable>();
        if (food == null) return;
        food.OnCaught();
        food.Transform.SetParent(Transform, worldPositionStays: true);
        food.DisablePhysics();
        Caught = food;
        PubSub.Publish(new TrayGotFoodEvent(food, -1));
    }
}
