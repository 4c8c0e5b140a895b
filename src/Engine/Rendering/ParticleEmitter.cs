using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A small sprite particle emitter: a fixed pool of sprite renderers made once, so a running effect allocates
/// nothing per frame. Particles live in the emitter's own space, rise or fall under <see cref="Gravity"/>, grow or
/// shrink and fade from <see cref="StartColor"/> to <see cref="EndColor"/>; with several <see cref="Frames"/> each
/// one plays them as a flip-book. Play and Stop reach the emitters below it too; a stopped emitter lets its
/// particles live out their lives.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public float FrameOffset;
    }

    private Particle[] _particles = [];
    private SpriteRenderer?[] _renderers = [];
    private GameObject? _poolRoot;
    private int _alive;
    private float _emitDebt;
    private bool _playing;

    /// <summary>Pictures of a particle; more than one play in turn at <see cref="FramesPerSecond"/>, from a random frame.</summary>
    public Sprite?[] Frames { get; set; } = [];
    public float FramesPerSecond { get; set; } = 12f;
    /// <summary>Most particles alive at once; fixed once the pool is made.</summary>
    public int Capacity { get; set; } = 16;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Seconds a particle lives: min, max.</summary>
    public Vector2 Lifetime { get; set; } = new(0.8f, 1.2f);
    /// <summary>Launch speed in world units per second: min, max.</summary>
    public Vector2 Speed { get; set; } = new(0.5f, 1f);
    /// <summary>Launch direction in degrees (90 is up), and how far either side of it a launch may stray.</summary>
    public float Angle { get; set; } = 90f;
    public float Spread { get; set; } = 15f;
    /// <summary>Half the width and height of the box particles are born in, round the emitter.</summary>
    public Vector2 SpawnHalfExtents { get; set; }
    /// <summary>Height in world units at birth: min, max; the width follows the picture.</summary>
    public Vector2 StartSize { get; set; } = new(0.5f, 0.7f);
    /// <summary>Size at death as a share of the size at birth.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Share of the life over which a new particle fades in, so it never pops up.</summary>
    public float FadeIn { get; set; } = 0.1f;
    /// <summary>Acceleration, world units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Turning speed in degrees per second: min, max (either way round).</summary>
    public Vector2 Spin { get; set; }
    public int OrderInLayer { get; set; }
    public string SortingLayer { get; set; } = SortingLayers.Default;
    /// <summary>The draws; the runtime's generator unless set.</summary>
    public Random? RandomSource { get; set; }

    public bool IsPlaying => _playing;
    public int AliveCount => _alive;

    private Random Rng => RandomSource ?? Runtime.Random;

    /// <summary>Starts emitting, and so does every emitter below this one.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            StartEmitting();
            return;
        }
        foreach (var e in GameObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.StartEmitting();
    }

    /// <summary>Stops emitting (with the emitters below unless told otherwise); <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopEmitting(clear);
            return;
        }
        foreach (var e in GameObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.StopEmitting(clear);
    }

    private void StartEmitting()
    {
        EnsurePool();
        if (_playing) return;
        _playing = true;
        // The first particle comes at once rather than a whole period later.
        _emitDebt = 1f;
        if (_poolRoot is { ActiveSelf: false }) _poolRoot.SetActive(true);
    }

    private void StopEmitting(bool clear)
    {
        _playing = false;
        _emitDebt = 0f;
        if (!clear) return;
        for (int i = 0; i < _alive; i++) Hide(i);
        _alive = 0;
    }

    private void EnsurePool()
    {
        if (_poolRoot != null) return;
        int n = Math.Max(0, Capacity);
        _particles = new Particle[n];
        _renderers = new SpriteRenderer?[n];
        _poolRoot = new GameObject("Particles", Transform);
        for (int i = 0; i < n; i++)
        {
            var r = new GameObject("Particle", _poolRoot.Transform).AddComponent<SpriteRenderer>();
            r.OrderInLayer = OrderInLayer;
            r.SortingLayer = SortingLayer;
            r.Color = Color.Clear;
            _renderers[i] = r;
        }
        // Idle pools stay out of the draw list.
        _poolRoot.SetActive(_playing);
    }

    // Made up front: an effect that starts mid-run should not stall that frame building its pool.
    protected internal override void Awake() => EnsurePool();

    protected internal override void OnDisable() => StopEmitting(clear: true);

    protected internal override void OnDestroy()
    {
        _playing = false;
        _alive = 0;
    }

    protected internal override void Update()
    {
        if (!_playing && _alive == 0)
        {
            if (_poolRoot is { ActiveSelf: true }) _poolRoot.SetActive(false);
            return;
        }
        Simulate(Runtime.Time.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="deltaSeconds"/>: births, motion, looks and deaths.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f) || _poolRoot == null) return;
        int alive = _alive;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaSeconds;
            if (p.Age < p.Life) continue;
            // The last live particle takes the dead one's slot, so live particles stay packed at the front.
            alive--;
            if (i != alive)
            {
                p = _particles[alive];
                (_renderers[i], _renderers[alive]) = (_renderers[alive], _renderers[i]);
            }
            Hide(alive);
            i--;
        }
        _alive = alive;

        if (_playing)
        {
            _emitDebt += Rate * deltaSeconds;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (_alive < _particles.Length) Spawn(_alive++);
            }
        }

        var g = Gravity;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Velocity += g * deltaSeconds;
            p.Position += p.Velocity * deltaSeconds;
            p.Rotation += p.Spin * deltaSeconds;
            Show(i, ref p);
        }
    }

    private void Spawn(int slot)
    {
        var rng = Rng;
        ref var p = ref _particles[slot];
        var box = SpawnHalfExtents;
        p.Position = new Vector2(Range(rng, -box.X, box.X), Range(rng, -box.Y, box.Y));
        float angle = (Angle + Range(rng, -Spread, Spread)) * (MathF.PI / 180f);
        float speed = Range(rng, Speed.X, Speed.Y);
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Age = 0f;
        p.Life = MathF.Max(0.01f, Range(rng, Lifetime.X, Lifetime.Y));
        p.Size = Range(rng, StartSize.X, StartSize.Y);
        p.Rotation = 0f;
        p.Spin = Range(rng, Spin.X, Spin.Y) * (rng.Next(2) == 0 ? -1f : 1f);
        p.FrameOffset = (float)rng.NextDouble() * Math.Max(1, Frames.Length);
    }

    private void Show(int slot, ref Particle p)
    {
        var r = _renderers[slot];
        if (r == null) return;
        float u = Math.Clamp(p.Age / p.Life, 0f, 1f);
        var frames = Frames;
        Sprite? sprite = frames.Length == 0 ? null
            : frames[(int)(p.FrameOffset + p.Age * FramesPerSecond) % frames.Length];
        r.Sprite = sprite;
        float h = p.Size * (1f + (EndSizeFactor - 1f) * u);
        float aspect = sprite != null && sprite.Region.Height > 0 ? sprite.Region.Width / sprite.Region.Height : 1f;
        r.Size = new Vector2(h * aspect, h);
        var c = Color.Lerp(StartColor, EndColor, u);
        if (FadeIn > 0f && u < FadeIn) c = new Color(c.R, c.G, c.B, c.A * (u / FadeIn));
        r.Color = c;
        var t = r.Transform;
        t.LocalPosition = new Vector3(p.Position, 0f);
        t.LocalRotation = p.Rotation;
    }

    private void Hide(int slot)
    {
        var r = _renderers[slot];
        if (r != null) r.Color = Color.Clear;
    }

    private static float Range(Random rng, float min, float max) =>
        max <= min ? min : min + (float)rng.NextDouble() * (max - min);
}
