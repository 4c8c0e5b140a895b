using TrayToss.Engine;

namespace TrayToss.TestKit;

/// <summary>
/// A bare runtime in its own <see cref="TempDataDir"/> with one loaded scene, stepped straight through
/// <see cref="Runtime.Step"/> at a fixed frame time: no host, no drawing, and input only as the test writes it
/// before a step. For the whole game driven the way a player drives it, see <see cref="HeadlessGame"/>.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="frameTime">The time every <see cref="Step"/> advances.</param>
    public TestRuntime(int seed = 1, float frameTime = Frame, string what = "test", string scene = "test")
    {
        FrameTime = frameTime;
        Dir = new TempDataDir(what);
        try
        {
            Runtime = new Runtime(Kit.Options(Dir, Log, seed, LogLevel.Info));
            Scene = Runtime.Scenes.CreateScene(scene);
        }
        catch
        {
            Runtime?.Dispose();
            Dir.Dispose();
            throw;
        }
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public TempDataDir Dir { get; }
    public string DataDir => Dir.Path;
    public float FrameTime { get; }
    /// <summary>Every log line of the runtime.</summary>
    public List<string> Log { get; } = new();
    public IEnumerable<string> Errors => Kit.Errors(Log);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); fails after <paramref name="limit"/> frames.</summary>
    /// <returns>The frames it took.</returns>
    public int StepUntil(Func<bool> condition, int limit = 600, string? what = null) => Kit.StepUntil(condition, () => Step(), limit, what);

    /// <summary>A new object in the scene, or under <paramref name="parent"/>.</summary>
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
        try
        {
            Runtime.Dispose();
        }
        finally
        {
            Dir.Dispose();
        }
    }
}
