namespace TrayToss.Game;

/// <summary>
/// Every key the game keeps in the two preferences stores, in one place so a new key can be checked
/// against the others. Per-entity keys are a prefix followed directly by the entity's name.
/// </summary>
public static class PrefKeys
{
    /// <summary>Keys of the secure store.</summary>
    public static class Secure
    {
        public const string Gold = "Gold";
        public const string Experience = "Experience";
        public const string Level = "Level";
        /// <summary>A bought hero's experience not yet claimed in its window, paid plainly on the next start.</summary>
        public const string OwedHeroExp = "OwedHeroExp";
        public const string AdsDisabled = "AdsDisabled";
        public const string SelectedHero = "SelectedHero";
        public const string MuteMusic = "MuteMusic";
        public const string MuteSfx = "MuteSfx";
        public const string PlayTutorialDone = "PlayTutorialDone";
        public const string PlayButtonDone = "PlayButtonDone";
        public const string OpenedFirstTime = "OpenedFirstTime";
        public const string JivvyTutorialDone = "JivvyTutorialDone";
        public const string UpgradedFirstRestaurant = "UpgradedFirstRestaurant";
        public const string ClaimedFirstMoney = "ClaimedFirstMoney";
        public const string BestScore = "BestScore";
        public const string Throws = "Throws";
        public const string GamesPlayed = "GamesPlayed";
        public const string DiscosPlayed = "DiscosPlayed";
        public const string ClaimedMoneyCounter = "ClaimedMoneyCounter";
        public const string VisibleRestaurant = "VisibleRestaurant";
        public const string LettersWord = "LettersController_Word";

        /// <summary>Heroes and restaurants share this prefix, so a hero and a restaurant must not share a name.</summary>
        public const string UnlockedPrefix = "Unlocked_";
        public const string StatePrefix = "State_";
        /// <summary>The one restaurant prefix without an underscore; saved games depend on it.</summary>
        public const string UpgradeLevelPrefix = "UpgradeLevel";
        public const string StartWorkingTimePrefix = "StartWorkingTime_";
        public const string EndWorkingTimePrefix = "EndWorkingTime_";
        public const string EndCooldownTimePrefix = "EndCooldownTime_";
        public const string MoneyToClaimPrefix = "MoneyToClaim_";
        public const string LetterCollectedPrefix = "LettersController_Letter";

        /// <summary>Number of collected-letter flags kept: indices 0 to 11.</summary>
        public const int MaxWordLength = 12;

        public static string HeroUnlocked(string heroName) => UnlockedPrefix + heroName;
        public static string RestaurantUnlocked(string restaurantName) => UnlockedPrefix + restaurantName;
        public static string State(string restaurantName) => StatePrefix + restaurantName;
        public static string UpgradeLevel(string restaurantName) => UpgradeLevelPrefix + restaurantName;
        public static string StartWorkingTime(string restaurantName) => StartWorkingTimePrefix + restaurantName;
        public static string EndWorkingTime(string restaurantName) => EndWorkingTimePrefix + restaurantName;
        public static string EndCooldownTime(string restaurantName) => EndCooldownTimePrefix + restaurantName;
        public static string MoneyToClaim(string restaurantName) => MoneyToClaimPrefix + restaurantName;

        /// <summary>
        /// The flag of letter <paramref name="index"/> of the current word. Only indices below
        /// <see cref="MaxWordLength"/> are ever cleared, so a flag beyond them would outlive its word:
        /// such an index is refused.
        /// </summary>
        /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside 0 to 11.</exception>
        public static string LetterCollected(int index)
        {
            if ((uint)index >= MaxWordLength)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"letter flags exist for indices 0 to {MaxWordLength - 1}");
            return LetterCollectedPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Keys of the plain store.</summary>
    public static class Plain
    {
        public const string LocalizationLanguage = "Localization_Language";
        public const string AndroidAuthenSkip = "Android_authenSkipKey";
        public const string Notifications = "notif";
        public const string VantroConfigBackup = "_vantro_config_backup";

        public const string FileTimestampPrefix = "FileTimestamp_";
        public const string MetaTimestampPrefix = "MetaTimestamp_";
        public const string ShowCounterPrefix = "ShowCounter_";

        public static string FileTimestamp(string prefId) => FileTimestampPrefix + prefId;
        public static string MetaTimestamp(string prefId) => MetaTimestampPrefix + prefId;
        public static string ShowCounter(string prefId) => ShowCounterPrefix + prefId;
    }
}
