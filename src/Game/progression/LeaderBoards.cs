namespace TrayToss.Game;

/// <summary>The three leaderboards, by the identifiers the game-services console issued for them.</summary>
public static class LeaderBoards
{
    /// <summary>Points of a run.</summary>
    public const string BestScoreTable = "TTGSLB000000000001";
    /// <summary>Lifetime throws.</summary>
    public const string ThrowsTable = "TTGSLB000000000002";
    /// <summary>Player level.</summary>
    public const string LevelTable = "TTGSLB000000000003";

    public static void ReportScore(string table, long value) => Statistics.GameCenter.ReportScore(table, value);

    /// <summary>Opens the game services' leaderboard screen.</summary>
    public static void Show() => Statistics.GameCenter.ShowLeadersBoards();
}

/// <summary>The twenty achievements, by console identifier, grouped by what they count, each with its threshold.</summary>
public static class Achievements
{
    /// <summary>A completed achievement is reported with this progress.</summary>
    public const double Completed = 100.0;

    public readonly record struct Goal(int Threshold, string Id);

    public static readonly IReadOnlyList<Goal> Throws = new Goal[]
    {
        new(10, "TTGSAC000000000001"), new(50, "TTGSAC000000000002"),
        new(100, "TTGSAC000000000003"), new(200, "TTGSAC000000000004"),
    };

    public static readonly IReadOnlyList<Goal> Discos = new Goal[]
    {
        new(1, "TTGSAC000000000005"), new(10, "TTGSAC000000000006"),
    };

    public static readonly IReadOnlyList<Goal> Levels = new Goal[]
    {
        new(5, "TTGSAC000000000007"), new(10, "TTGSAC000000000008"),
        new(15, "TTGSAC000000000009"), new(20, "TTGSAC000000000010"),
    };

    public static readonly IReadOnlyList<Goal> Heroes = new Goal[]
    {
        new(5, "TTGSAC000000000011"), new(10, "TTGSAC000000000012"),
        new(20, "TTGSAC000000000013"), new(30, "TTGSAC000000000014"),
    };

    /// <summary>Every hero unlocked, however many heroes there are.</summary>
    public const string AllHeroes = "TTGSAC000000000015";

    public static readonly IReadOnlyList<Goal> RestaurantsAtMaxLevel = new Goal[]
    {
        new(1, "TTGSAC000000000016"), new(2, "TTGSAC000000000017"), new(3, "TTGSAC000000000018"),
        new(4, "TTGSAC000000000019"), new(5, "TTGSAC000000000020"),
    };
}
