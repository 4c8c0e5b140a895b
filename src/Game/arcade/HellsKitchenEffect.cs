using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The kitchen on fire while the fiesta lasts: a row of flames along the bottom of the view, each throwing sparks
/// and smoke. The flames start with the special mode and die down when it ends.
/// </summary>
public sealed class HellsKitchenEffect : Component, IInitOnLoad
{
    public const int FlameCount = 6;
    /// <summary>The flames' bases, above the bottom of the view: low enough for the floor to hide them.</summary>
    public const float BaseHeight = 0.3f;
    /// <summary>Behind the floor (-40), in front of the columns (-50).</summary>
    public const int OrderSmoke = -44, OrderFire = -42, OrderSparks = -41;

    public const string FireFramePath = "Gameplay/Effects/fire_";
    public const string SparkPath = "Gameplay/Effects/spark";
    public const string SmokePath = "Gameplay/Effects/smoke";

    private ParticleEmitter[] _fireParticles = [];

    /// <summary>The effects played and stopped, each with the effects below it.</summary>
    public ParticleEmitter[] FireParticles
    {
        get => _fireParticles;
        set => _fireParticles = value ?? [];
    }

    /// <summary>Keeps the row at the bottom of the main camera's view, spread over its width.</summary>
    public bool FollowCamera { get; set; }

    public bool IsBurning
    {
        get
        {
            foreach (var fire in _fireParticles)
                if (fire != null && fire.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>The effect with its flames, sparks and smoke, under <paramref name="parent"/> (the kitchen).</summary>
    public static HellsKitchenEffect Create(GameObject? parent = null)
    {
        var go = new GameObject("Hell's Kitchen", parent?.Transform);
        var frames = new Sprite?[4];
        for (int i = 0; i < frames.Length; i++) frames[i] = Art.Sprite(FireFramePath + i);
        var spark = Art.Sprite(SparkPath);
        var smoke = Art.Sprite(SmokePath);

        var flames = new ParticleEmitter[FlameCount];
        for (int i = 0; i < flames.Length; i++)
        {
            var fireGo = new GameObject($"Fire {i}", go.Transform);
            var fire = fireGo.AddComponent(new ParticleEmitter
            {
                Frames = frames,
                FramesPerSecond = 12f,
                Capacity = 10,
                Rate = 7f,
                Lifetime = new(0.7f, 1.1f),
                Speed = new(0.5f, 0.9f),
                Spread = 8f,
                SpawnHalfExtents = new(0.4f, 0.05f),
                StartSize = new(0.8f, 1.1f),
                EndSizeFactor = 0.4f,
                StartColor = Color.White,
                EndColor = new(1f, 0.75f, 0.55f, 0f),
                FadeIn = 0.15f,
                Gravity = new(0f, 0.4f),
                Spin = new(0f, 12f),
                OrderInLayer = OrderFire,
            });

            var sparksGo = new GameObject("Sparks", fireGo.Transform);
            sparksGo.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
            sparksGo.AddComponent(new ParticleEmitter
            {
                Frames = [spark],
                Capacity = 12,
                Rate = 6f,
                Lifetime = new(0.6f, 1.2f),
                Speed = new(1.2f, 2.2f),
                Spread = 28f,
                SpawnHalfExtents = new(0.3f, 0.05f),
                StartSize = new(0.08f, 0.16f),
                EndSizeFactor = 0.3f,
                StartColor = new(1f, 0.9f, 0.5f, 1f),
                EndColor = new(1f, 0.45f, 0.1f, 0f),
                FadeIn = 0.05f,
                Gravity = new(0f, -0.8f),
                OrderInLayer = OrderSparks,
            });

            var smokeGo = new GameObject("Smoke", fireGo.Transform);
            smokeGo.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            smokeGo.AddComponent(new ParticleEmitter
            {
                Frames = [smoke],
                Capacity = 6,
                Rate = 2.5f,
                Lifetime = new(1.6f, 2.4f),
                Speed = new(0.3f, 0.6f),
                Spread = 12f,
                SpawnHalfExtents = new(0.3f, 0.05f),
                StartSize = new(0.7f, 0.9f),
                EndSizeFactor = 2f,
                StartColor = new(0.35f, 0.3f, 0.3f, 0.45f),
                EndColor = new(0.35f, 0.3f, 0.3f, 0f),
                FadeIn = 0.25f,
                Spin = new(10f, 30f),
                OrderInLayer = OrderSmoke,
            });
            flames[i] = fire;
        }

        return go.AddComponent(new HellsKitchenEffect { _fireParticles = flames, FollowCamera = true });
    }

    public void InitOnLoad()
    {
        PubSub.Subscribe<StartSpecialModeEvent>(_ => StartEffect());
        PubSub.Subscribe<EndSpecialModeEvent>(_ => StopEffect());
    }

    public void StartEffect()
    {
        Fit();
        foreach (var fire in _fireParticles) fire?.Play();
    }

    public void StopEffect()
    {
        foreach (var fire in _fireParticles) fire?.Stop();
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Puts the row on the bottom edge of the view and spaces the flames evenly across it.</summary>
    public void Fit()
    {
        if (!FollowCamera) return;
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null) return;
        var screen = Runtime.ScreenSize;
        var bottom = camera.ScreenToWorld(new Vector3(screen.X / 2f, screen.Y, Board.AnchorDepth));
        var p = new Vector3(bottom.X, bottom.Y + BaseHeight, bottom.Z);
        if (Transform.Position != p) Transform.Position = p;
        float width = camera.HalfWidth(screen) * 2f;
        int n = _fireParticles.Length;
        for (int i = 0; i < n; i++)
        {
            var fire = _fireParticles[i];
            if (fire == null) continue;
            var local = new Vector3((-0.5f + (i + 0.5f) / n) * width, 0f, 0f);
            if (fire.Transform.LocalPosition != local) fire.Transform.LocalPosition = local;
        }
    }
}
