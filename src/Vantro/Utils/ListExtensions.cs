using TrayToss.Engine;

namespace vantro.Utils;

public static class ListExtensions
{
    /// <summary>An element drawn uniformly with the SDK's generator; the default for a missing or empty list.</summary>
    public static T? RandomItem<T>(this IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[SdkRandom.Current.Next(0, list.Count)];
    }
}

/// <summary>
/// The SDK's own generator, seeded from the game's seed. How often the SDK draws depends on the network (whether the
/// configuration has come yet), so drawing from the game's generator would give a replayed run other trays.
/// </summary>
public static class SdkRandom
{
    private static readonly RuntimeLocal<Random> State = new(() => new Random(Runtime.Current.Options.Seed ^ 0x5644_4B31));

    public static Random Current => State.Value;
}
