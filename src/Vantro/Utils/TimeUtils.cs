using TrayToss.Engine;

namespace vantro.Utils;

public static class TimeUtils
{
    /// <summary>Whole UTC seconds since 1970 of the game's one wall clock (so a shifted clock shifts the SDK's too), held to 32 bits.</summary>
    public static int NowSeconds() => (int)Math.Clamp(WallClock.UtcSeconds, int.MinValue, int.MaxValue);

    internal static int ToSeconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;
}
