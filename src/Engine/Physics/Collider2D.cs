using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A 2D collider: a shape on its object, placed by the transform's world position, rotation and scale.
/// Only trigger contacts are reported: a pair of overlapping colliders reports when at least one of them
/// <see cref="IsTrigger"/> and at least one is attached to a simulated <see cref="Rigidbody2D"/> (two
/// colliders without a body never report, nor do two colliders of the same body). Solid colliders do not push
/// each other apart; the game never needs that.
/// The collider takes part while it is enabled on an active object; disabling, deactivating or destroying it ends
/// its contacts, reported at the next physics step (see <see cref="PhysicsWorld"/>).
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 _offset;
    private PhysicsWorld? _world;

    /// <summary>Stable per-world number, used to order pairs.</summary>
    internal int Id;

    /// <summary>Times the collider joined the world (enabled on an active object).</summary>
    internal long Lives;

    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (PhysicsChecks.Finite(value, this, nameof(Offset))) _offset = value; }
    }

    /// <summary>The body the collider moves with: the nearest enabled one on its object or an ancestor.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            // Asked for every collider at every physics step: the walk up is redone only when a parent or a body changed.
            int hierarchy = Volatile.Read(ref Transform.HierarchyVersion), bodies = Volatile.Read(ref Rigidbody2D.LiveVersion);
            if (_bodyHierarchy == hierarchy && _bodyVersion == bodies && (_body == null || _body.IsLive)) return _body;
            _body = FindBody();
            (_bodyHierarchy, _bodyVersion) = (hierarchy, bodies);
            return _body;
        }
    }

    private Rigidbody2D? _body;
    private int _bodyHierarchy = -1, _bodyVersion = -1;

    private Rigidbody2D? FindBody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb.IsLive) return rb;
        }
        return null;
    }

    /// <summary>True when the point (world space) lies inside or on the shape.</summary>
    public bool OverlapPoint(Vector2 point) => WorldShape().Contains(point);

    /// <summary>The shape where the transform puts it now.</summary>
    internal abstract Shape2D WorldShape();

    private protected Vector2 WorldCenter()
    {
        var p = Transform.TransformPoint(new Vector3(_offset, 0));
        return new Vector2(p.X, p.Y);
    }

    protected internal sealed override void OnEnable()
    {
        _world = Runtime.Physics;
        _world.Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        _world?.Unregister(this);
        _world = null;
    }
}

/// <summary>A circle; its radius grows with the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (PhysicsChecks.NonNegative(value, this, nameof(Radius))) _radius = value; }
    }

    internal override Shape2D WorldShape()
    {
        var s = Transform.LossyScale;
        return Shape2D.Circle(WorldCenter(), _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

/// <summary>A box, scaled by the transform's x and y scale and turned by its rotation.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (PhysicsChecks.NonNegative(value.X, this, nameof(Size)) && PhysicsChecks.NonNegative(value.Y, this, nameof(Size)))
                _size = value;
        }
    }

    internal override Shape2D WorldShape()
    {
        var s = Transform.LossyScale;
        var half = new Vector2(_size.X * MathF.Abs(s.X), _size.Y * MathF.Abs(s.Y)) * 0.5f;
        return Shape2D.Box(WorldCenter(), half, Transform.Rotation);
    }
}

/// <summary>Rejects bad physics values with a log line; the property keeps its previous value.</summary>
internal static class PhysicsChecks
{
    public static bool Finite(float v, Component owner, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"{owner}: ignored {what} = {v} (not a finite number)");
        return false;
    }

    public static bool Finite(Vector2 v, Component owner, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Log.Warning($"{owner}: ignored {what} = {v} (not a finite vector)");
        return false;
    }

    public static bool NonNegative(float v, Component owner, string what)
    {
        if (float.IsFinite(v) && v >= 0) return true;
        Log.Warning($"{owner}: ignored {what} = {v} (must be a finite number, 0 or more)");
        return false;
    }
}
