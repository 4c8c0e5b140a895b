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

/// <summary>How a scene is made: the pictures and sounds to load first, then a builder that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build, IReadOnlyList<string>? Preload = null);

/// <summary>An asynchronous scene load; <see cref="Progress"/> runs from 0 to 1.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition def) => Definition = def;
    internal SceneDefinition Definition { get; }
    internal int Loaded;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Registered scenes, the active one, and loading (one scene at a time replaces the previous).</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneDefinition> _definitions = new();
    private readonly List<Scene> _loaded = new();
    private SceneLoad? _pending;

    /// <summary>Preloaded assets per frame while a scene loads asynchronously.</summary>
    public int AssetsPerFrame { get; set; } = 4;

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
        while (!load.IsDone) Advance(load, int.MaxValue);
        return load.Scene!;
    }

    /// <summary>Starts loading: assets load over the next frames, then the builder runs and the scene replaces the others.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = new SceneLoad(Get(name));
        if (_pending != null) Log.Warning($"Scene load of '{_pending.Definition.Name}' replaced by '{name}'");
        _pending = load;
        return load;
    }

    private SceneDefinition Get(string name) =>
        _definitions.TryGetValue(name, out var def) ? def : throw new ArgumentException($"Unknown scene '{name}'");

    internal void Update()
    {
        if (_pending == null) return;
        var load = _pending;
        Advance(load, AssetsPerFrame);
        if (load.IsDone && _pending == load) _pending = null;
    }

    private void Advance(SceneLoad load, int budget)
    {
        var preload = load.Definition.Preload ?? Array.Empty<string>();
        while (budget-- > 0 && load.Loaded < preload.Count)
        {
            _runtime.Resources.Preload(preload[load.Loaded]);
            load.Loaded++;
        }
        load.Progress = (float)load.Loaded / (preload.Count + 1);
        if (load.Loaded < preload.Count) return;

        foreach (var old in _loaded.ToArray()) Unload(old);
        var scene = new Scene(load.Definition.Name);
        _loaded.Add(scene);
        ActiveScene = scene;
        load.Definition.Build(scene);
        scene.Activate();
        load.Scene = scene;
        load.Progress = 1f;
        load.IsDone = true;
        Log.Info($"Scene '{scene.Name}' loaded");
        load.RaiseCompleted();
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
