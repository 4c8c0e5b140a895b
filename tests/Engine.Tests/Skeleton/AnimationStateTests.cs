/*
 * Checks how AnimationState plays, queues, mixes and clears animations on tracks and what it
 * writes to a skeleton. The constructor builds a skeleton and a state from the same fixture data
 * and records the state's events in _events; Run then moves time on in small steps, and the tests
 * read the pose through Arm, HandX and Face. Successive Run calls add up, because the state keeps
 * its time between them. The alias inside the namespace is needed because the bare name Skeleton
 * would otherwise mean this namespace and not the engine's class.
 */
namespace TrayToss.Engine.Tests.Skeleton;

using Skeleton = TrayToss.Engine.Skeleton;

public sealed class AnimationStateTests : IDisposable
{
    private readonly SkeletonFixture _f = new();
    private readonly Skeleton _s;
    private readonly AnimationState _state;
    private readonly List<string> _events = new();

    public AnimationStateTests()
    {
        // The handlers are attached before a test sets its first animation, so that animation's
        // start event is recorded too.
        var data = _f.Data();
        _s = new Skeleton(data);
        _state = new AnimationState(data);
        _state.Start += e => _events.Add("start " + e.Animation.Name);
        _state.Complete += e => _events.Add("complete " + e.Animation.Name);
        _state.End += e => _events.Add("end " + e.Animation.Name);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Advances in whole steps, Update before Apply so that the pose matches the new time. The
    /// small tolerance keeps rounding in the float sum from adding a step: 0.45 s gives 9 steps of
    /// 0.05 s. A length that is no multiple of the step is rounded up.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            _state.Update(step);
            _state.Apply(_s);
        }
    }

    /// <summary>
    /// These read the bone's own values, which Apply sets, so no world transform has to be worked
    /// out first. The set-up values are 90 for the arm and 5 for the hand.
    /// </summary>
    private float Arm => _s.FindBone("arm")!.Rotation;
    private float HandX => _s.FindBone("hand")!.X;
    private string? Face => _s.FindSlot("face")!.Attachment?.Name;

    [Theory]
    [InlineData(true, 1.25f, 112.5f, 1)]
    [InlineData(true, 2.5f, 135f, 2)]
    [InlineData(false, 0.5f, 135f, 0)]
    [InlineData(false, 3f, 180f, 1)]  // held at its last frame, completed once
    public void Animations_loop_or_hold_and_complete_once_per_loop(bool loop, float seconds, float rotation, int completes)
    {
        // The wave keys are added to the set-up angle of 90. Looped for 1.25 s it stands at 0.25
        // s, giving 90 + 22.5 = 112.5, with one loop completed; at 2.5 s it gives 90 + 45 = 135,
        // with two.
        _state.SetAnimation(0, "wave", loop);
        Run(seconds);
        Assert.Equal(rotation, Arm, 2);
        Assert.Equal(completes, _events.Count(e => e == "complete wave"));
        Assert.Equal("face_b", Face);
    }

    [Fact]
    public void A_queued_animation_starts_when_a_one_shot_ends_carrying_the_extra_time()
    {
        _state.SetAnimation(0, "step", false);
        // A delay of 0 means after the previous animation ends. Step lasts 0.5 s, so after 0.45 s
        // it still plays, and after 0.6 s wave has already run for the 0.1 s left over.
        var wave = _state.AddAnimation(0, "wave", true, 0)!;
        Run(0.45f);
        Assert.Equal("step", _state.GetCurrent(0)!.Animation.Name);
        Run(0.15f);
        Assert.Same(wave, _state.GetCurrent(0));
        Assert.Equal(0.1f, wave.TrackTime, 3);
        Assert.Equal(["start step", "complete step", "end step", "start wave"], _events);
    }

    [Fact]
    public void A_queued_animation_with_a_delay_cuts_in_that_long_after_the_previous_started()
    {
        _state.SetAnimation(0, "wave", true);
        // The delay counts from the start of wave, not from its end: at 0.25 s wave still plays,
        // at 0.35 s step has taken over, although a loop of wave lasts 1 s.
        _state.AddAnimation(0, "step", false, 0.3f);
        Run(0.25f);
        Assert.Equal("wave", _state.GetCurrent(0)!.Animation.Name);
        Run(0.1f);
        Assert.Equal("step", _state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Queued_after_a_loop_it_waits_for_the_end_of_the_current_loop()
    {
        _state.SetAnimation(0, "wave", true);
        Run(1.5f);
        // Added 1.5 s into a loop of 1 s, so the change is due at 2 s: 1.95 s still shows wave and
        // 2.05 s shows step.
        _state.AddAnimation(0, "step", false, 0);
        Run(0.45f);
        Assert.Equal("wave", _state.GetCurrent(0)!.Animation.Name);
        Run(0.1f);
        Assert.Equal("step", _state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void Setting_an_animation_replaces_the_current_one_drops_the_queue_and_returns_keyed_slots_to_set_up()
    {
        _state.SetAnimation(0, "wave", false);
        _state.AddAnimation(0, "fade", false, 0);
        Run(0.5f);
        Assert.Equal("face_b", Face);
        _state.SetAnimation(0, "step", false);
        // Longer than the 0.5 s of step, so a queue entry left behind would have had time to
        // start.
        Run(0.6f);
        Assert.Equal("face_a", Face);
        Assert.Equal(90f, Arm, 2);           // bones no animation keys sit in the set-up pose
        Assert.Equal(10f + 5f, HandX, 2);     // stepped: the second key after 0.5 s
        Assert.DoesNotContain("start fade", _events);
    }

    [Fact]
    public void Stepped_keys_hold_until_the_next_key()
    {
        _state.SetAnimation(0, "step", false);
        Run(0.45f);
        Assert.Equal(5f, HandX, 3);
    }

    [Fact]
    public void An_unknown_animation_is_logged_and_keeps_the_current_state()
    {
        var wave = _state.SetAnimation(0, "wave", true);
        Assert.Null(_state.SetAnimation(0, "dance", false));
        Assert.Null(_state.AddAnimation(0, "dance", false, 0));
        Assert.Same(wave, _state.GetCurrent(0));
        // The failed AddAnimation must not leave an entry hanging on the current one.
        Assert.Null(wave!.Next);
        Assert.Contains(_f.LogLines, l => l.StartsWith("[error]") && l.Contains("'dance'"));
    }

    [Fact]
    public void Clearing_a_track_ends_its_entry_and_the_bones_return_to_set_up()
    {
        var wave = _state.SetAnimation(0, "wave", true)!;
        int ends = 0;
        wave.End += _ => ends++;
        Run(0.5f);
        _state.ClearTrack(0);
        // Applies the state again after the clearing, which is what brings the pose back, and
        // gives End a chance to be raised wrongly a second time.
        Run(0.1f);
        Assert.Equal(1, ends);
        Assert.True(wave.HasEnded);
        Assert.Null(_state.GetCurrent(0));
        Assert.Equal(90f, Arm, 2);
        Assert.Equal("face_a", Face);
    }

    [Fact]
    public void Time_scales_multiply_and_a_higher_track_applies_over_a_lower_one()
    {
        _state.TimeScale = 2f;
        _state.SetAnimation(0, "step", false);
        // The scales multiply: step runs at 2 and wave at 2 x 0.5 = 1, so 0.25 s of running time
        // moves them by 0.5 s and 0.25 s. They key different bones, so both results can be read
        // from one pose.
        _state.SetAnimation(1, "wave", false)!.TimeScale = 0.5f;
        Run(0.25f);
        Assert.Equal(15f, HandX, 3);               // 0.5 s of step
        Assert.Equal(90f + 22.5f, Arm, 2);         // 0.25 s of wave
        Assert.Equal(2, _state.TrackCount);
    }

    [Fact]
    public void A_complete_handler_may_start_the_next_animation()
    {
        var step = _state.SetAnimation(0, "step", false)!;
        // Replaces the entry while Update is still raising its event. The end of step must still
        // come before the start of wave, and only once.
        step.Complete += _ => _state.SetAnimation(0, "wave", true);
        Run(0.55f);
        Assert.Equal("wave", _state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(["start step", "complete step", "end step", "start wave"], _events);
    }

    [Fact]
    public void A_crossfade_blends_the_outgoing_pose_into_the_new_one()
    {
        _state.DefaultMix = 0.2f;
        _state.SetAnimation(0, "wave", false);
        Run(1f);                                   // arm at 180
        _state.SetAnimation(0, "step", false);     // keys no arm rotation: set-up 90
        // Half of the 0.2 s mix: an even blend of 180 and 90 would be 135, and the wide range
        // leaves the shape of the blend open. The next run passes the end of the mix, after which
        // the outgoing entry must be let go.
        Run(0.1f);
        Assert.InRange(Arm, 100f, 170f);
        Assert.Equal("face_a", Face);              // attachments switch at once
        Run(0.15f);
        Assert.Equal(90f, Arm, 2);
        Assert.Null(_state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void Colour_keys_tint_the_slot()
    {
        _state.SetAnimation(0, "fade", false);
        Run(0.5f);
        // Half-way between alpha 1 and 0. Multiplying the key by the slot's set-up alpha of about
        // 0.5 would give 0.25 instead.
        Assert.Equal(0.5f, _s.FindSlot("body")!.Color.A, 2);
    }
}
