using System.Collections.ObjectModel;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The player's level and the experience gathered towards the next one. Both live in the secure store
/// only; "Experience" is what is left within the current level, not a lifetime total.
/// </summary>
public static class LevelSystem
{
    /// <summary>
    /// Experience needed to leave a level, by level clamped to 0..10: from level 10 on every level costs 1000.
    /// Level 0 only shows up if a stored level of 0 or less is ever read.
    /// </summary>
    public static readonly ReadOnlyCollection<int> ExperienceRequiredForLevelUp =
        Array.AsReadOnly(new[] { 1, 1, 5, 50, 100, 150, 160, 200, 250, 500, 1000 });

    /// <summary>The stored level; the first read on a new install stores and returns 1.</summary>
    public static int Level
    {
        get
        {
            if (!SecurePrefs.HasKey(PrefKeys.Secure.Level)) SecurePrefs.SetInt(PrefKeys.Secure.Level, 1);
            return SecurePrefs.GetInt(PrefKeys.Secure.Level);
        }
        private set => SecurePrefs.SetInt(PrefKeys.Secure.Level, value);
    }

    /// <summary>The stored experience within the current level; every write is announced with the value written.</summary>
    public static int Experience
    {
        get => SecurePrefs.GetInt(PrefKeys.Secure.Experience);
        private set
        {
            SecurePrefs.SetInt(PrefKeys.Secure.Experience, value);
            PubSub.Publish(new ExperienceUpdateEvent(value));
        }
    }

    /// <summary>The threshold of the current level.</summary>
    public static int ExperienceToLevelUp =>
        ExperienceRequiredForLevelUp[Math.Clamp(Level, 0, ExperienceRequiredForLevelUp.Count - 1)];

    /// <summary>
    /// A reward: the experience bar is told the full sum first, then the level-ups follow
    /// (the bar fills to the top before it rolls over).
    /// </summary>
    public static void GiveExp(int amount)
    {
        Experience = Saturating.Add(Experience, amount);
        PubSub.Publish(new ExperienceGainEvent(Experience));
        TryToLevelUp();
    }

    /// <summary>
    /// A catch worth <paramref name="points"/>: the level-ups come first and the bar is then told what is left,
    /// so during a run it never shows more than a full bar.
    /// </summary>
    public static void NotifySuccessfulHit(int points)
    {
        Experience = Saturating.Add(Experience, points);
        TryToLevelUp();
        PubSub.Publish(new ExperienceGainEvent(Experience));
    }

    /// <summary>Turns stored experience into levels while the current threshold is reached, one announcement per level.</summary>
    public static void TryToLevelUp()
    {
        int threshold;
        while (Experience >= (threshold = ExperienceToLevelUp))
        {
            Experience -= threshold;
            Level = Saturating.Add(Level, 1);
            Statistics.ReportLevelUp();
            PubSub.Publish(new LevelUpEvent(Level));
        }
    }

    /// <summary>One level up whatever the experience, which starts again from 0.</summary>
    public static void ForceLevelUp()
    {
        Level = Saturating.Add(Level, 1);
        Experience = 0;
        Statistics.ReportLevelUp();
        PubSub.Publish(new LevelUpEvent(Level));
    }
}
