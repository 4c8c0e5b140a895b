namespace TrayToss.Game;

/// <summary>The answer of the continue offer.</summary>
public enum ContinueFeedback
{
    Continue = 0,
    Cancel = 1,
}

/// <summary>Direction of a screen-wide swipe; <see cref="None"/> for a release that was no swipe.</summary>
public enum SwipeDirection
{
    None = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    Left = 4,
}

/// <summary>A restaurant's place in its work cycle; saved as its integer value.</summary>
public enum RestaurantState
{
    Idle = 0,
    Working = 1,
    ReadyToClaim = 2,
    Cooldown = 3,
}

/// <summary>What the street shows of the visible restaurant.</summary>
public enum RestaurantView
{
    Main = 0,
    Upgrades = 1,
}
