using System.Collections;

namespace TrayToss.Engine;

/// <summary>Runs the routines of one runtime. Resumes normal waits after Update and end-of-frame waits after LateUpdate.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    // In start order; a finished routine leaves a hole until the end of the frame.
    private Routine?[] _routines = new Routine?[64];
    private int _count, _holes;
    private bool _inEndOfFrame;
    // Some routine may be waiting for the end of a frame; false lets the end of the frame skip the walk.
    private bool _endOfFrameWaits;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines that have not finished.</summary>
    public int ActiveCount { get; private set; }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || owner.GameObject == null || !owner.GameObject.ActiveInHierarchy)
        {
            // A routine cannot run on an inactive or gone object.
            Log.Warning($"Routine not started: {owner} is inactive or destroyed");
            r.Stop();
            return r;
        }
        (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        r.Scheduler = this;
        if (_count == _routines.Length) Array.Resize(ref _routines, _count * 2);
        r.SchedulerSlot = _count;
        _routines[_count++] = r;
        ActiveCount++;
        Advance(r);
        return r;
    }

    /// <summary>Runs the routine until its next wait, or to its end.</summary>
    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone) { Retire(r); return; }
            bool more;
            var body = r.Body!;
            try
            {
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.Owner} failed: {e}");
                r.Stop();
                return;
            }
            if (r.IsDone) { Retire(r); return; } // stopped from inside its own step
            if (!more) { r.Finish(); Retire(r); return; }

            switch (body.Current)
            {
                case null:
                    r.Waiting = Routine.WaitKind.Frame;
                    r.YieldFrame = _runtime.Time.FrameCount;
                    return;
                case WaitSeconds ws:
                    r.Waiting = Routine.WaitKind.Seconds;
                    r.ResumeAt = _runtime.Time.Ticks + GameTime.ToTicks(ws.Duration);
                    ws.Return();
                    return;
                case Wait.EndOfFrameWait:
                    r.Waiting = Routine.WaitKind.EndOfFrame;
                    _endOfFrameWaits = true;
                    // Yielded from an end-of-frame step: the next frame's end.
                    r.YieldFrame = _runtime.Time.FrameCount + (_inEndOfFrame ? 1 : 0);
                    return;
                case Routine child:
                    if (child.IsDone) continue;
                    r.Waiting = Routine.WaitKind.Nested;
                    r.Child = child;
                    return;
                case IEnumerator nested:
                    var c = Start(r.Owner, nested);
                    if (c.IsDone) continue;
                    r.Waiting = Routine.WaitKind.Nested;
                    r.Child = c;
                    return;
                default:
                    // Anything else waits one frame, so a stray value never spins the loop.
                    r.Waiting = Routine.WaitKind.Frame;
                    r.YieldFrame = _runtime.Time.FrameCount;
                    return;
            }
        }
    }

    internal void Retire(Routine r)
    {
        if (r.SchedulerSlot < 0) return;
        _routines[r.SchedulerSlot] = null;
        r.SchedulerSlot = -1;
        _holes++;
        ActiveCount--;
        r.Owner.OwnedRoutines?.Remove(r);
    }

    /// <summary>Resumes every routine whose frame, time or nested wait is over.</summary>
    internal void ResumeNormal()
    {
        long frame = _runtime.Time.FrameCount;
        long now = _runtime.Time.Ticks;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            // Read through the field each time: a resumed routine may start others and grow the array.
            var r = _routines[i];
            if (r == null) continue;
            bool ready = r.Waiting switch
            {
                Routine.WaitKind.Seconds => now >= r.ResumeAt,
                Routine.WaitKind.Frame => r.YieldFrame < frame,
                Routine.WaitKind.Nested => r.Child!.IsDone,
                _ => false,
            };
            if (!ready) continue;
            r.Child = null;
            r.Waiting = Routine.WaitKind.None;
            Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (!_endOfFrameWaits) return;
        _endOfFrameWaits = false;
        long frame = _runtime.Time.FrameCount;
        _inEndOfFrame = true;
        try
        {
            int count = _count;
            for (int i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r == null || r.Waiting != Routine.WaitKind.EndOfFrame) continue;
                if (r.YieldFrame > frame) { _endOfFrameWaits = true; continue; }
                r.Waiting = Routine.WaitKind.None;
                Advance(r);
            }
        }
        finally { _inEndOfFrame = false; }
    }

    /// <summary>Drops finished slots, keeping start order.</summary>
    internal void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _routines[i];
            if (r == null) continue;
            r.SchedulerSlot = w;
            _routines[w++] = r;
        }
        Array.Clear(_routines, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
