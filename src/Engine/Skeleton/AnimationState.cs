namespace TrayToss.Engine;

/// <summary>One animation playing (or waiting to play) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds this entry has played (scaled by both time scales); double, so a long wait ahead of a queued entry still ends.</summary>
    public double TrackTime { get; set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>
    /// For a queued entry: how far into the previous entry's <see cref="TrackTime"/> it takes over.
    /// </summary>
    public double Delay { get; internal set; }
    /// <summary>Seconds over which this entry fades in from the one it replaced.</summary>
    public float MixDuration { get; set; }
    public double MixTime { get; internal set; }
    /// <summary>The entry fading out under this one, while the crossfade lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>True once the animation reached its end (its first loop's end when looping).</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>True once the entry stopped being current (replaced, cleared or taken over by the next one).</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>The animation's own time: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            // Wrapped in double first: narrowing a long track time would lose the fraction.
            if (Loop && d > 0) return (float)(TrackTime % d);
            return (float)Math.Min(TrackTime, d);
        }
    }

    /// <summary>When this entry would next complete: the end of its current loop, or its end.</summary>
    internal double TrackComplete
    {
        get
        {
            float d = Animation.Duration;
            if (!Loop || d <= 0) return d;
            return d * (1 + Math.Floor(TrackTime / d));
        }
    }

    /// <summary>The entry started being current.</summary>
    public event Action<TrackEntry>? Start;
    /// <summary>The animation reached its end; with looping, at the end of every loop.</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>The entry stopped being current.</summary>
    public event Action<TrackEntry>? End;

    internal void Raise(AnimationState.EventKind kind)
    {
        var handler = kind switch
        {
            AnimationState.EventKind.Start => Start,
            AnimationState.EventKind.Complete => Complete,
            _ => End,
        };
        handler?.Invoke(this);
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}{(Loop ? " (loop)" : "")}";
}

/// <summary>
/// Plays animations of a skeleton on numbered tracks: higher tracks apply over lower ones. Each track has a
/// current entry and a queue of entries that follow it.
/// </summary>
/// <remarks>
/// Every frame the bones start from the set-up pose and each track's current entry poses them; slots keep what
/// they show until an animation keys them, and go back to set-up when the entry that keyed them stops.
/// Events are raised after the state has changed, so a handler may start or queue animations.
/// </remarks>
public sealed class AnimationState
{
    internal enum EventKind { Start, Complete, End }

    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<(TrackEntry Entry, EventKind Kind)> _events = new(16);
    private bool _draining;

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }
    /// <summary>Multiplies the time of every track.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Crossfade given to every new entry that replaces another; 0 cuts at once.</summary>
    public float DefaultMix { get; set; }

    public int TrackCount => _tracks.Count;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays the named animation now on the track, replacing the current one and dropping the queue.
    /// An unknown name is logged and changes nothing (null is returned).
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        var animation = Find(name, trackIndex);
        return animation == null ? null : SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry? SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = DefaultMix };
        var current = GetCurrent(trackIndex);
        if (current != null) current.Next = null;
        SetCurrent(trackIndex, entry, current);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last entry of the track. A <paramref name="delay"/> above 0 starts it
    /// that many seconds after the previous entry started; 0 or less starts it when the previous one completes
    /// (its current loop, when looping), plus the delay. On an empty track it plays now.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string name, bool loop, double delay)
    {
        var animation = Find(name, trackIndex);
        return animation == null ? null : AddAnimation(trackIndex, animation, loop, delay);
    }

    public TrackEntry? AddAnimation(int trackIndex, Animation animation, bool loop, double delay)
    {
        var last = GetCurrent(trackIndex);
        if (last == null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = DefaultMix };
        if (!double.IsFinite(delay)) delay = 0;
        entry.Delay = delay > 0 ? delay : Math.Max(0, last.TrackComplete + delay - entry.MixDuration);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track: its current entry ends and its queue is dropped.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current == null) return;
        current.Next = null;
        _tracks[trackIndex] = null;
        Stopped(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds, starting queued entries whose time came.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0) delta = 0;
        delta *= TimeScale;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            float d = delta * e.TimeScale;
            double before = e.TrackTime;
            e.TrackTime += d;
            CheckComplete(e, before);

            var from = e.MixingFrom;
            if (from != null)
            {
                from.TrackTime += delta * from.TimeScale;
                e.MixTime += delta;
                if (e.MixTime >= e.MixDuration) e.MixingFrom = null;
            }

            // Hand over to queued entries whose time came, carrying the time left over.
            for (int guard = 0; guard < 64 && e.Next != null && e.TrackTime >= e.Next.Delay; guard++)
            {
                var next = e.Next;
                double excess = (e.TrackTime - next.Delay) / (e.TimeScale == 0 ? 1f : e.TimeScale);
                e.Next = null;
                SetCurrent(t, next, e);
                next.TrackTime = excess * next.TimeScale;
                CheckComplete(next, 0f);
                e = next;
            }

            // Keep looping time small: the pose is sampled in float.
            if (e.Loop && e.Next == null && e.MixingFrom == null && e.Animation.Duration > 0 && e.TrackTime > e.Animation.Duration * 64)
                e.TrackTime %= e.Animation.Duration;
        }
        Drain();
    }

    /// <summary>Poses the skeleton: bones from the set-up pose, then each track over the one below.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        foreach (var stopped in _stopped)
            foreach (int slot in stopped.KeyedSlots)
                if (slot < skeleton.Slots.Count) skeleton.Slots[slot].SetToSetupPose();
        _stopped.Clear();
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            float alpha = 1f;
            var from = e.MixingFrom;
            if (from != null && e.MixDuration > 0)
            {
                // The outgoing pose fades out towards set-up as the new one fades in; its slots went back at once.
                alpha = (float)Math.Clamp(e.MixTime / e.MixDuration, 0, 1);
                from.Animation.Apply(skeleton, from.AnimationTime, from.Loop, 1f - alpha, slots: false);
            }
            e.Animation.Apply(skeleton, e.AnimationTime, e.Loop, alpha);
        }
    }

    // Animations that stopped since the last Apply: the slots they keyed return to set-up there.
    private readonly List<Animation> _stopped = new(8);

    private Animation? Find(string name, int trackIndex)
    {
        if (trackIndex < 0)
        {
            Log.Error($"Skeleton {Data.Name}: track {trackIndex} is not a track");
            return null;
        }
        var animation = name == null ? null : Data.FindAnimation(name);
        if (animation == null) Log.Error($"Skeleton {Data.Name}: no animation named '{name}'");
        return animation;
    }

    private void SetCurrent(int trackIndex, TrackEntry entry, TrackEntry? previous)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        _tracks[trackIndex] = entry;
        if (previous != null)
        {
            Stopped(previous);
            if (entry.MixDuration > 0)
            {
                previous.MixingFrom = null;
                entry.MixingFrom = previous;
                entry.MixTime = 0;
            }
        }
        _events.Add((entry, EventKind.Start));
    }

    private void Stopped(TrackEntry entry)
    {
        entry.HasEnded = true;
        if (entry.Animation.KeyedSlots.Length > 0 && !_stopped.Contains(entry.Animation)) _stopped.Add(entry.Animation);
        _events.Add((entry, EventKind.End));
    }

    private void CheckComplete(TrackEntry e, double before)
    {
        float d = e.Animation.Duration;
        bool complete;
        if (d <= 0) complete = !e.IsComplete;
        else if (e.Loop) complete = e.TrackTime > before && Math.Floor(e.TrackTime / d) > Math.Floor(before / d);
        else complete = before < d && e.TrackTime >= d;
        if (!complete) return;
        e.IsComplete = true;
        _events.Add((e, EventKind.Complete));
    }

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            // Handlers may add events (a Complete handler that sets an animation); they run in this same walk.
            for (int i = 0; i < _events.Count; i++)
            {
                var (entry, kind) = _events[i];
                entry.Raise(kind);
                var handler = kind switch { EventKind.Start => Start, EventKind.Complete => Complete, _ => End };
                handler?.Invoke(entry);
            }
        }
        finally
        {
            _events.Clear();
            _draining = false;
        }
    }
}
