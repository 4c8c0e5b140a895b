using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A restaurant of the street: a data asset from the "Restaurants" folder. Its progress lives in the secure store
/// under keys built from its name, read and written at once, so it keeps working on the wall clock while the game
/// is closed. Pictures are named by resource path in the file and loaded when first shown.
/// </summary>
public partial class Restaurant
{
    /// <summary>Identity: every saved key of the restaurant is built from it, and analytics send it as "id".</summary>
    public string RestaurantName = "KPX";

    /// <summary>Player level needed before the restaurant can be bought.</summary>
    public int RequiredLevel = 1;

    [JsonConverter(typeof(JsonStringEnumConverter<Tourist.RestaurantFoodType>))]
    public Tourist.RestaurantFoodType FoodType = Tourist.RestaurantFoodType.China;

    /// <summary>Gold taken to buy it.</summary>
    public int Price = 1;

    /// <summary>One entry per upgrade level, level 1 first.</summary>
    public List<Statistics> UpgradesStatistics = new() { new(), new(), new() };

    public BackgroundInfo? BackgroundDay;
    public BackgroundInfo? BackgroundNight;

    /// <summary>One building per upgrade level.</summary>
    public RestaurantBuilding[]? RestaurantBuildings;

    [JsonPropertyName("AssembledRestaurantPreviews")]
    public string[]? AssembledRestaurantPreviewPictures;

    /// <summary>Where the building stands on the street, in world units from the street's anchor.</summary>
    public Vector2 BuildingOffset;

    /// <summary>The figures of one upgrade level.</summary>
    public sealed class Statistics
    {
        /// <summary>Kept with the data; opening is free.</summary>
        public int OpenCost = 1;
        /// <summary>Seconds of one working period.</summary>
        public int OpenTime = 60;
        public int MoneyPerMinute = 10;
        /// <summary>Seconds; noted at each claim.</summary>
        public int CooldownTime = 10;
        /// <summary>Gold to leave this level for the next one.</summary>
        public int UpgradeCost = 100;

        /// <summary>One period's earnings as the views show them: truncated, so it can be one below what a period pays.</summary>
        [JsonIgnore] public int TotalMoneyToEarn => (int)(OpenTime / 60f * MoneyPerMinute);

        /// <summary>What a period opened at this level pays: rounded half up.</summary>
        [JsonIgnore] public int MoneyOfOnePeriod => (int)(MoneyPerMinute * (OpenTime / 60f) + 0.5f);
    }

    /// <summary>The street's backdrop of the restaurant at one time of day.</summary>
    public sealed class BackgroundInfo
    {
        [JsonPropertyName("BackgroundSprite")]
        public string? BackgroundPicture;

        public Vector2 Offset;

        [JsonConverter(typeof(HexColorConverter))]
        public Color SkyColor = Color.White;

        /// <summary>The backdrop's picture; none while it is missing.</summary>
        [JsonIgnore] public Sprite? BackgroundSprite => Art.Sprite(BackgroundPicture);
    }

    // ---- saved state ----

    // Built once per name: the street reads them every frame and must not make garbage doing it.
    private string? _keysOf;
    private string _stateKey = "", _unlockedKey = "", _upgradeLevelKey = "", _startKey = "", _endKey = "", _cooldownKey = "", _moneyKey = "";

    private void Keys()
    {
        if (ReferenceEquals(_keysOf, RestaurantName)) return;
        var n = RestaurantName;
        _stateKey = PrefKeys.Secure.State(n);
        _unlockedKey = PrefKeys.Secure.RestaurantUnlocked(n);
        _upgradeLevelKey = PrefKeys.Secure.UpgradeLevel(n);
        _startKey = PrefKeys.Secure.StartWorkingTime(n);
        _endKey = PrefKeys.Secure.EndWorkingTime(n);
        _cooldownKey = PrefKeys.Secure.EndCooldownTime(n);
        _moneyKey = PrefKeys.Secure.MoneyToClaim(n);
        _keysOf = n;
    }

    /// <summary>1-based; the first read of a restaurant never upgraded writes 1.</summary>
    [JsonIgnore]
    public int UpgradeLevel
    {
        get
        {
            Keys();
            if (SecurePrefs.HasKey(_upgradeLevelKey)) return SecurePrefs.GetInt(_upgradeLevelKey);
            SecurePrefs.SetInt(_upgradeLevelKey, 1);
            return 1;
        }
        set { Keys(); SecurePrefs.SetInt(_upgradeLevelKey, value); }
    }

    [JsonIgnore]
    public bool Unlocked
    {
        get { Keys(); return SecurePrefs.GetBool(_unlockedKey); }
        set { Keys(); SecurePrefs.SetBool(_unlockedKey, value); }
    }

    /// <summary>Every write announces the state read back from the store, also when it did not change.</summary>
    [JsonIgnore]
    public RestaurantState State
    {
        get { Keys(); return (RestaurantState)SecurePrefs.GetInt(_stateKey); }
        set
        {
            Keys();
            SecurePrefs.SetInt(_stateKey, (int)value);
            PubSub.Publish(new RestaurantChangeStateEvent(this, State));
        }
    }

    [JsonIgnore]
    public int StartWorkingTime
    {
        get { Keys(); return SecurePrefs.GetInt(_startKey); }
        set { Keys(); SecurePrefs.SetInt(_startKey, value); }
    }

    [JsonIgnore]
    public int EndWorkingTime
    {
        get { Keys(); return SecurePrefs.GetInt(_endKey); }
        set { Keys(); SecurePrefs.SetInt(_endKey, value); }
    }

    [JsonIgnore]
    public int EndCooldownTime
    {
        get { Keys(); return SecurePrefs.GetInt(_cooldownKey); }
        set { Keys(); SecurePrefs.SetInt(_cooldownKey, value); }
    }

    /// <summary>Gold the current or last working period pays.</summary>
    [JsonIgnore]
    public int MoneyToClaim
    {
        get { Keys(); return SecurePrefs.GetInt(_moneyKey); }
        set { Keys(); SecurePrefs.SetInt(_moneyKey, value); }
    }

    // ---- derived ----

    private static int Index(int level, int count) => Math.Clamp(level - 1, 0, Math.Max(count - 1, 0));

    /// <summary>The figures of the current upgrade level.</summary>
    [JsonIgnore] public Statistics CurrentStatistics => UpgradesStatistics[Index(UpgradeLevel, UpgradesStatistics.Count)];

    [JsonIgnore] public Statistics NextLevelStatistics => UpgradesStatistics[Index(UpgradeLevel + 1, UpgradesStatistics.Count)];

    [JsonIgnore] public bool IsMaxLevel => UpgradeLevel >= UpgradesStatistics.Count;

    [JsonIgnore] public RestaurantBuilding? CurrentBuilding => At(RestaurantBuildings, UpgradeLevel);

    [JsonIgnore] public RestaurantBuilding? NextBuilding => At(RestaurantBuildings, UpgradeLevel + 1);

    /// <summary>The previews of every level, loaded on first use; a missing picture is none.</summary>
    [JsonIgnore]
    public IReadOnlyList<Sprite?> AssembledRestaurantPreviews
    {
        get
        {
            var paths = AssembledRestaurantPreviewPictures ?? Array.Empty<string>();
            for (int i = 0; i < paths.Length; i++) Preview(i);
            return _previews ?? Array.Empty<Sprite?>();
        }
    }

    private Sprite?[]? _previews;
    private bool[]? _previewLoaded;

    // One level's preview, loaded when first shown: each is a building-sized picture, and the street shows one or two.
    private Sprite? Preview(int index)
    {
        var paths = AssembledRestaurantPreviewPictures ?? Array.Empty<string>();
        if (paths.Length == 0) return null;
        if (_previews == null || _previews.Length != paths.Length)
        {
            _previews = new Sprite?[paths.Length];
            _previewLoaded = new bool[paths.Length];
        }
        if (!_previewLoaded![index])
        {
            _previews[index] = Art.Sprite(paths[index]);
            _previewLoaded[index] = true;
        }
        return _previews[index];
    }

    [JsonIgnore] public Sprite? CurrentPreview => Preview(Index(UpgradeLevel, AssembledRestaurantPreviewPictures?.Length ?? 0));

    [JsonIgnore] public Sprite? NextPreview => Preview(Index(UpgradeLevel + 1, AssembledRestaurantPreviewPictures?.Length ?? 0));

    private static T? At<T>(IReadOnlyList<T>? list, int level) where T : class? =>
        list == null || list.Count == 0 ? null : list[Index(level, list.Count)];

    [JsonIgnore] public bool CanBeUnlocked => LevelSystem.Level >= RequiredLevel;

    /// <summary>
    /// Whole seconds until the working period ends: never below zero, and never more than the period is long
    /// (see <see cref="Update"/> for a clock that went back).
    /// </summary>
    [JsonIgnore]
    public int SecondsLeft
    {
        get
        {
            long left = (long)EndWorkingTime - TimeUtils.NowSeconds64();
            long length = Math.Max(0L, (long)EndWorkingTime - StartWorkingTime);
            return (int)Math.Clamp(left, 0L, length);
        }
    }

    public override string ToString() => $"Restaurant({RestaurantName})";
}

/// <summary>Colours in data files are "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.GetString() ?? throw new JsonException("a colour must be a \"#RRGGBB\" text");
        try { return Color.FromHex(text); }
        catch (FormatException e) { throw new JsonException(e.Message); }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
        writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}");
    }
}
