/*
 * Checks how the master canvas switches between screens: which canvases it hides, in what order it
 * shows the next, and what it does on bad input. Canvases are built first and Enter then enables
 * the master, which collects them and switches them off. After that the tests call Show or
 * HideAll, step frames and compare the shared Events list, where canvases record on, in, in done,
 * out, out done and off. Many tests clear that list after setup, so that it holds only the switch
 * under test.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.UI;

public class MasterCanvasTests : UITest
{
    [Fact]
    public void Enabling_the_master_switches_every_canvas_off_and_hands_itself_out()
    {
        var a = Canvas("A");
        var nested = new GameObject("Group");
        nested.SetParent(MasterObject);
        // B sits one level below the master, inside a plain group, so the master has to search
        // deeper than its direct children.
        var b = Canvas("B", nested);
        var x = Canvas<UIAttachedCanvas>("X");
        a.AttachedCanvases.Add(x);
        var element = Element(a);
        Enter();

        Assert.Equal([a, b], Master.Canvases);
        Assert.Equal([x], Master.AttachedCanvases);
        Assert.All(new UICanvas[] { a, b, x }, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.Same(Master, c.MasterCanvas);
        });
        Assert.Empty(Master.FindVisibleCanvases());
        // Switched off before they were ever enabled: nothing collected, no resting transform taken yet.
        Assert.Empty(Events);
        Assert.Equal(UIElement.State.Unknown, element.ElementState);

        // The element learns its master when its canvas is first enabled, which is why this is
        // checked after the show.
        Master.Show("A");
        Assert.Same(Master, element.MasterCanvas);
        AssertNoErrors();
    }

    [Fact]
    public void SingleSync_hides_the_visible_canvases_one_after_another_before_the_new_one_appears()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        var c = Canvas("C");
        foreach (var canvas in new[] { a, b, c }) Element(canvas, Slides(0.2f, 0.2f));
        Enter();
        // Switching the objects on directly bypasses the master, which is how two canvases come to
        // be visible before the switch. The events this raises are cleared below.
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        Events.Clear();

        Master.Show("C");
        StepUntilEvent("C in done");

        // Each canvas is completely off before the next one starts to go out, and C is switched on
        // only after both.
        Assert.Equal(["A out", "A out done", "A off", "B out", "B out done", "B off", "C on", "C in", "C in done"], Events);
        Assert.Equal([c], Master.FindVisibleCanvases());
    }

    [Fact]
    public void SingleSync_of_the_visible_canvas_plays_it_out_and_in_again()
    {
        var a = Canvas("A");
        var element = Element(a, Slides(0.2f, 0.2f));
        element.Rect.AnchoredPosition = new(10, 20);
        Enter();
        Master.Show("A");
        StepUntilEvent("A in done");
        Events.Clear();

        // Showing the visible canvas is not skipped: it goes through a whole hide and show, and
        // the element must land on its resting position again.
        Master.Show("A");
        StepUntilEvent("A in done");

        Assert.Equal(["A out", "A out done", "A off", "A on", "A in", "A in done"], Events);
        Assert.Equal(new(10, 20), element.Rect.AnchoredPosition);
    }

    [Fact]
    public void SingleAsync_animates_the_new_canvas_in_while_the_old_one_animates_out()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        // The two arguments of Slides are the in and the out duration, so A leaves over 0.5 s
        // while B arrives over 0.5 s, and ten frames later both are still moving.
        var outgoing = Element(a, Slides(0, 0.5f));
        var incoming = Element(b, Slides(0.5f, 0));
        Enter();
        Master.Show("A");
        Events.Clear();

        Master.Show("B", ShowCanvasMode.SingleAsync);
        Step(10);

        Assert.Equal(UIElement.State.AnimatingOut, outgoing.ElementState);
        Assert.Equal(UIElement.State.AnimatingIn, incoming.ElementState);
        Assert.Equal([a, b], Master.FindVisibleCanvases());

        StepUntil(() => !a.GameObject.ActiveSelf && Events.Contains("B in done"));
        Assert.Equal(UIElement.State.Hidden, outgoing.ElementState);
        Assert.Equal(UIElement.State.Idle, incoming.ElementState);
        // B starting in before A is done going out is what sets this mode apart from SingleSync.
        Assert.True(Events.IndexOf("B in") < Events.IndexOf("A out done"), string.Join(", ", Events));
    }

    [Fact]
    public void A_second_show_cuts_the_first_and_hides_the_canvas_it_left_half_hidden()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        var c = Canvas("C");
        Element(a, Slides(0, 0.5f));
        Element(b);
        Element(c);
        Enter();
        Master.Show("A");
        // In the default mode B has to wait for A's 0.5 s out-slide. The second show comes 0.2 s
        // into it, which leaves 0.3 s for A to finish.
        Master.Show("B");
        StepSeconds(0.2f);
        Assert.True(a.GameObject.ActiveSelf);
        Events.Clear();

        Master.Show("C");
        Assert.True(a.GameObject.ActiveSelf);
        // A's elements are run by A, not by the master: the first out-animation goes on and ends the hide on time.
        int frames = StepUntilEvent("A off");
        Assert.InRange(frames * Frame, 0.3f - Frame, 0.3f + 4 * Frame);
        StepUntilEvent("C in done");

        // The first switch never got as far as B.
        Assert.Equal(["A out", "A out done", "A off", "C on", "C in", "C in done"], Events);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal([c], Master.FindVisibleCanvases());
    }

    [Fact]
    public void A_canvas_that_a_cut_show_had_activated_counts_as_visible()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        Element(a, Slides(0.5f, 0.2f));
        Element(b);
        Enter();
        Master.Show("A");
        // A is 0.1 s into a 0.5 s in-slide, so its show is cut midway. The master must still hide
        // it, as its object is active, and no "A in done" may appear.
        StepSeconds(0.1f);
        Events.Clear();

        Master.Show("B");
        StepUntilEvent("B in done");

        Assert.Equal(["A out", "A out done", "A off", "B on", "B in", "B in done"], Events);
    }

    /// <summary>
    /// An attached canvas follows its owner in and out but stays out of the master's list of
    /// visible canvases.
    /// </summary>
    [Fact]
    public void Attached_canvases_come_and_go_with_their_canvas()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        var x = Canvas<UIAttachedCanvas>("X");
        a.AttachedCanvases.Add(x);
        var xElement = Element(x, Slides(0.2f, 0.2f));
        Element(a, Slides(0.1f, 0.1f));
        Enter();

        Master.Show("A");
        Assert.True(x.GameObject.ActiveSelf);
        StepUntil(() => Events.Contains("A in done") && Events.Contains("X in done"));
        Assert.Equal(UIElement.State.Idle, xElement.ElementState);
        Assert.Equal([a], Master.FindVisibleCanvases());

        Master.Show("B");
        StepUntilEvent("B in done");
        // X needs 0.2 s to slide out and A only 0.1 s, so X's end is awaited by itself instead of
        // being inferred from B's arrival.
        StepUntilEvent("X off");
        Assert.Contains("X out done", Events);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(x.GameObject.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void Hiding_a_canvas_attached_to_itself_logs_instead_of_recursing_forever()
    {
        var a = Canvas("A");
        var x = Canvas<UIAttachedCanvas>("X");
        a.AttachedCanvases.Add(x);
        // X is listed among its own attached canvases, so hiding it would lead back to hiding it
        // again. The hide has to break that loop with an error and still switch both canvases off.
        x.AttachedCanvases.Add(x);
        Enter();
        Master.Show("A");

        Master.HideAll();
        Step(3);

        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(x.GameObject.ActiveSelf);
        Assert.Contains(LogLines, l => l.StartsWith("[error] Attached canvas X", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("X")] // an attached canvas is no screen of its own
    [InlineData("")]
    public void Showing_a_name_the_master_does_not_know_logs_and_leaves_the_running_switch_alone(string name)
    {
        var a = Canvas("A");
        var x = Canvas<UIAttachedCanvas>("X");
        a.AttachedCanvases.Add(x);
        Element(a, Slides(0.3f, 0));
        Enter();
        Master.Show("A");
        // Five frames leave the 0.3 s slide unfinished, so the failed lookup happens during a
        // running switch. A lookup that stopped the master's routines first would leave "A in
        // done" forever missing.
        Step(5);

        Master.Show(name);

        AssertLogged("Couldn't find canvas by name: " + name);
        StepUntilEvent("A in done");
        Assert.Equal([a], Master.FindVisibleCanvases());
    }

    /// <summary>
    /// With no elements, or with elements that have only an out-slide, there is nothing to wait
    /// for. The events are checked without a single step after Show, so the whole sequence must run
    /// inside that call.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_canvas_without_in_animations_finishes_its_show_in_the_frame_it_starts(int elements)
    {
        var a = Canvas("A");
        for (int i = 0; i < elements; i++) Element(a, e => SlideOut(e, 0.3f));
        Enter();

        Master.Show("A");

        Assert.Equal(["A on", "A in", "A in done"], Events);
        Assert.All(a.Elements, e => Assert.Equal(UIElement.State.Idle, e.ElementState));
    }

    [Fact]
    public void Of_two_canvases_with_one_name_the_first_is_always_shown()
    {
        var first = Canvas("Menu");
        var second = Canvas("Menu");
        Canvas("Other");
        Enter();

        // The second round repeats the lookup after the first canvas has been shown and hidden, so
        // its earlier use must not make the name resolve to the other one.
        for (int round = 0; round < 2; round++)
        {
            Master.Show("Menu");
            Step(2);
            Assert.Equal([first], Master.FindVisibleCanvases());
            Assert.False(second.GameObject.ActiveSelf);
            Master.Show("Other");
            Step(2);
        }
    }

    [Fact]
    public void HideAll_with_nothing_visible_only_stops_the_masters_routines()
    {
        var a = Canvas("A");
        Element(a, Slides(0.5f, 0));
        Enter();
        Master.Show("A");
        Step(2);
        // Switched off behind the master's back: its show routine now waits for elements that never arrive.
        a.GameObject.SetActive(false);
        // Makes sure a routine really is waiting; otherwise the zero count after HideAll would
        // prove nothing.
        Assert.NotEqual(0, Rt.Routines.ActiveCount);
        Events.Clear();

        Master.HideAll();
        Step(60);

        Assert.Equal(0, Rt.Routines.ActiveCount);
        // The canvas is already inactive, so HideAll must not play it out or raise any event for
        // it.
        Assert.Empty(Events);
        Assert.Empty(Master.FindVisibleCanvases());
        AssertNoErrors();
    }

    [Fact]
    public void HideAll_hides_every_visible_canvas_at_the_same_time()
    {
        var a = Canvas("A");
        var b = Canvas("B");
        Element(a, Slides(0, 0.3f));
        Element(b, Slides(0, 0.3f));
        Enter();
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        Events.Clear();

        Master.HideAll();
        // Both out-animations start within the HideAll call itself, before any frame is stepped.
        Assert.Equal(["A out", "B out"], Events);
        int frames = StepUntil(() => !a.GameObject.ActiveSelf && !b.GameObject.ActiveSelf);

        // Run side by side the two 0.3 s slides end together; one after the other they would take
        // 0.6 s.
        Assert.InRange(frames * Frame, 0.3f, 0.4f);
    }

    [Fact]
    public void A_ui_sound_needs_an_audio_source_and_plays_as_a_one_shot_effect()
    {
        Enter();
        var clip = new AudioClip("Sounds/click.wav");

        Master.PlayAudioClip(clip);
        AssertLogged("Audio Source component is not specified! Cannot play audio clip.");

        var source = MasterObject.AddComponent<AudioSource>();
        // Loop and group are set to the opposite of what a click needs, so the checks below show
        // that playing the clip overrides them.
        source.Loop = true;
        source.Group = AudioGroup.Music;
        Master.AudioSource = source;
        // The error logged on purpose above is removed, or AssertNoErrors would trip over it at
        // the end.
        LogLines.Clear();

        Master.PlayAudioClip(clip);

        Assert.Same(clip, source.Clip);
        Assert.False(source.Loop);
        Assert.Equal(AudioGroup.Sfx, source.Group);
        AssertNoErrors();
    }

    [Fact]
    public void An_unknown_mode_changes_nothing()
    {
        var a = Canvas("A");
        Enter();

        // An enum variable can hold a number with no named member. Such a mode must neither switch
        // the canvas on nor raise events, even though the name is known.
        Master.Show("A", (ShowCanvasMode)7);
        Step(3);

        Assert.False(a.GameObject.ActiveSelf);
        Assert.Empty(Events);
    }
}
