using System.Text.Json.Serialization;

namespace TrayToss.Game;

/// <summary>A data asset from the "Themes" folder that dresses a place of the game.</summary>
public partial class Theme
{
    [JsonInclude] private string _themeName = "Theme";

    public string ThemeName => _themeName;
}
