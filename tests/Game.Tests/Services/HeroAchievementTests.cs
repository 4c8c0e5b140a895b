/*
 * Unlocks heroes one at a time, notes the count at which each achievement id first appears in
 * GameCenter.Progress, and compares that with the thresholds.
 */
using TrayToss.Game.Tests.Heroes;

namespace TrayToss.Game.Tests.Services;

/// <summary>The heroes' achievements reported as heroes unlock one by one, through the hero's own unlock.</summary>
public sealed class HeroAchievementTests : HeroesFixture
{
    [Fact]
    public void Each_count_of_heroes_is_reported_from_its_threshold_and_all_heroes_only_with_the_last()
    {
        // Two beyond the highest threshold keeps the last goal apart from all heroes: with a
        // threshold of 10, they fall at 10 and 12.
        int count = Achievements.Heroes[^1].Threshold + 2;
        WriteHero("00-chef", new { HeroName = "Chef", SkinName = "chef", UnlockedByDefault = true });
        for (int i = 1; i < count; i++) WriteHero($"{i:00}-hero", new { HeroName = "Hero " + i, SkinName = "skin" + i, CostValue = 10 });
        Initialize();

        var reachedAt = new Dictionary<string, int>();
        for (int i = 1; i < count; i++)
        {
            GameCenter.Progress.Clear();
            HeroNamed("Hero " + i).Unlocked = true;
            // The default hero already counts, so unlocking hero i makes i + 1; TryAdd keeps the
            // first sighting.
            foreach (var id in GameCenter.Progress) reachedAt.TryAdd(id, i + 1);
        }

        foreach (var goal in Achievements.Heroes) Assert.Equal(goal.Threshold, reachedAt[goal.Id]);
        Assert.Equal(count, reachedAt[Achievements.AllHeroes]);
        Assert.Empty(Errors);
    }
}
