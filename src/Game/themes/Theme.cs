using System.Text.Json.Serialization;

namespace TrayToss.Game;

/// <summary>A data asset from the "Themes" folder that dresses a place of the game.</summary>
/// <remarks>
/// A file is read as the kind its first property names ("kind": "RestaurantInsideTheme"); a file without one is a
/// plain <see cref="Theme"/>. An unknown kind does not load (the loader logs it and skips the file).
/// </remarks>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(RestaurantInsideTheme), "RestaurantInsideTheme")]
public partial class Theme
{
    [JsonInclude] private string _themeName = "Theme";

    public string ThemeName => _themeName;

    public override string ToString() => $"{GetType().Name}({_themeName})";
}
