/*
 * Gives the physics tests a small world to build and step, and a component that records trigger
 * callbacks. A test makes an object with Add, puts components on it with Place, hands it to
 * Scene.Add and then calls Step or StepUntil. The fixture owns the TestRuntime and must be
 * disposed with the test.
 */
using System.Numerics;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Physics;

/// <summary>A runtime with one scene, stepped one fixed physics step per frame.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 0.02f;

    private readonly TestRuntime _t = new(frameTime: Dt, what: "physics", scene: "t");

    public Runtime Rt => _t.Runtime;
    public Scene Scene => _t.Scene;
    public List<string> Log => _t.Log;
    public IEnumerable<string> Errors => _t.Errors;

    public void Step(int frames = 1) => _t.Step(frames);

    /// <summary>Steps until the condition holds; fails after a limit.</summary>
    public void StepUntil(Func<bool> done, int limit = 500) => _t.StepUntil(done, limit);

    /// <summary>
    /// Only creates the object; the caller must still pass it, or a parent of it, to Scene.Add.
    /// Without a scale the object keeps its default one.
    /// </summary>
    public GameObject Add(string name, Vector2 position, string tag = "Untagged", float rotation = 0, Vector2? scale = null)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalPosition = new Vector3(position, 0);
        go.Transform.LocalRotation = rotation;
        if (scale is { } s) go.Transform.LocalScale = new Vector3(s, 1);
        return go;
    }

    public T Place<T>(GameObject go, Action<T>? setup = null) where T : Component, new()
    {
        // Setup runs before the component is attached, so it joins the object already configured,
        // but setup can't reach the object through it.
        var c = new T();
        setup?.Invoke(c);
        go.AddComponent(c);
        return c;
    }

    public void Dispose() => _t.Dispose();
}

/// <summary>Records the trigger calls its object receives.</summary>
public sealed class Probe : Component
{
    public readonly List<(bool Enter, Collider2D Other, string Tag)> Events = new();
    public bool Destroyed;
    public int CallsAfterDestroy;

    public int Enters => Events.Count(e => e.Enter);
    public int Exits => Events.Count(e => !e.Enter);

    protected internal override void OnTriggerEnter(Collider2D other)
    {
        // Late calls are counted and still recorded, so a test can see both that one came and what
        // it carried.
        if (Destroyed) CallsAfterDestroy++;
        Events.Add((true, other, other.Tag));
    }

    protected internal override void OnTriggerExit(Collider2D other)
    {
        if (Destroyed) CallsAfterDestroy++;
        Events.Add((false, other, other.Tag));
    }

    protected internal override void OnDestroy() => Destroyed = true;
}
