using System.Numerics;

namespace TrayToss.Engine.Tests.Tweening;

/// <summary>A runtime with one scene, stepped at 60 frames per second.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Frame = 1f / 60;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tweens-" + Guid.NewGuid().ToString("N"));

    public TweenFixture(int seed = 7)
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogFile = null, Seed = seed, LogCapture = Log, Console = TextWriter.Null });
        Scene = Rt.Scenes.CreateScene("t");
    }

    public Runtime Rt { get; }
    public Scene Scene { get; }
    public List<string> Log { get; } = new();
    public IEnumerable<string> Errors => Log.Where(l => l.StartsWith("[error]"));

    public GameObject Make(string name = "thing", Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        Scene.Add(go);
        return go;
    }

    public T Make<T>(string name = "thing") where T : Component, new() => Make(name).AddComponent<T>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(Frame);
    }

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A tinted, fillable component, as sprites and images are.</summary>
public sealed class Swatch : Component, IHasColor, IHasFillAmount
{
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; }
}
