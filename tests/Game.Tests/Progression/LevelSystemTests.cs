/*
 * Pins down how experience turns into levels: the cost of each level, what is stored, and the
 * order of the events. Tests set a starting point in SecurePrefs, call one LevelSystem method,
 * then compare the stored values with the fixture's Events list and the recorded leaderboard
 * scores. The event order matters because GiveExp and NotifySuccessfulHit publish the same
 * level-ups but place their Gain event differently.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Progression;

public class LevelSystemTests : ProgressionFixture
{
    [Fact]
    public void A_fresh_install_starts_at_level_one_and_the_first_read_stores_it()
    {
        _ = Rt;
        Assert.Equal(0, GoldSystem.Gold);
        Assert.Equal(0, LevelSystem.Experience);
        // This has to be checked before Level is read, since that read writes the key.
        Assert.False(SecurePrefs.HasKey(PrefKeys.Secure.Level));

        Assert.Equal(1, LevelSystem.Level);

        Assert.True(SecurePrefs.HasKey(PrefKeys.Secure.Level));
        Assert.Equal(1, SecurePrefs.GetInt(PrefKeys.Secure.Level));
        Assert.Empty(Events);
    }

    /// <summary>
    /// Levels 1, 2 and 3 cost 1, 5 and 50, so 60 falls to 59, 54 and then 4. Each remainder is
    /// published before its level-up.
    /// </summary>
    private static readonly string[] LevelUpsFrom60 =
        { "Update 60", "Update 59", "LevelUp 2", "Update 54", "LevelUp 3", "Update 4", "LevelUp 4" };

    public static TheoryData<string, string[]> GainOrders => new()
    {
        // A reward: the bar sees the full sum, then the level-ups.
        { nameof(LevelSystem.GiveExp), new[] { "Update 60", "Gain 60", "Update 59", "LevelUp 2", "Update 54", "LevelUp 3", "Update 4", "LevelUp 4" } },
        // A catch: the level-ups, then what is left.
        { nameof(LevelSystem.NotifySuccessfulHit), LevelUpsFrom60.Append("Gain 4").ToArray() },
    };

    [Theory]
    [MemberData(nameof(GainOrders))]
    public void Sixty_experience_from_level_one_pays_three_thresholds_in_the_gains_own_order(string gain, string[] expected)
    {
        _ = Rt;
        if (gain == nameof(LevelSystem.GiveExp)) LevelSystem.GiveExp(60);
        else LevelSystem.NotifySuccessfulHit(60);

        Assert.Equal(expected, Events);
        Assert.Equal(4, LevelSystem.Level);
        Assert.Equal(4, LevelSystem.Experience);
        // Every level passed is reported to the leaderboard, not just the last one.
        Assert.Equal(new long[] { 2, 3, 4 }, GameCenter.ScoresOf(LeaderBoards.LevelTable));
    }

    [Fact]
    public void A_level_up_is_announced_only_once_the_new_level_and_the_remainder_are_stored()
    {
        _ = Rt;
        var seen = new List<(int Event, int Level, int Experience)>();
        // Pairs the level in the event with what the store holds at that moment. From 7, level 2
        // leaves 6 and level 3 leaves 1; an event published before the store was updated would
        // show older numbers.
        PubSub.Subscribe<LevelUpEvent>(e => seen.Add((((LevelUpEvent)e).Level, LevelSystem.Level, LevelSystem.Experience)));

        LevelSystem.NotifySuccessfulHit(7);

        Assert.Equal(new[] { (2, 2, 6), (3, 3, 1) }, seen);
    }

    /// <summary>
    /// The rows test both sides of a threshold: at level 3, 49 stays and 50 moves on. From level 10
    /// the rows show a cost of 1000, so 2500 at level 15 pays for two levels and leaves 500.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 1, 2, 0)]
    [InlineData(2, 4, 2, 4)]
    [InlineData(2, 5, 3, 0)]
    [InlineData(3, 49, 3, 49)]
    [InlineData(3, 50, 4, 0)]
    [InlineData(4, 100, 5, 0)]
    [InlineData(5, 150, 6, 0)]
    [InlineData(6, 160, 7, 0)]
    [InlineData(7, 200, 8, 0)]
    [InlineData(8, 250, 9, 0)]
    [InlineData(9, 500, 10, 0)]
    [InlineData(10, 999, 10, 999)]
    [InlineData(10, 1000, 11, 0)]
    [InlineData(15, 2500, 17, 500)]
    // A stored level of 0 or less costs what level 0 does.
    [InlineData(0, 1, 1, 0)]
    [InlineData(-3, 1, -2, 0)]
    public void Each_level_costs_its_threshold(int level, int gain, int endLevel, int endExperience)
    {
        SetProgress(level, 0);

        LevelSystem.GiveExp(gain);

        Assert.Equal(endLevel, LevelSystem.Level);
        Assert.Equal(endExperience, LevelSystem.Experience);
        Assert.Equal(endLevel - level, Events.Count(e => e.StartsWith("LevelUp", StringComparison.Ordinal)));
    }

    [Fact]
    public void Try_to_level_up_converts_experience_that_is_already_stored()
    {
        SetProgress(2, 7);
        LevelSystem.TryToLevelUp();
        Assert.Equal(new[] { "Update 2", "LevelUp 3" }, Events);
        // The 2 left over is below level 3's cost of 50, so the second call publishes nothing and
        // the count stays at 2.
        LevelSystem.TryToLevelUp();
        Assert.Equal(2, Events.Count);
    }

    [Fact]
    public void Force_level_up_raises_one_level_and_starts_the_experience_again()
    {
        SetProgress(3, 30);

        // The 30 stored points are dropped, not carried over, although they would not have paid
        // the 50 for this level.
        LevelSystem.ForceLevelUp();

        Assert.Equal(4, LevelSystem.Level);
        Assert.Equal(0, LevelSystem.Experience);
        Assert.Equal(new[] { "Update 0", "LevelUp 4" }, Events);
        Assert.Equal(new long[] { 4 }, GameCenter.ScoresOf(LeaderBoards.LevelTable));
    }
}
