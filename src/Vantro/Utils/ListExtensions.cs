namespace vantro.Utils;

public static class ListExtensions
{
    /// <summary>An element drawn uniformly with the game's one generator; the default for a missing or empty list.</summary>
    public static T? RandomItem<T>(this IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[TrayToss.Engine.Runtime.Current.Random.Next(0, list.Count)];
    }
}
