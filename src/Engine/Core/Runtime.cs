using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayToss.Engine;

/// <summary>What a runtime is made with.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Where the stores and the log live.</summary>
    public required string DataDir { get; init; }
    /// <summary>Where pictures, sounds and data assets are read from.</summary>
    public string ResourceRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public int Seed { get; init; } = Environment.TickCount;
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>The game's name: the log file's name, the window title, and what the secure store's seal is bound to.</summary>
    public string GameName { get; init; } = "TrayToss";
    /// <summary>Log file name inside <see cref="DataDir"/>, by default the game's name with ".log"; null for no file.</summary>
    public string? LogFile
    {
        get => _logFileSet ? _logFile : GameName + ".log";
        init { _logFile = value; _logFileSet = true; }
    }
    private readonly string? _logFile;
    private readonly bool _logFileSet;
    /// <summary>Whether the runtime locks <see cref="DataDir"/> against a second copy of the game for its life.</summary>
    public bool LockDataDir { get; init; } = true;
    /// <summary>A lock on <see cref="DataDir"/> the caller already took; the runtime releases it when disposed.</summary>
    public DataDirectoryLock? HeldLock { get; init; }
    /// <summary>Every log line is also appended here when set (tests read it).</summary>
    public List<string>? LogCapture { get; init; }
    public TextWriter? Console { get; init; }
}

/// <summary>
/// One running game: its scenes, clock, input, routines, tweens, physics, stores, resources and log.
/// Exactly one runtime is current on a thread; the game's static registries keep their state in it
/// (<see cref="RuntimeLocal{T}"/>), so a test that makes a fresh runtime starts from nothing.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    private readonly List<Component> _startQueue = new();
    private readonly UpdaterList _updaters = new(), _lateUpdaters = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private readonly List<Component> _scratch = new();
    private readonly Dictionary<string, Func<GameObject>> _templates = new();
    private double _fixedAccumulator;
    internal object?[] Slots = new object?[64];
    /// <summary>The UI pointer, made when the first canvas is enabled.</summary>
    internal UIInput? UI;

    /// <exception cref="DataDirectoryException">The data directory is unusable or in use, or a save in it cannot be read.</exception>
    public Runtime(RuntimeOptions options, IGraphicsBackend? graphics = null, IAudioBackend? audio = null)
    {
        Options = options;
        MainThread = new MainThreadQueue();
        // The lock comes first: a second copy must not so much as truncate the log of the first.
        _lock = options.HeldLock ?? (options.LockDataDir ? DataDirectoryLock.Acquire(options.DataDir, options.GameName) : null);
        if (_lock == null) DataDirectory.Prepare(options.DataDir);
        Logger = new Logger(options.LogLevel, options.LogFile == null ? null : Path.Combine(options.DataDir, options.LogFile), options.Console, options.LogCapture);
        MakeCurrent();
        Graphics = graphics ?? new NullGraphics();
        Random = new Random(options.Seed);
        Time = new GameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Resources = new ResourceLoader(this, options.ResourceRoot);
        PlainPrefs = LoadingStore(() => new PlainPreferences(options.DataDir, Logger));
        SecurePrefs = LoadingStore(() => new SecurePreferences(options.DataDir, Logger, options.GameName));
        Renderer = new DrawPipeline(this);
        Audio = new AudioMixer(this, audio ?? new NullAudio());
    }

    /// <summary>A store that cannot be read ends the start: the log and the lock go with it.</summary>
    private T LoadingStore<T>(Func<T> load)
    {
        try { return load(); }
        catch
        {
            PlainPrefs?.Dispose();
            Logger.Dispose();
            _lock?.Dispose();
            if (_current == this) _current = null;
            throw;
        }
    }

    private readonly DataDirectoryLock? _lock;

    /// <summary>The runtime of this thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is current on this thread");
    public static Runtime? CurrentOrNull => _current;

    public RuntimeOptions Options { get; }
    public Logger Logger { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ResourceLoader Resources { get; }
    public PlainPreferences PlainPrefs { get; }
    public SecurePreferences SecurePrefs { get; }
    public DrawPipeline Renderer { get; }
    public IGraphicsBackend Graphics { get; }
    /// <summary>The mixer, and through it the host's sound backend (silent unless the host gave one).</summary>
    public AudioMixer Audio { get; }
    /// <summary>The one global random generator (seeded by --seed).</summary>
    public Random Random { get; }
    /// <summary>Work other threads hand to this runtime's thread; run at the start of every frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Window (or virtual screen) size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The camera that draws the world and projects the pointer; the first enabled camera unless set.</summary>
    public Camera? MainCamera { get; set; }

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised at the very end of every frame's update (after destruction and store commits).</summary>
    public event Action? FrameEnded;

    /// <summary>Makes this the runtime of the calling thread, which becomes its main thread (see <see cref="MainThread"/>).</summary>
    public void MakeCurrent()
    {
        _current = this;
        MainThread.BindToCurrentThread();
        var installed = SynchronizationContext.Current;
        if (installed == MainThread.Context) return;
        var context = (MainThreadSynchronizationContext)MainThread.Context;
        context.Outer = installed is MainThreadSynchronizationContext other ? other.Outer : installed;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    internal object?[] GrowSlots(int size)
    {
        Array.Resize(ref Slots, Math.Max(size, Slots.Length * 2));
        return Slots;
    }

    // ---- templates ----

    public void RegisterTemplate(string name, Func<GameObject> build) => _templates[name] = build;
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>Builds a template's tree and puts it under <paramref name="parent"/> (or at the active scene's root).</summary>
    public GameObject Instantiate(string template, Transform? parent = null)
    {
        if (!_templates.TryGetValue(template, out var build)) throw new ArgumentException($"Unknown template '{template}'");
        return Instantiate(build, parent);
    }

    public GameObject Instantiate(Func<GameObject> build, Transform? parent = null)
    {
        var go = build();
        if (parent != null) go.SetParent(parent.GameObject);
        else (Scenes.ActiveScene ?? throw new InvalidOperationException("No active scene to instantiate into")).Add(go);
        return go;
    }

    public GameObject Instantiate(Func<GameObject> build, Vector3 position, Transform? parent = null)
    {
        var go = build();
        go.Transform.LocalPosition = position;
        if (parent != null) { go.SetParent(parent.GameObject); go.Transform.Position = position; }
        else (Scenes.ActiveScene ?? throw new InvalidOperationException("No active scene to instantiate into")).Add(go);
        return go;
    }

    // ---- look-ups ----

    /// <summary>Every component of type T in the loaded scenes, in tree order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>An object by path from a root ("Canvas/Menu/Play") or by name anywhere, live ones only.</summary>
    public GameObject? Find(string pathOrName)
    {
        var parts = pathOrName.Split('/');
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed) continue;
                if (parts.Length > 1)
                {
                    if (root.Name != parts[0]) continue;
                    var t = root.Transform;
                    for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
                    if (t != null) return t.GameObject;
                }
                else
                {
                    var f = FindByName(root, pathOrName);
                    if (f != null) return f;
                }
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (go.IsDestroyed) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindByName(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- registration used by the lifecycle ----

    internal void Register(Component c)
    {
        if (c.Started) AddUpdaters(c);
        else if (!c.InStartQueue)
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { _updaters.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { _lateUpdaters.RemoveAt(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
    }

    private void AddUpdaters(Component c)
    {
        if (c.Hooks.Update && c.UpdateSlot < 0) c.UpdateSlot = _updaters.Add(c);
        if (c.Hooks.LateUpdate && c.LateUpdateSlot < 0) c.LateUpdateSlot = _lateUpdaters.Add(c);
    }

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => _destroyComponentQueue.Add(c);

    /// <summary>Components that receive Update calls (for diagnostics and benchmarks).</summary>
    public int UpdaterCount => _updaters.Count - _updaters.Holes;

    // ---- the frame ----

    /// <summary>
    /// Steps one frame. The order, fixed and tested:
    /// 1. time advances; work posted to <see cref="MainThread"/> before this point runs, in posting order; focus
    ///    and pause changes that the host put into <see cref="Input"/> are dispatched (OnApplicationFocus,
    ///    OnApplicationPause); an asynchronous scene load advances; the UI takes the pointer
    ///    (<see cref="UIInput"/>: hover, press, release, button clicks);
    /// 2. Start for components enabled since the last frame (in the order they were enabled);
    /// 3. fixed physics steps, each followed by its trigger begin/end calls;
    /// 4. Update, in the order components were first enabled;
    /// 5. routines waiting for a frame, for seconds or for a nested routine resume; then tweens advance;
    ///    then audio streams are fed and finished sounds noted (real time, not scaled);
    /// 6. LateUpdate;
    /// 7. routines waiting for the end of the frame resume; deferred destruction commits (OnDisable, OnDestroy);
    /// 8. the stores commit what was written during the frame.
    /// Drawing is separate: <see cref="Draw"/>.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        MakeCurrent();
        Time.Advance(deltaSeconds);
        MainThread.Drain();
        DispatchApplicationEvents();
        Scenes.Update();
        UI?.Process();

        RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps < 8)
        {
            Physics.Step(Time.FixedDeltaTime);
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == 8) _fixedAccumulator = 0; // never spiral after a stall

        RunUpdates(_updaters, late: false);

        Routines.ResumeNormal();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Update(Time.UnscaledDeltaTime);

        RunUpdates(_lateUpdaters, late: true);

        Routines.ResumeEndOfFrame();
        CommitDestruction();
        _updaters.Compact(late: false);
        _lateUpdaters.Compact(late: true);
        Routines.Compact();

        PlainPrefs.EndOfFrame();
        SecurePrefs.EndOfFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Draws the frame: world by sorting layer and order, then UI canvases, then the layer "OverUI".</summary>
    public void Draw() => Renderer.Draw(Graphics);

    // A failure resumes after the failing component. The loops carry no try block of their own, so the JIT keeps
    // their index in a register; the walk's position reaches the catch through the list's cursor instead.
    private static void RunUpdates(UpdaterList list, bool late)
    {
        int count = list.Count; // components enabled during the walk start next frame
        int i = 0;
        while (i < count) i = RunGuarded(list, i, count, late);
    }

    private static int RunGuarded(UpdaterList list, int start, int count, bool late)
    {
        try
        {
            if (late) LateUpdateRange(list, start, count);
            else UpdateRange(list, start, count);
            return count;
        }
        catch (Exception e)
        {
            int i = list.Cursor;
            Log.Error($"{(late ? "LateUpdate" : "Update")} of {list.Items[i]} failed: {e}");
            return i + 1;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UpdateRange(UpdaterList list, int start, int count)
    {
        for (int i = start; i < count; i++)
        {
            // Read through the list each time: a call may grow it or empty a slot.
            var items = list.Items;
            if (count >= Prefetch.MinWalk && i + Prefetch.Ahead < count)
            {
                Prefetch.Object(items[i + Prefetch.Ahead]);
                Prefetch.Object2(items[i + Prefetch.Ahead / 2]?.Transform);
            }
            var c = items[i];
            if (c == null || c.IsDestroyed) continue;
            list.Cursor = i;
            c.Update();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LateUpdateRange(UpdaterList list, int start, int count)
    {
        for (int i = start; i < count; i++)
        {
            var items = list.Items;
            if (count >= Prefetch.MinWalk && i + Prefetch.Ahead < count)
            {
                Prefetch.Object(items[i + Prefetch.Ahead]);
                Prefetch.Object2(items[i + Prefetch.Ahead / 2]?.Transform);
            }
            var c = items[i];
            if (c == null || c.IsDestroyed) continue;
            list.Cursor = i;
            c.LateUpdate();
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.InStartQueue = false;
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            if (!c.Started)
            {
                c.Started = true;
                if (c.Hooks.Start)
                {
                    try { c.Start(); }
                    catch (Exception e) { Log.Error($"Start of {c} failed: {e}"); }
                }
            }
            if (c.EnabledCalled && !c.IsDestroyed) AddUpdaters(c);
        }
        _startQueue.Clear();
    }

    private void CommitDestruction()
    {
        // Destruction may queue more (OnDestroy destroying others): drain until empty.
        while (_destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0)
        {
            if (_destroyComponentQueue.Count > 0)
            {
                _scratch.Clear();
                _scratch.AddRange(_destroyComponentQueue);
                _destroyComponentQueue.Clear();
                foreach (var c in _scratch)
                {
                    try { Lifecycle.DestroyComponentNow(c); }
                    catch (Exception e) { Log.Error($"Destroying {c} failed: {e}"); }
                }
            }
            if (_destroyQueue.Count > 0)
            {
                var batch = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var go in batch)
                {
                    try { Lifecycle.DestroyNow(go); }
                    catch (Exception e) { Log.Error($"Destroying {go} failed: {e}"); }
                }
            }
        }
    }

    private void DispatchApplicationEvents()
    {
        // Kept apart so the closures are only made in a frame that has such an event.
        if (Input.PauseChanged.HasValue) BroadcastPause(Input.PauseChanged.Value);
        if (Input.FocusChanged.HasValue) BroadcastFocus(Input.FocusChanged.Value);
    }

    private void BroadcastPause(bool paused) => Broadcast(c => c.Hooks.Pause, c => c.OnApplicationPause(paused));
    private void BroadcastFocus(bool focused) => Broadcast(c => c.Hooks.Focus, c => c.OnApplicationFocus(focused));

    /// <summary>Calls every enabled component of the loaded scenes that has the hook.</summary>
    private void Broadcast(Func<Component, bool> has, Action<Component> call)
    {
        _scratch.Clear();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.Roots) root.GetComponentsInChildren(false, _scratch);
        foreach (var c in _scratch.ToArray())
        {
            if (!c.EnabledCalled || !has(c)) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"Application event of {c} failed: {e}"); }
        }
        _scratch.Clear();
    }

    /// <summary>Raised first thing when the runtime is disposed (the game quits): owners of outside processes end them.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        try
        {
            var disposing = Disposing;
            Disposing = null;
            disposing?.Invoke();
            MainThread.Close();
            Audio.Dispose();
            PlainPrefs.Dispose();
            SecurePrefs.Dispose();
        }
        finally
        {
            Logger.Dispose();
            _lock?.Dispose();
            if (_current == this) _current = null;
            if (SynchronizationContext.Current is MainThreadSynchronizationContext mine && mine == MainThread.Context)
                SynchronizationContext.SetSynchronizationContext(mine.Outer);
        }
    }
}

/// <summary>Components with one per-frame call, in the order they were first enabled. A removed one leaves a hole until the end of the frame.</summary>
internal sealed class UpdaterList
{
    public Component?[] Items = new Component?[64];
    public int Count, Holes;
    /// <summary>The slot being called, for the frame loop's catch.</summary>
    public int Cursor;

    public int Add(Component c)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        Items[slot] = null;
        Holes++;
    }

    /// <summary>Closes the holes, keeping the order, and renumbers the slots.</summary>
    public void Compact(bool late)
    {
        if (Holes == 0) return;
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = Items[i];
            if (c == null) continue;
            if (late) c.LateUpdateSlot = w; else c.UpdateSlot = w;
            Items[w++] = c;
        }
        Array.Clear(Items, w, Count - w);
        Count = w;
        Holes = 0;
    }
}
