namespace TrayToss.Engine;

/// <summary>Frame time and game time of a runtime. All of it comes from the host's clock.</summary>
/// <remarks>
/// The clocks count whole ticks of 100 ns in 64 bits, so a frame adds the same amount of time after a month of
/// play as in the first second: a float clock would lose a 60th of a second to rounding after a few days
/// and stop after six. <see cref="Time"/> and <see cref="UnscaledTime"/> read them as seconds in double;
/// subtract two of them before narrowing the difference to float.
/// </remarks>
public sealed class GameTime
{
    /// <summary>Longest frame the game steps; a longer gap (a stall, a restored window) is clamped to this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Ticks in a second of <see cref="Ticks"/> and <see cref="UnscaledTicks"/>.</summary>
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    // Far enough from long.MaxValue that adding any wait saturates instead of wrapping.
    private const double MaxSeconds = long.MaxValue / 4 / (double)TicksPerSecond;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time => Ticks / (double)TicksPerSecond;
    public double UnscaledTime => UnscaledTicks / (double)TicksPerSecond;
    /// <summary>Scaled game time in ticks: what routines wait on, exact at any age of the session.</summary>
    public long Ticks { get; private set; }
    public long UnscaledTicks { get; private set; }
    /// <summary>Frames stepped so far; the first frame is 0.</summary>
    public long FrameCount { get; private set; } = -1;
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// For tests and tools: starts both clocks at <paramref name="seconds"/>, as if the game had already been
    /// running that long. Only before the first frame.
    /// </summary>
    public void StartAt(double seconds)
    {
        if (FrameCount >= 0) throw new InvalidOperationException("The clock can only be set before the first frame");
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "not a time the clock can start at");
        Ticks = UnscaledTicks = ToTicks(seconds);
    }

    /// <summary>Seconds as ticks, rounded to the nearest; negative or NaN is 0, and a huge time saturates far below overflow.</summary>
    public static long ToTicks(double seconds)
    {
        if (!(seconds > 0)) return 0;
        if (seconds >= MaxSeconds) return (long)(MaxSeconds * TicksPerSecond);
        return (long)Math.Round(seconds * TicksPerSecond);
    }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        if (unscaled > MaxFrameTime) unscaled = MaxFrameTime;
        UnscaledDeltaTime = unscaled;
        float scale = TimeScale;
        DeltaTime = scale > 0 ? unscaled * scale : 0; // a NaN scale stops time rather than poisoning it
        Ticks += ToTicks(DeltaTime);
        UnscaledTicks += ToTicks(unscaled);
        FrameCount++;
    }
}
