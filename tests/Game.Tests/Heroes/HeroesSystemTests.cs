/*
 * Drives HeroesSystem with hero files that the fixture writes to a resource folder. Files go in
 * first, then Initialize makes the runtime and loads them; what follows is read back from
 * SecurePrefs, the Events list and the recorded analytics, achievements and log lines. Calling
 * HeroesSystem.Initialize again within a test plays a restart over the same saved preferences.
 * Events is cleared after the setup where the test compares only what comes later.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Heroes;

public class HeroesSystemTests : HeroesFixture
{
    [Fact]
    public void The_first_start_selects_the_chef_and_unlocks_only_the_free_heroes_without_analytics()
    {
        WriteThreeHeroes();

        Initialize();

        Assert.Equal(new[] { "Chef", "Lucia", "Kenji" }, HeroesSystem.Heroes.Select(h => h.HeroName));
        Assert.Equal("chef", SecurePrefs.GetString(PrefKeys.Secure.SelectedHero));
        Assert.True(SecurePrefs.GetBool("Unlocked_Chef"));
        Assert.False(SecurePrefs.HasKey("Unlocked_Lucia"));
        Assert.False(SecurePrefs.HasKey("Unlocked_Kenji"));
        Assert.Equal(new[] { "Unlock Chef" }, Events);
        Assert.Same(HeroNamed("Chef"), HeroesSystem.SelectedHero);
        Assert.Empty(AnalyticsLines);
        Assert.Empty(SocialLines);
    }

    [Fact]
    public void A_returning_player_keeps_the_selection_and_a_free_hero_added_since_stays_locked()
    {
        WriteThreeHeroes();
        Initialize();
        HeroesSystem.SelectedHeroSkinName = "lucia";
        WriteHero("3-mei", new { HeroName = "Mei", SkinName = "mei", UnlockedByDefault = true });
        Events.Clear();

        // The second load finds a saved selection, so the unlocking of default heroes is not
        // repeated: Mei has UnlockedByDefault set, yet gets no flag and raises no event.
        HeroesSystem.Initialize();

        Assert.Equal(4, HeroesSystem.Heroes.Count);
        Assert.Equal("lucia", HeroesSystem.SelectedHeroSkinName);
        Assert.False(HeroNamed("Mei").Unlocked);
        Assert.False(SecurePrefs.HasKey("Unlocked_Mei"));
        Assert.Empty(Events);
    }

    [Fact]
    public void After_a_full_reset_the_next_start_is_a_first_start_again()
    {
        WriteThreeHeroes();
        Initialize();
        // With Lucia unlocked before the wipe, a count of 1 afterwards shows that her flag went
        // with the preferences and that only Chef was granted again.
        HeroNamed("Lucia").Unlocked = true;
        SecurePrefs.DeleteAll();

        HeroesSystem.Initialize();

        Assert.Equal("chef", HeroesSystem.SelectedHeroSkinName);
        Assert.Equal(1, HeroesSystem.UnlockedHeroesNumber);
    }

    [Theory]
    [InlineData("Chef")]   // the stored selection is a skin name, matched exactly
    [InlineData("nobody")]
    [InlineData("")]
    public void A_selection_no_hero_has_gives_none_and_logs_the_error(string stored)
    {
        WriteThreeHeroes();
        Initialize();
        HeroesSystem.SelectedHeroSkinName = stored;

        Assert.Null(HeroesSystem.SelectedHero);
        Assert.Contains("[error] Couldn't find a selected hero!", LogLines);
    }

    [Fact]
    public void The_first_hero_with_the_skin_is_the_selected_one()
    {
        WriteThreeHeroes();
        Initialize();
        HeroesSystem.SelectedHeroSkinName = "kenji";
        Assert.Same(HeroNamed("Kenji"), HeroesSystem.SelectedHero);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_folder_has_no_selected_hero_and_counts_as_all_unlocked()
    {
        Initialize();

        // With nothing to load, 0 of 0 heroes counts as all unlocked, and the selected skin name
        // still falls back to "chef" although no hero wears it.
        Assert.Empty(HeroesSystem.Heroes);
        Assert.Null(HeroesSystem.SelectedHero);
        Assert.Equal(0, HeroesSystem.UnlockedHeroesNumber);
        Assert.True(HeroesSystem.UnlockedAllHeroes);
        Assert.Equal("chef", HeroesSystem.SelectedHeroSkinName);
    }

    [Fact]
    public void Unlock_all_grants_each_locked_heros_experience_once()
    {
        WriteThreeHeroes();
        Initialize();
        SetProgress(4, 0); // threshold 100: no level-up gets in the way of the sums
        Events.Clear();

        HeroesSystem.UnlockAll();

        // Chef was unlocked at the start and is skipped. Lucia brings 0 + 25 = 25 and Kenji 25 +
        // 50 = 75; the Update and Gain entries both carry the running total, not the hero's own
        // share.
        Assert.Equal(new[] { "Unlock Lucia", "Update 25", "Gain 25", "Unlock Kenji", "Update 75", "Gain 75" }, Events);
        Assert.Equal(75, LevelSystem.Experience);
        Assert.True(HeroesSystem.UnlockedAllHeroes);
        Assert.Equal(new[] { "Lucia", "Kenji" }, AnalyticsLines.Select(l => l.GetProperty("params").GetProperty("id").GetString()));

        Events.Clear();
        HeroesSystem.UnlockAll();
        Assert.Empty(Events);
        Assert.Equal(75, LevelSystem.Experience);
    }

    [Fact]
    public void Unlocking_the_last_hero_reports_the_all_heroes_achievement_with_fewer_than_thirty_heroes()
    {
        WriteThreeHeroes();
        Initialize();
        HeroNamed("Lucia").Unlocked = true;
        Assert.DoesNotContain(Achievements.AllHeroes, GameCenter.Progress);

        HeroNamed("Kenji").Unlocked = true;

        // Chef is free, so Kenji is the third of three. The report therefore hangs on every loaded
        // hero being unlocked, not on a fixed number.
        Assert.Equal(new[] { Achievements.AllHeroes }, GameCenter.Progress);
    }

    [Fact]
    public void Hero_achievements_follow_the_number_of_unlocked_heroes()
    {
        // No hero here is free, so the count starts at 0. Unlocking five of the six reaches the
        // first step of Achievements.Heroes and keeps the all-heroes achievement out of the list.
        for (int i = 0; i < 6; i++) WriteHero($"{i}-h", new { HeroName = "H" + i, SkinName = "s" + i });
        Initialize();

        for (int i = 0; i < 5; i++) HeroNamed("H" + i).Unlocked = true;

        Assert.Equal(new[] { Achievements.Heroes[0].Id }, GameCenter.Progress);
    }
}
