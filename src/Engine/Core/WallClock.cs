namespace TrayToss.Engine;

/// <summary>
/// The wall clock: the one source of UTC time for everything that runs on real time (the restaurants, the SDK),
/// held per runtime so a test gives its own and two games share nothing. Game time is <see cref="GameTime"/>.
/// </summary>
public static class WallClock
{
    private sealed class State
    {
        public TimeProvider Source = TimeProvider.System;
        public long OffsetSeconds;
    }

    private static readonly RuntimeLocal<State> Current = new(() => new State());

    /// <summary>Where the time comes from: the system clock until a test or the start-up sets another; null restores it.</summary>
    public static TimeProvider Source
    {
        get => Runtime.CurrentOrNull == null ? TimeProvider.System : Current.Value.Source;
        set => Current.Value.Source = value ?? TimeProvider.System;
    }

    /// <summary>Seconds added to the source (the command line's --clock-offset, for trying real-time play by hand).</summary>
    public static long OffsetSeconds
    {
        get => Runtime.CurrentOrNull == null ? 0 : Current.Value.OffsetSeconds;
        set => Current.Value.OffsetSeconds = value;
    }

    /// <summary>Whole UTC seconds since 1970-01-01, truncated toward zero, with the offset applied (saturating).</summary>
    public static long UtcSeconds
    {
        get
        {
            // Read every frame for every restaurant: one look-up of this runtime's clock, not one per field.
            var state = Runtime.CurrentOrNull == null ? null : Current.Value;
            long seconds = (state?.Source ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds();
            long offset = state?.OffsetSeconds ?? 0;
            long sum = seconds + offset;
            // Overflow only when both have the same sign and the sum has the other one.
            if (((seconds ^ sum) & (offset ^ sum)) < 0) return offset < 0 ? long.MinValue : long.MaxValue;
            return sum;
        }
    }
}
