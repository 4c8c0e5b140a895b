/*
 * Gives engine tests a seeded runtime with one scene, stepped by hand at a fixed 1/60 second,
 * whose log lines are collected in a list.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests;

/// <summary>A runtime in a fresh temporary data directory with one loaded scene.</summary>
public sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists when the runtime
    /// options ask for its path.
    /// </summary>
    private readonly TempDataDir _dir = new("test");

    public TestRuntime()
    {
        Runtime = new Runtime(new RuntimeOptions { DataDir = DataDir, LogFile = null, Seed = 1, LogCapture = LogLines, Console = TextWriter.Null });
        Scene = Runtime.Scenes.CreateScene("test");
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public string DataDir => _dir.Path;
    public List<string> LogLines { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    public GameObject Add(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        if (parent != null) go.SetParent(parent);
        else Scene.Add(go);
        return go;
    }

    public void Dispose()
    {
        // The runtime goes first, while its data directory is still there.
        Runtime.Dispose();
        _dir.Dispose();
    }
}
