namespace TrayToss.Engine;

/// <summary>
/// A handle to a running tween, for chaining its settings. Tweens are pooled: once the tween has ended or been
/// killed the handle goes stale and every call on it does nothing, even after the pool has given the same
/// object to a new tween. The settings are meant for the moment the tween is made; a delay is ignored once
/// the tween has started.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>A handle to nothing (what a tween call with bad arguments returns).</summary>
    public static Tween None => default;

    /// <summary>The tween is still running or waiting for its delay.</summary>
    public bool IsActive => _core != null && _core.Alive && _core.Version == _version;

    private TweenCore? Live => IsActive ? _core : null;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } c) c.DelayLeft = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all, restarting from the start each time; -1 (any negative) plays forever.</summary>
    public Tween SetLoops(int loops)
    {
        if (Live is { } c) c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    /// <summary>Called once when the last loop ends (or the tween is completed on purpose); replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.Completed = callback;
        return this;
    }

    /// <summary>Runs on unscaled time, so it moves while the game's time scale is 0 (UI over a paused game).</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Plays backwards: the target jumps to the given value now and tweens to the value it had.</summary>
    public Tween From()
    {
        Live?.SwapToFrom();
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Manager.Stop(c, complete);
    }

    /// <summary>Jumps to the end value, calls the completion and stops.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
