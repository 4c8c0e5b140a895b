/*
 * Checks the counters in Statistics and what they send to the game services. The fixture puts a
 * RecordingGameCenter in Statistics.GameCenter, so tests call a Report method, or raise levels
 * through LevelSystem, and then read the recorded scores and achievement ids.
 * Statistics.GameCenter is static, so it outlives a single call and has to be reset when a new
 * runtime starts.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Progression;

public class StatisticsTests : ProgressionFixture
{
    /// <summary>
    /// Single throws when no goal or more than one has this threshold, so a changed goal table
    /// fails here and not in a vague comparison later.
    /// </summary>
    private static string ThrowGoal(int threshold) => Achievements.Throws.Single(g => g.Threshold == threshold).Id;

    [Fact]
    public void Throw_achievements_are_reported_from_their_threshold_on_at_every_throw_lowest_first()
    {
        _ = Rt;
        var reportedAt = new Dictionary<int, List<string>>();
        for (int i = 1; i <= 50; i++)
        {
            // Cleared before each throw so that a list holds the reports of that throw alone.
            GameCenter.Progress.Clear();
            Statistics.ReportThrow();
            reportedAt[i] = GameCenter.Progress.ToList();
        }

        Assert.Equal(50, Statistics.Throws);
        Assert.Equal(Enumerable.Range(1, 50).Select(i => (long)i), GameCenter.ScoresOf(LeaderBoards.ThrowsTable));
        Assert.Empty(reportedAt[9]);
        Assert.Equal(new[] { ThrowGoal(10) }, reportedAt[10]);
        // Throw 11 reports the goal of 10 again: a reached goal is repeated at each throw, not
        // sent once.
        Assert.Equal(new[] { ThrowGoal(10) }, reportedAt[11]);
        Assert.Equal(new[] { ThrowGoal(10), ThrowGoal(50) }, reportedAt[50]);
    }

    [Fact]
    public void A_continued_run_reports_twice_and_keeps_the_best_score()
    {
        _ = Rt;
        Statistics.ReportScore(12);
        Statistics.ReportScore(20);
        Statistics.ReportScore(5);

        // The table receives each score, even the lower 5, while the stored best stays at 20.
        // GamesPlayed goes up with each report, so a continued run counts again.
        Assert.Equal(new long[] { 12, 20, 5 }, GameCenter.ScoresOf(LeaderBoards.BestScoreTable));
        Assert.Equal(3, Statistics.GamesPlayed);
        Assert.Equal(20, Statistics.BestScore);
        Assert.Equal(20, SecurePrefs.GetInt(PrefKeys.Secure.BestScore));
    }

    [Fact]
    public void A_jump_of_levels_reports_every_level_and_its_achievements_from_their_level_on()
    {
        SetProgress(4, 0);
        int level5 = 0, level10 = 0;
        // Counts the ids reported since the last level-up, then clears them. A level's
        // achievements must be reported before this handler runs; if they came after it, those of
        // level 12 would be missed and the totals would be 7 and 2.
        PubSub.Subscribe<LevelUpEvent>(_ =>
        {
            level5 += GameCenter.Progress.Count(id => id == Achievements.Levels[0].Id);
            level10 += GameCenter.Progress.Count(id => id == Achievements.Levels[1].Id);
            GameCenter.Progress.Clear();
        });

        // 100 + 150 + 160 + 200 + 250 + 500 + 1000 + 1000 leaves level 4 for level 12.
        LevelSystem.GiveExp(3360);

        Assert.Equal(12, LevelSystem.Level);
        Assert.Equal(Enumerable.Range(5, 8).Select(i => (long)i), GameCenter.ScoresOf(LeaderBoards.LevelTable));
        Assert.Equal(8, level5);   // levels 5 to 12
        Assert.Equal(3, level10);  // levels 10 to 12
    }

    [Fact]
    public void Discos_are_counted_with_their_two_achievements()
    {
        _ = Rt;
        for (int i = 0; i < 10; i++) Statistics.ReportDiscoStarted();

        Assert.Equal(10, Statistics.DiscosPlayed);
        Assert.Equal(10, GameCenter.Progress.Count(id => id == Achievements.Discos[0].Id));
        // Ten discos report the first goal ten times and the second just once, so the two goals
        // are reached at different counts.
        Assert.Equal(1, GameCenter.Progress.Count(id => id == Achievements.Discos[1].Id));
    }

    [Fact]
    public void Counters_live_in_their_own_keys()
    {
        _ = Rt;
        Statistics.BestScore = 1;
        Statistics.Throws = 2;
        Statistics.GamesPlayed = 3;
        Statistics.DiscosPlayed = 4;
        Statistics.ClaimedMoneyCounter = 5;

        // Reads by literal key names and not through PrefKeys, so renaming a key, which would cut
        // players off from their saved counters, fails here. Distinct values 1 to 5 reveal two
        // counters sharing a key.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, new[] { "BestScore", "Throws", "GamesPlayed", "DiscosPlayed", "ClaimedMoneyCounter" }.Select(SecurePrefs.GetInt));
    }

    [Fact]
    public void Without_game_services_reports_go_nowhere_and_each_runtime_starts_without_them()
    {
        _ = Rt;
        Statistics.GameCenter = null!;
        Assert.Same(NullGameCenter.Instance, Statistics.GameCenter);
        Statistics.ReportThrow();
        Statistics.ReportScore(3);
        Assert.Equal(1, Statistics.Throws);

        // The recorder is put back first, so the check below proves that starting a runtime
        // replaces it.
        Statistics.GameCenter = GameCenter;
        using (new TrayToss.TestKit.HeadlessGame(what: "stats"))
            Assert.Same(NullGameCenter.Instance, Statistics.GameCenter);
    }
}
