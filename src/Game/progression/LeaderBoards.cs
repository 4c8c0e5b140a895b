namespace TrayToss.Game;

/// <summary>The three leaderboards, by the identifiers the game-services account's settings give them.</summary>
public static class LeaderBoards
{
    /// <summary>Points of a run.</summary>
    public static string BestScoreTable => GameServicesAccount.Current.Leaderboard("best_score");
    /// <summary>Lifetime throws.</summary>
    public static string ThrowsTable => GameServicesAccount.Current.Leaderboard("throws");
    /// <summary>Player level.</summary>
    public static string LevelTable => GameServicesAccount.Current.Leaderboard("level");

    /// <summary>The tables in the order the leaderboards screen shows them, with the name of each one's title.</summary>
    public static IReadOnlyList<(string Name, string Id)> All => new[]
    {
        ("best_score", BestScoreTable), ("throws", ThrowsTable), ("level", LevelTable),
    };

    public static void ReportScore(string table, long value) => Statistics.GameCenter.ReportScore(table, value);

    /// <summary>Opens the game services' leaderboard screen.</summary>
    public static void Show() => Statistics.GameCenter.ShowLeadersBoards();
}

/// <summary>The twenty achievements, grouped by what they count, each with its threshold and its account identifier.</summary>
public static class Achievements
{
    /// <summary>A completed achievement is reported with this progress.</summary>
    public const double Completed = 100.0;

    /// <summary>One achievement: reached at <paramref name="Threshold"/>, known to the settings as <paramref name="Key"/>.</summary>
    public readonly record struct Goal(int Threshold, string Key)
    {
        public string Id => GameServicesAccount.Current.Achievement(Key);
    }

    public static readonly IReadOnlyList<Goal> Throws = Group("throws", 10, 50, 100, 200);
    public static readonly IReadOnlyList<Goal> Discos = Group("discos", 1, 10);
    public static readonly IReadOnlyList<Goal> Levels = Group("level", 5, 10, 15, 20);
    public static readonly IReadOnlyList<Goal> Heroes = Group("heroes", 5, 10, 20, 30);
    public static readonly IReadOnlyList<Goal> RestaurantsAtMaxLevel = Group("restaurants", 1, 2, 3, 4, 5);

    /// <summary>Every hero unlocked, however many heroes there are.</summary>
    public static string AllHeroes => GameServicesAccount.Current.Achievement(AllHeroesKey);
    public const string AllHeroesKey = "all_heroes";

    private static Goal[] Group(string name, params int[] thresholds) =>
        thresholds.Select(t => new Goal(t, $"{name}_{t}")).ToArray();
}
