/*
 * Keeps each restaurant's saved progress and moves it through its work cycle. TryToUnlock or
 * Update starts an Idle restaurant through TryToOpen, Update turns Working into ReadyToClaim once
 * the clock reaches the saved end time, and TryToClaim pays the gold and starts the next period.
 * Progress lives in SecurePrefs under keys ending in RestaurantName, and changes are announced
 * through PubSub, which the street's panels listen to. Times come from WallClock by way of
 * TimeUtils, so replacing the clock or its offset shifts these timers.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

// Temporary: the restaurant model's surface as the street uses it, until the model branch is merged (then this
// file goes).
namespace TrayToss.Engine
{
    public static class WallClock
    {
        private sealed class State
        {
            public TimeProvider Source = TimeProvider.System;
            public long OffsetSeconds;
        }

        private static readonly RuntimeLocal<State> Current = new(() => new State());

        public static TimeProvider Source
        {
            get => Runtime.CurrentOrNull == null ? TimeProvider.System : Current.Value.Source;
            set => Current.Value.Source = value ?? TimeProvider.System;
        }

        public static long OffsetSeconds
        {
            get => Runtime.CurrentOrNull == null ? 0 : Current.Value.OffsetSeconds;
            set => Current.Value.OffsetSeconds = value;
        }

        public static long UtcSeconds => Source.GetUtcNow().ToUnixTimeSeconds() + OffsetSeconds;
    }
}

namespace TrayToss.Game
{
    public static class TimeUtils
    {
        public static int NowSeconds() => (int)WallClock.UtcSeconds;

        /// <summary>
        /// Splits off whole hours, then minutes: 3725 gives 1 h and a rest of 125, so 2 min and 5
        /// s, shown as 01:02:05. Without hours the hour part is dropped, not added to the minutes,
        /// and the same value shows 02:05.
        /// </summary>
        public static string TransformSecondsToTimerString(int seconds, bool includeHours)
        {
            float s = seconds;
            float hours = MathF.Floor(s / 3600f);
            float rest = s % 3600f;
            float minutes = MathF.Floor(rest / 60f);
            float secs = rest % 60f;
            return includeHours
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, secs)
                : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
        }
    }

    public sealed class RestaurantBuilding
    {
        public string Picture = "";
        public GameObject Instantiate(Transform parent)
        {
            var go = new GameObject("Building", parent);
            var sprite = Art.Sprite(Picture);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Size = Art.SizeForWidth(sprite, 6.3f, 7f);
            return go;
        }
    }

    public partial class Restaurant
    {
        public sealed class Statistics
        {
            public int OpenCost = 1;
            public int OpenTime = 60;
            public int MoneyPerMinute = 10;
            public int CooldownTime = 10;
            public int UpgradeCost = 100;
            public int TotalMoneyToEarn => (int)(OpenTime / 60f * MoneyPerMinute);
        }

        public sealed class BackgroundInfo
        {
            public Sprite? BackgroundSprite;
            public Vector2 Offset;
            public Color SkyColor = Color.White;
        }

        public int RequiredLevel = 1;
        public int Price = 1;
        /// <summary>
        /// One entry per upgrade level, level 1 first. Keep at least one: CurrentStatistics indexes
        /// the list without an empty check, and the count also sets the highest level.
        /// </summary>
        public List<Statistics> UpgradesStatistics = new() { new(), new(), new() };
        public BackgroundInfo BackgroundDay = new();
        public BackgroundInfo BackgroundNight = new();
        public RestaurantBuilding[] RestaurantBuildings = Array.Empty<RestaurantBuilding>();
        public Sprite?[] AssembledRestaurantPreviews = Array.Empty<Sprite?>();
        public Vector2 BuildingOffset;

        /// <summary>
        /// Saved progress is found by prefix plus name, so changing either one leaves a player's
        /// earlier values unread.
        /// </summary>
        private string K(string p) => p + RestaurantName;

        public int UpgradeLevel
        {
            get
            {
                // The first read stores level 1, so levels count from 1 and level N uses list
                // index N - 1.
                if (!SecurePrefs.HasKey("UpgradeLevel" + RestaurantName)) SecurePrefs.SetInt("UpgradeLevel" + RestaurantName, 1);
                return SecurePrefs.GetInt("UpgradeLevel" + RestaurantName);
            }
            set => SecurePrefs.SetInt("UpgradeLevel" + RestaurantName, value);
        }

        public bool Unlocked { get => SecurePrefs.GetBool(K("Unlocked_")); set => SecurePrefs.SetBool(K("Unlocked_"), value); }

        public RestaurantState State
        {
            get => (RestaurantState)SecurePrefs.GetInt(K("State_"));
            set
            {
                SecurePrefs.SetInt(K("State_"), (int)value);
                // Published after saving, so a handler that reads State gets the new value;
                // setting the same state again publishes too.
                PubSub.Publish(new RestaurantChangeStateEvent(this, State));
            }
        }

        public int StartWorkingTime { get => SecurePrefs.GetInt(K("StartWorkingTime_")); set => SecurePrefs.SetInt(K("StartWorkingTime_"), value); }
        public int EndWorkingTime { get => SecurePrefs.GetInt(K("EndWorkingTime_")); set => SecurePrefs.SetInt(K("EndWorkingTime_"), value); }
        public int EndCooldownTime { get => SecurePrefs.GetInt(K("EndCooldownTime_")); set => SecurePrefs.SetInt(K("EndCooldownTime_"), value); }
        public int MoneyToClaim { get => SecurePrefs.GetInt(K("MoneyToClaim_")); set => SecurePrefs.SetInt(K("MoneyToClaim_"), value); }

        /// <summary>
        /// Keeps an index within a list of n: with 3 entries, level 5 asks for 4 and gets 2, the
        /// last. An empty list gives 0, which is why the building and preview getters test for
        /// length 0 first.
        /// </summary>
        private static int Clamp(int i, int n) => Math.Clamp(i, 0, Math.Max(0, n - 1));
        public Statistics CurrentStatistics => UpgradesStatistics[Clamp(UpgradeLevel - 1, UpgradesStatistics.Count)];
        public bool IsMaxLevel => UpgradeLevel >= UpgradesStatistics.Count;
        public RestaurantBuilding? CurrentBuilding => RestaurantBuildings.Length == 0 ? null : RestaurantBuildings[Clamp(UpgradeLevel - 1, RestaurantBuildings.Length)];
        public Sprite? CurrentPreview => AssembledRestaurantPreviews.Length == 0 ? null : AssembledRestaurantPreviews[Clamp(UpgradeLevel - 1, AssembledRestaurantPreviews.Length)];
        public bool CanBeUnlocked => LevelSystem.Level >= RequiredLevel;

        public bool TryToUnlock()
        {
            // The price is taken last, once the level and ownership checks pass, so a refusal by
            // those costs nothing.
            if (!CanBeUnlocked || Unlocked || !GoldSystem.TakeGold(Price)) return false;
            Unlocked = true;
            State = RestaurantState.Idle;
            TryToOpen();
            return true;
        }

        public bool TryToOpen()
        {
            if (State != RestaurantState.Idle) return false;
            int now = TimeUtils.NowSeconds();
            // Times and money are saved before State, because handlers of the event that State
            // publishes read them.
            StartWorkingTime = now;
            EndWorkingTime = now + CurrentStatistics.OpenTime;
            // Adding 0.5 before the cast rounds to the nearest whole: 5 a minute for 90 s is 7.5,
            // stored as 8.
            MoneyToClaim = (int)(CurrentStatistics.MoneyPerMinute * (CurrentStatistics.OpenTime / 60f) + 0.5f);
            State = RestaurantState.Working;
            return true;
        }

        public bool TryToClaim(float multiplier)
        {
            if (State != RestaurantState.ReadyToClaim) return false;
            // Worked out before TryToOpen below overwrites MoneyToClaim; the cast drops any
            // fraction.
            int amount = (int)(MoneyToClaim * multiplier);
            EndCooldownTime = TimeUtils.NowSeconds() + CurrentStatistics.CooldownTime;
            // Leaving ReadyToClaim before the gold is given makes a second claim fail the check
            // above.
            State = RestaurantState.Idle;
            GoldSystem.GiveGold(amount);
            SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
            PubSub.Publish(new RestaurantClaimedMoney(this, amount, multiplier));
            TryToOpen();
            return true;
        }

        public bool TryToUpgrade()
        {
            if (!Unlocked || IsMaxLevel || !GoldSystem.TakeGold(CurrentStatistics.UpgradeCost)) return false;
            UpgradeLevel = UpgradeLevel + 1;
            PubSub.Publish(new RestaurantUpgradeEvent(this));
            // Except for the player's very first upgrade, upgrading ends the running period: its
            // end becomes now, and the next Update makes the money claimable. The flag is read
            // before the next line sets it, which is what spares the first one.
            if (State == RestaurantState.Working && SecurePrefs.GetBool(PrefKeys.Secure.UpgradedFirstRestaurant)) EndWorkingTime = TimeUtils.NowSeconds();
            SecurePrefs.SetBool(PrefKeys.Secure.UpgradedFirstRestaurant, true);
            return true;
        }

        public void Update()
        {
            var s = State;
            // One step per call, judged by the state read at the start; a period that ended while
            // the game was closed is caught here, as its end time is saved.
            if (s == RestaurantState.Idle) TryToOpen();
            else if (s == RestaurantState.Working && TimeUtils.NowSeconds() >= EndWorkingTime) State = RestaurantState.ReadyToClaim;
            else if (s == RestaurantState.Cooldown && TimeUtils.NowSeconds() >= EndCooldownTime) State = RestaurantState.Idle;
        }
    }

    public sealed partial class RestaurantViewController
    {
        public static RestaurantViewController? Instance => Runtime.Current.FindObjectOfType<RestaurantViewController>();

        public static Restaurant? VisibleRestaurant
        {
            get
            {
                var name = SecurePrefs.GetString(PrefKeys.Secure.VisibleRestaurant);
                foreach (var r in Restaurants) if (r.RestaurantName == name) return r;
                return null;
            }
            set
            {
                SecurePrefs.SetString(PrefKeys.Secure.VisibleRestaurant, value?.RestaurantName ?? "");
                // The event carries the restaurant found again from the saved name, so it is null
                // if Restaurants has no match.
                PubSub.Publish(new UpdateVisibleRestaurantEvent(VisibleRestaurant));
            }
        }

        private static readonly RuntimeLocal<StrongBox<RestaurantView>> ViewBox = new(() => new StrongBox<RestaurantView>());

        public static RestaurantView View
        {
            get => ViewBox.Value.Value;
            set
            {
                ViewBox.Value.Value = value;
                PubSub.Publish(new UpdateRestaurantViewEvent(value));
            }
        }
    }

    public sealed class SetRestaurantView : Component
    {
        public void Main() => RestaurantViewController.View = RestaurantView.Main;
        public void Upgrades() => RestaurantViewController.View = RestaurantView.Upgrades;
    }

    internal sealed class StrongBox<T> { public T Value = default!; }
}
