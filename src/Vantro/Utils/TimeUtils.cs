namespace vantro.Utils;

public static class TimeUtils
{
    /// <summary>Whole UTC seconds since 1970, truncated toward zero.</summary>
    public static int NowSeconds() => ToSeconds(DateTime.UtcNow);

    internal static int ToSeconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;
}
