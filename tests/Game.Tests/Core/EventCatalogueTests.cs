/*
 * Holds the game's event types to a written catalogue, using reflection. One test compares the
 * catalogue with the types the assembly declares, and the theories then take each type through its
 * fields, constructor and Empty instance. Adding, renaming or reordering an event or its fields
 * means changing the catalogue to match. The last tests cover the generic empty holder and the
 * numbering of enumerations that events carry.
 */
using System.Reflection;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

public class EventCatalogueTests
{
    /// <summary>Every event with its fields, in the order its constructor takes them; empty for a payload-less event.</summary>
    private static readonly Dictionary<Type, (string Name, Type Type)[]> Catalogue = new()
    {
        [typeof(ApplyKitchenThemeEvent)] = [("theme", typeof(RestaurantInsideTheme))],
        [typeof(ContinueFeedbackEvent)] = [("Feedback", typeof(ContinueFeedback))],
        [typeof(EndSpecialModeEvent)] = [],
        [typeof(ExperienceGainEvent)] = [("Experience", typeof(int))],
        [typeof(ExperienceUpdateEvent)] = [("Experience", typeof(int))],
        [typeof(FailEvent)] = [("Food", typeof(Throwable))],
        [typeof(GameOverAsksForRetryEvent)] = [],
        [typeof(GameOverEvent)] = [],
        [typeof(GameStartEvent)] = [],
        [typeof(GoldUpdateEvent)] = [("Gold", typeof(int))],
        [typeof(HeroUnlockEvent)] = [("UnlockedHero", typeof(Hero))],
        [typeof(LanguageChangeEvent)] = [("NewLanguage", typeof(SystemLanguage)), ("NewLocalizationData", typeof(LocalizationData))],
        [typeof(LetterCollectedEvent)] = [("Letter", typeof(Word.Letter))],
        [typeof(LevelUpEvent)] = [("Level", typeof(int))],
        [typeof(NewHeroApplied)] = [("NewHero", typeof(Hero))],
        [typeof(NextLetterToCollectEvent)] = [("Letter", typeof(Word.Letter))],
        [typeof(RestaurantChangeStateEvent)] = [("TargetRestaurant", typeof(Restaurant)), ("NewState", typeof(RestaurantState))],
        [typeof(RestaurantClaimedMoney)] = [("RestaurantClaimed", typeof(Restaurant)), ("ClaimedMoney", typeof(int)), ("Bonus", typeof(float))],
        [typeof(RestaurantUpgradeEvent)] = [("UpgradedRestaurant", typeof(Restaurant))],
        [typeof(SpecialModeTimeoutEvent)] = [],
        [typeof(StartSpecialModeEvent)] = [],
        [typeof(SwipeEvent)] = [("Direction", typeof(SwipeDirection))],
        [typeof(ThrowEvent)] = [],
        [typeof(TrayGotFoodEvent)] = [("Food", typeof(Throwable)), ("ColumnIndex", typeof(int))],
        [typeof(UpdatePointsBoardsEvent)] = [("points", typeof(int))],
        [typeof(UpdatePreviewHeroEvent)] = [("PreviewHero", typeof(Hero))],
        [typeof(UpdateRestaurantViewEvent)] = [("View", typeof(RestaurantView))],
        [typeof(UpdateVisibleRestaurantEvent)] = [("VisibleRestaurant", typeof(Restaurant))],
        [typeof(WordSetEvent)] = [("NewWord", typeof(Word))],
    };

    public static TheoryData<Type> EventTypes => new(Catalogue.Keys);

    /// <summary>
    /// Events are recognised by being non-enum value types in the game's namespace with a name
    /// ending in "Event". The two names that break this pattern are listed, and another such name
    /// would have to be added here to be counted.
    /// </summary>
    private static bool LooksLikeEvent(Type t) =>
        t.IsValueType && !t.IsEnum && t.Namespace == "TrayToss.Game"
        && (t.Name.EndsWith("Event", StringComparison.Ordinal) || t.Name is "RestaurantClaimedMoney" or "NewHeroApplied");

    [Fact]
    public void The_game_declares_exactly_the_29_catalogued_events()
    {
        var declared = typeof(PubSub).Assembly.GetTypes().Where(LooksLikeEvent).Select(t => t.Name).Order().ToList();

        Assert.Equal(Catalogue.Keys.Select(t => t.Name).Order().ToList(), declared);
        Assert.Equal(29, declared.Count);
    }

    /// <summary>
    /// Reflection promises no field order, so the fields are sorted by metadata token, which
    /// follows their declaration. Non-public fields are included so that a hidden one, such as the
    /// backing field of an auto-property, fails the comparison.
    /// </summary>
    private static FieldInfo[] InstanceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken).ToArray();

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void An_event_has_its_catalogued_read_only_fields_and_takes_them_in_order(Type type)
    {
        var expected = Catalogue[type];
        var fields = InstanceFields(type);

        // Names are compared with their case, so "theme" and "points" stay in lower case in the
        // catalogue.
        Assert.Equal(expected, fields.Select(f => (f.Name, f.FieldType)).ToArray());
        Assert.All(fields, f => Assert.True(f.IsPublic && f.IsInitOnly, $"{type.Name}.{f.Name} must be public and read-only"));
        // The compiler puts this attribute on a struct declared readonly.
        Assert.True(type.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute)), $"{type.Name} must be a readonly struct");

        // An event without fields has no constructor arguments to check.
        if (expected.Length == 0) return;
        var ctor = type.GetConstructor(expected.Select(e => e.Type).ToArray());
        Assert.NotNull(ctor);
        var args = expected.Select(e => Sample(e.Type)).ToArray();
        var made = ctor.Invoke(args);
        // Reading the fields back in declaration order shows that each constructor argument landed
        // in its own field. For RestaurantClaimedMoney that means a Restaurant, then 7, then 2.5.
        Assert.Equal(args, fields.Select(f => f.GetValue(made)).ToArray());
    }

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void A_payload_less_event_has_an_Empty_instance(Type type)
    {
        var empty = type.GetField("Empty", BindingFlags.Public | BindingFlags.Static);
        if (Catalogue[type].Length > 0)
        {
            // An event that carries data must not offer an Empty instance.
            Assert.Null(empty);
            return;
        }
        Assert.NotNull(empty);
        Assert.True(empty.IsInitOnly);
        Assert.Equal(type, empty.FieldType);
        Assert.Equal(Activator.CreateInstance(type), empty.GetValue(null));
    }

    /// <summary>
    /// The numbers differ from the type's default, so a field the constructor forgot would show. An
    /// enum gives its second value, such as Up for SwipeDirection, and any other type must be
    /// creatable without arguments.
    /// </summary>
    private static object Sample(Type t) =>
        t == typeof(int) ? 7
        : t == typeof(float) ? 2.5f
        : t.IsEnum ? Enum.GetValues(t).GetValue(1)!
        : Activator.CreateInstance(t)!;

    [Fact]
    public void The_generic_empty_holder_gives_the_default_value()
    {
        Assert.Equal(default, EmptyEvent<GoldUpdateEvent>.Empty);
        Assert.Equal(ThrowEvent.Empty, EmptyEvent<ThrowEvent>.Empty);
    }

    /// <summary>
    /// Both the names and the values are checked, so inserting a member or giving one an explicit
    /// number fails. SwipeDirection, for example, must run from None at 0 to Left at 4.
    /// </summary>
    [Theory]
    [InlineData(typeof(ContinueFeedback), new[] { "Continue", "Cancel" })]
    [InlineData(typeof(SwipeDirection), new[] { "None", "Up", "Right", "Down", "Left" })]
    [InlineData(typeof(RestaurantState), new[] { "Idle", "Working", "ReadyToClaim", "Cooldown" })]
    [InlineData(typeof(RestaurantView), new[] { "Main", "Upgrades" })]
    public void Enumerations_carried_by_events_count_from_zero_in_order(Type type, string[] names)
    {
        Assert.Equal(names, Enum.GetNames(type));
        Assert.Equal(Enumerable.Range(0, names.Length), Enum.GetValues(type).Cast<object>().Select(Convert.ToInt32));
    }
}
