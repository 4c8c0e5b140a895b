namespace TrayToss.Game;

/// <summary>A restaurant of the street: a data asset from the "Restaurants" folder; its progress lives in the secure store.</summary>
public partial class Restaurant
{
    /// <summary>Identity: every saved key of the restaurant is built from it.</summary>
    public string RestaurantName = "KPX";
}
