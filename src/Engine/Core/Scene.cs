namespace TrayToss.Engine;

/// <summary>A scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The root objects that are not destroyed, in order.</summary>
    public List<GameObject> GetRootObjects(List<GameObject>? into = null)
    {
        into ??= new List<GameObject>();
        foreach (var r in _roots) if (!r.IsDestroyed) into.Add(r);
        return into;
    }

    /// <summary>Adds a detached object (and its subtree) as the last root; it activates if the scene is loaded.</summary>
    public GameObject Add(GameObject root)
    {
        if (root.Transform.Parent != null) root.SetParent(null);
        if (root.Scene != null && root.Scene != this) root.Scene.RemoveRoot(root);
        if (!_roots.Contains(root)) _roots.Add(root);
        Transform.HierarchyChanged();
        Lifecycle.SetSceneRecursive(root, this);
        Lifecycle.RefreshActivation(root);
        return root;
    }

    internal void AddRootInternal(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        Transform.HierarchyChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (_roots.Remove(go)) Transform.HierarchyChanged();
    }
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRootToEnd(GameObject go)
    {
        if (_roots.Remove(go)) _roots.Add(go);
        Transform.HierarchyChanged();
    }

    internal void MoveRootToStart(GameObject go)
    {
        if (_roots.Remove(go)) _roots.Insert(0, go);
        Transform.HierarchyChanged();
    }

    internal void Activate()
    {
        IsLoaded = true;
        for (int i = 0; i < _roots.Count; i++) Lifecycle.RefreshActivation(_roots[i]);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// How a scene is made: the pictures and sounds to load first, then a builder that fills it. A scene can be built
/// in <see cref="Steps"/> instead: an iterator that adds to the scene and yields between pieces (each yield the
/// fraction of the build done, 0 to 1), so that an asynchronous load spreads the work over frames.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build, IReadOnlyList<string>? Preload = null)
{
    public Func<Scene, IEnumerable<float>>? Steps { get; init; }
}

/// <summary>An asynchronous scene load; <see cref="Progress"/> runs from 0 to 1 and never goes back.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition def) => Definition = def;
    internal SceneDefinition Definition { get; }
    internal int Loaded;
    internal Scene? Building;
    internal IEnumerator<float>? Steps;
    internal float BuildDone;
    internal bool Built;

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Frames the load has advanced in so far.</summary>
    public int Frames { get; internal set; }

    /// <summary>
    /// While false, the load prepares everything and then waits: the new scene replaces the old ones only once
    /// this is true (the loading screen holds it back for its fixed wait).
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Everything is loaded and built; only the switch is left (it waits for <see cref="AllowSceneActivation"/>).</summary>
    public bool IsReadyToActivate => Built && !IsDone;

    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Registered scenes, the active one, and loading (one scene at a time replaces the previous).</summary>
public sealed class SceneManager
{
    // Short of activation, a load reports at most this much: the switch itself is the last piece.
    private const float PreparedProgress = 0.95f;

    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneDefinition> _definitions = new();
    private readonly List<Scene> _loaded = new();
    private SceneLoad? _pending;

    /// <summary>Preloaded assets per frame at most while a scene loads asynchronously.</summary>
    public int AssetsPerFrame { get; set; } = 4;

    /// <summary>
    /// Main-thread time an asynchronous load may take in one frame: pieces (a picture, a build step) run until it
    /// is spent, at least one a frame. A piece that runs longer is not cut short.
    /// </summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(10);

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public void Register(SceneDefinition def) => _definitions[def.Name] = def;
    public void Register(string name, Action<Scene> build, IReadOnlyList<string>? preload = null) => Register(new SceneDefinition(name, build, preload));

    /// <summary>An empty, loaded scene that is not registered (tests and tools).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name);
        _loaded.Add(s);
        s.Activate();
        ActiveScene ??= s;
        return s;
    }

    /// <summary>Loads at once, replacing the loaded scenes.</summary>
    public Scene Load(string name)
    {
        var load = new SceneLoad(Get(name));
        while (!load.IsDone) Advance(load, int.MaxValue, null);
        return load.Scene!;
    }

    /// <summary>
    /// Starts loading: over the next frames the assets load and the scene is built (out of sight: nothing of it
    /// wakes), then, once activation is allowed, it replaces the others.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = new SceneLoad(Get(name));
        if (_pending != null)
        {
            Log.Warning($"Scene load of '{_pending.Definition.Name}' replaced by '{name}'");
            Discard(_pending);
        }
        _pending = load;
        return load;
    }

    private SceneDefinition Get(string name) =>
        _definitions.TryGetValue(name, out var def) ? def : throw new ArgumentException($"Unknown scene '{name}'");

    internal void Update()
    {
        if (_pending == null) return;
        var load = _pending;
        load.Frames++;
        Advance(load, AssetsPerFrame, FrameBudget);
        if (load.IsDone && _pending == load) _pending = null;
    }

    /// <param name="budget">Time for this call; null for no limit.</param>
    private void Advance(SceneLoad load, int assets, TimeSpan? budget)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool Spent() => budget is TimeSpan b && System.Diagnostics.Stopwatch.GetElapsedTime(started) >= b;
        var def = load.Definition;
        var preload = def.Preload ?? Array.Empty<string>();

        while (assets-- > 0 && load.Loaded < preload.Count)
        {
            _runtime.Resources.Preload(preload[load.Loaded]);
            load.Loaded++;
            Report(load, preload.Count);
            if (Spent()) return;
        }
        if (load.Loaded < preload.Count) return;

        if (!load.Built)
        {
            // Builders instantiate into the active scene: while they run, that is the one being built.
            var shown = ActiveScene;
            try
            {
                if (load.Building == null)
                {
                    load.Building = new Scene(def.Name);
                    ActiveScene = load.Building;
                    if (def.Steps == null)
                    {
                        def.Build(load.Building);
                        load.Built = true;
                    }
                    else load.Steps = def.Steps(load.Building).GetEnumerator();
                }
                ActiveScene = load.Building;
                while (!load.Built)
                {
                    if (load.Steps!.MoveNext())
                    {
                        load.BuildDone = Math.Max(load.BuildDone, Math.Clamp(load.Steps.Current, 0f, 1f));
                    }
                    else
                    {
                        load.Steps.Dispose();
                        load.Steps = null;
                        load.Built = true;
                        load.BuildDone = 1f;
                    }
                    Report(load, preload.Count);
                    if (Spent()) return;
                }
            }
            finally
            {
                ActiveScene = shown;
            }
        }
        Report(load, preload.Count);
        if (!load.AllowSceneActivation) return;

        foreach (var old in _loaded.ToArray()) Unload(old);
        var scene = load.Building!;
        load.Building = null;
        _loaded.Add(scene);
        ActiveScene = scene;
        scene.Activate();
        load.Scene = scene;
        load.Progress = 1f;
        load.IsDone = true;
        Log.Info($"Scene '{scene.Name}' loaded");
        load.RaiseCompleted();
    }

    // Assets and the build share what comes before the switch: a one-piece build weighs as one asset, a build in
    // steps as much as all the assets together.
    private static void Report(SceneLoad load, int assets)
    {
        float assetPart = assets == 0 ? 1f : (float)load.Loaded / assets;
        float weight = assets == 0 ? 0f : load.Definition.Steps == null ? (float)assets / (assets + 1) : 0.5f;
        float prepared = weight * assetPart + (1f - weight) * (load.Built ? 1f : load.BuildDone);
        load.Progress = Math.Max(load.Progress, PreparedProgress * prepared);
    }

    /// <summary>A load that is given up: its objects never woke, so they are only dropped.</summary>
    private static void Discard(SceneLoad load)
    {
        load.Steps?.Dispose();
        load.Steps = null;
        load.Building = null;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (!root.IsDestroyed) Lifecycle.MarkDestroyed(root);
            Lifecycle.DestroyNow(root);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = null;
    }
}
