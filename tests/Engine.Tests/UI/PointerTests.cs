/*
 * Checks how pointer presses, drags and releases become button presses and clicks, and which
 * widget gets them when several overlap. Tests queue input on the runtime, step a frame so that
 * UIInput handles it, then read the counters raised by Clicked or the state UIInput reports.
 * OneButton supplies the usual scene; the tests about canvas order build their own from UIFixture.
 * Positions are window pixels while widget sizes are UI units, two to a pixel, so a 200 unit
 * button spans 100 pixels.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>A canvas with one 200 x 200 unit button in the middle (100 x 100 pixels around (270, 480)).</summary>
    private sealed class OneButton : IDisposable
    {
        public readonly UIFixture F = new();
        public readonly Canvas Canvas;
        public readonly Button Button;
        public int Clicks;

        /// <summary>
        /// The counting handler is subscribed here, ahead of handlers a test adds later, so it
        /// still runs when a later one throws.
        /// </summary>
        public OneButton()
        {
            Canvas = F.Canvas();
            Button = F.Button("Play", Canvas, new Vector2(200, 200));
            Button.Clicked += () => Clicks++;
        }

        /// <summary>
        /// Runtime and canvas belong to the fixture, so disposing OneButton disposes the fixture
        /// and leaves nothing else to release.
        /// </summary>
        public Runtime Rt => F.Rt;
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The button covers x 220 to 320 and y 430 to 530, so (20, 20) misses it by a wide margin and
    /// hits no other widget of this scene.
    /// </summary>
    private static readonly Vector2 Inside = new(270, 480), Outside = new(20, 20);

    /// <summary>
    /// The click belongs to the release: after the press frame the count is still 0 and UIInput
    /// holds the button as pressed. The two extra steps show that an old release is not counted
    /// again once its frame is over.
    /// </summary>
    [Fact]
    public void Press_and_release_inside_clicks_once()
    {
        using var s = new OneButton();
        s.Rt.PressAt(Inside);
        Assert.Equal(0, s.Clicks);
        Assert.Same(s.Button, UIInput.Of(s.Rt).PressedButton);
        Assert.True(s.Button.IsPressed);
        s.Rt.ReleaseAt(Inside + new Vector2(40, 40)); // still inside
        Assert.Equal(1, s.Clicks);
        s.Rt.Step();
        s.Rt.Step();
        Assert.Equal(1, s.Clicks);
        Assert.Null(UIInput.Of(s.Rt).PressedButton);
    }

    /// <summary>
    /// Both ends of the gesture have to hit the button. Testing the release alone would let the
    /// second case click, and testing the press alone would let the first.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 20, 20)]  // pressed on it, released outside
    [InlineData(20, 20, 270, 480)]  // pressed outside, released on it
    public void A_press_and_release_not_both_on_the_button_do_not_click(float px, float py, float rx, float ry)
    {
        using var s = new OneButton();
        s.Rt.PressAt(new Vector2(px, py));
        s.Rt.ReleaseAt(new Vector2(rx, ry));
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void A_button_shrunk_to_nothing_takes_no_tap_even_at_its_centre()
    {
        // A window popping in starts its buttons at scale 0; a tap then must not reach them.
        using var s = new OneButton();
        // At scale 0 the rectangle collapses to the point (270, 480), which is exactly where the
        // tap lands. A bounds test that includes its edges would accept that point, so the empty
        // size has to be refused as such.
        s.Button.Transform.LocalScale = Vector3.Zero;
        s.Rt.Step();
        s.Rt.PressAt(Inside);
        s.Rt.ReleaseAt(Inside);
        Assert.Equal(0, s.Clicks);
    }

    /// <summary>
    /// Press and release are both queued before a single Step, so the pointer is already up when
    /// the frame runs. The click must come from the recorded edges; looking at the held state alone
    /// would lose the tap.
    /// </summary>
    [Fact]
    public void A_quick_tap_within_one_frame_clicks()
    {
        using var s = new OneButton();
        s.Rt.Input.PointerPress(Inside);
        s.Rt.Input.PointerRelease(Inside);
        s.Rt.Step();
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void The_pressed_tint_shows_while_held_inside_and_goes_on_release()
    {
        using var s = new OneButton();
        // The tint differs from the image's white, so the colour of the recorded rectangle tells
        // whether the pressed look was applied in that draw.
        s.Button.PressedTint = new Color(0.5f, 0.5f, 0.5f);
        var events = new List<string>();
        s.Button.PressStarted += () => events.Add("down");
        s.Button.PressEnded += () => events.Add("up");
        s.Button.Clicked += () => events.Add("click");

        s.Rt.PressAt(Inside);
        s.Rt.Draw();
        // The button's image has no sprite and is recorded as a plain rectangle, the first of the
        // frame. Recorded calls are those of the latest Draw, so each check follows its own Draw.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), s.F.G.Rects[0].Color);
        Assert.Equal(Color.White, s.Button.GetComponent<Image>()!.Color); // the colour itself is left alone

        s.Rt.Input.PointerPress(Outside); // dragged off, still held
        s.Rt.Step();
        s.Rt.Draw();
        Assert.Equal(Color.White, s.F.G.Rects[0].Color);

        // Coming back while still held resumes the same press, so the release below counts as a
        // click.
        s.Rt.Input.PointerPress(Inside);
        s.Rt.Step();
        s.Rt.ReleaseAt(Inside);
        s.Rt.Draw();
        Assert.Equal(Color.White, s.F.G.Rects[0].Color);
        // Dragging off and back adds no second "down" or early "up": the events frame the whole
        // hold, and PressEnded is raised before Clicked.
        Assert.Equal(new[] { "down", "up", "click" }, events);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_wins()
    {
        using var s = new OneButton();
        int top = 0;
        // The offset of 100 units is 50 pixels, so this button spans x 270 to 370 and shares 270
        // to 320 with the first. A click at x 290 hits both and one at 230 hits the first alone.
        var over = s.F.Button("Over", s.Canvas, new Vector2(200, 200), new Vector2(100, 0)); // later sibling: drawn on top
        over.Clicked += () => top++;
        s.Rt.ClickAt(new Vector2(290, 480)); // where both are
        // The first button must stay at 0: a click goes to one widget and does not fall through to
        // the one below.
        Assert.Equal((0, 1), (s.Clicks, top));
        s.Rt.ClickAt(new Vector2(230, 480)); // only the first
        Assert.Equal((1, 1), (s.Clicks, top));
    }

    /// <summary>
    /// A cover that takes the pointer blocks the button below even if it does nothing with the
    /// press itself. The press passes through when the cover opts out of ray-casts, by
    /// RaycastTarget on an image or BlocksRaycasts on a group.
    /// </summary>
    [Theory]
    [InlineData("non-interactable button", false)]
    [InlineData("plain image", false)]
    [InlineData("image that ignores the pointer", true)]
    [InlineData("group that is not interactable", false)]
    [InlineData("group that lets the pointer through", true)]
    [InlineData("disabled button component", false)]
    public void What_lies_on_top_decides_whether_the_press_reaches_the_button_below(string cover, bool reaches)
    {
        using var s = new OneButton();
        // Added after the button, so it lies on top, and at 200 x 200 pixels it hides the button
        // completely. The "plain image" case has no branch in the switch because this cover is
        // used as it stands.
        var top = s.F.Image("Cover", s.Canvas, new Vector2(400, 400));
        // Anchors from zero to one with a zero size delta stretch the group over the whole canvas.
        // It has no graphic of its own, so while empty it does not affect the other cases.
        var group = s.F.Rect("Group", s.Canvas, Vector2.Zero, Vector2.One, size: Vector2.Zero).GameObject.AddComponent<CanvasGroup>();
        int coverClicks = 0;
        switch (cover)
        {
            case "non-interactable button":
                var b = top.GameObject.AddComponent<Button>();
                b.Interactable = false;
                b.Clicked += () => coverClicks++;
                b.PressStarted += () => coverClicks++; // not even pressed
                break;
            case "image that ignores the pointer": top.RaycastTarget = false; break;
            case "group that is not interactable":
            case "group that lets the pointer through":
                // The image is switched off so that the button inside the group is the one thing
                // above the button under test.
                top.GameObject.SetActive(false);
                var inGroup = s.F.Button("InGroup", group, new Vector2(200, 200));
                inGroup.Clicked += () => coverClicks++;
                // The two group cases share this branch and are told apart by their text, so
                // rewording a case name can silently change which flag is set.
                if (cover.Contains("interactable")) group.Interactable = false; else group.BlocksRaycasts = false;
                break;
            case "disabled button component":
                var d = top.GameObject.AddComponent<Button>();
                d.Enabled = false;
                d.Clicked += () => coverClicks++;
                break;
        }
        s.Rt.ClickAt(Inside);
        Assert.Equal(reaches ? 1 : 0, s.Clicks);
        Assert.Equal(0, coverClicks);
        // True in each case, since a pointer let through by the cover still lands on the button
        // below.
        Assert.True(UIInput.IsPointerOverUI(s.Rt));
    }

    [Fact]
    public void An_inactive_or_disabled_canvas_takes_no_clicks()
    {
        // Inactive object and disabled component are tried in turn, each restored before the next.
        // The last click shows that the canvas works again and that the earlier gestures left no
        // stuck press behind.
        using var s = new OneButton();
        s.Canvas.GameObject.SetActive(false);
        s.Rt.ClickAt(Inside);
        Assert.False(UIInput.IsPointerOverUI(s.Rt));
        s.Canvas.GameObject.SetActive(true);
        s.Canvas.Enabled = false;
        s.Rt.ClickAt(Inside);
        Assert.Equal(0, s.Clicks);
        s.Canvas.Enabled = true;
        s.Rt.ClickAt(Inside);
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_higher_sorting_order_canvas_wins_whatever_the_tree_order()
    {
        using var f = new UIFixture();
        var high = f.Canvas("High", order: 3);
        // Low is added to the scene after High, so tree order alone would put it on top; order 3
        // against 1 must outweigh that.
        var low = f.Canvas("Low", order: 1);
        int h = 0, l = 0;
        f.Button("H", high, new Vector2(200, 200)).Clicked += () => h++;
        f.Button("L", low, new Vector2(200, 200)).Clicked += () => l++;
        f.Rt.ClickAt(Inside);
        Assert.Equal((1, 0), (h, l));
        // Changing the order on a live canvas must count for the next click, so a sorted list kept
        // from before would fail here.
        low.SortingOrder = 5;
        f.Rt.ClickAt(Inside);
        Assert.Equal((1, 1), (h, l));
    }

    [Fact]
    public void Hiding_the_button_while_it_is_held_cancels_the_press()
    {
        using var s = new OneButton();
        s.Rt.PressAt(Inside);
        s.Button.GameObject.SetActive(false);
        // This frame runs while the button is hidden, and that is where the press is dropped. The
        // button is shown again before the release, so the release lands on an active button and
        // still must not click.
        s.Rt.Step();
        s.Button.GameObject.SetActive(true);
        s.Rt.ReleaseAt(Inside);
        Assert.Equal(0, s.Clicks);
        Assert.False(s.Button.IsPressed);
    }

    [Fact]
    public void Pointer_over_UI_follows_the_raycast_targets_and_the_press_start_is_remembered()
    {
        using var s = new OneButton();
        // Moving without pressing is enough for the hover state, which is refreshed by the step
        // that follows.
        s.Rt.Input.PointerMove(Inside);
        s.Rt.Step();
        Assert.True(UIInput.IsPointerOverUI(s.Rt));
        s.Rt.Input.PointerMove(Outside);
        s.Rt.Step();
        Assert.False(UIInput.IsPointerOverUI(s.Rt));

        s.Rt.PressAt(Inside);
        s.Rt.Input.PointerPress(Outside); // dragged off the UI, still held
        s.Rt.Step();
        Assert.False(UIInput.IsPointerOverUI(s.Rt));
        // The two queries part here: the pointer now sits over empty space, but the press began on
        // the button. Gameplay can use this to ignore a drag that started on the UI.
        Assert.True(UIInput.IsPressOnUI(s.Rt));
        s.Rt.ReleaseAt(Outside);
        s.Rt.Step();
        Assert.False(UIInput.IsPressOnUI(s.Rt));
    }

    [Fact]
    public void The_press_is_known_before_gameplay_updates_in_the_same_frame()
    {
        using var s = new OneButton();
        // The first root is the fixture's canvas object, so the probe updates as an ordinary
        // component of the same scene.
        var probe = s.F.Scene.Roots[0].Transform.GameObject.AddComponent<OverUIProbe>();
        s.Rt.Step();
        // PressAt clears the input edges after its step, so the probe's Update has this single
        // frame in which to see PointerDown. If UIInput ran after the updates, the flag would stay
        // false.
        s.Rt.PressAt(Inside);
        Assert.True(probe.SawPressOnUI);
    }

    private sealed class OverUIProbe : Component
    {
        /// <summary>
        /// Goes to true and is not reset, so the test can read it after the frame has ended.
        /// </summary>
        public bool SawPressOnUI;

        protected internal override void Update()
        {
            if (Runtime.Input.PointerDown && UIInput.IsPointerOverUI(Runtime)) SawPressOnUI = true;
        }
    }

    [Fact]
    public void A_scaled_button_takes_clicks_only_inside_its_scaled_rectangle()
    {
        using var s = new OneButton();
        s.Button.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // 50 x 50 pixels about the centre
        // x 305 lies within the unscaled span of 220 to 320 but outside the scaled one of 245 to
        // 295, so a hit test that ignored the scale would click here.
        s.Rt.ClickAt(new Vector2(305, 480));
        Assert.Equal(0, s.Clicks);
        s.Rt.ClickAt(new Vector2(290, 480));
        Assert.Equal(1, s.Clicks);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_game_goes_on()
    {
        using var s = new OneButton();
        s.Button.Clicked += () => throw new InvalidOperationException("boom");
        s.Rt.ClickAt(Inside);
        s.Rt.ClickAt(Inside);
        // The counting handler was subscribed before the throwing one, so it runs first each time.
        // Reaching 2 shows that the exception neither escaped the step nor broke the second click.
        Assert.Equal(2, s.Clicks);
        Assert.Contains(s.F.LogLines, l => l.Contains("boom"));
    }

    [Fact]
    public void Scripted_input_clicks_through_the_game_loop()
    {
        using var s = new OneButton();
        // Each line is a frame, an action and a pixel position. The first pair clicks; the second
        // is pressed outside and released on the button, so it adds nothing. Ten frames leave room
        // for the last action at frame 6.
        var script = InputScript.Parse(new[] { "2 down 270 480", "3 up 270 480", "5 down 20 20", "6 up 270 480" });
        GameLoop.Run(s.Rt, new HeadlessHost(new Vector2(540, 960)), maxFrames: 10, script: script);
        Assert.Equal(1, s.Clicks);
    }
}
