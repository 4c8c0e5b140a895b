using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Lifetime counters in the secure store, and the one place that reports to the game services.
/// </summary>
/// <remarks>
/// Reports go to <see cref="GameCenter"/>, which does nothing until the start-up plugs the platform's
/// game services in. Achievements are sent again at every later report of their group once reached:
/// nothing remembers locally which were sent, so a report lost while signed out is made good later.
/// </remarks>
public static class Statistics
{
    private sealed class State
    {
        public IGameCenter? GameCenter;
    }

    private static readonly RuntimeLocal<State> _state = new(() => new State());

    /// <summary>Where leaderboard scores and achievements go; the do-nothing services until set. Setting null restores them.</summary>
    public static IGameCenter GameCenter
    {
        get => _state.Value.GameCenter ?? NullGameCenter.Instance;
        set => _state.Value.GameCenter = value;
    }

    /// <summary>Highest points reached in a run.</summary>
    public static int BestScore
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.BestScore);
        set => SecurePrefs.SetInt(PrefKeys.Secure.BestScore, value);
    }

    /// <summary>Throws made, lifetime.</summary>
    public static int Throws
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.Throws);
        set => SecurePrefs.SetInt(PrefKeys.Secure.Throws, value);
    }

    /// <summary>Score reports: one per failure of a run, so a continued run counts twice.</summary>
    public static int GamesPlayed
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.GamesPlayed);
        set => SecurePrefs.SetInt(PrefKeys.Secure.GamesPlayed, value);
    }

    /// <summary>Special modes started.</summary>
    public static int DiscosPlayed
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.DiscosPlayed);
        set => SecurePrefs.SetInt(PrefKeys.Secure.DiscosPlayed, value);
    }

    /// <summary>Restaurant claims, lifetime.</summary>
    public static int ClaimedMoneyCounter
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.ClaimedMoneyCounter);
        set => SecurePrefs.SetInt(PrefKeys.Secure.ClaimedMoneyCounter, value);
    }

    /// <summary>A run failed with <paramref name="score"/> points so far.</summary>
    public static void ReportScore(int score)
    {
        if (BestScore < score) BestScore = score;
        LeaderBoards.ReportScore(LeaderBoards.BestScoreTable, score);
        GamesPlayed = Saturating.Add(GamesPlayed, 1);
    }

    /// <summary>One more throw.</summary>
    public static void ReportThrow()
    {
        int throws = Throws = Saturating.Add(Throws, 1);
        LeaderBoards.ReportScore(LeaderBoards.ThrowsTable, throws);
        ReportReached(Achievements.Throws, throws);
    }

    /// <summary>The special mode started.</summary>
    public static void ReportDiscoStarted()
    {
        int discos = DiscosPlayed = Saturating.Add(DiscosPlayed, 1);
        ReportReached(Achievements.Discos, discos);
    }

    /// <summary>One level gained (called once per level).</summary>
    public static void ReportLevelUp()
    {
        int level = LevelSystem.Level;
        LeaderBoards.ReportScore(LeaderBoards.LevelTable, level);
        ReportReached(Achievements.Levels, level);
    }

    /// <summary>A hero's unlocked flag was set; what counts is how many heroes are unlocked now, not which one.</summary>
    public static void ReportHeroUnlock(Hero hero)
    {
        ReportReached(Achievements.Heroes, HeroesSystem.UnlockedHeroesNumber);
        if (HeroesSystem.UnlockedAllHeroes) GameCenter.ReportProgress(Achievements.AllHeroes, Achievements.Completed);
    }

    /// <summary>A restaurant was upgraded; what counts is how many are at their top level now.</summary>
    public static void ReportRestaurantUpgrade() =>
        ReportReached(Achievements.RestaurantsAtMaxLevel, RestaurantViewController.RestaurantsAtMaxLevel);

    /// <summary>Seconds from a claim to the review prompt.</summary>
    public const float RateAppDelay = 1f;

    /// <summary>
    /// A restaurant's money was claimed: every second claim asks for a review once the street has two restaurants,
    /// and the first claim ever starts the daily reminder.
    /// </summary>
    public static void ReportRestaurantClaim()
    {
        int claims = ClaimedMoneyCounter = Saturating.Add(ClaimedMoneyCounter, 1);
        if (claims > 0 && claims % 2 == 0 && RestaurantViewController.UnlockedRestaurantsNumber > 1)
            Game.Instance?.StartRoutine(ShowRateAppDelayed(RateAppDelay));
        if (claims <= 1 && !Notifications.HasScheduled()) Notifications.Schedule();
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then asks for the review prompt.</summary>
    public static IEnumerator ShowRateAppDelayed(float delay)
    {
        yield return Wait.Seconds(delay);
        ReviewPrompt.Request();
    }

    internal static void ReportReached(IReadOnlyList<Achievements.Goal> goals, int value)
    {
        var gameCenter = GameCenter;
        foreach (var goal in goals)
        {
            if (value >= goal.Threshold) gameCenter.ReportProgress(goal.Id, Achievements.Completed);
        }
    }
}
