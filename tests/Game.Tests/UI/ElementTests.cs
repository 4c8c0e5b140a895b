/*
 * Checks what a single UI element does with its transform while its canvas is shown and hidden:
 * slides, scale tweens, idle animations and the resting position and scale they return to. Tests
 * build a canvas with elements, set the transform, call Enter, then drive Master.Show and
 * Master.HideAll and step frames. The order matters, since the resting transform is read at the
 * first enable and later changes to the rectangle do not alter it. Conditional transforms can
 * replace that resting transform when the screen's aspect ratio matches, and two tests use that
 * component without any canvas.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.UI;

public class ElementTests : UITest
{
    [Fact]
    public void A_delayed_slide_jumps_to_its_hidden_offset_at_once_and_waits_there()
    {
        var a = Canvas("A");
        var element = Element(a, e => SlideIn(e, 0.5f, delay: 0.2f));
        element.Rect.AnchoredPosition = new(40, 50);
        Enter();
        var hidden = new Vector2(40, 50) + HiddenOffset;

        Master.Show("A");
        Assert.Equal(hidden, element.Rect.AnchoredPosition);
        Assert.Equal(UIElement.State.AnimatingIn, element.ElementState);

        // 0.18 s is still inside the 0.2 s delay; the next 0.1 s brings the total to 0.28 s, when
        // the slide must have left its hidden offset.
        StepSeconds(0.18f);
        Assert.Equal(hidden, element.Rect.AnchoredPosition);
        StepSeconds(0.1f);
        Assert.True(element.Rect.AnchoredPosition.Y > hidden.Y, $"still at {element.Rect.AnchoredPosition}");

        StepUntilEvent("A in done");
        Assert.Equal(new Vector2(40, 50), element.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Each row pairs a set with its total wait, durations and delays added up: the first is 0.5 +
    /// 0 + 0.3 + 0.1 = 0.9 s. The last row has a NaN duration and a negative delay, which must
    /// count as no wait instead of spoiling the sum.
    /// </summary>
    public static TheoryData<AnimationsSet, float> Sets => new()
    {
        { Set(slide: (0.5f, 0f), scale: (0.3f, 0.1f)), 0.9f },
        { Set(slide: (0.5f, 0f), scale: (0.5f, 0f)), 1.0f },
        { Set(slide: (0.5f, 0.2f), scale: null), 0.7f },
        { Set(slide: null, scale: (0.4f, 0f)), 0.4f },
        { Set(slide: null, scale: null), 0f },
        { Set(slide: (float.NaN, -1f), scale: null), 0f },
    };

    /// <summary>
    /// A null tuple disables that tween but leaves it a duration of 0.5 s, so a set that wrongly
    /// counted disabled tweens would give too long a wait: the third row would come to 1.2 s
    /// instead of 0.7 s.
    /// </summary>
    private static AnimationsSet Set((float Duration, float Delay)? slide, (float Duration, float Delay)? scale) => new()
    {
        BaseAnimationSlide = new AnimationInOutSlide
        {
            Enabled = slide != null, Duration = slide?.Duration ?? 0.5f, Delay = slide?.Delay ?? 0f, HiddenElementOffset = HiddenOffset,
        },
        BaseAnimationScale = new AnimationInOutScale { Enabled = scale != null, Duration = scale?.Duration ?? 0.5f, Delay = scale?.Delay ?? 0f },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void The_wait_of_an_animation_set_is_the_sum_of_its_tweens(AnimationsSet set, float expected)
    {
        var a = Canvas("A");
        var element = Element(a, e => { e.EnableAnimationsIn = true; e.AnimationsIn = set; });
        // Position and scale differ from the defaults, so ending on them proves a return to the
        // resting transform and not to zero or one.
        element.Rect.AnchoredPosition = new(5, 6);
        element.Transform.LocalScale = new(2, 2, 2);
        Enter();

        Master.Show("A");
        int frames = StepUntil(() => element.ElementState == UIElement.State.Idle);

        Assert.InRange(frames * Frame, expected, expected + 2.5f * Frame);
        Assert.Equal(new Vector2(5, 6), element.Rect.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 2), element.Transform.LocalScale);
        // Animate returns the wait in seconds, and playing the set outwards must give the same sum
        // as playing it inwards.
        Assert.Equal(expected, set.Animate(element.Rect, new(5, 6), new(2, 2, 2), animateIn: false), 4);
    }

    [Fact]
    public void The_resting_transform_is_taken_on_the_first_enable_only()
    {
        var a = Canvas("A");
        var element = Element(a, e =>
        {
            SlideIn(e, 0.2f);
            e.EnableAnimationsIn = true;
            e.AnimationsIn.BaseAnimationScale = new AnimationInOutScale { Enabled = true, Duration = 0.2f };
        });
        element.Rect.AnchoredPosition = new(10, 20);
        Enter();
        Master.Show("A");
        StepUntilEvent("A in done");
        Master.HideAll();
        StepUntilEvent("A off");

        // The element is moved and scaled while its canvas is off. A second enable that read the
        // transform again would take (500, 500) and 3 as the resting values.
        element.Rect.AnchoredPosition = new(500, 500);
        element.Transform.LocalScale = new(3, 3, 3);
        Events.Clear();
        Master.Show("A");
        StepUntilEvent("A in done");

        Assert.Equal(new Vector2(10, 20), element.InitialAnchoredPosition);
        Assert.Equal(new Vector2(10, 20), element.Rect.AnchoredPosition);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
    }

    /// <summary>
    /// Width over height of the screen is compared with x over y. 1125 x 2436 gives 0.4618 against
    /// 0.4615 for 9 : 19.5, a match; 3 : 4 gives 0.75 against 0.5625, too far off. A zero screen or
    /// a zero ratio has no usable quotient and must not match.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 9, 16, true)]
    [InlineData(1080, 1920, 3, 4, false)]
    [InlineData(1080, 1920, 16, 9, false)]
    [InlineData(1080, 1920, 10, 16, true)]  // 0.625 against 0.5625: within 0.1
    [InlineData(1080, 1920, 11, 16, false)] // 0.6875: outside
    [InlineData(1125, 2436, 9, 19.5, true)]
    [InlineData(1080, 1920, 0, 0, false)]
    [InlineData(0, 0, 9, 16, false)]
    public void A_conditional_transform_matches_screens_of_its_aspect_ratio(float width, float height, float x, float y, bool matches)
    {
        Rt.ScreenSize = new(width, height);
        var go = new GameObject("E");
        Scene.Add(go);
        var conditional = go.AddComponent<UIConditionalInitialTransform>();
        conditional.Resolution = new(x, y);

        Assert.Equal(matches, conditional.MeetsTheRequirements());
    }

    [Fact]
    public void The_first_matching_conditional_transform_wins_and_is_applied_at_once()
    {
        Rt.ScreenSize = new(1080, 1920);
        var a = Canvas("A");
        var element = Element(a);
        element.Rect.AnchoredPosition = new(1, 1);
        void Conditional(Vector2 ratio, Vector2 position, float scale)
        {
            var c = element.GameObject.AddComponent<UIConditionalInitialTransform>();
            c.Resolution = ratio;
            c.InitialAnchoredPosition = position;
            c.InitialScale = new(scale);
        }
        // On a 1080 x 1920 screen the 3 : 4 entry is passed over, and both 9 : 16 entries match.
        // The order of adding decides, so the second entry's 200 and scale 2 must win over the
        // third's 300 and 3.
        Conditional(new(3, 4), new(100, 0), 1);
        Conditional(new(9, 16), new(200, 0), 2);
        Conditional(new(9, 16), new(300, 0), 3);
        var unmatched = Element(a);
        unmatched.Rect.AnchoredPosition = new(7, 8);
        // This conditional keeps its default resolution and does not match, so the element falls
        // back to the transform it was given, (7, 8) at scale 1.
        unmatched.GameObject.AddComponent<UIConditionalInitialTransform>();
        Enter();

        Master.Show("A");

        Assert.Equal(new Vector2(200, 0), element.InitialAnchoredPosition);
        Assert.Equal(new Vector3(2), element.InitialScale);
        Assert.Equal(new Vector2(200, 0), element.Rect.AnchoredPosition);
        Assert.Equal(new Vector3(2), element.Transform.LocalScale);
        Assert.Equal(new Vector2(7, 8), unmatched.InitialAnchoredPosition);
        Assert.Equal(Vector3.One, unmatched.InitialScale);
    }

    [Fact]
    public void Capturing_copies_the_rectangles_current_position_and_scale()
    {
        var go = new GameObject("E");
        var rect = go.AddComponent<RectTransform>();
        var conditional = go.AddComponent<UIConditionalInitialTransform>();
        Scene.Add(go);
        rect.AnchoredPosition = new(12, -34);
        go.Transform.LocalScale = new(0.5f, 0.6f, 1);

        conditional.CaptureAnchoredPosition();
        conditional.CaptureScale();

        Assert.Equal(new Vector2(12, -34), conditional.InitialAnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.6f, 1), conditional.InitialScale);
    }

    /// <summary>
    /// A month is 2,592,000 s, where neighbouring float values lie 0.25 s apart. A clock narrowed
    /// to float before the sine would make the pulse jump in steps, so the phase has to be worked
    /// out in double.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30 * 86_400)] // after a month of play
    public void Pulsing_follows_the_game_clock_and_freezes_when_game_time_stops(double start)
    {
        Rt.Time.StartAt(start);
        var a = Canvas("A");
        var element = Element(a, e =>
        {
            e.EnableIdleAnimation = true;
            e.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
            e.IdlePulsing.TimeOffset = 0.5f;
        });
        element.Transform.LocalScale = new(2, 2, 2);
        Enter();
        Master.Show("A");

        var seen = new HashSet<float>();
        foreach (int frames in new[] { 30, 45, 120 })
        {
            Step(frames);
            float t = (float)((Math.Sin(Rt.Time.Time * 1.25 + 0.5) + 1) * 0.5);
            // The pulse multiplies the resting scale of 2, giving a range of 1.8 to 2.2, and the
            // 0.5 time offset is added to the sine's argument.
            float expected = 2f * (0.9f + 0.2f * t);
            Assert.Equal(expected, element.Transform.LocalScale.X, 4);
            Assert.Equal(expected, element.Transform.LocalScale.Y, 4);
            seen.Add(element.Transform.LocalScale.X);
        }
        // Three different scales rule out a pulse that is stuck at one value.
        Assert.Equal(3, seen.Count);

        Rt.Time.TimeScale = 0f;
        var frozen = element.Transform.LocalScale;
        Step(30);
        Assert.Equal(frozen, element.Transform.LocalScale);

        Rt.Time.TimeScale = 1f;
        Master.HideAll();
        // With no out-animation the hide is immediate, and it must put back the resting scale
        // rather than leave the element at the pulse's last value.
        Assert.Equal(new Vector3(2, 2, 2), element.Transform.LocalScale);
    }

    [Fact]
    public void A_punch_idle_loops_until_the_element_animates_out_and_skips_inactive_elements()
    {
        var a = Canvas("A");
        Action<UIElement> punch = e => { e.EnableIdleAnimation = true; e.IdleAnimation = UIElement.IdleAnimationType.PunchScale; };
        var element = Element(a, punch);
        var inactive = Element(a, punch);
        // Deactivated before the canvas is shown, this element must reach Idle without a tween
        // being started on it.
        inactive.GameObject.SetActive(false);
        Enter();
        Master.Show("A");

        // The peak is tracked over the frames because the punch swings around the resting scale,
        // and a single reading could land anywhere in the swing.
        float maxScale = 0;
        for (int i = 0; i < 60; i++)
        {
            Step();
            maxScale = MathF.Max(maxScale, element.Transform.LocalScale.X);
        }
        Assert.True(maxScale > 1.1f, $"peak {maxScale}");
        Assert.True(Tweens.IsTweening(element.Transform), "the punch should loop past its 0.3 s");
        Assert.Equal(UIElement.State.Idle, inactive.ElementState);
        Assert.False(Tweens.IsTweening(inactive.Transform));

        Master.HideAll();
        // Hiding must kill the looping tween as well as reset the scale; a tween left running
        // would go on changing the transform of a hidden element.
        Assert.False(Tweens.IsTweening(element.Transform));
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
    }
}
