/*
 * Pins how PubSub delivers events: by event type, synchronously, in the order of subscription, and
 * with a callback's exception passed on to the publisher. Callbacks write their names into _calls
 * as they run, so the list's content and order show how far a publish got. RuntimeTest gives each
 * test its own runtime and xUnit makes a new instance per test, so subscriptions and recorded
 * calls start empty.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

public class PubSubTests : RuntimeTest
{
    /// <summary>
    /// Assert.Throws accepts just the exact type, so a private exception proves that the callback's
    /// own error arrives unwrapped.
    /// </summary>
    private sealed class Boom : Exception;

    private readonly List<string> _calls = new();

    private Action<object> Record(string name) => e => _calls.Add(name);

    [Fact]
    public void Publishing_a_type_nobody_subscribed_does_nothing()
    {
        PubSub.Subscribe<GoldUpdateEvent>(Record("gold"));

        PubSub.Publish(new ExperienceUpdateEvent(5));

        Assert.Empty(_calls);
        // A publish must not leave an empty entry behind for a type without subscribers.
        Assert.False(PubSub.Listeners.ContainsKey(typeof(ExperienceUpdateEvent)));
    }

    [Fact]
    public void Callbacks_run_in_subscription_order_and_a_double_subscription_runs_twice()
    {
        var seen = new List<int>();
        Action<object> first = e => { _calls.Add("first"); seen.Add(((GoldUpdateEvent)e).Gold); };
        PubSub.Subscribe<GoldUpdateEvent>(first);
        PubSub.Subscribe<GoldUpdateEvent>(Record("second"));
        PubSub.Subscribe<GoldUpdateEvent>(first);
        // A null callback is accepted and passed over when publishing, yet it keeps its place in
        // the list: the count below is 5 for four calls.
        PubSub.Subscribe<GoldUpdateEvent>(null!);
        PubSub.Subscribe<GoldUpdateEvent>(e => { _calls.Add("last"); seen.Add(((GoldUpdateEvent)e).Gold); });

        PubSub.Publish(new GoldUpdateEvent(42));

        Assert.Equal(["first", "second", "first", "last"], _calls);
        Assert.Equal([42, 42, 42], seen);
        Assert.Equal(5, PubSub.Listeners[typeof(GoldUpdateEvent)].Count);
    }

    [Fact]
    public void An_error_in_the_second_of_three_stops_the_walk_and_reaches_the_publisher()
    {
        PubSub.Subscribe<ThrowEvent>(Record("1"));
        PubSub.Subscribe<ThrowEvent>(_ => throw new Boom());
        PubSub.Subscribe<ThrowEvent>(Record("3"));

        Assert.Throws<Boom>(() => PubSub.Publish(ThrowEvent.Empty));
        Assert.Equal(["1"], _calls);

        // Nothing stays half-walked: the bus still takes subscriptions and publishes from the start.
        PubSub.Subscribe<ThrowEvent>(Record("4"));
        // The second callback throws again, so "3" and the new "4" stay unreached and just one
        // more "1" is recorded.
        Assert.Throws<Boom>(() => PubSub.Publish(ThrowEvent.Empty));
        Assert.Equal(["1", "1"], _calls);
    }

    [Fact]
    public void Subscribing_to_the_published_type_from_a_callback_fails_fast()
    {
        // The inner subscription does take effect, which makes three entries, but the walk then
        // fails before "after" or "late" can run.
        PubSub.Subscribe<GameStartEvent>(_ => PubSub.Subscribe<GameStartEvent>(Record("late")));
        PubSub.Subscribe<GameStartEvent>(Record("after"));

        Assert.Throws<InvalidOperationException>(() => PubSub.Publish(GameStartEvent.Empty));

        Assert.Empty(_calls);
        Assert.Equal(3, PubSub.Listeners[typeof(GameStartEvent)].Count);
    }

    /// <summary>
    /// With one callback there is no later one to move on to, so the error must also come at the
    /// end of the walk; otherwise the outcome would depend on the subscriber's position.
    /// </summary>
    [Fact]
    public void Subscribing_the_last_callback_of_a_walk_to_its_own_type_still_fails()
    {
        PubSub.Subscribe<GameStartEvent>(_ => PubSub.Subscribe<GameStartEvent>(Record("late")));

        Assert.Throws<InvalidOperationException>(() => PubSub.Publish(GameStartEvent.Empty));
    }

    [Fact]
    public void Subscribing_to_another_type_from_a_callback_is_safe()
    {
        // The walk over one type's callbacks is not disturbed by a change to another's, and "over"
        // is in place for the next publish.
        PubSub.Subscribe<GameStartEvent>(_ => PubSub.Subscribe<GameOverEvent>(Record("over")));
        PubSub.Subscribe<GameStartEvent>(Record("start"));

        PubSub.Publish(GameStartEvent.Empty);
        PubSub.Publish(GameOverEvent.Empty);

        Assert.Equal(["start", "over"], _calls);
    }

    [Fact]
    public void A_nested_publish_runs_to_completion_before_the_outer_walk_goes_on()
    {
        // The first callback raises depth from 0 to 1 and publishes twice. The inner letter event
        // records letter1@1, raises depth to 2 without publishing again, and reaches letter2@2.
        // Only then does the outer walk reach its own second callback, which also sees 2.
        var depth = 0;
        PubSub.Subscribe<LetterCollectedEvent>(_ =>
        {
            _calls.Add($"letter1@{depth}");
            if (depth++ == 0)
            {
                PubSub.Publish(StartSpecialModeEvent.Empty);
                PubSub.Publish(new LetterCollectedEvent(new Word.Letter()));
            }
        });
        PubSub.Subscribe<LetterCollectedEvent>(_ => _calls.Add($"letter2@{depth}"));
        PubSub.Subscribe<StartSpecialModeEvent>(Record("special1"));
        PubSub.Subscribe<StartSpecialModeEvent>(Record("special2"));

        PubSub.Publish(new LetterCollectedEvent(new Word.Letter()));

        Assert.Equal(["letter1@0", "special1", "special2", "letter1@1", "letter2@2", "letter2@2"], _calls);
    }

    private sealed class FlagOnFood : Component
    {
        public bool Got;
        protected override void Awake() => PubSub.Subscribe<TrayGotFoodEvent>(_ => Got = true);
    }

    [Fact]
    public void A_destroyed_subscriber_stays_subscribed()
    {
        var scene = Rt.Scenes.CreateScene("t");
        var go = new GameObject("tray");
        var tray = go.AddComponent<FlagOnFood>();
        scene.Add(go);
        Rt.Step(1f / 60);

        // Destruction does not unsubscribe: the callback, and the component it captures, stay on
        // the bus. A subscriber that should fall silent once destroyed has to see to that itself.
        GameObject.Destroy(go);
        Rt.Step(1f / 60);
        Assert.True(tray.IsDestroyed);

        PubSub.Publish(new TrayGotFoodEvent(new Throwable(), -1));

        Assert.True(tray.Got);
    }

    [Fact]
    public void Publishing_allocates_only_one_boxed_copy_per_callback()
    {
        for (int i = 0; i < 4; i++) PubSub.Subscribe<GoldUpdateEvent>(_ => { });
        PubSub.Subscribe<LevelUpEvent>(_ => { });

        static long Measure(Action publish)
        {
            publish(); // JIT and first-use costs out of the way
            var before = GC.GetAllocatedBytesForCurrentThread();
            publish();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The lambdas are created before Measure starts counting, so they add nothing. Without a
        // subscriber nothing is boxed; four callbacks cost four times one box, which holds as long
        // as both events have the same size.
        var oneBox = Measure(() => PubSub.Publish(new LevelUpEvent(1)));
        var four = Measure(() => PubSub.Publish(new GoldUpdateEvent(1)));
        var none = Measure(() => PubSub.Publish(new ExperienceUpdateEvent(1)));

        Assert.Equal(0, none);
        Assert.InRange(oneBox, 1, 32);
        Assert.Equal(4 * oneBox, four);
    }
}
