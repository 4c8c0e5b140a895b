using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One food item: in the chef's hand, in flight, caught by a tray or lost to the fail area.</summary>
public partial class Throwable : Component
{
}
