/*
 * Plays short visual cues during a run and gives world text a readable rim. The catch burst and
 * the level-up flourish are both driven by events: a PubSub handler calls Play, which starts a
 * clock, and LateUpdate advances that clock and derives scale, spin or fade from it until the time
 * is up. In both, a clock of -1 means idle, and disabling the component resets it. The text rim
 * has no clock; it builds its copies once, then mirrors its label in every LateUpdate.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A catch's burst: a ring of rays that grows and fades on the tray that caught the item.</summary>
public sealed class CatchBurst : Component, IInitOnLoad
{
    public const string PicturePath = "Gameplay/Effects/burst";
    public const float Seconds = 0.5f;
    public const float StartSize = 0.6f, EndSize = 2.2f;
    /// <summary>Above the tray's rim, where the item lands in it.</summary>
    public const float AboveItem = 0.1f;

    public SpriteRenderer? Renderer { get; set; }

    /// <summary>
    /// Seconds since the burst began, or -1 when idle; zero already counts as playing.
    /// </summary>
    private float _time = -1f;
    private bool _subscribed;

    /// <summary>True while a burst is playing.</summary>
    public bool Playing => _time >= 0f;

    public static CatchBurst Create(GameObject parent)
    {
        var go = new GameObject("Catch Burst", parent.Transform);
        var picture = new GameObject("Picture", go.Transform);
        var r = picture.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Sprite(PicturePath);
        r.Size = new Vector2(1f, 1f);
        r.OrderInLayer = ArcadeBuilder.OrderFlames + 1;
        picture.SetActive(false);
        var burst = go.AddComponent<CatchBurst>();
        burst.Renderer = r;
        return burst;
    }

    /// <summary>
    /// Reached from Awake as well as through the interface, so the flag keeps one catch from being
    /// handled twice.
    /// </summary>
    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        // Nothing here unsubscribes, so the handler itself must ignore events that arrive after
        // the component is destroyed.
        PubSub.Subscribe<TrayGotFoodEvent>(e => { if (!IsDestroyed) Play(((TrayGotFoodEvent)e).Food); });
    }

    protected override void Awake() => InitOnLoad();

    /// <summary>
    /// The position is read once, so the burst stays where the catch happened even if the item
    /// moves on. A catch during a burst moves it and restarts it from zero. An inactive object is
    /// refused because its clock would not be advanced.
    /// </summary>
    public void Play(Throwable? item)
    {
        if (Renderer == null || item == null || item.IsDestroyed || !GameObject.ActiveInHierarchy) return;
        var at = item.Transform.Position;
        Renderer.Transform.Position = new Vector3(at.X, at.Y + AboveItem, at.Z);
        _time = 0f;
        Renderer.GameObject.SetActive(true);
        // Sets the starting size and full opacity at once, so the picture does not reappear with
        // the end values of the previous burst.
        Apply();
        Log.Debug($"Catch burst at {Renderer.Transform.Position} (frame {Runtime.Time.FrameCount})");
    }

    protected override void LateUpdate()
    {
        if (_time < 0f) return;
        _time += Runtime.Time.DeltaTime;
        if (_time >= Seconds)
        {
            Stop();
            return;
        }
        Apply();
    }

    /// <summary>
    /// Derives the whole look from the clock. At 0.25 s, t is 0.5 and OutQuad gives 0.75, so the
    /// size is 0.6 + 1.6 * 0.75 = 1.8, the rotation 20 and the alpha 1 - 0.125 = 0.875. The cubic
    /// keeps the rays bright early and drops them quickly at the end.
    /// </summary>
    private void Apply()
    {
        if (Renderer == null) return;
        float t = Math.Clamp(_time / Seconds, 0f, 1f);
        float size = StartSize + (EndSize - StartSize) * Eases.Evaluate(Ease.OutQuad, t);
        Renderer.Size = new Vector2(size, size);
        Renderer.Transform.Rotation = 40f * t;
        Renderer.Color = new Color(1f, 1f, 1f, 1f - t * t * t);
    }

    private void Stop()
    {
        _time = -1f;
        Renderer?.GameObject.SetActive(false);
    }

    protected override void OnDisable() => Stop();
}

/// <summary>
/// A dark rim round a world text: eight copies of the text under it, on a circle, kept to its text and alpha, so a
/// bright "+N" reads over every kitchen.
/// </summary>
public sealed class TextOutline : Component
{
    public TextLabel? Label { get; set; }
    public Color Color { get; set; } = new(0.29f, 0.17f, 0.13f, 1f);
    /// <summary>The rim's width as a share of the font size.</summary>
    public float Width { get; set; } = 0.07f;

    /// <summary>
    /// Entries stay null until Build has run with a label, which is why LateUpdate skips nulls.
    /// </summary>
    private readonly TextLabel[] _copies = new TextLabel[8];

    /// <summary>
    /// Unit directions 45 degrees apart; the diagonals use 0.7071 so that all copies lie equally
    /// far from the centre.
    /// </summary>
    private static readonly Vector2[] Around =
    {
        new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f), new(-1, 0), new(1, 0), new(-0.7071f, 0.7071f), new(0, 1), new(0.7071f, 0.7071f),
    };

    /// <summary>Puts a rim under <paramref name="label"/>.</summary>
    public static TextOutline Add(TextLabel label)
    {
        var outline = label.GameObject.AddComponent<TextOutline>();
        outline.Label = label;
        outline.Build();
        return outline;
    }

    /// <summary>
    /// Needs Label set first, and should run once per outline, since a second run would add another
    /// eight children. Offsets are fixed here from the font size: size 10 with width 0.07 puts each
    /// copy 0.7 from the label.
    /// </summary>
    private void Build()
    {
        if (Label == null) return;
        for (int i = 0; i < _copies.Length; i++)
        {
            var go = new GameObject("Rim", Label.Transform);
            go.Transform.LocalPosition = new Vector3(Around[i] * Label.FontSize * Width, 0);
            var copy = go.AddComponent<TextLabel>();
            copy.Font = Label.Font;
            copy.FontSize = Label.FontSize;
            copy.Alignment = Label.Alignment;
            copy.SortingLayer = Label.SortingLayer;
            copy.OrderInLayer = Label.OrderInLayer - 1;
            copy.Color = Color.WithAlpha(Color.A * Label.Color.A);
            _copies[i] = copy;
        }
    }

    protected override void LateUpdate()
    {
        var label = Label;
        if (label == null) return;
        // Multiplying the two alphas makes the rim fade together with its label.
        float alpha = Color.A * label.Color.A;
        for (int i = 0; i < _copies.Length; i++)
        {
            var copy = _copies[i];
            if (copy == null) continue;
            // A reference comparison is enough to notice a newly assigned string and avoids
            // comparing characters for each copy every frame.
            if (!ReferenceEquals(copy.Text, label.Text)) copy.Text = label.Text;
            if (copy.Font != label.Font) copy.Font = label.Font;
            if (copy.Color.A != alpha) copy.Color = Color.WithAlpha(alpha);
        }
    }
}

/// <summary>
/// The run's level-up: "Level N!" pops in over the board on a burst of rays, with a fanfare, then shrinks away.
/// Only while the run's screen is up; leaving it ends the flourish at once.
/// </summary>
public sealed class LevelUpFlourish : Component, IInitOnLoad
{
    public const float PopSeconds = 0.3f, HoldSeconds = 1f, HideSeconds = 0.25f;
    public const string SoundPath = "Gameplay/levelup";

    public UIText? Label { get; set; }
    public RectTransform? Rays { get; set; }
    public UIMasterCanvas? Master { get; set; }
    public AudioClip? Sound { get; set; }

    private float _time = -1f;
    private bool _subscribed;

    public bool Playing => _time >= 0f;

    /// <summary>
    /// 0.3 + 1 + 0.25 = 1.55 seconds in all.
    /// </summary>
    public static float Seconds => PopSeconds + HoldSeconds + HideSeconds;

    public void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<LevelUpEvent>(_ => { if (!IsDestroyed) Play(LevelSystem.Level); });
    }

    protected override void Awake() => InitOnLoad();

    /// <summary>
    /// Hidden by zero scale rather than by deactivation, because Play refuses an inactive object.
    /// </summary>
    protected override void OnEnable() => Show(0f);

    protected override void OnDisable()
    {
        _time = -1f;
        Show(0f);
    }

    /// <summary>
    /// A level-up that arrives while the object is inactive is dropped, not queued. One that
    /// arrives mid-flourish replaces the text and starts the pop again.
    /// </summary>
    public void Play(int level)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (Label != null)
            Label.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}!", LocalizationSystem.GetTextValue("level"), level);
        _time = 0f;
        if (Sound != null) (Master ?? Game.MasterCanvas)?.PlayAudioClip(Sound);
        Log.Debug($"Level-up flourish for level {level} (frame {Runtime.Time.FrameCount})");
        Show(0f);
    }

    protected override void LateUpdate()
    {
        if (_time < 0f) return;
        _time += Runtime.Time.DeltaTime;
        float s;
        // OutBack overshoots 1 before settling, which gives the pop its bounce. While shrinking,
        // at 1.425 s the InQuad input is 0.125 / 0.25 = 0.5, so the scale is 1 - 0.25 = 0.75.
        if (_time < PopSeconds) s = Eases.Evaluate(Ease.OutBack, _time / PopSeconds);
        else if (_time < PopSeconds + HoldSeconds) s = 1f;
        else if (_time < Seconds) s = 1f - Eases.Evaluate(Ease.InQuad, (_time - PopSeconds - HoldSeconds) / HideSeconds);
        else
        {
            _time = -1f;
            s = 0f;
        }
        Show(s);
        // The clock may just have become -1, so the clamp returns the rays to angle 0 instead of
        // -30.
        if (Rays != null) Rays.Transform.Rotation = 30f * MathF.Max(_time, 0f);
    }

    private void Show(float scale)
    {
        var v = new Vector3(scale, scale, 1f);
        // Writes the transform only when the scale changes, so the one-second hold leaves it
        // untouched.
        if (Transform.LocalScale != v) Transform.LocalScale = v;
    }
}
