/*
 * Checks at which count each achievement is reported, and that the ids in the account settings
 * have the required form. Goals turns the goal tables into one case per goal, and the threshold
 * test calls Report one below the threshold and then at it, looking for the goal's id in
 * GameCenter.Progress each time. Report hides how the groups differ: some go through a stored
 * number, others take the value directly. The other tests inspect the current account's ids and
 * feed broken JSON to the parser.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Progression;

namespace TrayToss.Game.Tests.Services;

/// <summary>Every achievement's threshold: reported from the report that reaches it on, never at one short of it.</summary>
public sealed class AchievementThresholdTests : ProgressionFixture
{
    /// <summary>
    /// The group names here must match the cases in Report; a name it doesn't know would report
    /// nothing and fail the second assertion.
    /// </summary>
    public static TheoryData<string, string, int> Goals()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var (group, goals) in new[]
                 {
                     ("throws", Achievements.Throws), ("discos", Achievements.Discos), ("level", Achievements.Levels),
                     ("heroes", Achievements.Heroes), ("restaurants", Achievements.RestaurantsAtMaxLevel),
                 })
            foreach (var goal in goals) data.Add(group, goal.Key, goal.Threshold);
        return data;
    }

    [Theory]
    [MemberData(nameof(Goals))]
    public void An_achievement_is_reported_at_its_threshold_and_not_one_below(string group, string key, int threshold)
    {
        // The value is discarded: what counts is the read itself, made before the account and the
        // preferences are used.
        _ = Rt;
        string id = GameServicesAccount.Current.Achievement(key);
        // With an empty id the DoesNotContain below could pass without proving anything.
        Assert.False(string.IsNullOrEmpty(id));
        // The lower value has to come first, because Progress is not cleared between the two
        // reports.
        Report(group, threshold - 1);
        Assert.DoesNotContain(id, GameCenter.Progress);
        Report(group, threshold);
        Assert.Contains(id, GameCenter.Progress);
    }

    /// <summary>Puts the counter a report reads at <paramref name="value"/> (one short for the counting groups), then reports.</summary>
    private static void Report(string group, int value)
    {
        switch (group)
        {
            case "throws":
                // The report adds the last one itself: for a threshold of 50, the first call
                // stores 48 and the throw makes it 49.
                SecurePrefs.SetInt(PrefKeys.Secure.Throws, value - 1);
                Statistics.ReportThrow();
                break;
            case "discos":
                SecurePrefs.SetInt(PrefKeys.Secure.DiscosPlayed, value - 1);
                Statistics.ReportDiscoStarted();
                break;
            case "level":
                // A level is stored as it is, since ReportLevelUp reads the number without adding
                // to it.
                SecurePrefs.SetInt(PrefKeys.Secure.Level, value);
                Statistics.ReportLevelUp();
                break;
            case "heroes":
                Statistics.ReportReached(Achievements.Heroes, value);
                break;
            case "restaurants":
                Statistics.ReportReached(Achievements.RestaurantsAtMaxLevel, value);
                break;
        }
    }

    [Fact]
    public void The_account_settings_give_twenty_distinct_achievements_and_three_tables_with_one_prefix()
    {
        var account = GameServicesAccount.Current;
        var ids = account.AchievementKeys.Select(account.Achievement).Concat(LeaderBoards.All.Select(t => t.Id)).ToList();
        // Twenty achievements and three tables make 23, so an id shared between an achievement and
        // a table fails too.
        Assert.Equal(23, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id.Length == 18 && id.StartsWith(account.Prefix, StringComparison.Ordinal), id));
        // Every achievement the statistics report is one the settings name, and the other way round.
        var reported = Achievements.Throws.Concat(Achievements.Discos).Concat(Achievements.Levels).Concat(Achievements.Heroes)
            .Concat(Achievements.RestaurantsAtMaxLevel).Select(g => g.Key).Append(Achievements.AllHeroesKey);
        // Sorting makes order irrelevant, while a missing, extra or repeated key still fails.
        Assert.Equal(account.AchievementKeys.OrderBy(k => k), reported.OrderBy(k => k));
    }

    /// <summary>
    /// A valid id here is the four characters of the prefix plus fourteen digits, 18 in all.
    /// </summary>
    [Theory]
    [InlineData("{\"prefix\":\"CgkI\",\"leaderboards\":{\"a\":\"CgkI12345678901234\"},\"achievements\":[{\"key\":\"x\",\"id\":\"CgkI1234567890123\"}]}")]   // 17 characters
    [InlineData("{\"prefix\":\"CgkI\",\"leaderboards\":{\"a\":\"XgkI12345678901234\"},\"achievements\":[]}")]                                                  // another prefix
    [InlineData("{\"prefix\":\"CgkI\",\"leaderboards\":{\"a\":\"CgkI12345678901234\"},\"achievements\":[{\"key\":\"x\",\"id\":\"CgkI12345678901234\"}]}")]  // one id twice
    public void Settings_that_break_the_accounts_form_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => GameServicesAccount.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
}
