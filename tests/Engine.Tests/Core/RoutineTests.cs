/*
 * Checks routines: enumerators that a component starts and the runtime resumes frame by frame. A
 * routine runs to its first yield inside StartRoutine; what it yields (null, a Wait, another
 * enumerator or a Routine handle) decides when it goes on. The test routines write to a shared
 * log, and the tests compare its order or length after a number of steps. Several also require
 * ActiveCount to return to 0, so that finished or stopped routines don't stay with the scheduler.
 */
using System.Collections;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// Has no behaviour of its own; routines need a component as owner, and this one adds nothing to
/// the frame.
/// </summary>
internal sealed class Host : Component { }

public class RoutineTests
{
    private readonly List<string> _log = new();

    [Fact]
    public void The_first_step_runs_at_start_and_seconds_are_game_time()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        host.StartRoutine(Timed());
        Assert.Equal(new[] { "start" }, _log);

        t.Runtime.Time.TimeScale = 0.5f;
        t.Step(59); // 59 frames at half speed: ~0.49 s of game time
        Assert.Equal(new[] { "start" }, _log);
        // The 60th frame reaches 0.5 s only nominally and may round either way; the 61st, at about
        // 0.508 s, is past it for certain.
        t.Step(2);
        Assert.Equal(new[] { "start", "after 0.5s" }, _log);

        IEnumerator Timed()
        {
            _log.Add("start");
            yield return Wait.Seconds(0.5f);
            _log.Add("after 0.5s");
        }
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_goes_on()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        var outer = host.StartRoutine(Outer());
        t.Step(5);
        Assert.Equal(new[] { "outer:0", "inner:0", "inner:1", "inner:2", "outer:1" }, _log);
        Assert.True(outer.IsDone);
        Assert.Equal(0, t.Runtime.Routines.ActiveCount);

        IEnumerator Outer()
        {
            _log.Add("outer:0");
            yield return Inner();
            _log.Add("outer:1");
        }

        IEnumerator Inner()
        {
            for (int i = 0; i < 3; i++)
            {
                _log.Add($"inner:{i}");
                // No yield after the last entry, so the inner routine ends in the same step that
                // logs inner:2.
                if (i < 2) yield return null;
            }
        }
    }

    [Fact]
    public void Waiting_on_a_started_routine_handle_works()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        var child = host.StartRoutine(Frames("child", 3));
        // The waiter yields the handle of a routine that is already running, so the child's steps
        // are awaited and not run a second time.
        host.StartRoutine(Waiter(child));
        t.Step(5);
        Assert.Equal("waiter:after", _log[^1]);
        Assert.True(_log.IndexOf("child:2") < _log.IndexOf("waiter:after"));

        IEnumerator Waiter(Routine r)
        {
            yield return r;
            _log.Add("waiter:after");
        }
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible.
    /// </summary>
    public enum StopHow { StopAll, Deactivate, Destroy }

    [Theory]
    [InlineData(StopHow.StopAll)]
    [InlineData(StopHow.Deactivate)]
    [InlineData(StopHow.Destroy)]
    public void Routines_stop_with_their_owner(StopHow how)
    {
        using var t = new TestRuntime();
        var go = t.Add("h");
        var host = go.AddComponent<Host>();
        var a = host.StartRoutine(Frames("a", 100));
        var b = host.StartRoutine(Frames("b", 100));
        t.Step(2);
        switch (how)
        {
            case StopHow.StopAll: host.StopAllRoutines(); break;
            case StopHow.Deactivate: go.SetActive(false); break;
            case StopHow.Destroy: GameObject.Destroy(go); break;
        }
        // Counted before the next step: a destroyed owner's routine may not run even in the frame
        // that commits the destruction.
        int before = _log.Count;
        t.Step(3);
        Assert.Equal(before, _log.Count);
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(0, t.Runtime.Routines.ActiveCount);
    }

    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines_running()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        host.StartRoutine(Frames("a", 10));
        host.Enabled = false;
        t.Step(3);
        // One entry from the start itself and one for each of the three frames.
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        var r = host.StartRoutine(Failing());
        t.Step(3);
        Assert.True(r.IsDone);
        Assert.Contains(t.Log, l => l.Contains("[error]") && l.Contains("bad step"));

        static IEnumerator Failing()
        {
            // Yields first, so the exception comes from a resume inside Step and not from the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }

    private sealed class LateLogger : Component
    {
        /// <summary>
        /// May be set after AddComponent, since it is first read in LateUpdate.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_once_per_frame()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<LateLogger>();
        host.Log = _log;
        t.Step();
        _log.Clear();

        host.StartRoutine(EveryEnd());
        host.StartRoutine(FrameThenEnd());
        // In the first frame "mid" comes from the normal resume, then both end-of-frame waits end
        // after "late" in the order the routines were started. By the fourth frame both are done
        // and only "late" remains.
        t.Step(4);
        Assert.Equal(new[]
        {
            "go",
            "mid", "late", "end:0", "after mid",
            "late", "end:1",
            "late", "end:2",
            "late",
        }, _log);
        Assert.Equal(0, t.Runtime.Routines.ActiveCount);

        // Yielded again from an end-of-frame step: the next frame's end, not this one's.
        IEnumerator EveryEnd()
        {
            _log.Add("go");
            for (int i = 0; i < 3; i++)
            {
                yield return Wait.EndOfFrame;
                _log.Add($"end:{i}");
            }
        }

        // Yielded from a normal step: the end of the same frame.
        IEnumerator FrameThenEnd()
        {
            yield return null;
            _log.Add("mid");
            yield return Wait.EndOfFrame;
            _log.Add("after mid");
        }
    }

    [Fact]
    public void Waiting_routines_allocate_nothing_per_frame()
    {
        using var t = new TestRuntime();
        var host = t.Add("h").AddComponent<Host>();
        for (int i = 0; i < 100; i++) host.StartRoutine(Looping());
        // Warm-up, so that one-time costs such as growing lists fall before the measurement. One
        // round takes about 16 frames (15 of waiting and one more), so 200 frames cover some 12
        // rounds.
        t.Step(200);
        // Counts this thread's allocations only, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static IEnumerator Looping()
        {
            while (true)
            {
                // Called anew in each round, so creating the wait has to be free of allocations
                // too, not just the waiting.
                yield return Wait.Seconds(0.25f);
                yield return null;
            }
        }
    }

    private IEnumerator Frames(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"{name}:{i}");
            // Also yields after the last entry, so the routine is done one resume later than its
            // final log line.
            yield return null;
        }
    }
}
