using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The heroes shop's carousel: every hero as a skeleton in the world, in shop order, 6.5 units apart. The player
/// drags it anywhere on the screen and flings it; the hero nearest the middle is the preview, shown larger and
/// announced with <see cref="UpdatePreviewHeroEvent"/> for the shop's panel.
/// </summary>
public sealed class HeroesPreviewController : Component, IInitOnLoad
{
    public const float PositionXStep = 6.5f;
    public const float HighlightedScale = 0.9f;
    public const float NormalScale = 0.6f;
    public const float ScaleSeconds = 0.3f;
    public const float SkySeconds = 0.3f;
    /// <summary>A fling's speed: the last frame's pointer move, in world units, times this.</summary>
    public const float FlingFactor = -30f;
    /// <summary>How fast a fling dies away: the speed eases towards 0 by frame time times this.</summary>
    public const float FlingDecay = 1.2f;
    /// <summary>How fast the row settles on the preview once the fling is slow: frame time times this.</summary>
    public const float SettleRate = 5f;
    /// <summary>A hero this far (world units) beyond the window's edge is out of view: half a preview's podium and some.</summary>
    public const float ViewMargin = 3f;
    /// <summary>At or below this speed a fling is over and the row settles.</summary>
    public const float SettleSpeed = 1f;

    /// <summary>Makes one hero's object; it carries a <see cref="HeroPreview"/>.</summary>
    public Func<GameObject>? PreviewTemplate;
    /// <summary>The row that holds the heroes; moved to scroll.</summary>
    public Transform? HeroesParent;
    /// <summary>The camera's background while the shop is open.</summary>
    public Color SkyColor = Color.FromHex("#3A94CE");
    /// <summary>The camera that is tinted and that turns the pointer into world x; the game's main camera when not set.</summary>
    public Camera? Camera;

    private readonly List<HeroPreview> _previews = new();
    private int _currentPreview;
    private float _currentX;
    private bool _initialized;
    private bool _dragging;
    private Vector2 _dragStartingPosition;
    private float _velX;

    public IReadOnlyList<HeroPreview> Previews => _previews;
    public int CurrentPreview => _currentPreview;
    public float CurrentX => _currentX;
    public float VelocityX => _velX;
    public bool Dragging => _dragging;
    public bool Initialized => _initialized;

    private Camera? TheCamera => Camera ?? Game.MainCamera;

    public void InitOnLoad()
    {
        PubSub.Subscribe<HeroUnlockEvent>(e =>
        {
            if (!IsDestroyed) OnHeroUnlocked((HeroUnlockEvent)e);
        });
        PubSub.Subscribe<NewHeroApplied>(_ =>
        {
            if (!IsDestroyed) UpdateSelection();
        });
    }

    protected override void OnEnable()
    {
        if (TheCamera is { } camera)
        {
            Tweens.Kill(camera);
            camera.TweenBackgroundColor(SkyColor, SkySeconds);
        }
        // A drag cut by leaving the shop does not carry over to the next visit.
        _dragging = false;
        _velX = 0;
        UpdateSelection();
    }

    protected override void Start()
    {
        SpawnHeroes();
        _initialized = true;
    }

    /// <summary>Centres the selected hero at once (the first when none is selected) and announces it.</summary>
    public void UpdateSelection()
    {
        var selected = _previews.Count == 0 ? null : HeroesSystem.SelectedHero;
        _currentPreview = 0;
        for (int i = 0; i < _previews.Count; i++)
        {
            if (_previews[i].Data == selected)
            {
                _currentPreview = i;
                break;
            }
        }
        UpdateScales();
        _currentX = _currentPreview * PositionXStep;
        if (_previews.Count > 0 && _previews[_currentPreview].Data is { } hero) PubSub.Publish(new UpdatePreviewHeroEvent(hero));
    }

    public void SpawnHeroes()
    {
        if (PreviewTemplate == null || HeroesParent == null)
        {
            Log.Error($"{this}: no preview template or row to put the heroes in");
            return;
        }
        // OrderBy is stable: heroes of the same shop order keep the loader's order.
        var heroes = HeroesSystem.Heroes.OrderBy(h => h.ShopOrder).ToList();
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            var go = PreviewTemplate();
            var preview = go.GetComponent<HeroPreview>();
            if (preview == null)
            {
                Log.Error($"{this}: the preview template has no HeroPreview");
                GameObject.Destroy(go);
                return;
            }
            go.Name = hero.HeroName;
            go.SetParent(HeroesParent.GameObject);
            preview.Data = hero;
            preview.SetSkin(hero.SkinName, OwnSkeletonData(hero));
            go.Transform.LocalPosition = new Vector3(PositionXStep * i, 0, 0);
            go.Transform.LocalScale = new Vector3(NormalScale);
            preview.SetLocked(!hero.Unlocked);
            _previews.Add(preview);
        }
        UpdateSelection();
    }

    public void UpdatePositions()
    {
        if (HeroesParent == null) return;
        var at = HeroesParent.LocalPosition;
        HeroesParent.LocalPosition = new Vector3(-_currentX, at.Y, 0);
    }

    public void UpdateScales()
    {
        bool animate = GameObject.ActiveInHierarchy;
        for (int i = 0; i < _previews.Count; i++)
        {
            var t = _previews[i].Transform;
            Tweens.Kill(t);
            float scale = i == _currentPreview ? HighlightedScale : NormalScale;
            if (animate) t.TweenScale(scale, ScaleSeconds).SetEase(Ease.InOutQuad);
            else t.LocalScale = new Vector3(scale);
        }
    }

    protected override void Update()
    {
        UpdatePositions();
        HandleSwipe();

        var camera = TheCamera;
        // The camera looks at x 0, where the preview stands.
        float sight = camera == null ? float.MaxValue : camera.HalfWidth(Runtime.ScreenSize) + ViewMargin;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < _previews.Count; i++)
        {
            float d = MathF.Abs(_previews[i].Transform.Position.X);
            _previews[i].SetInView(d <= sight);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (nearest >= 0 && nearest != _currentPreview)
        {
            _currentPreview = nearest;
            UpdateScales();
            if (_previews[nearest].Data is { } hero) PubSub.Publish(new UpdatePreviewHeroEvent(hero));
        }
    }

    public void HandleSwipe()
    {
        var input = Runtime.Input;
        float dt = Runtime.Time.DeltaTime;
        if (input.PointerDown && !PressIsForAWidget())
        {
            _dragging = true;
            _dragStartingPosition = input.PointerPosition;
            _velX = 0;
            // Pressed and released within one frame: a tap, not a drag.
            if (!input.PointerHeld) _dragging = false;
        }
        // A release without a press seen here (the press opened the shop) flings nothing.
        else if (input.PointerUp && _dragging)
        {
            _dragging = false;
            _velX = (WorldX(input.PointerPosition) - WorldX(_dragStartingPosition)) * FlingFactor;
        }

        float speed = _velX;
        if (_dragging)
        {
            _currentX -= WorldX(input.PointerPosition) - WorldX(_dragStartingPosition);
            _dragStartingPosition = input.PointerPosition;
            speed = 0;
            _velX = 0;
        }

        _velX = Lerp(speed, 0, Math.Clamp(dt * FlingDecay, 0, 1));
        _currentX += _velX * dt;

        if (MathF.Abs(_velX) <= SettleSpeed && !_dragging)
        {
            _currentX = Lerp(_currentX, _currentPreview * PositionXStep, Math.Clamp(dt * SettleRate, 0, 1));
            _velX = 0;
        }

        _currentX = Math.Clamp(_currentX, 0, Math.Max(0, _previews.Count - 1) * PositionXStep);
    }

    public void OnHeroUnlocked(HeroUnlockEvent e)
    {
        if (!_initialized || _previews.Count == 0) return;
        int index = 0;
        for (int i = 0; i < _previews.Count; i++)
        {
            if (_previews[i].Data == e.UnlockedHero)
            {
                index = i;
                break;
            }
        }
        _currentPreview = Math.Clamp(index, 0, _previews.Count - 1);
        var preview = _previews[_currentPreview];
        preview.SetLocked(false);
        UpdateScales();
        if (preview.Data is { } hero) PubSub.Publish(new UpdatePreviewHeroEvent(hero));
    }

    /// <summary>
    /// A press on a button, or on a window over the shop, is not a drag: a drag that ended back on the buy button
    /// would otherwise buy whichever hero it brought to the middle, and a window's veil would scroll the row behind it.
    /// </summary>
    private bool PressIsForAWidget()
    {
        if (UIInput.Of(Runtime).PressedButton != null) return true;
        var overlay = Game.OverlayMasterCanvas;
        if (overlay == null) return false;
        foreach (var canvas in overlay.Canvases)
            if (!canvas.IsDestroyed && canvas.GameObject.ActiveSelf) return true;
        return false;
    }

    protected override void OnDisable()
    {
        // The next view sets its own sky; a fade still running would paint over it.
        if (TheCamera is { } camera) Tweens.Kill(camera);
        _dragging = false;
    }

    /// <summary>The hero's own skeleton data when its asset names one; none keeps the template's chef.</summary>
    private SkeletonData? OwnSkeletonData(Hero hero) =>
        string.IsNullOrEmpty(hero.SkeletonData) ? null : SkeletonData.Load(Runtime, hero.SkeletonData);

    private float WorldX(Vector2 screen) => TheCamera is { } camera ? camera.ScreenToWorld(new Vector3(screen, 0)).X : 0f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
