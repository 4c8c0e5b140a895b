/*
 * Checks that PubSub subscriptions belong to the current runtime and not to the whole process. The
 * tests cover games run one after another, two runtimes switched on one thread, and two threads
 * running a game each. PubSub is called statically, so the runtime that is current on the calling
 * thread decides who hears an event.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Core;

public class BusIsolationTests
{
    [Fact]
    public void Two_games_one_after_the_other_share_no_subscriptions()
    {
        var calls = 0;
        using (new HeadlessGame(what: "bus"))
        {
            // This is never unsubscribed, so only the end of the first game can remove it.
            PubSub.Subscribe<ThrowEvent>(_ => calls++);
            PubSub.Publish(ThrowEvent.Empty);
        }

        using var second = new HeadlessGame(what: "bus");
        Assert.Empty(PubSub.Listeners);
        PubSub.Publish(ThrowEvent.Empty);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Each_runtime_publishes_to_its_own_subscribers_when_switched_on_one_thread()
    {
        var log = new List<string>();
        using var a = new HeadlessGame(what: "bus");
        PubSub.Subscribe<GoldUpdateEvent>(e => log.Add("a" + ((GoldUpdateEvent)e).Gold));
        // Creating the second game makes it current, so the next subscription goes to b without a
        // call to MakeCurrent.
        using var b = new HeadlessGame(what: "bus");
        PubSub.Subscribe<GoldUpdateEvent>(e => log.Add("b" + ((GoldUpdateEvent)e).Gold));

        a.Runtime.MakeCurrent();
        PubSub.Publish(new GoldUpdateEvent(1));
        b.Runtime.MakeCurrent();
        PubSub.Publish(new GoldUpdateEvent(2));

        Assert.Equal(["a1", "b2"], log);
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_share_no_subscriptions()
    {
        const int Publishes = 2000;
        // Holds both threads until each has subscribed. Without it one game could finish before
        // the other began, and nothing would overlap.
        using var bothSubscribed = new Barrier(2);
        var counts = new int[2];
        var listenerCounts = new int[2];
        // An exception on a plain thread would not reach the test, so it is kept here and checked
        // after the joins. Each thread writes only its own slot, so the arrays need no lock.
        var errors = new Exception?[2];

        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var game = new HeadlessGame(what: "bus");
                PubSub.Subscribe<GoldUpdateEvent>(_ => counts[i]++);
                bothSubscribed.SignalAndWait();
                for (int n = 0; n < Publishes; n++) PubSub.Publish(new GoldUpdateEvent(n));
                listenerCounts[i] = PubSub.Listeners[typeof(GoldUpdateEvent)].Count;
            }
            catch (Exception e) { errors[i] = e; }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(errors, Assert.Null);
        Assert.Equal([Publishes, Publishes], counts);
        Assert.Equal([1, 1], listenerCounts);
    }
}
