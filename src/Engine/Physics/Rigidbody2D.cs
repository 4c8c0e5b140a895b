using System.Numerics;

namespace TrayToss.Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces, impulses and its velocity.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only.</summary>
    Kinematic,
    /// <summary>Never moved by physics; follows its transform.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>A change of momentum applied at once: velocity += impulse / mass.</summary>
    Impulse,
}

/// <summary>
/// A 2D rigid body. Each physics step a dynamic body takes gravity × <see cref="GravityScale"/> and the
/// accumulated forces into its velocity, then drag (velocity × 1 / (1 + dt × drag)), then moves its transform's
/// world position by velocity × dt (semi-implicit Euler) and turns it by <see cref="AngularVelocity"/> × dt.
/// The step starts from the transform's current position, so code may move a body directly.
/// A disabled body, or one with <see cref="Simulated"/> off, does not move and its colliders take no part in contacts.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _force;
    private PhysicsWorld? _world;

    /// <summary>Making a body static stops it (velocity, spin and pending forces are cleared).</summary>
    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (value == RigidbodyType2D.Static) { _velocity = default; _angularVelocity = 0; _force = default; }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsFinite(value) && value > 0) _mass = value;
            else Log.Warning($"{this}: ignored Mass = {value} (must be above 0)");
        }
    }

    public float LinearDrag
    {
        get => _linearDrag;
        set { if (PhysicsChecks.NonNegative(value, this, nameof(LinearDrag))) _linearDrag = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { if (PhysicsChecks.NonNegative(value, this, nameof(AngularDrag))) _angularDrag = value; }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set { if (PhysicsChecks.Finite(value, this, nameof(GravityScale))) _gravityScale = value; }
    }

    /// <summary>World units per second. A static body keeps zero.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (_type == RigidbodyType2D.Static || !PhysicsChecks.Finite(value, this, nameof(Velocity))) return;
            _velocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise. A static body, or one with frozen rotation, keeps zero.</summary>
    public float AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (_type == RigidbodyType2D.Static || FreezeRotation || !PhysicsChecks.Finite(value, this, nameof(AngularVelocity))) return;
            _angularVelocity = value;
        }
    }

    /// <summary>When set, physics never turns the body.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Off: the body stays where it is and its colliders neither begin nor keep contacts.</summary>
    public bool Simulated { get; set; } = true;

    /// <summary>Registered with the world and not destroyed.</summary>
    internal bool IsLive => _world != null && !IsDestroyed;

    /// <summary>Pushes a dynamic body; kinematic and static bodies ignore forces.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_type != RigidbodyType2D.Dynamic || !PhysicsChecks.Finite(force, this, nameof(AddForce))) return;
        if (mode == ForceMode2D.Impulse) _velocity += force / _mass;
        else _force += force;
    }

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (_type == RigidbodyType2D.Static) return;
        if (FreezeRotation) _angularVelocity = 0;
        if (_type == RigidbodyType2D.Dynamic)
        {
            _velocity += (gravity * _gravityScale + _force / _mass) * dt;
            _velocity *= 1f / (1f + dt * _linearDrag);
            _angularVelocity *= 1f / (1f + dt * _angularDrag);
            _force = default;
        }
        var t = Transform;
        if (_velocity != Vector2.Zero)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + _velocity.X * dt, p.Y + _velocity.Y * dt, p.Z);
        }
        if (_angularVelocity != 0) t.Rotation += _angularVelocity * dt;
    }

    /// <summary>Changes whenever a body starts or stops taking part, so colliders know to look for theirs again.</summary>
    internal static int LiveVersion;

    protected internal override void OnEnable()
    {
        _world = Runtime.Physics;
        _world.Register(this);
        Interlocked.Increment(ref LiveVersion);
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
        Interlocked.Increment(ref LiveVersion);
    }
}
