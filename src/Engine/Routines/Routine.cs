using System.Collections;

namespace TrayToss.Engine;

/// <summary>
/// A running routine: a C# iterator that yields waits. Yield null (or <see cref="Wait.Frame"/>) for one frame,
/// <see cref="Wait.Seconds"/> for game time, <see cref="Wait.EndOfFrame"/>, or another iterator or
/// <see cref="Routine"/> to wait until it finishes.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, EndOfFrame, Nested }

    internal IEnumerator? Body;
    internal WaitKind Waiting;
    /// <summary>Game time in ticks at which a wait for seconds ends.</summary>
    internal long ResumeAt;
    internal long YieldFrame;
    internal Routine? Child;
    internal int SchedulerSlot = -1;
    internal RoutineScheduler? Scheduler;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>Ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish() => IsDone = true;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Child?.Stop();
        (Body as IDisposable)?.Dispose();
        Body = null;
        Child = null;
        Scheduler?.Retire(this);
    }
}

/// <summary>Waits a routine can yield.</summary>
public static class Wait
{
    /// <summary>One frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    /// <summary>Until the end of the current frame, after every LateUpdate.</summary>
    public static readonly object EndOfFrame = new EndOfFrameWait();

    /// <summary>
    /// A number of seconds of game time (scaled); zero, negative or NaN ends at the next resume, infinity never.
    /// The returned object is pooled: yield it at once.
    /// </summary>
    public static WaitSeconds Seconds(float seconds) => WaitSeconds.Rent(seconds);

    internal sealed class EndOfFrameWait { }
}

/// <summary>A pooled wait for game time; the scheduler reads it once and returns it to the pool.</summary>
public sealed class WaitSeconds
{
    [ThreadStatic] private static Stack<WaitSeconds>? _pool;

    public float Duration { get; private set; }

    private WaitSeconds() { }

    internal static WaitSeconds Rent(float seconds)
    {
        var pool = _pool ??= new Stack<WaitSeconds>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitSeconds();
        w.Duration = seconds;
        return w;
    }

    internal void Return() => (_pool ??= new Stack<WaitSeconds>()).Push(this);
}
