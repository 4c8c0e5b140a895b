using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The restaurants' clock in whole UTC seconds, and their timer texts.</summary>
public static class TimeUtils
{
    /// <summary>
    /// Whole UTC seconds since 1970 from the game's wall clock, as the 32-bit value the store keeps. Beyond the
    /// 32-bit range it stops at the end rather than wrapping to the other sign.
    /// </summary>
    public static int NowSeconds() => Clamp32(WallClock.UtcSeconds);

    /// <summary>The same instant in 64 bits, for sums that must not wrap.</summary>
    public static long NowSeconds64() => WallClock.UtcSeconds;

    internal static int Clamp32(long seconds) => (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);

    /// <summary>
    /// "mm:ss", or "hh:mm:ss" with <paramref name="includeHours"/>; without hours they are dropped, not folded into
    /// the minutes. A negative time (a clock that went back) reads as zero rather than as minus signs.
    /// </summary>
    /// <summary>
    /// What the restaurant views show: minutes and seconds, and the hours too once there are any. Dropping the
    /// hours of a four-hour period would show its last hour's minutes as the whole wait.
    /// </summary>
    public static string TimerText(int seconds) => TransformSecondsToTimerString(seconds, seconds >= 3600);

    public static string TransformSecondsToTimerString(int seconds, bool includeHours)
    {
        if (seconds < 0) seconds = 0;
        // Views ask every frame and the text changes once a second: the last answer is kept.
        if (seconds == _lastSeconds && includeHours == _lastIncludeHours && _lastText != null) return _lastText;
        _lastSeconds = seconds;
        _lastIncludeHours = includeHours;
        return _lastText = Format(seconds, includeHours);
    }

    [ThreadStatic] private static string? _lastText;
    [ThreadStatic] private static int _lastSeconds;
    [ThreadStatic] private static bool _lastIncludeHours;

    private static string Format(int seconds, bool includeHours)
    {
        float s = seconds;
        float hours = MathF.Floor(s / 3600f);
        float rest = s % 3600f;
        float minutes = MathF.Floor(rest / 60f);
        float secs = rest % 60f;
        var c = CultureInfo.InvariantCulture;
        return includeHours
            ? string.Format(c, "{0:00}:{1:00}:{2:00}", hours, minutes, secs)
            : string.Format(c, "{0:00}:{1:00}", minutes, secs);
    }
}
