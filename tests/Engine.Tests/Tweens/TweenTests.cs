/*
 * Covers the life of a tween: start, delay, loops, completion, kill, reuse of pooled objects, and
 * targets that are destroyed or missing. Each test starts tweens on objects made by the fixture,
 * steps a counted number of frames and reads the target back. Frames last 1/60 second, so a
 * one-second tween ends on frame 60, and many tests stop one frame short to show that nothing ends
 * early. The static Tweens calls and the fixture's Rt.Tweens act on the same set of tweens.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Tweening;

public class TweenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so tweens and counts from one case do not
    /// reach the next.
    /// </summary>
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Each case starts a one-second linear tween towards a known end and tells whether the target shows that end.
    public static TheoryData<string> Kinds() => new()
    {
        "position", "local position", "position y", "local y", "scale", "uniform scale", "colour", "alpha", "fill",
        "anchored position", "anchored y", "size", "camera background", "getter setter", "float callback",
    };

    /// <summary>
    /// Only the arm that matches runs, so one tween is started. The probe reads a single component
    /// whose end differs from its start, such as Z going from 3 to 7 for "local position". The last
    /// two kinds have no object to move and write to the captured local instead.
    /// </summary>
    private (Tween tween, Func<float> probe, float end) Start(string kind)
    {
        var go = _f.Make("target", new Vector3(1, 2, 3));
        var t = go.Transform;
        var swatch = go.AddComponent<Swatch>();
        var rect = go.AddComponent<RectTransform>();
        var camera = go.AddComponent<Camera>();
        float value = 0.25f;
        return kind switch
        {
            "position" => (t.TweenPosition(new Vector3(5, 6, 7), 1f), () => t.Position.Y, 6f),
            "local position" => (t.TweenLocalPosition(new Vector3(5, 6, 7), 1f), () => t.LocalPosition.Z, 7f),
            "position y" => (t.TweenPositionY(-4f, 1f), () => t.Position.Y, -4f),
            "local y" => (t.TweenLocalY(9f, 1f), () => t.LocalPosition.Y, 9f),
            "scale" => (t.TweenScale(new Vector3(2, 3, 1), 1f), () => t.LocalScale.Y, 3f),
            "uniform scale" => (t.TweenScale(0f, 1f), () => t.LocalScale.X, 0f),
            "colour" => (swatch.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0.5f), 1f), () => swatch.Color.G, 0.4f),
            "alpha" => (swatch.TweenAlpha(0.1f, 1f), () => swatch.Color.A, 0.1f),
            "fill" => (swatch.TweenFill(1f, 1f), () => swatch.FillAmount, 1f),
            "anchored position" => (rect.TweenAnchoredPosition(new Vector2(-40, 30), 1f), () => rect.AnchoredPosition.X, -40f),
            "anchored y" => (rect.TweenAnchoredY(-140f, 1f), () => rect.AnchoredPosition.Y, -140f),
            "size" => (rect.TweenSize(new Vector2(300, 20), 1f), () => rect.SizeDelta.X, 300f),
            "camera background" => (camera.TweenBackgroundColor(new Color(1, 0, 0), 1f), () => camera.BackgroundColor.R, 1f),
            "getter setter" => (Tweens.To(() => value, v => value = v, 3f, 1f), () => value, 3f),
            "float callback" => (Tweens.Float(10f, 20f, 1f, v => value = v), () => value, 20f),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reaches_its_end_exactly_at_the_end_and_completes_once(string kind)
    {
        var (tween, probe, end) = Start(kind);
        int completions = 0;
        tween.SetEase(Ease.Linear).OnComplete(() => completions++);

        _f.Step(30);
        float halfway = probe();
        Assert.NotEqual(end, halfway);

        // 59 frames of 60: the value must still be short of the end and the completion not yet
        // called.
        _f.Step(29);
        Assert.NotEqual(end, probe());
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);

        _f.Step();
        // Compared without tolerance: the last frame has to write the end value itself, not a sum
        // of small steps.
        Assert.Equal(end, probe());
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        // Half a second more shows that a finished tween neither writes nor calls back again.
        _f.Step(30);
        Assert.Equal(end, probe());
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Linear_tween_is_halfway_at_half_time_and_follows_the_ease()
    {
        var a = _f.Make("a").Transform;
        var b = _f.Make("b").Transform;
        a.TweenLocalX(10f, 1f).SetEase(Ease.Linear);
        b.TweenLocalX(10f, 1f).SetEase(Ease.OutQuad);
        _f.Step(30);
        Assert.Equal(5f, a.LocalPosition.X, 1e-3);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, hence 7.5 of 10.
        Assert.Equal(7.5f, b.LocalPosition.X, 1e-3);
    }

    [Fact]
    public void Nothing_moves_during_the_delay_and_the_start_is_read_when_it_ends()
    {
        var t = _f.Make().Transform;
        bool done = false;
        t.TweenLocalX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);

        _f.Step(10);
        Assert.Equal(0f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(2, 0, 0); // moved by someone else while the tween waits
        // 29 of the 30 frames of delay have passed, and the value set from outside must stand.
        _f.Step(19);
        Assert.Equal(2f, t.LocalPosition.X);

        // One frame ends the delay and 30 more make half of the second: 2 + (10 - 2) / 2 = 6. A
        // start read when the tween was made would give 5.
        _f.Step(1 + 30);
        Assert.Equal(6f, t.LocalPosition.X, 1e-3); // halfway from 2, not from 0
        _f.Step(30);
        Assert.True(done);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    /// <summary>
    /// From turns the tween round: the 5 given as its end is written straight away, before any
    /// step, and the value held until then, 1, becomes the end.
    /// </summary>
    [Fact]
    public void From_shows_the_given_value_at_once_and_returns_to_the_current_one()
    {
        var t = _f.Make("t", new Vector3(1, 0, 0)).Transform;
        t.TweenLocalX(5f, 0.5f).From();
        Assert.Equal(5f, t.LocalPosition.X);
        _f.Step(30);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void Endless_loops_restart_from_the_start_and_never_complete()
    {
        var t = _f.Make().Transform;
        bool completed = false;
        var tween = t.TweenLocalX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed = true);

        _f.Step(15);
        Assert.Equal(0.5f, t.LocalPosition.X, 1e-3);
        _f.Step(30);
        Assert.Equal(0.5f, t.LocalPosition.X, 1e-3); // second loop, same place
        // 600 frames are 20 more loops; reaching the end of a loop must not count as completion.
        _f.Step(600);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.InRange(t.LocalPosition.X, 0f, 1f);
    }

    [Fact]
    public void Counted_loops_complete_once_after_the_last()
    {
        var t = _f.Make().Transform;
        int completions = 0;
        t.TweenLocalX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completions++);

        _f.Step(36);
        Assert.Equal(0.2f, t.LocalPosition.X, 1e-3); // 0.6 s: 0.1 s into the second loop
        // Three loops of 30 frames make 90, and this stops at 89.
        _f.Step(53);
        Assert.Equal(0, completions);
        _f.Step();
        Assert.Equal(1, completions);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void A_frame_longer_than_several_loops_wraps_them_all()
    {
        var counted = _f.Make("counted").Transform;
        var endless = _f.Make("endless").Transform;
        int completions = 0;
        counted.TweenLocalX(1f, 0.004f).SetLoops(3).OnComplete(() => completions++);
        var forever = endless.TweenLocalX(1f, 1e-6f).SetEase(Ease.Linear).SetLoops(-1);

        _f.Rt.Step(0.1f); // 25 loops of the counted one, 100000 of the endless one
        Assert.Equal(1, completions);
        Assert.Equal(1f, counted.LocalPosition.X);
        Assert.True(forever.IsActive);
        // Only the range is checked: with loops this short, the place within the last one hangs on
        // rounding.
        Assert.InRange(endless.LocalPosition.X, 0f, 1f);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_calls_nothing()
    {
        var t = _f.Make().Transform;
        bool completed = false;
        var tween = t.TweenLocalX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _f.Step(30);

        // Kill returns how many tweens it stopped.
        Assert.Equal(1, Tweens.Kill(t));
        float x = t.LocalPosition.X;
        _f.Step(60);

        Assert.Equal(5f, x, 1e-3);
        Assert.Equal(x, t.LocalPosition.X);
        Assert.False(completed);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_the_completion_once()
    {
        var t = _f.Make().Transform;
        int completions = 0;
        t.TweenLocalX(10f, 1f).OnComplete(() => completions++);
        t.TweenScale(3f, 1f).SetDelay(5f); // not started yet: still jumps to its end
        _f.Step(10);

        // Both count, the running one and the one still in its delay.
        Assert.Equal(2, Tweens.Kill(t, complete: true));
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        _f.Step(60);
        // Called by the kill and not again in the 60 frames after it.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_stops_only_the_tweens_of_its_target_and_a_rectangle_is_one_target_with_its_transform()
    {
        var a = _f.Make("a");
        var rect = a.AddComponent<RectTransform>();
        var other = _f.Make("b").Transform;
        rect.TweenAnchoredY(100f, 1f);
        a.Transform.TweenScale(0f, 1f);
        other.TweenLocalX(10f, 1f);
        // The rectangle, the transform and the game object all lead to the same target, so both
        // tweens are found from either side.
        Assert.Equal(2, _f.Rt.Tweens.CountOf(rect));
        Assert.Equal(2, _f.Rt.Tweens.CountOf(a));

        Assert.Equal(2, Tweens.Kill(rect));
        _f.Step(10);
        // Nothing was stepped before the kill, so both values are still those from before the
        // tweens.
        Assert.Equal(0f, rect.AnchoredPosition.Y);
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.True(other.LocalPosition.X > 0f);
        Assert.Equal(1, _f.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_that_chains_a_new_tween_on_the_same_target_survives_the_completing_kill()
    {
        var t = _f.Make().Transform;
        Tween back = default;
        t.TweenScale(0.8f, 0.15f).OnComplete(() => back = t.TweenScale(1f, 0.15f).SetEase(Ease.Linear));

        // The completion runs inside this call and starts a tween on the very target being killed.
        // That new one must be left alone, or a chain of effects would break off here.
        Tweens.Kill(t, complete: true);
        Assert.Equal(new Vector3(0.8f), t.LocalScale);
        Assert.True(back.IsActive);
        // 0.15 seconds is nine frames, enough to bring the scale from 0.8 back to 1.
        _f.Step(9);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_object()
    {
        var a = _f.Make("a").Transform;
        var b = _f.Make("b").Transform;
        bool oldCalled = false, newCalled = false;
        var old = a.TweenLocalX(1f, 0.1f).OnComplete(() => oldCalled = true);
        // 0.1 seconds is six frames, so seven are enough whatever the rounding.
        _f.Step(7); // ends, and goes back to the pool at the end of the advance
        Assert.True(oldCalled);
        Assert.Equal(1, _f.Rt.Tweens.PooledCount);

        var fresh = b.TweenLocalX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => newCalled = true);
        Assert.Equal(0, _f.Rt.Tweens.PooledCount); // the same object, reused
        oldCalled = false;

        // If the old handle still reached the object, these calls would make the new tween
        // endless, delay it by 3 seconds, change its callback and then end it. A handle must
        // therefore know which use of the object it belongs to.
        old.SetLoops(-1).SetDelay(3f).OnComplete(() => oldCalled = true);
        old.Kill(complete: true);
        Assert.NotEqual(old, fresh);
        Assert.True(fresh.IsActive);

        // The full 0.5 seconds on time: neither the delay nor the loops of the old handle took
        // hold.
        _f.Step(30);
        Assert.True(newCalled);
        Assert.False(oldCalled);
        Assert.Equal(1f, b.LocalPosition.X);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        var scaled = _f.Make("scaled").Transform;
        var ui = _f.Make("ui").Transform;
        scaled.TweenLocalX(1f, 0.5f);
        ui.TweenLocalX(1f, 0.5f).SetUpdate(unscaled: true);
        // At a time scale of 0 scaled time stands still, while unscaled tweens go on by the real
        // length of the frame.
        _f.Rt.Time.TimeScale = 0f;

        _f.Step(30);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(1f, ui.LocalPosition.X);
    }

    [Fact]
    public void A_destroyed_target_stops_quietly()
    {
        var moving = _f.Make("moving");
        var waiting = _f.Make("waiting");
        var swatch = _f.Make<Swatch>("swatch");
        int completions = 0;
        var t1 = moving.Transform.TweenLocalX(10f, 1f).OnComplete(() => completions++);
        var t2 = waiting.Transform.ShakePosition(1f).SetDelay(0.5f).OnComplete(() => completions++);
        var t3 = swatch.TweenAlpha(0f, 1f).OnComplete(() => completions++);
        // The setter throws once the swatch is gone. A throwing setter is logged, so a late write
        // would show up in Errors below.
        var t4 = Tweens.To(() => 0f, _ => { if (swatch.IsDestroyed) throw new InvalidOperationException("written after destruction"); }, 1f, 1f, swatch);
        _f.Step(10);

        // After 10 frames the first tween is running and the second still in its delay of 30, so
        // both states meet a destroyed target.
        GameObject.Destroy(moving);
        GameObject.Destroy(waiting);
        GameObject.Destroy(swatch); // the component alone
        _f.Step(120);
        // Even a completing kill on a destroyed target must call no completion.
        Tweens.Kill(moving.Transform, complete: true);

        Assert.Equal(0, completions);
        Assert.False(t1.IsActive || t2.IsActive || t3.IsActive || t4.IsActive);
        Assert.Equal(0, _f.Rt.Tweens.ActiveCount);
        Assert.Empty(_f.Errors);
    }

    // Started transform tweens take a shorter road through the frame than the other kinds: frame for frame they
    // must land where a float tween with the same ends, ease and loops does, across loop ends and time scales.
    [Theory]
    [InlineData("local position")]
    [InlineData("scale")]
    [InlineData("position under a turned parent")]
    public void Transform_tweens_follow_the_same_curve_as_a_float_tween(string kind)
    {
        var parent = _f.Make("parent", new Vector3(2, 1, 0)).Transform;
        parent.LocalRotation = 30f;
        parent.LocalScale = new Vector3(2, 2, 1);
        var t = _f.Make("t", new Vector3(1, -1, 0)).Transform;
        if (kind == "position under a turned parent") t.SetParent(parent);
        Func<float> probe = kind switch
        {
            "local position" => () => t.LocalPosition.X,
            "scale" => () => t.LocalScale.X,
            _ => () => t.Position.X,
        };
        // Read after the parent is set, so the float tween starts from the same world position.
        // NaN fails the comparison below if the callback never runs.
        float start = probe(), reference = float.NaN;
        Tweens.Float(start, 5f, 0.7f, v => reference = v).SetEase(Ease.InOutQuad).SetLoops(-1);
        // The X of each end is 5, as in the float tween; only X is compared.
        var tween = kind switch
        {
            "local position" => t.TweenLocalPosition(new Vector3(5, 6, 0), 0.7f),
            "scale" => t.TweenScale(new Vector3(5, 6, 1), 0.7f),
            _ => t.TweenPosition(new Vector3(5, 6, 0), 0.7f),
        };
        tween.SetEase(Ease.InOutQuad).SetLoops(-1);

        float tolerance = kind == "position under a turned parent" ? 1e-4f : 0f; // through the parent and back
        for (int frame = 0; frame < 150; frame++)
        {
            // The first 60 frames cover 1 second and the other 90 at 0.35 cover 0.525, so loops
            // end at 0.7 seconds in full speed and at 1.4 in slow motion.
            if (frame == 60) _f.Rt.Time.TimeScale = 0.35f;
            _f.Step();
            Assert.True(Math.Abs(reference - probe()) <= tolerance, $"frame {frame}: {probe()} against {reference}");
        }
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_stops_only_its_own_tween()
    {
        var t = _f.Make().Transform;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        t.TweenLocalX(1f, 0.5f);
        _f.Step(30);
        // One error over 30 frames: the tween is dropped at its first failure rather than failing
        // again each frame.
        Assert.Single(_f.Errors);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void Bad_arguments_start_nothing_and_do_not_throw()
    {
        Transform? missing = null;
        // TweenPosition can be called on null because it is an extension method. It returns an
        // inactive handle, and the calls chained on it do nothing, so callers need no check of
        // their own.
        var none = missing!.TweenPosition(Vector3.One, 1f).SetEase(Ease.InBack).OnComplete(() => { });
        Assert.False(none.IsActive);
        Assert.False(Tweens.Float(0, 1, 1, null!).IsActive);

        var t = _f.Make().Transform;
        bool done = false;
        // A duration that is not a number acts like none at all: the first step writes the end
        // value and completes.
        t.TweenLocalX(4f, float.NaN).OnComplete(() => done = true);
        _f.Step();
        Assert.True(done);
        Assert.Equal(4f, t.LocalPosition.X);
        Assert.Equal(0, Tweens.Kill(null));
    }
}
