using System.Numerics;

namespace TrayToss.Engine.Tests.Physics;

/// <summary>A runtime with one scene, stepped one fixed physics step per frame.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 0.02f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "traytoss-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsFixture()
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogFile = null, LogCapture = Log });
        Scene = Rt.Scenes.CreateScene("t");
    }

    public Runtime Rt { get; }
    public Scene Scene { get; }
    public List<string> Log { get; } = new();
    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("[error]"));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails after a limit.</summary>
    public void StepUntil(Func<bool> done, int limit = 500)
    {
        for (int i = 0; i < limit && !done(); i++) Rt.Step(Dt);
        Assert.True(done(), "condition not reached");
    }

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
        var c = new T();
        setup?.Invoke(c);
        go.AddComponent(c);
        return c;
    }

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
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
