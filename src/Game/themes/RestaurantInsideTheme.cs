using System.Text.Json.Serialization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The kitchen in which a run is played: its scenery, food, columns and trays.</summary>
/// <remarks>Pictures are named by their path under the resource root and loaded on first use; a missing one reads as none.</remarks>
public partial class RestaurantInsideTheme : Theme
{
    /// <summary>A tray picture for trays of one width.</summary>
    public readonly record struct TraySkin
    {
        public int TrayWidth { get; init; }

        /// <summary>Path of the picture (the JSON's "TraySprite").</summary>
        [JsonPropertyName("TraySprite")]
        public string? TraySpritePath { get; init; }

        [JsonIgnore]
        public Sprite? TraySprite => Art.Sprite(TraySpritePath);
    }

    [JsonInclude] private string? _kitchenScenery = null;
    [JsonInclude] private string[] _food = [];
    [JsonInclude] private string? _columnLight = null;
    [JsonInclude] private string? _columnDark = null;
    [JsonInclude] private TraySkin[] _trays = [];

    /// <summary>Path of the scenery picture the kitchen template draws.</summary>
    public string? KitchenSceneryPath => _kitchenScenery;

    /// <summary>Builds this theme's kitchen scenery (cloned each time the theme is applied).</summary>
    public Func<GameObject> KitchenTemplate => () => ArcadeBuilder.BuildKitchenScenery(this);

    public IReadOnlyList<string> FoodPaths => _food;

    /// <summary>Every picture a run in this kitchen may draw from the theme, its scenery aside.</summary>
    public IEnumerable<string> RunPicturePaths =>
        (_food ?? []).Append(_columnLight).Append(_columnDark).Concat((_trays ?? []).Select(t => t.TraySpritePath)).OfType<string>();
    public IReadOnlyList<TraySkin> Trays => _trays;

    /// <summary>A uniformly random food picture; none when the theme has no food (or the drawn picture is missing).</summary>
    public Sprite? RandomFood
    {
        get
        {
            var food = _food;
            if (food == null || food.Length == 0) return null;
            return Art.Sprite(food[Runtime.Current.Random.Next(food.Length)]);
        }
    }

    /// <summary>A board column that can be won.</summary>
    public Sprite? ColumnLight => Art.Sprite(_columnLight);

    /// <summary>A board column that cannot be won.</summary>
    public Sprite? ColumnDark => Art.Sprite(_columnDark);

    /// <summary>The picture of the first tray skin of that width; none when there is no such skin.</summary>
    public Sprite? GetTraySprite(int width)
    {
        if (_trays == null) return null;
        foreach (var skin in _trays)
            if (skin.TrayWidth == width) return skin.TraySprite;
        return null;
    }
}
