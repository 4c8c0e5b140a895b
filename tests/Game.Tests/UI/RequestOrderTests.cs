/*
 * Sends overlapping show, hide and tap requests to canvases and checks the state they settle in.
 * Each test builds its tree with the UITest helpers, calls Enter to put it in the scene, then
 * alternates requests on Master with stepped frames. Events is the shared record: it grows until
 * cleared and StepUntilEvent searches all of it, which is why several tests clear it before a
 * second show.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.UI;

/// <summary>Whatever an older show, hide or tap still has running, the newest request decides where a canvas ends up.</summary>
public class RequestOrderTests : UITest
{
    private int _clicks;

    /// <summary>
    /// Clicks the engine's Button that Element adds beside the UIButton, so the tap travels through
    /// UIButton instead of raising OnClick directly.
    /// </summary>
    private static void Tap(UIButton button) => button.GetComponent<Button>()!.Click();

    [Theory]
    [InlineData(-3)] // tapped just before the hide: still squeezing when it starts
    [InlineData(6)]  // tapped while its canvas is already on its way out
    public void A_tap_that_meets_a_hide_is_dropped_and_the_hide_ends(int tapFrame)
    {
        var a = Canvas("A");
        // The 0.4 s slide outlasts the button's 0.1 s scale, so it sets how long the hide takes.
        Element(a, Slides(0.2f, 0.4f));
        var button = Element<UIButton>(a.GameObject, b =>
        {
            b.OnClickAnimation = UIButton.OnClickAnimationType.Scale;
            b.EnableAnimationsOut = true;
            b.AnimationsOut.BaseAnimationScale = new AnimationInOutScale { Enabled = true, Duration = 0.1f };
        });
        button.OnClick += () => _clicks++;
        Enter();
        Master.Show("A");
        StepUntilEvent("A in done");

        // The sign picks the order: -3 taps, steps 3 frames and hides; 6 steps 6 frames, hides,
        // steps 6 more and then taps.
        if (tapFrame < 0) Tap(button);
        Step(Math.Abs(tapFrame));
        Master.HideAll();
        if (tapFrame > 0)
        {
            Step(tapFrame);
            Tap(button);
        }
        int frames = StepUntilEvent("A off", maxFrames: 60);
        // Leaves time for a late click or a second show to surface before the asserts.
        Step(60);

        // The count starts after the tap, so with tapFrame 6 six frames of the hide are already
        // gone and the lower bound drops by as many.
        Assert.InRange(frames * Frame, 0.4f - Math.Max(tapFrame, 0) * Frame - Frame, 0.4f + 3 * Frame);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(UIElement.State.Hidden, button.ElementState);
        Assert.Equal(0, _clicks);

        // Shown again, the button works as before.
        Master.Show("A");
        StepUntilEvent("A in done");
        Tap(button);
        StepUntil(() => _clicks == 1, maxFrames: 30);
    }

    [Fact]
    public void SingleAsync_of_the_visible_canvas_plays_it_in_again_and_leaves_it_up()
    {
        var a = Canvas("A");
        var first = Element(a, Slides(0.5f, 0.2f));
        var second = Element(a, Slides(0.3f, 0.1f));
        Enter();
        Master.Show("A");
        StepUntilEvent("A in done");
        Events.Clear();

        Master.Show("A", ShowCanvasMode.SingleAsync);
        StepUntilEvent("A in done");
        Step(60);

        // The missing "A out done" and "A off" show that the new opening overtakes the hide before
        // it can finish or disable the object.
        Assert.Equal(["A out", "A in", "A in done"], Events);
        Assert.Equal([a], Master.FindVisibleCanvases());
        Assert.Equal(UIElement.State.Idle, first.ElementState);
        Assert.Equal(UIElement.State.Idle, second.ElementState);
        Assert.Equal(first.InitialAnchoredPosition, first.Rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(ShowCanvasMode.SingleSync)]
    [InlineData(ShowCanvasMode.SingleAsync)]
    public void An_attached_canvas_of_both_the_old_and_the_new_canvas_stays_up(ShowCanvasMode mode)
    {
        var a = Canvas("A");
        var b = Canvas("B");
        var x = Canvas<UIAttachedCanvas>("X");
        a.AttachedCanvases.Add(x);
        b.AttachedCanvases.Add(x);
        Element(a, Slides(0.1f, 0.1f));
        Element(b, Slides(0.1f, 0.1f));
        var strip = Element(x, Slides(0.4f, 0.3f));
        Enter();
        Master.Show("A");
        // X slides for 0.4 s against A's 0.1 s, so both ends are awaited to start the switch from
        // rest.
        StepUntil(() => Events.Contains("A in done") && Events.Contains("X in done"));

        Master.Show("B", mode);
        StepUntilEvent("B in done");
        // A hide of X would take 0.3 s, longer than B's opening; these frames give it time to show
        // up as "X off".
        Step(60);

        Assert.True(x.GameObject.ActiveSelf);
        Assert.DoesNotContain("X off", Events);
        Assert.Equal(UIElement.State.Idle, strip.ElementState);
        Assert.Equal(strip.InitialAnchoredPosition, strip.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_idle_pulse_comes_back_when_a_canvas_switched_off_without_its_hide_is_shown_again()
    {
        var a = Canvas("A");
        var logo = Element(a, e =>
        {
            SlideIn(e, 0.2f);
            e.EnableIdleAnimation = true;
            e.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        });
        Enter();
        Master.Show("A");
        StepUntilEvent("A in done");
        // Disables the object directly, without Master, so no out animation runs before the next
        // show.
        a.GameObject.SetActive(false);
        Events.Clear();

        Master.Show("A");
        StepUntilEvent("A in done");
        // The slide moves only the position, so a scale that changes over the next frames comes
        // from the pulse.
        var before = logo.Transform.LocalScale;
        Step(10);

        Assert.NotEqual(before, logo.Transform.LocalScale);
    }

    [Fact]
    public void A_canvas_switched_off_in_the_middle_of_its_opening_plays_the_whole_opening_when_shown_later()
    {
        var a = Canvas("A");
        var panel = Element(a, Slides(0.5f, 0.2f));
        Enter();
        Master.Show("A");
        Step(5);
        a.GameObject.SetActive(false);
        Step(60);
        Events.Clear();

        Master.Show("A");
        int frames = StepUntilEvent("A in done");

        // An opening resumed where it was cut would end about five frames early and miss the lower
        // bound.
        Assert.InRange(frames * Frame, 0.5f - Frame, 0.5f + 3 * Frame);
        Assert.Equal(panel.InitialAnchoredPosition, panel.Rect.AnchoredPosition);
    }
}
