using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayToss.Engine;

/// <summary>
/// Runs the tweens of one runtime. Tween objects come from a pool and go back to it when they end, and every
/// tween is linked into a per-target chain, so starting, running and killing tweens allocates nothing once
/// the pool and the target table have grown to the game's needs.
/// A tween made during a frame's Update first moves in that frame; one made by a completion callback while
/// the tweens advance first moves in the next frame.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    // In start order; dead ones stay until the end of the advance.
    private TweenCore[] _active = new TweenCore[64];
    private int _activeSlots;
    // The slot being advanced, for the catch.
    private int _cursor;
    private readonly Stack<TweenCore> _pool = new();
    private readonly Dictionary<object, TweenCore> _byKey = new(ReferenceEqualityComparer.Instance);
    // Handles gathered by a kill before it runs callbacks; kills from inside those callbacks stack above.
    private readonly List<Tween> _scratch = new();
    private int _dead;

    internal TweenManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Tween objects ready for reuse.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>The ease of a new value tween. Punches and shakes start linear: their own wave already decays.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = _activeSlots; // tweens that callbacks start now wait for the next frame
        if (count == 0) return;
        int i = 0;
        while (i < count) i = AdvanceGuarded(i, count, deltaTime, unscaledDeltaTime);
        Compact();
    }

    // A failing tween is stopped and the walk goes on after it. The loop itself carries no try block, so the JIT
    // keeps its index in a register; the catch learns the failing slot from the cursor.
    private int AdvanceGuarded(int start, int count, float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            AdvanceRange(start, count, deltaTime, unscaledDeltaTime);
            return count;
        }
        catch (Exception e)
        {
            int i = _cursor;
            var c = _active[i];
            Log.Error($"Tween of {Describe(c)} failed and was stopped: {e}");
            if (c.Alive) Retire(c);
            return i + 1;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AdvanceRange(int start, int count, float deltaTime, float unscaledDeltaTime)
    {
        for (int i = start; i < count; i++)
        {
            // Read through the field each time: a completion may start tweens and grow the array.
            var c = _active[i];
            if (!c.Alive) continue;
            _cursor = i;
            float dt = c.Unscaled ? unscaledDeltaTime : deltaTime;
            // A started transform tween: its target is its only owner, and most frames stay inside a loop.
            if (c.DirectTransform is { } t)
            {
                if (t.Destroyed) { Retire(c); continue; }
                if (c.StepWithinLoop(t, dt)) continue;
            }
            else if (c.OwnerGone) { Retire(c); continue; }
            if (c.Advance(dt, _runtime.Random)) Finish(c);
        }
    }

    /// <summary>Stops the tweens of <paramref name="target"/>, oldest first; with <paramref name="complete"/> each jumps to its end and calls its completion.</summary>
    /// <returns>How many tweens were stopped.</returns>
    public int Kill(object? target, bool complete = false)
    {
        var key = KeyOf(target);
        if (key == null || !_byKey.TryGetValue(key, out var head)) return 0;
        int start = _scratch.Count;
        for (var n = head; n != null; n = n.NextByKey) _scratch.Add(new Tween(n));
        return StopGathered(start, complete, newestFirst: true);
    }

    /// <summary>Stops every tween of this runtime.</summary>
    public int KillAll(bool complete = false)
    {
        int start = _scratch.Count;
        for (int i = 0; i < _activeSlots; i++)
            if (_active[i].Alive) _scratch.Add(new Tween(_active[i]));
        return StopGathered(start, complete, newestFirst: false);
    }

    public bool IsTweening(object? target)
    {
        var key = KeyOf(target);
        return key != null && _byKey.ContainsKey(key);
    }

    /// <summary>How many tweens run on <paramref name="target"/>.</summary>
    public int CountOf(object? target)
    {
        var key = KeyOf(target);
        if (key == null || !_byKey.TryGetValue(key, out var n)) return 0;
        int count = 0;
        for (; n != null; n = n.NextByKey) count++;
        return count;
    }

    private int StopGathered(int start, bool complete, bool newestFirst)
    {
        int end = _scratch.Count, stopped = 0;
        for (int k = 0; k < end - start; k++)
        {
            var handle = _scratch[newestFirst ? end - 1 - k : start + k];
            if (!handle.IsActive) continue; // an earlier completion stopped it
            stopped++;
            handle.Kill(complete);
        }
        _scratch.RemoveRange(start, end - start);
        return stopped;
    }

    // ---- making tweens ----

    /// <summary>
    /// The rectangle and the transform of a UI object are one target, so killing either stops both; a game object
    /// stands for its transform.
    /// </summary>
    private static object? KeyOf(object? target) => target switch
    {
        RectTransform { GameObject: { } go } => go.Transform,
        GameObject go => go.Transform,
        _ => target,
    };

    internal Tween Value(TweenKind kind, object? target, Vector4 to, float duration, int axis = 0)
    {
        if (target == null) return Refuse(kind);
        var c = Rent(kind, target, target, duration);
        c.To = to;
        c.Axis = axis;
        return new Tween(c);
    }

    internal Tween GetSet(Func<float>? getter, Action<float>? setter, float to, float duration, object? target)
    {
        if (getter == null || setter == null) return Refuse(TweenKind.GetSet);
        var c = Rent(TweenKind.GetSet, null, target, duration);
        c.Getter = getter;
        c.Setter = setter;
        c.To = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    internal Tween Callback(float from, float to, float duration, Action<float>? onValue, object? target)
    {
        if (onValue == null) return Refuse(TweenKind.Callback);
        var c = Rent(TweenKind.Callback, null, target, duration);
        c.Setter = onValue;
        c.From = new Vector4(from, 0, 0, 0);
        c.To = new Vector4(to, 0, 0, 0);
        c.FromSet = true;
        return new Tween(c);
    }

    internal Tween Oscillation(TweenKind kind, Transform? target, Vector3 amount, float duration, int vibrato,
        float elasticity, float randomness, bool fadeOut)
    {
        if (target == null) return Refuse(kind);
        var c = Rent(kind, target, target, duration);
        c.Amount = Finite(amount);
        c.Vibrato = Math.Max(0, vibrato);
        c.Elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        c.Randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;
        c.FadeOut = fadeOut;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    private TweenCore Rent(TweenKind kind, object? target, object? key, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Alive = true;
        c.Kind = kind;
        c.Target = target;
        c.Ease = DefaultEase;
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Warning($"Tween of {Describe(key ?? target)} has a bad duration {duration}; it ends at once");
            duration = 0f;
        }
        c.SetDuration(duration);
        switch (key)
        {
            case Transform t: c.OwnerTransform = t; break;
            case Component comp: c.OwnerComponent = comp; break; // destroying an object marks its components too
            case GameObject go: c.OwnerTransform = go.Transform; break;
        }
        Link(c, KeyOf(key));
        if (_activeSlots == _active.Length) Array.Resize(ref _active, _activeSlots * 2);
        _active[_activeSlots++] = c;
        ActiveCount++;
        return c;
    }

    private static Tween Refuse(TweenKind kind)
    {
        Log.Warning($"{kind} tween not started: its target or callback is missing");
        return Tween.None;
    }

    private static Vector3 Finite(Vector3 v) =>
        new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f, float.IsFinite(v.Z) ? v.Z : 0f);

    // ---- ending tweens ----

    internal void Stop(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (!complete || c.OwnerGone) { Retire(c); return; }
        try
        {
            if (!c.Started) c.Begin(_runtime.Random);
            c.WriteEnd();
        }
        catch (Exception e)
        {
            Log.Error($"Completing the tween of {Describe(c)} failed: {e}");
            Retire(c);
            return;
        }
        Finish(c);
    }

    private void Finish(TweenCore c)
    {
        var callback = c.Completed;
        Retire(c);
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"Completion of a tween of {Describe(c)} failed: {e}"); }
    }

    /// <summary>Ends the tween for every handle at once; the object returns to the pool at the end of the next advance.</summary>
    private void Retire(TweenCore c)
    {
        Unlink(c);
        c.Alive = false;
        c.Version++;
        c.Completed = null;
        _dead++;
        ActiveCount--;
    }

    private void Compact()
    {
        if (_dead == 0) return;
        int w = 0;
        for (int i = 0; i < _activeSlots; i++)
        {
            var c = _active[i];
            if (c.Alive) { _active[w++] = c; continue; }
            c.Reset();
            _pool.Push(c);
        }
        Array.Clear(_active, w, _activeSlots - w);
        _activeSlots = w;
        _dead = 0;
    }

    private void Link(TweenCore c, object? key)
    {
        if (key == null) return;
        c.Key = key;
        if (_byKey.TryGetValue(key, out var head))
        {
            c.NextByKey = head;
            head.PrevByKey = c;
        }
        _byKey[key] = c;
    }

    private void Unlink(TweenCore c)
    {
        if (c.Key == null) return;
        if (c.PrevByKey != null) c.PrevByKey.NextByKey = c.NextByKey;
        else if (c.NextByKey != null) _byKey[c.Key] = c.NextByKey;
        else _byKey.Remove(c.Key);
        if (c.NextByKey != null) c.NextByKey.PrevByKey = c.PrevByKey;
        c.PrevByKey = c.NextByKey = null;
        c.Key = null;
    }

    private static string Describe(TweenCore c) => Describe(c.Target ?? c.Key ?? c.OwnerComponent ?? (object?)c.OwnerTransform);

    private static string Describe(object? target) => target switch
    {
        null => "a float",
        Transform t => t.GameObject.Path,
        _ => target.ToString() ?? target.GetType().Name,
    };
}
