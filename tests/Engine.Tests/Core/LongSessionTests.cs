/*
 * Checks that waits, tweens, physics, animations and trails keep exact frame timing when the clock
 * already stands at a month or a year. StartAt moves the clock before the first frame, then the
 * tests step at 1/60 s and compare frame numbers and values with those expected from zero. The
 * animation test ages the track's own time instead of the clock. Most tests take their start from
 * the shared Starts data, so the same numbers must hold for all three.
 */
using System.Collections;
using TrayToss.Engine.Tests.Skeleton;
using TrayToss.Engine.Tests.Tweening;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// Everything timed behaves the same on the first day and after a month or a year of play: the clocks are
/// started late instead of run for that long.
/// </summary>
public class LongSessionTests
{
    private const double Day = 86_400;

    /// <summary>
    /// A 32-bit float is too coarse for such times: near 30 days (2,592,000 s) neighbouring values
    /// lie 0.25 s apart, near 365 days 2 s. Adding 1/60 s to such a clock would change nothing.
    /// </summary>
    public static TheoryData<double> Starts => new() { 0, 30 * Day, 365 * Day };

    [Theory, MemberData(nameof(Starts))]
    public void A_half_second_wait_ends_on_the_thirtieth_frame(double start)
    {
        using var t = new TestRuntime();
        t.Runtime.Time.StartAt(start);
        var host = t.Add("h").AddComponent<Host>();
        long resumedAt = -1;
        host.StartRoutine(HalfSecond(() => resumedAt = t.Runtime.Time.FrameCount));

        t.Step(29);
        Assert.Equal(-1, resumedAt);
        t.Step();
        Assert.Equal(29, resumedAt); // the 30th frame: 30 × 1/60 s
        Assert.Equal(start + 0.5, t.Runtime.Time.Time, 5);
    }

    [Fact]
    public void A_wait_stopped_and_started_again_at_any_frame_after_a_month_ends_half_a_second_later()
    {
        for (int k = 0; k <= 31; k++)
        {
            using var t = new TestRuntime();
            t.Runtime.Time.StartAt(30 * Day);
            var host = t.Add("h").AddComponent<Host>();
            long first = -1, second = -1;
            var routine = host.StartRoutine(HalfSecond(() => first = t.Runtime.Time.FrameCount));
            t.Step(k);
            routine.Stop();
            host.StartRoutine(HalfSecond(() => second = t.Runtime.Time.FrameCount));
            t.Step(40);

            Assert.Equal(k >= 30 ? 29 : -1, first);
            // The second wait starts after k frames, the last of them numbered k - 1, and ends 30
            // frames later: for k = 5 in frame 34. The first wait finishes only if at least 30
            // frames ran before the stop, and then in frame 29.
            Assert.Equal(k - 1 + 30, second);
        }
    }

    [Theory, MemberData(nameof(Starts))]
    public void A_one_second_tween_ends_on_the_sixtieth_frame_and_a_looping_one_keeps_moving(double start)
    {
        using var f = new TweenFixture();
        f.Rt.Time.StartAt(start);
        float value = -1;
        int completedAt = -1, frame = 0;
        // The callback captures the loop variable below, so completedAt holds the number of the
        // step in which the tween ended.
        Tweens.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completedAt = frame);
        var looping = f.Make("loop");
        looping.Transform.TweenLocalX(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1);

        for (frame = 1; frame <= 600; frame++)
        {
            f.Step();
            if (frame <= 60) Assert.Equal(frame / 60f, value, 4);
            // A loop of 0.25 s is 15 frames. On frame 15 the expected value is 0, not 1, as the
            // end of one loop counts as the start of the next; frame 20 gives 5/15.
            Assert.Equal(frame % 15 / 15f, looping.Transform.LocalPosition.X, 3);
        }
        Assert.Equal(60, completedAt);
    }

    [Theory, MemberData(nameof(Starts))]
    public void Physics_steps_fifty_times_a_second(double start)
    {
        using var t = new TestRuntime();
        t.Runtime.Time.StartAt(start);
        for (int second = 1; second <= 3; second++)
        {
            t.Step(60);
            // The total is compared, not the steps per frame: 60 frames are one second, and 50
            // steps in it mean 0.02 s each. A rounding loss would show as a count of 49 or 149.
            Assert.Equal(50L * second, t.Runtime.Physics.StepCount);
        }
    }

    [Theory, MemberData(nameof(Starts))]
    public void A_looping_animation_that_waits_a_long_time_for_the_next_keeps_playing_and_hands_over(double played)
    {
        using var f = new SkeletonFixture();
        var anim = f.AddAnimated();
        var state = anim.AnimationState!;
        var wave = state.SetAnimation(0, "wave", true)!;
        // With the track time moved to played, 0.49 s remain. 29 frames are 0.483 s and 30 are 0.5
        // s, so the hand-over falls clearly in the 30th step, away from a rounding edge.
        state.AddAnimation(0, "step", false, played + 0.49);
        wave.TrackTime = played; // a whole number of loops: the arm is at its start

        for (int frame = 1; frame <= 29; frame++)
        {
            f.Rt.Step(TestRuntime.Frame);
            Assert.Same(wave, state.GetCurrent(0));
            Assert.Equal(90f + 90f * frame / 60f, anim.Skeleton!.FindBone("arm")!.Rotation, 2);
        }
        f.Rt.Step(TestRuntime.Frame);
        Assert.Equal("step", state.GetCurrent(0)!.Animation.Name);
    }

    [Theory, MemberData(nameof(Starts))]
    public void A_trail_keeps_a_quarter_of_a_second_of_points(double start)
    {
        using var t = new TestRuntime();
        t.Runtime.Time.StartAt(start);
        var trail = t.Add("trail").AddComponent<TrailRenderer>();
        trail.Emitting = true;
        for (int frame = 1; frame <= 60; frame++)
        {
            trail.Transform.LocalPosition = new System.Numerics.Vector3(frame * 0.1f, 0, 0);
            t.Step();
            // 15 frames are 0.25 s; the point on the boundary may round either way.
            Assert.InRange(trail.PointCount, Math.Min(frame, 15), Math.Min(frame, 16));
        }
    }

    /// <summary>
    /// Zero, negative and NaN seconds all end in frame 0, the first resume after the start.
    /// Infinity never ends, so resumedAt keeps its initial -1 through all 100 frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(-1f, 0L)]
    [InlineData(float.NaN, 0L)]
    [InlineData(float.PositiveInfinity, -1L)]
    public void A_wait_for_no_time_ends_at_the_next_resume_and_an_endless_one_never(float seconds, long frame)
    {
        using var t = new TestRuntime();
        t.Runtime.Time.StartAt(30 * Day);
        var host = t.Add("h").AddComponent<Host>();
        long resumedAt = -1;
        host.StartRoutine(Waits());
        t.Step(100);
        Assert.Equal(frame, resumedAt);

        IEnumerator Waits()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = t.Runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void The_clock_is_set_only_before_the_first_frame_and_only_to_a_time()
    {
        using var t = new TestRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Runtime.Time.StartAt(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Runtime.Time.StartAt(-1));
        t.Step();
        Assert.Throws<InvalidOperationException>(() => t.Runtime.Time.StartAt(30 * Day));
        // Exactly one frame length: neither the refused values nor the refused late call moved the
        // clock.
        Assert.Equal(TestRuntime.Frame, t.Runtime.Time.Time, 6);
    }

    private static IEnumerator HalfSecond(Action done)
    {
        yield return Wait.Seconds(0.5f);
        done();
    }
}
