/*
 * Checks that the hovered object kept by the UI for a motionless pointer stays equal to what a
 * fresh search of the canvases would give. A nested scene class builds overlapping images, parks
 * the pointer on them and runs one frame, so a test starts with "Over" already hovered. A test
 * then alters something and calls the scene's frame method, which raycasts first, runs the engine
 * frame and demands the same object from both. Other tests read the walk counter to show that
 * changes which cannot affect the pointer cost no new search.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.UI;

/// <summary>Alone: the tree-shape counter is the process's, and other tests' trees would make the walk counts vary.</summary>
[CollectionDefinition(nameof(HoverCacheTests), DisableParallelization = true)]
public sealed class HoverCacheCollection;

/// <summary>
/// The pointer holds still while the UI under it changes: the very next frame's hover must see the change, just as
/// a fresh walk of the canvases would.
/// </summary>
[Collection(nameof(HoverCacheTests))]
public class HoverCacheTests
{
    /// <summary>
    /// "Under" and, drawn after it inside a full-window "Holder", "Over": both 80 pixels square around (100, 860); the
    /// pointer rests at <see cref="At"/>, inside both. A second canvas below the first holds "Popup" at the same place.
    /// </summary>
    private sealed class Stack : IDisposable
    {
        /// <summary>
        /// Owned by the stack: Dispose passes straight on to it, so each test needs its stack in a
        /// using declaration.
        /// </summary>
        public readonly UIFixture F = new();
        public readonly Canvas Canvas, Low;
        public readonly RectTransform Holder, Over, Under, Away, Popup, Far;
        /// <summary>
        /// Sits on Holder, so clearing its BlocksRaycasts lets the pointer through "Over" but not
        /// through "Under", which hangs directly from the canvas.
        /// </summary>
        public readonly CanvasGroup Group;

        /// <summary>
        /// The order of creation is part of the setup, since later siblings draw on top: Under,
        /// then Holder with Over in it, then Away and Far. The constructor ends by running a frame
        /// and asserting "Over", so a later change is measured against a hover that has already
        /// been found rather than against an empty start.
        /// </summary>
        public Stack()
        {
            Canvas = F.Canvas();
            Under = Corner("Under", Canvas);
            Holder = F.Rect("Holder", Canvas);
            // Holder has to fill the canvas, because Over is anchored to its bottom-left corner
            // and only then lands on the same pixels as Under.
            Holder.Stretch();
            Group = Holder.GameObject.AddComponent<CanvasGroup>();
            Over = Corner("Over", Holder);
            Away = F.Rect("Away", Canvas, anchorMin: Vector2.One);
            // On top of everything but far from the pointer, with a child that reaches past its rectangle.
            Far = F.Rect("Far", Canvas, anchorMin: Vector2.One, position: new Vector2(-200, -200), size: new Vector2(160, 160));
            Far.GameObject.AddComponent<Image>();
            var reach = F.Rect("Reach", Far, position: new Vector2(-300, 0), size: new Vector2(40, 40));
            reach.GameObject.AddComponent<Image>();
            Low = F.Canvas("Low", order: -1);
            Popup = Corner("Popup", Low);
            F.Rt.Input.PointerMove(At);
            Frame();
            Assert.Equal("Over", HoveredName);
        }

        /// <summary>
        /// Anchored to the parent's bottom-left with y pointing up: 200 units at scale 0.5 put the
        /// centre at pixel (100, 960 - 100 = 860), and 160 units make 80 pixels, so it spans x 60
        /// to 140 and y 820 to 900.
        /// </summary>
        private RectTransform Corner(string name, Component parent)
        {
            var rt = F.Rect(name, parent, anchorMin: Vector2.Zero, position: new Vector2(200, 200), size: new Vector2(160, 160));
            rt.GameObject.AddComponent<Image>();
            return rt;
        }

        public UIInput UI => UIInput.Of(F.Rt);
        /// <summary>
        /// Null when nothing is under the pointer, which the tests treat as a result of its own.
        /// </summary>
        public string? HoveredName => UI.Hovered?.Name;

        /// <summary>One frame; asserts the hover it took is what a full walk finds at the start of that frame.</summary>
        public void Frame()
        {
            // Must come before the frame runs. Start methods and tweens can move things after the
            // hover was taken, and a raycast made afterwards would then compare against a later
            // state of the UI.
            var expected = UI.Raycast(F.Rt.Input.PointerPosition);
            F.Frame();
            Assert.Same(expected, UI.Hovered);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Ten pixels right of and above the squares' centre, so that shrinking "Over" to 5 pixels, or
    /// swinging its pivot to its top-right corner (it then spans x 20 to 100), really takes it off
    /// the pointer.
    /// </summary>
    private static readonly Vector2 At = new(110, 850);

    /// <summary>
    /// Keyed by text because an attribute can't carry a delegate. A key must match its InlineData
    /// text exactly: a misspelt one throws on lookup, and an entry with no InlineData is not run.
    /// The numbers are chosen to hit or miss the pointer. With Far's pivot at (4.6, 9.9), for
    /// instance, its left edge is 880 - 4.6 × 160 = 144 units and its bottom 1720 - 9.9 × 160 =
    /// 136, which is x 72 to 152 and y 812 to 892 in pixels, around (110, 850).
    /// </summary>
    private static readonly Dictionary<string, Action<Stack>> Changes = new()
    {
        ["moved"] = s => s.Over.AnchoredPosition = new Vector2(600, 600),
        ["its parent moved"] = s => s.Holder.AnchoredPosition = new Vector2(400, 0),
        ["anchored elsewhere"] = s => s.Over.AnchorMin = s.Over.AnchorMax = Vector2.One,
        ["pivot moved"] = s => s.Over.Pivot = Vector2.One,
        ["shrunk"] = s => s.Over.SizeDelta = new Vector2(10, 10),
        ["scaled to nothing"] = s => s.Over.Transform.LocalScale = Vector3.Zero,
        ["its parent scaled to nothing"] = s => s.Holder.Transform.LocalScale = Vector3.Zero,
        ["hidden"] = s => s.Over.GameObject.SetActive(false),
        ["its parent hidden"] = s => s.Holder.GameObject.SetActive(false),
        ["its graphic disabled"] = s => s.Over.GetComponent<Image>()!.Enabled = false,
        ["no raycast target"] = s => s.Over.GetComponent<Image>()!.RaycastTarget = false,
        ["its graphic destroyed"] = s => GameObject.Destroy(s.Over.GetComponent<Image>()),
        ["destroyed"] = s => GameObject.Destroy(s.Over.GameObject),
        ["sent behind its sibling"] = s => s.Holder.Transform.SetAsFirstSibling(),
        ["moved under another parent"] = s => s.Over.GameObject.SetParent(s.Away.GameObject),
        ["its group lets the pointer through"] = s => s.Group.BlocksRaycasts = false,
        ["a group added that lets it through"] = s => s.Over.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false,
        ["the other canvas raised above"] = s => s.Low.SortingOrder = 5,
        ["its canvas disabled"] = s => s.Canvas.Enabled = false,
        ["its canvas rescaled"] = s => s.Canvas.ReferenceResolution = new Vector2(540, 960),
        ["its canvas fitted another way"] = s => { s.Canvas.ReferenceResolution = new Vector2(540, 1920); s.Canvas.MatchWidthOrHeight = 0f; },
        ["its canvas expanded"] = s => { s.Canvas.ReferenceResolution = new Vector2(540, 960); s.Canvas.ScaleMode = CanvasScaleMode.Expand; },
        ["the window resized"] = s => s.F.Rt.ScreenSize = new Vector2(1080, 1920),
        ["a far one moved onto it"] = s => { s.Far.AnchorMin = s.Far.AnchorMax = Vector2.Zero; s.Far.AnchoredPosition = new Vector2(200, 200); },
        ["a far one grown over it"] = s => s.Far.SizeDelta = new Vector2(4000, 4000),
        ["a far one scaled over it"] = s => s.Far.Transform.LocalScale = new Vector3(30, 30, 1),
        ["a far one's pivot swung onto it"] = s => s.Far.Pivot = new Vector2(4.6f, 9.9f),
        ["a far one's parent moved it onto it"] = s =>
        {
            s.Far.GameObject.SetParent(s.Away.GameObject);
            // The frames in between let the hover take in the earlier steps, so the only change
            // left for the last frame is the parent's move; Far's own properties are untouched by
            // then.
            s.Frame();
            s.Away.AnchorMin = s.Away.AnchorMax = Vector2.Zero;
            s.Far.AnchorMin = s.Far.AnchorMax = new Vector2(0.5f, 0.5f);
            s.Far.AnchoredPosition = Vector2.Zero;
            s.Frame();
            s.Away.AnchoredPosition = new Vector2(200, 200);
        },
        ["a big far panel moved onto it"] = s =>
        {
            // The rows have no graphic, so they can't be hit themselves; they only give Far a
            // large subtree that moves along with it. The frame that follows takes in their
            // creation before the move is made.
            for (int i = 0; i < 100; i++) s.F.Rect("Row" + i, s.Far, position: new Vector2(0, i), size: new Vector2(10, 10));
            s.Frame();
            s.Far.AnchorMin = s.Far.AnchorMax = Vector2.Zero;
            s.Far.AnchoredPosition = new Vector2(200, 200);
        },
        ["a window appears on top"] = s =>
        {
            // Order 9 puts this new canvas above the one holding "Over", whose order is lower.
            var top = s.F.Canvas("Top", order: 9);
            var img = s.F.Rect("Window", top, anchorMin: Vector2.Zero, position: new Vector2(200, 200), size: new Vector2(160, 160));
            img.GameObject.AddComponent<Image>();
        },
    };

    /// <summary>
    /// The expected name is whatever lies next below. The three canvas scaling cases all bring the
    /// first canvas to scale 1: its squares are then centred at (200, 760) and start at x 120, so
    /// the pointer at x 110 misses both and reaches "Popup", whose canvas keeps scale 0.5. Resizing
    /// the window rescales both canvases and moves their bottom edge down to 1920, so nothing is
    /// left under the pointer.
    /// </summary>
    [Theory]
    [InlineData("moved", "Under")]
    [InlineData("its parent moved", "Under")]
    [InlineData("anchored elsewhere", "Under")]
    [InlineData("pivot moved", "Under")]
    [InlineData("shrunk", "Under")]
    [InlineData("scaled to nothing", "Under")]
    [InlineData("its parent scaled to nothing", "Under")]
    [InlineData("hidden", "Under")]
    [InlineData("its parent hidden", "Under")]
    [InlineData("its graphic disabled", "Under")]
    [InlineData("no raycast target", "Under")]
    [InlineData("its graphic destroyed", "Under")]
    [InlineData("destroyed", "Under")]
    [InlineData("sent behind its sibling", "Under")]
    [InlineData("moved under another parent", "Under")]
    [InlineData("its group lets the pointer through", "Under")]
    [InlineData("a group added that lets it through", "Under")]
    [InlineData("the other canvas raised above", "Popup")]
    [InlineData("its canvas disabled", "Popup")]
    [InlineData("its canvas rescaled", "Popup")]
    [InlineData("its canvas fitted another way", "Popup")]
    [InlineData("its canvas expanded", "Popup")]
    [InlineData("the window resized", null)]
    [InlineData("a window appears on top", "Window")]
    [InlineData("a far one moved onto it", "Far")]
    [InlineData("a far one grown over it", "Far")]
    [InlineData("a far one scaled over it", "Far")]
    [InlineData("a far one's pivot swung onto it", "Far")]
    [InlineData("a far one's parent moved it onto it", "Far")]
    [InlineData("a big far panel moved onto it", "Far")]
    public void A_change_under_a_still_pointer_shows_in_the_next_frames_hover(string change, string? hovered)
    {
        using var s = new Stack();
        Changes[change](s);
        s.Frame();
        Assert.Equal(hovered, s.HoveredName);
        // A second frame with nothing changed: the new answer has to hold, not just appear once.
        s.Frame();
        Assert.Equal(hovered, s.HoveredName);
    }

    [Fact]
    public void A_change_made_while_the_UI_takes_the_pointer_shows_in_the_frame_after()
    {
        // Start runs after the UI took this frame's pointer: its change is seen the next frame, as it always was.
        using var s = new Stack();
        var mover = s.Over.GameObject.AddComponent<MoveOnStart>();
        s.Frame();
        // Proves that Start ran within this frame. Without it, "Over" below would also pass if the
        // move had simply not happened yet.
        Assert.True(mover.Moved);
        Assert.Equal("Over", s.HoveredName);
        s.Frame();
        Assert.Equal("Under", s.HoveredName);
    }

    /// <summary>
    /// Moves its own object off the pointer from inside a frame, after the hover for that frame was
    /// settled.
    /// </summary>
    private sealed class MoveOnStart : Component
    {
        public bool Moved;

        protected internal override void Start()
        {
            GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(600, 600);
            Moved = true;
        }
    }

    [Fact]
    public void A_button_pulsing_away_from_the_pointer_does_not_walk_the_canvases_but_one_pulsing_under_it_does()
    {
        using var s = new Stack();
        // Read after the constructor's frame, so the first search isn't counted. The raycast that
        // the frame helper makes for comparison can't be adding to this number either, or the
        // equality after the first loop would fail.
        long walks = s.UI.Walks;
        for (int i = 0; i < 10; i++)
        {
            // Even at the largest scale, 1.45, Far is 116 pixels wide and Reach is centred about
            // 218 pixels left of it, near x 222, so neither gets to the pointer at x 110.
            s.Far.Transform.LocalScale = new Vector3(1 + 0.05f * i, 1 + 0.05f * i, 1);
            s.Far.AnchoredPosition = new Vector2(-200, -200 + i);
            s.Frame();
            Assert.Equal("Over", s.HoveredName);
        }
        Assert.Equal(walks, s.UI.Walks);
        for (int i = 0; i < 10; i++)
        {
            // Starts at 1.05 because the scale is already 1: setting an equal value is no change,
            // and the first pass would then add no walk, giving 9 instead of 10.
            s.Over.Transform.LocalScale = new Vector3(1.05f + 0.05f * i, 1.05f + 0.05f * i, 1);
            s.Frame();
        }
        Assert.Equal(walks + 10, s.UI.Walks);
    }

    [Fact]
    public void A_window_moved_while_hidden_is_hit_once_it_shows()
    {
        using var s = new Stack();
        // Created last in its canvas, so it draws over "Over" once both are in the same place. It
        // starts at the top-right corner, away from the pointer.
        var late = s.F.Rect("Late", s.Canvas, anchorMin: Vector2.One, size: new Vector2(160, 160));
        late.GameObject.AddComponent<Image>();
        s.Frame();
        late.GameObject.SetActive(false);
        s.Frame();
        // Moved while inactive, after a frame has seen it both shown and hidden. Where it was when
        // last visible is now out of date, and showing it again must use the new place.
        late.AnchorMin = late.AnchorMax = Vector2.Zero;
        late.AnchoredPosition = new Vector2(200, 200);
        s.Frame();
        Assert.Equal("Over", s.HoveredName);
        late.GameObject.SetActive(true);
        s.Frame();
        Assert.Equal("Late", s.HoveredName);
    }

    [Fact]
    public void The_world_moving_and_UI_set_to_what_it_was_do_not_walk_the_canvases_again()
    {
        using var s = new Stack();
        var world = new GameObject("Ball");
        world.AddComponent<SpriteRenderer>();
        s.F.Scene.Add(world);
        // Takes in the new object before the count is read, so that only the movement in the loop
        // is measured.
        s.Frame();
        long walks = s.UI.Walks;
        for (int i = 0; i < 10; i++)
        {
            world.Transform.LocalPosition = new Vector3(i, 0, 0);
            world.Transform.LocalScale = new Vector3(1 + i, 1, 1);
            world.SetActive(i % 2 == 0);
            // These three write back the value just read; the setters run, but nothing differs, so
            // no walk may follow.
            s.Over.AnchoredPosition = s.Over.AnchoredPosition;
            s.Over.Transform.LocalScale = s.Over.Transform.LocalScale;
            s.Canvas.SortingOrder = s.Canvas.SortingOrder;
            s.Frame();
            Assert.Equal("Over", s.HoveredName);
        }
        Assert.Equal(walks, s.UI.Walks);
    }

    /// <summary>
    /// Over's left edge goes from x 60 to x 160 and passes the pointer at 110 after 50 pixels. The
    /// main check is inside the frame helper, which compares with a raycast at each of the 25
    /// frames, for 21 stopping points with and without a turn back.
    /// </summary>
    [Fact]
    public void A_still_pointer_follows_a_slide_across_it_at_every_frame_however_it_is_interrupted()
    {
        // "Over" slides right across the pointer in 20 frames; the slide is killed, or turned back, at every frame.
        const int Frames = 20;
        for (int stop = 0; stop <= Frames; stop++)
            foreach (bool turnBack in new[] { false, true })
            {
                using var s = new Stack();
                var slide = s.Over.TweenAnchoredPosition(new Vector2(400, 200), Frames / 60f);
                var seen = new List<string?>();
                // The five extra frames match the 5/60 second return, so a slide turned back as
                // late as frame 20 still has time to reach the pointer.
                for (int f = 0; f < Frames + 5; f++)
                {
                    if (f == stop)
                    {
                        slide.Kill();
                        if (turnBack) s.Over.TweenAnchoredPosition(new Vector2(200, 200), 5 / 60f);
                    }
                    s.Frame();
                    seen.Add(s.HoveredName);
                }
                // Turned back, it ends under the pointer again; left alone, it ends where the slide left it.
                if (turnBack) Assert.Equal("Over", seen[^1]);
                else if (stop == 0) Assert.All(seen, n => Assert.Equal("Over", n));
                else if (stop == Frames) Assert.Equal("Under", seen[^1]);
            }
    }

    [Fact]
    public void The_pointer_moving_over_a_still_UI_is_hit_tested_where_it_now_is()
    {
        using var s = new Stack();
        // Twenty pixels beyond Far's right edge at x 480, where no graphic lies.
        s.F.Rt.Input.PointerMove(new Vector2(500, 100));
        s.Frame();
        Assert.Null(s.HoveredName);
        s.F.Rt.Input.PointerMove(At);
        s.Frame();
        Assert.Equal("Over", s.HoveredName);
    }
}
