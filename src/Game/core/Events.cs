/*
 * Defines the payload types that double as PubSub's channels: callbacks are looked up by the exact
 * type, so the type alone decides who is called, even where two events have identical fields. A
 * publisher builds a value and Publish boxes it, then each callback receives it as an object and
 * has to cast it back to the type it subscribed to. The type argument counts, not the runtime
 * type, so an event published from a variable of type object finds none of its own subscribers. A
 * value made with default skips the constructor and holds zeros and nulls.
 */
using TrayToss.Engine;

namespace TrayToss.Game;

// Every event the game publishes on PubSub. Events are immutable value types; their fields are set
// once by the constructor, in the order shown. A payload-less event is published as its Empty instance.

public readonly record struct ApplyKitchenThemeEvent
{
    public readonly RestaurantInsideTheme theme;
    /// <summary>
    /// The parameter hides the field of the same name, so without "this." the assignment would set
    /// the parameter to itself and leave the field at its default.
    /// </summary>
    public ApplyKitchenThemeEvent(RestaurantInsideTheme theme) => this.theme = theme;
}

/// <summary>
/// A default value reads as Continue, the enum's zero member, so a cancel has to be passed in
/// explicitly.
/// </summary>
public readonly record struct ContinueFeedbackEvent
{
    public readonly ContinueFeedback Feedback;
    public ContinueFeedbackEvent(ContinueFeedback feedback) => Feedback = feedback;
}

public readonly record struct EndSpecialModeEvent
{
    /// <summary>
    /// With no instance fields, any value of this type equals Empty; subscribers learn only that it
    /// happened.
    /// </summary>
    public static readonly EndSpecialModeEvent Empty = default;
}

/// <summary>
/// With 100 stored and a gain of 20 this carries 120, so a handler that wants the 20 has to
/// remember the earlier value.
/// </summary>
public readonly record struct ExperienceGainEvent
{
    /// <summary>The stored experience after the gain, not the amount gained.</summary>
    public readonly int Experience;
    public ExperienceGainEvent(int experience) => Experience = experience;
}

public readonly record struct ExperienceUpdateEvent
{
    /// <summary>The value just written to the store.</summary>
    public readonly int Experience;
    public ExperienceUpdateEvent(int experience) => Experience = experience;
}

public readonly record struct FailEvent
{
    public readonly Throwable Food;
    public FailEvent(Throwable food) => Food = food;
}

public readonly record struct GameOverAsksForRetryEvent
{
    public static readonly GameOverAsksForRetryEvent Empty = default;
}

public readonly record struct GameOverEvent
{
    public static readonly GameOverEvent Empty = default;
}

public readonly record struct GameStartEvent
{
    public static readonly GameStartEvent Empty = default;
}

/// <summary>
/// A handler should replace its figure with Gold; adding it to a running total would count the old
/// balance again.
/// </summary>
public readonly record struct GoldUpdateEvent
{
    /// <summary>The new balance.</summary>
    public readonly int Gold;
    public GoldUpdateEvent(int gold) => Gold = gold;
}

public readonly record struct HeroUnlockEvent
{
    public readonly Hero UnlockedHero;
    public HeroUnlockEvent(Hero unlockedHero) => UnlockedHero = unlockedHero;
}

/// <summary>
/// Null data is a normal outcome: a handler has to test for it, and cannot learn from the event
/// which table stood in.
/// </summary>
public readonly record struct LanguageChangeEvent
{
    public readonly SystemLanguage NewLanguage;
    /// <summary>The table that was asked for; null when the first table stood in for a missing one.</summary>
    public readonly LocalizationData? NewLocalizationData;

    public LanguageChangeEvent(SystemLanguage newLanguage, LocalizationData? newLocalizationData)
    {
        NewLanguage = newLanguage;
        NewLocalizationData = newLocalizationData;
    }
}

public readonly record struct LetterCollectedEvent
{
    public readonly Word.Letter Letter;
    public LetterCollectedEvent(Word.Letter letter) => Letter = letter;
}

public readonly record struct LevelUpEvent
{
    /// <summary>The new level.</summary>
    public readonly int Level;
    public LevelUpEvent(int level) => Level = level;
}

public readonly record struct NewHeroApplied
{
    public readonly Hero NewHero;
    public NewHeroApplied(Hero newHero) => NewHero = newHero;
}

public readonly record struct NextLetterToCollectEvent
{
    public readonly Word.Letter Letter;
    public NextLetterToCollectEvent(Word.Letter letter) => Letter = letter;
}

/// <summary>
/// The earlier state is not carried, so a handler that depends on the transition has to track it
/// itself.
/// </summary>
public readonly record struct RestaurantChangeStateEvent
{
    public readonly Restaurant TargetRestaurant;
    public readonly RestaurantState NewState;

    public RestaurantChangeStateEvent(Restaurant targetRestaurant, RestaurantState newState)
    {
        TargetRestaurant = targetRestaurant;
        NewState = newState;
    }
}

/// <summary>
/// Nothing here applies Bonus to ClaimedMoney: 200 with a bonus of 1.5 arrives as those two
/// numbers, not as 300.
/// </summary>
public readonly record struct RestaurantClaimedMoney
{
    public readonly Restaurant RestaurantClaimed;
    public readonly int ClaimedMoney;
    public readonly float Bonus;

    public RestaurantClaimedMoney(Restaurant restaurantClaimed, int claimedMoney, float bonus)
    {
        RestaurantClaimed = restaurantClaimed;
        ClaimedMoney = claimedMoney;
        Bonus = bonus;
    }
}

public readonly record struct RestaurantUpgradeEvent
{
    public readonly Restaurant UpgradedRestaurant;
    public RestaurantUpgradeEvent(Restaurant upgradedRestaurant) => UpgradedRestaurant = upgradedRestaurant;
}

public readonly record struct SpecialModeTimeoutEvent
{
    public static readonly SpecialModeTimeoutEvent Empty = default;
}

public readonly record struct StartSpecialModeEvent
{
    public static readonly StartSpecialModeEvent Empty = default;
}

/// <summary>
/// Handlers have to allow for None as well as the four directions.
/// </summary>
public readonly record struct SwipeEvent
{
    public readonly SwipeDirection Direction;
    public SwipeEvent(SwipeDirection direction) => Direction = direction;
}

public readonly record struct ThrowEvent
{
    public static readonly ThrowEvent Empty = default;
}

/// <summary>
/// ColumnIndex needs a range check before it indexes anything, since the trays' -1 would throw.
/// </summary>
public readonly record struct TrayGotFoodEvent
{
    public readonly Throwable Food;
    /// <summary>Trays publish -1: they do not know their column, and nobody reads it.</summary>
    public readonly int ColumnIndex;

    public TrayGotFoodEvent(Throwable food, int columnIndex)
    {
        Food = food;
        ColumnIndex = columnIndex;
    }
}

public readonly record struct UpdatePointsBoardsEvent
{
    /// <summary>The run's points.</summary>
    public readonly int points;
    public UpdatePointsBoardsEvent(int points) => this.points = points;
}

/// <summary>
/// Shares its single Hero payload with HeroUnlockEvent and NewHeroApplied; a handler that casts to
/// the wrong one still compiles, then throws InvalidCastException when called.
/// </summary>
public readonly record struct UpdatePreviewHeroEvent
{
    public readonly Hero PreviewHero;
    public UpdatePreviewHeroEvent(Hero previewHero) => PreviewHero = previewHero;
}

public readonly record struct UpdateRestaurantViewEvent
{
    public readonly RestaurantView View;
    public UpdateRestaurantViewEvent(RestaurantView view) => View = view;
}

/// <summary>
/// Null does not stop delivery, so handlers have to test VisibleRestaurant before using it.
/// </summary>
public readonly record struct UpdateVisibleRestaurantEvent
{
    /// <summary>The visible restaurant as read back from the store; null when its name matches no restaurant.</summary>
    public readonly Restaurant? VisibleRestaurant;
    public UpdateVisibleRestaurantEvent(Restaurant? visibleRestaurant) => VisibleRestaurant = visibleRestaurant;
}

public readonly record struct WordSetEvent
{
    public readonly Word NewWord;
    public WordSetEvent(Word newWord) => NewWord = newWord;
}
