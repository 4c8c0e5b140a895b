using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One food item: in the chef's hand, in flight, caught by a tray or lost to the fail area.</summary>
public partial class Throwable : Component
{
    /// <summary>The impulse is the throw's force times this.</summary>
    public const float ImpulseFactor = 1.5f;
    public const float ThrownGravityScale = 2f;
    /// <summary>Lifts the picture so the item sits on the hand.</summary>
    public const float HandOffset = 0.3746932f;
    public const float SpinMinDirectionY = 0.35f, SpinMinImpulse = 0.8f;
    public const float FullSpinSeconds = 0.8f, HalfSpinSeconds = 0.4f;

    /// <summary>The item's picture, on a child transform.</summary>
    public SpriteRenderer? SpriteRenderer { get; set; }
    public Rigidbody2D? Rigidbody { get; set; }
    public TrailRenderer? Trail { get; set; }
    /// <summary>Flames shown while the item is on fire (optional).</summary>
    public FlameEffect? Fire { get; set; }
    /// <summary>World height the picture is drawn at, whatever its pixels.</summary>
    public float PictureHeight { get; set; } = 0.62f;

    public bool Threw { get; private set; }
    /// <summary>How many times the item came back from the pool: a pooled item is the same object in each life.</summary>
    public long Life { get; private set; }
    public bool CaughtByTray { get; set; }
    public bool IsOnFire { get; private set; }

    private bool _rotate;
    private Func<float>? _trailTime;
    private Action<float>? _setTrailTime;

    /// <summary>A spin routine is running.</summary>
    public bool Spinning => _rotate;

    // What the builder gave the item, kept from its first wake so a pooled item goes back to it.
    private bool _builtKept;
    private Sprite? _builtPicture, _builtFire;
    private float _builtPictureRotation, _builtTrailTime, _builtGravity, _builtRotation;
    private Vector3 _builtScale;
    private RigidbodyType2D _builtBody;

    protected override void Awake()
    {
        if (!_builtKept) KeepBuilt();
        if (SpriteRenderer != null && SpriteRenderer.Sprite != null) SetSprite(SpriteRenderer.Sprite);
    }

    private void KeepBuilt()
    {
        _builtKept = true;
        _builtPicture = SpriteRenderer?.Sprite;
        _builtPictureRotation = SpriteRenderer?.Transform.LocalRotation ?? 0f;
        _builtFire = Fire?.Renderer?.Sprite;
        _builtTrailTime = Trail?.Time ?? 0f;
        _builtBody = Rigidbody?.BodyType ?? RigidbodyType2D.Dynamic;
        _builtGravity = Rigidbody?.GravityScale ?? 0f;
        _builtRotation = Transform.LocalRotation;
        _builtScale = Transform.LocalScale;
    }

    /// <summary>
    /// Puts an item that is out of play (inactive) back as its builder made it: not thrown, not burning, no spin,
    /// no trail, at rest. Its components wake again as a new item's do when it is next shown.
    /// </summary>
    internal void ResetForReuse()
    {
        Life++;
        Threw = false;
        CaughtByTray = false;
        IsOnFire = false;
        _rotate = false;
        if (Fire != null)
        {
            if (Fire.IsPlaying) Fire.Stop();
            if (Fire.Renderer != null) Fire.Renderer.Sprite = _builtFire;
        }
        if (Trail != null)
        {
            Tweens.Kill(Trail);
            Trail.Emitting = false;
            Trail.Time = _builtTrailTime;
            Trail.Clear();
        }
        if (Rigidbody != null)
        {
            // Static first: that drops velocity, spin and pending forces.
            Rigidbody.BodyType = RigidbodyType2D.Static;
            Rigidbody.BodyType = _builtBody;
            Rigidbody.GravityScale = _builtGravity;
        }
        if (SpriteRenderer != null)
        {
            Tweens.Kill(SpriteRenderer.Transform);
            SpriteRenderer.Sprite = _builtPicture;
            SpriteRenderer.Transform.LocalRotation = _builtPictureRotation;
        }
        Tweens.Kill(Transform);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = _builtRotation;
        Transform.LocalScale = _builtScale;
        GameObject.ResetLifecycle();
    }

    /// <summary>The velocity a throw with this direction and force gives the item.</summary>
    public Vector2 LaunchVelocity(Vector2 direction, float force) => direction * force * ImpulseFactor / (Rigidbody?.Mass ?? 1f);

    public void Throw(Vector2 direction, float force)
    {
        var impulse = direction * force * ImpulseFactor;
        if (Rigidbody != null)
        {
            Rigidbody.GravityScale = ThrownGravityScale;
            Rigidbody.AddForce(impulse, ForceMode2D.Impulse);
        }
        Threw = true;
        if (Trail != null) Trail.Emitting = true;
        if (direction.Y >= SpinMinDirectionY && impulse.Length() >= SpinMinImpulse)
        {
            _rotate = true;
            int r = Runtime.Random.Next(0, 100);
            StartRoutine(r >= 51 ? FullSpin() : HalfSpin());
        }
    }

    private IEnumerator FullSpin()
    {
        float target = Runtime.Random.Next(0, 100) >= 51 ? 360f : -360f;
        float t = 0f;
        while (true)
        {
            SetPictureAngle(target * MathF.Min(t / FullSpinSeconds, 1f));
            t += Runtime.Time.DeltaTime;
            if (t > FullSpinSeconds) break;
            yield return null;
        }
        _rotate = false;
    }

    private IEnumerator HalfSpin()
    {
        float target = 10f + (float)Runtime.Random.NextDouble() * 20f;
        if (Runtime.Random.Next(0, 100) <= 50) target = -target;
        float t = 0f;
        while (true)
        {
            SetPictureAngle(target * MathF.Min(t / HalfSpinSeconds, 1f));
            t += Runtime.Time.DeltaTime;
            if (t > HalfSpinSeconds) break;
            yield return null;
        }
        t = 0f;
        while (true)
        {
            SetPictureAngle(target * (1f - MathF.Min(t / HalfSpinSeconds, 1f)));
            t += Runtime.Time.DeltaTime;
            if (t > HalfSpinSeconds) break;
            yield return null;
        }
        _rotate = false;
    }

    private void SetPictureAngle(float degrees)
    {
        if (SpriteRenderer != null) SpriteRenderer.Transform.Rotation = degrees;
    }

    /// <summary>Shows the picture, sized to <see cref="PictureHeight"/>, and lifts it so the item sits on the hand.</summary>
    public void SetSprite(Sprite? picture)
    {
        if (SpriteRenderer == null) return;
        SpriteRenderer.Sprite = picture;
        SpriteRenderer.Size = Art.SizeForHeight(picture, PictureHeight);
        var t = SpriteRenderer.Transform;
        float height = SpriteRenderer.Size.Value.Y * MathF.Abs(t.LossyScale.Y);
        var p = t.LocalPosition;
        _restPicture = new Vector3(p.X, height / 2f - HandOffset, p.Z);
        t.LocalPosition = _restPicture.Value;
    }

    private Vector3? _restPicture;

    /// <summary>
    /// Draws the item in the hand <paramref name="offset"/> (world units) from where it rests, as if pulled back
    /// with the finger; only the picture moves, the body stays at the hand the throw starts from.
    /// </summary>
    public void ShowPull(Vector2 offset)
    {
        if (SpriteRenderer == null) return;
        var t = SpriteRenderer.Transform;
        var rest = _restPicture ?? t.LocalPosition;
        _restPicture = rest;
        var at = rest + new Vector3(offset, 0);
        if (t.LocalPosition != at) t.LocalPosition = at;
    }

    public void DisablePhysics()
    {
        if (Rigidbody == null) return;
        Rigidbody.BodyType = RigidbodyType2D.Static;
        Rigidbody.Velocity = Vector2.Zero;
        Rigidbody.GravityScale = 0f;
    }

    public void SetOnFire()
    {
        IsOnFire = true;
        Fire?.Play();
    }

    public void DisableFire()
    {
        IsOnFire = false;
        Fire?.Stop();
    }

    public void OnCaught()
    {
        CaughtByTray = true;
        if (Trail != null)
        {
            Trail.Emitting = false;
            // Made once per item: a pooled item catches many times.
            _trailTime ??= () => Trail?.Time ?? 0f;
            _setTrailTime ??= v => { if (Trail != null) Trail.Time = v; };
            Tweens.To(_trailTime, _setTrailTime, 0f, 0.2f, Trail);
        }
    }

    protected override void Update()
    {
        // Upright in the hand and after a spin.
        if (!(Threw && _rotate)) SetPictureAngle(0f);
    }
}
