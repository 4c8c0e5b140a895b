using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// 2D physics of one runtime, stepped at a fixed rate. A step moves the bodies, then finds the overlapping
/// collider pairs that report (see <see cref="Collider2D"/>), compares them with the previous step and calls
/// OnTriggerEnter / OnTriggerExit on every enabled component of both objects that overrides them, with the other
/// collider as argument.
/// Contacts of a collider that is disabled, deactivated or destroyed end at once; their exits are delivered at the
/// next step, before that step's own exits and enters, to whichever enabled components the two objects still have
/// then: the other side, and the removed side only while its object is active and alive (a collider disabled on
/// its own still tells its object's components). A destroyed object is never called again.
/// Every begin and every end is delivered once. Events are collected first and then delivered, so callbacks may
/// destroy objects and add or remove colliders; such changes show in the next step.
/// </summary>
public sealed class PhysicsWorld
{
    private struct Proxy
    {
        public Collider2D Collider;
        public Rigidbody2D? Body;
        public Shape2D Shape;
    }

    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider2D A, B;

        public Pair(Collider2D x, Collider2D y)
        {
            if (x.Id <= y.Id) { A = x; B = y; } else { A = y; B = x; }
        }

        public bool Involves(Collider2D c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
        public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    // A contact's beginning carries how many times each side had been enabled when it was found: a side disabled and
    // enabled again before the delivery (a pooled object taken back in a callback) is a new life that never touched.
    private readonly record struct TriggerEvent(Pair Pair, bool Enter, long LivesA = 0, long LivesB = 0);

    private readonly Runtime _runtime;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private Proxy[] _proxies = new Proxy[64];
    private int _proxyCount;
    // Live contacts in the order they began, plus a set for look-ups; the "next" pair is filled each step and swapped in.
    private List<Pair> _live = new(), _next = new();
    private HashSet<Pair> _liveSet = new(), _nextSet = new();
    private readonly List<TriggerEvent> _pendingExits = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Component> _receivers = new();
    private int _nextId;
    private Vector2 _gravity = new(0, -9.81f);

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>World units per second squared; each body scales it by its gravity scale.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y)) _gravity = value;
            else Log.Warning($"Physics: ignored Gravity = {value} (not a finite vector)");
        }
    }

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Fixed steps taken since the runtime started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Trigger contacts in progress after the last step.</summary>
    public int ContactCount => _live.Count;

    /// <summary>
    /// The first collider taking part in contacts (in the order they were enabled), trigger or not, whose shape holds
    /// the point (world space); null when none does.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Takes(c, out _) && c.WorldShape().Contains(point)) return c;
        }
        return null;
    }

    internal void Register(Collider2D c)
    {
        if (c.Id == 0) c.Id = ++_nextId;
        c.Lives++;
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        _colliders.Remove(c);
        int w = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            if (p.Involves(c))
            {
                _liveSet.Remove(p);
                _pendingExits.Add(new TriggerEvent(p, Enter: false));
            }
            else _live[w++] = p;
        }
        _live.RemoveRange(w, _live.Count - w);
    }

    internal void Register(Rigidbody2D b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Unregister(Rigidbody2D b) => _bodies.Remove(b);

    internal void Step(float dt)
    {
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Simulated && !b.IsDestroyed) b.Integrate(dt, _gravity);
        }
        FindContacts();
        CollectEvents();
        Dispatch();
    }

    /// <summary>Whether a collider takes part now, and the body it moves with.</summary>
    private static bool Takes(Collider2D c, out Rigidbody2D? body)
    {
        body = null;
        if (c.IsDestroyed || !c.EnabledCalled) return false;
        body = c.AttachedRigidbody;
        return body == null || body.Simulated;
    }

    private void FindContacts()
    {
        _proxyCount = 0;
        if (_proxies.Length < _colliders.Count) _proxies = new Proxy[Math.Max(_colliders.Count, _proxies.Length * 2)];
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, out var body)) continue;
            _proxies[_proxyCount++] = new Proxy { Collider = c, Body = body, Shape = c.WorldShape() };
        }

        for (int i = 0; i < _proxyCount; i++)
        {
            ref readonly var a = ref _proxies[i];
            for (int j = i + 1; j < _proxyCount; j++)
            {
                ref readonly var b = ref _proxies[j];
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Body == null && b.Body == null) continue;
                if (a.Body != null && ReferenceEquals(a.Body, b.Body)) continue;
                if (!Shape2D.Overlap(a.Shape, b.Shape)) continue;
                var pair = new Pair(a.Collider, b.Collider);
                if (_nextSet.Add(pair)) _next.Add(pair);
            }
        }
        // Drop references to colliders that may be gone by the next step.
        Array.Clear(_proxies, 0, _proxyCount);
    }

    private void CollectEvents()
    {
        _events.Clear();
        for (int i = 0; i < _pendingExits.Count; i++) _events.Add(_pendingExits[i]);
        _pendingExits.Clear();
        for (int i = 0; i < _live.Count; i++)
            if (!_nextSet.Contains(_live[i])) _events.Add(new TriggerEvent(_live[i], Enter: false));
        for (int i = 0; i < _next.Count; i++)
            if (!_liveSet.Contains(_next[i])) _events.Add(new TriggerEvent(_next[i], Enter: true, _next[i].A.Lives, _next[i].B.Lives));

        (_live, _next) = (_next, _live);
        (_liveSet, _nextSet) = (_nextSet, _liveSet);
        _next.Clear();
        _nextSet.Clear();
    }

    private void Dispatch()
    {
        // Callbacks only ever add to _pendingExits, so this list stays as collected.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Enter && (e.Pair.A.Lives != e.LivesA || e.Pair.B.Lives != e.LivesB))
            {
                // Never begun for anyone, so it does not end either.
                for (int k = _pendingExits.Count - 1; k >= 0; k--)
                    if (_pendingExits[k].Pair.Equals(e.Pair)) _pendingExits.RemoveAt(k);
                continue;
            }
            Deliver(e.Pair.A.GameObject, e.Pair.B, e.Enter);
            Deliver(e.Pair.B.GameObject, e.Pair.A, e.Enter);
        }
        _events.Clear();
    }

    private void Deliver(GameObject receiver, Collider2D other, bool enter)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        _receivers.Clear();
        var comps = receiver.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Hooks.Trigger) _receivers.Add(comps[i]);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // An earlier callback may have disabled or destroyed it.
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {c} failed: {ex}");
            }
        }
        _receivers.Clear();
    }
}
