namespace TrayToss.Engine;

/// <summary>Frame time and game time of a runtime. All of it comes from the host's clock.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game steps; a longer gap (a stall, a restored window) is clamped to this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    /// <summary>Frames stepped so far; the first frame is 0.</summary>
    public int FrameCount { get; private set; } = -1;
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        if (unscaled > MaxFrameTime) unscaled = MaxFrameTime;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * Math.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += unscaled;
        FrameCount++;
    }
}
