using TrayToss.Engine;

namespace TrayToss.Game;

public partial class Tourist : Component
{
    /// <summary>The kind of food a restaurant serves: picks the icons its tourists order with. Saved data uses the numbers.</summary>
    public enum RestaurantFoodType
    {
        China = 0,
        Italian = 1,
        American = 2,
        Sweet = 3,
        Fusion = 4,
    }
}
