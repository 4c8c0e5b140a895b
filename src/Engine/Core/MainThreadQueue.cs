namespace TrayToss.Engine;

/// <summary>
/// Work that other threads hand to the game's main thread: a download that finished, an <c>await</c> that
/// resumes. Any thread may <see cref="Post"/>; the runtime runs what was posted once a frame, in posting order,
/// right after time advances (see <see cref="Runtime.Step"/>), where the game's statics and stores are safe
/// to touch.
/// </summary>
/// <remarks>
/// While its runtime is current, the main thread's <see cref="SynchronizationContext"/> posts here, so the code
/// after an <c>await</c> in game code comes back to the main thread, at the earliest in the next frame. A test
/// that awaits while a runtime is current must therefore step frames until the awaited work is done.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly struct Work
    {
        public readonly SendOrPostCallback? Callback;
        public readonly object? State;
        public readonly Action? Action;
        public readonly string? Name;

        public Work(Action action, string? name) { Action = action; Name = name; Callback = null; State = null; }
        public Work(SendOrPostCallback callback, object? state) { Callback = callback; State = state; Action = null; Name = null; }

        public void Run()
        {
            if (Action != null) Action();
            else Callback!(State);
        }

        public string Describe() => Name ?? (Action != null ? DescribeDelegate(Action) : DescribeContinuation(Callback!, State));
    }

    private readonly object _gate = new();
    private List<Work> _posted = new(), _running = new();
    // Read without the lock, so a frame with nothing posted costs one read.
    private volatile int _pending;
    private bool _closed;
    private int _mainThreadId = -1;

    internal MainThreadQueue() => Context = new MainThreadSynchronizationContext(this);

    /// <summary>Posts here; installed on the main thread while the runtime is current.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Work posted and not yet run.</summary>
    public int PendingCount => _pending;

    /// <summary>The calling thread is the one that steps the runtime.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the next drain (the next frame's, when posted during a
    /// drain). Safe from any thread. A failure is logged with <paramref name="name"/> (by default the method's
    /// name) and the frame goes on. After the runtime is disposed the work is dropped.
    /// </summary>
    public void Post(Action work, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Work(work, name));
    }

    internal void Post(SendOrPostCallback callback, object? state) => Enqueue(new Work(callback, state));

    private void Enqueue(Work work)
    {
        lock (_gate)
        {
            if (_closed) return; // the game is gone: nothing is left for the work to act on
            _posted.Add(work);
            _pending = _posted.Count;
        }
    }

    internal void BindToCurrentThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>
    /// Runs what was posted before this call; what that work posts waits for the next drain. Work that disposes
    /// the runtime drops the rest.
    /// </summary>
    internal void Drain()
    {
        if (_pending == 0) return;
        lock (_gate)
        {
            (_posted, _running) = (_running, _posted);
            _pending = 0;
        }
        try
        {
            for (int i = 0; i < _running.Count && !Volatile.Read(ref _closed); i++)
            {
                var work = _running[i];
                try { work.Run(); }
                catch (Exception e) { Log.Error($"Main-thread work {work.Describe()} failed: {e}"); }
            }
        }
        finally { _running.Clear(); }
    }

    /// <summary>Drops what is still queued and refuses further posts.</summary>
    internal void Close()
    {
        int dropped;
        lock (_gate)
        {
            _closed = true;
            dropped = _posted.Count;
            _posted.Clear();
            _pending = 0;
        }
        if (dropped > 0) Log.Debug($"Main-thread queue: {dropped} posted work item(s) dropped at shutdown");
    }

    private static string DescribeDelegate(Delegate d) =>
        d.Method.DeclaringType is { } type ? $"{type.Name}.{d.Method.Name}" : d.Method.Name;

    // An await's continuation arrives as the runtime's own callback with the state machine's step as state.
    private static string DescribeContinuation(SendOrPostCallback callback, object? state) =>
        state is Delegate d ? "continuation " + DescribeDelegate(d) : DescribeDelegate(callback);
}

/// <summary>The main thread's synchronization context while a runtime is current: everything posted goes to its queue.</summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;

    internal MainThreadSynchronizationContext(MainThreadQueue queue) => _queue = queue;

    /// <summary>The context the thread had before a runtime's, given back when the runtime is disposed.</summary>
    internal SynchronizationContext? Outer { get; set; }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    /// <summary>Runs at once on the main thread; from another thread it would wait for a frame, which may never come.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!_queue.IsMainThread)
            throw new NotSupportedException("Sending to the game's main thread from another thread would block it; post instead");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
