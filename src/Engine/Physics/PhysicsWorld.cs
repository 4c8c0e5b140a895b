using System.Numerics;

namespace TrayToss.Engine;

/// <summary>2D physics of one runtime, stepped at a fixed rate.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal void Step(float dt)
    {
    }
}

/// <summary>A 2D collider.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
