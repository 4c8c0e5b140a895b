namespace TrayToss.Game;

/// <summary>The kitchen in which a run is played: its scenery, food, columns and trays.</summary>
public partial class RestaurantInsideTheme : Theme
{
}
