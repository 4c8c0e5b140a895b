/*
 * Checks the queue that carries work from any thread to the thread that steps the runtime, and the
 * SynchronizationContext built on it that brings awaits back there. Work is posted from pool
 * threads, from a dedicated thread or from the main thread itself, and runs only inside Step,
 * after time advances and before Start and Update. The tests cover order, failures, reposting and
 * disposal. A TestRuntime installs its context on the thread that creates it, so the test thread
 * acts as the main thread throughout.
 */
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

public class MainThreadQueueTests
{
    /// <summary>
    /// Gives the id of whichever thread reads it, so it is the main thread only when read in the
    /// test body, not inside pool work.
    /// </summary>
    private static int MainThread => Environment.CurrentManagedThreadId;

    // The test thread blocks instead of awaiting: an await here would post its own continuation to the runtime's
    // queue, which only this thread drains. The pool work never waits for the main thread, so nothing deadlocks.
    private static T OnPool<T>(Func<T> work)
    {
        // Waiting on the handle only blocks. Task.Wait or Result may run a queued task inline on
        // the waiting thread, and the work would then not come from another thread.
        var task = Task.Run(work);
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        // Rethrows the work's own exception, without an AggregateException around it.
        return task.GetAwaiter().GetResult();
    }

    private static void OnPool(Action work) => OnPool(() => { work(); return 0; });

    [Fact]
    public void Work_posted_from_pool_threads_runs_on_the_main_thread_at_the_next_frame_in_each_threads_order()
    {
        using var t = new TestRuntime();
        var queue = t.Runtime.MainThread;
        var ran = new List<(int Poster, int Item, int Thread, long Frame)>();
        // Uses up frame 0, so the expected frame 1 can't be confused with a default value.
        t.Step();

        OnPool(() => Parallel.For(0, 4, poster =>
        {
            for (int i = 0; i < 500; i++)
            {
                // A for loop has a single variable shared by all closures; without the copy the
                // queued actions would all see its final value, 500.
                int item = i;
                // The list needs no lock, because the actions that add to it run one after another
                // on the main thread during Step.
                queue.Post(() => ran.Add((poster, item, Environment.CurrentManagedThreadId, t.Runtime.Time.FrameCount)));
            }
        }));
        Assert.Empty(ran);
        Assert.Equal(2000, queue.PendingCount);

        t.Step();
        Assert.Equal(2000, ran.Count);
        Assert.All(ran, r => Assert.Equal((MainThread, 1L), (r.Thread, r.Frame)));
        // Only the order within one poster is guaranteed; how the four posters interleave is left
        // open.
        foreach (var byPoster in ran.GroupBy(r => r.Poster))
            Assert.Equal(Enumerable.Range(0, 500), byPoster.Select(r => r.Item));
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void Posted_work_runs_after_time_advances_and_before_the_frames_Start_and_Update()
    {
        using var t = new TestRuntime();
        var log = new List<string>();
        var probe = t.Add("a").AddComponent(new Probe { Log = log });
        probe.OnUpdate = _ =>
        {
            if (t.Runtime.Time.FrameCount == 0)
                t.Runtime.MainThread.Post(() =>
                {
                    log.Add($"work at frame {t.Runtime.Time.FrameCount}");
                    // Added before the frame's Start pass, so b gets Start, Update and LateUpdate
                    // in this same frame, unlike a component added during Update.
                    t.Add("b").AddComponent(new Probe { Log = log });
                });
        };
        log.Clear();
        t.Step(2);

        Assert.Equal(new[]
        {
            "a:Start", "a:Update", "a:LateUpdate",
            "work at frame 1", "b:Awake", "b:OnEnable", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate",
        }, log);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame()
    {
        using var t = new TestRuntime();
        var frames = new List<long>();
        void Again()
        {
            frames.Add(t.Runtime.Time.FrameCount);
            // Reposting from inside the work: a queue that drained until empty would never return
            // from Step. Three steps run it in frames 0, 1 and 2 and leave one item pending.
            t.Runtime.MainThread.Post(Again);
        }
        t.Runtime.MainThread.Post(Again);
        t.Step(3);
        Assert.Equal(new long[] { 0, 1, 2 }, frames);
        Assert.Equal(1, t.Runtime.MainThread.PendingCount);
    }

    [Fact]
    public void Failing_work_is_logged_once_by_name_and_the_rest_of_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var log = new List<string>();
        t.Add("a").AddComponent(new Probe { Log = log });
        t.Runtime.MainThread.Post(() => throw new InvalidOperationException("boom"), "reward callback");
        // Posted without a name, so the log has to take the method's own name.
        t.Runtime.MainThread.Post(Explode);
        t.Runtime.MainThread.Post(() => log.Add("after"));
        log.Clear();
        t.Step();

        Assert.Equal(new[] { "after", "a:Start", "a:Update", "a:LateUpdate" }, log);
        var errors = t.Log.Where(l => l.StartsWith("[error]")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("reward callback", errors[0]);
        Assert.Contains("boom", errors[0]);
        Assert.Contains(nameof(Explode), errors[1]);
        // One more frame shows that failed work is not tried again: the error count stays at 2.
        t.Step();
        Assert.Equal(2, t.Log.Count(l => l.StartsWith("[error]")));

        static void Explode() => throw new FormatException("bad");
    }

    [Fact]
    public void An_await_on_the_main_thread_resumes_there_in_a_later_frame()
    {
        using var t = new TestRuntime();
        t.Step();
        var resumed = new List<(string What, int Thread, long Frame)>();

        // Called on the main thread, so both awaits capture the runtime's context. Task.Yield
        // queues its continuation at once, the other is queued when the pool sets the result; that
        // order returns in the resumed list.
        var yielded = AfterYield();
        var pooled = new TaskCompletionSource<int>();
        var fromPool = After(pooled.Task);
        OnPool(() => pooled.SetResult(7));
        Assert.False(yielded.IsCompleted);
        Assert.False(fromPool.IsCompleted);
        Assert.Equal(2, t.Runtime.MainThread.PendingCount);

        t.Step();
        Assert.True(yielded.IsCompleted && fromPool.IsCompleted);
        Assert.Equal(new[] { ("yield", MainThread, 1L), ("pool 7", MainThread, 1L) }, resumed);

        async Task AfterYield()
        {
            await Task.Yield();
            resumed.Add(("yield", Environment.CurrentManagedThreadId, t.Runtime.Time.FrameCount));
        }

        async Task After(Task<int> work)
        {
            int value = await work;
            resumed.Add(($"pool {value}", Environment.CurrentManagedThreadId, t.Runtime.Time.FrameCount));
        }
    }

    [Fact]
    public void Disposing_drops_queued_work_refuses_new_work_and_gives_the_thread_its_context_back()
    {
        // A recognisable context in place before any runtime exists. Disposing the current runtime
        // must bring back this one, not the context of the other runtime.
        var outer = new SynchronizationContext();
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(outer);
        try
        {
            var ran = new List<string>();
            var first = new TestRuntime();
            var second = new TestRuntime();
            Assert.Same(second.Runtime.MainThread.Context, SynchronizationContext.Current);
            first.Runtime.MakeCurrent();
            Assert.Same(first.Runtime.MainThread.Context, SynchronizationContext.Current);

            // Work that disposes its runtime: the rest of the queue is dropped with it.
            first.Runtime.MainThread.Post(() => { ran.Add("quit"); first.Dispose(); });
            first.Runtime.MainThread.Post(() => ran.Add("after quit"));
            first.Step();
            Assert.Equal(new[] { "quit" }, ran);
            Assert.Same(outer, SynchronizationContext.Current);

            second.Runtime.MakeCurrent();
            second.Runtime.MainThread.Post(() => ran.Add("queued"));
            second.Dispose();
            // After disposal a post is dropped silently, from a pool thread as well as through the
            // context. An exception here would reach the test through OnPool.
            OnPool(() => second.Runtime.MainThread.Post(() => ran.Add("late")));
            second.Runtime.MainThread.Context.Post(_ => ran.Add("late await"), null);
            Assert.Equal(0, second.Runtime.MainThread.PendingCount);
            Assert.Equal(new[] { "quit" }, ran);
            Assert.Same(outer, SynchronizationContext.Current);
        }
        finally { SynchronizationContext.SetSynchronizationContext(before); }
    }

    [Fact]
    public void A_thread_posting_while_the_runtime_steps_and_quits_never_fails()
    {
        var t = new TestRuntime();
        var queue = t.Runtime.MainThread;
        int posted = 0, ran = 0;
        bool stop = false;
        Exception? failure = null;
        var poster = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    // A plain increment is enough, as the action runs only on the stepping thread.
                    // The posted counter is changed on one thread and read on another, so it uses
                    // Interlocked and Volatile.
                    queue.Post(() => ran++);
                    Interlocked.Increment(ref posted);
                }
            }
            catch (Exception e) { failure = e; }
        });
        poster.Start();
        for (int frame = 0; frame < 20; frame++)
        {
            // Each step waits for 50 more posts, so over 1000 are queued before the last one,
            // which gives the lower bound 50 * 20. The timeout turns a dead poster into a failure
            // instead of a hang.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref posted) > 50 * (frame + 1), TimeSpan.FromSeconds(30)));
            t.Step();
        }
        t.Dispose();
        // Taken while the poster is still running, so that posts made after the disposal would
        // show up as a difference later.
        int ranAtQuit = ran;
        Volatile.Write(ref stop, true);
        // Join comes before failure and the final count are read: an item is posted before it is
        // counted, so ran could briefly be ahead of posted.
        poster.Join();
        Assert.Null(failure);
        Assert.InRange(ranAtQuit, 50 * 20, Volatile.Read(ref posted));
        Assert.Equal(ranAtQuit, ran);
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void Sending_runs_at_once_on_the_main_thread_and_is_refused_from_others()
    {
        using var t = new TestRuntime();
        var context = t.Runtime.MainThread.Context;
        int sent = 0;
        context.Send(_ => sent++, null);
        Assert.Equal(1, sent);
        // The exception is caught on the pool thread and returned as a value, so its exact type
        // can be checked here.
        var error = OnPool(() => Record.Exception(() => context.Send(_ => sent++, null)));
        Assert.IsType<NotSupportedException>(error);
        Assert.Equal(1, sent);
    }
}
