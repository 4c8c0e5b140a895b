/*
 * Checks the order in which sprites, sorting groups and UI drawers reach the graphics backend, and
 * that this order follows changes made between frames. A test builds a small scene through the
 * fixture, calls Frame, and compares the names it returns with the whole expected frame from first
 * drawn to last; names from UI drawers carry the prefix "ui:". Settings such as layers and UI
 * drawers go to Rt.Renderer, while G holds what the backend received. The last tests cover drawers
 * that throw, large sorts and allocation, with small drawers and renderers declared beside them.
 */
namespace TrayToss.Engine.Tests.Rendering;

public sealed class DrawOrderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, theory rows included, so
    /// scenes, layers and log lines never carry over from one case to the next.
    /// </summary>
    private readonly RenderFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Layers_then_order_in_layer_then_tree_order()
    {
        _f.Rt.Renderer.Layers.Add("Front");
        _f.Rt.Renderer.Layers.Add("Back", before: SortingLayers.Default);
        // The orders run against the layers: -100 in Front still draws last and 100 in Back still
        // draws first, so a sort that compared order before layer would fail here.
        _f.Sprite("front", "Front", order: -100);
        _f.Sprite("default-late", order: 5);
        _f.Sprite("tie-first");
        _f.Sprite("back", "Back", order: 100);
        _f.Sprite("tie-second");
        _f.Sprite("default-early", order: -5);

        Assert.Equal(["back", "default-early", "tie-first", "tie-second", "default-late", "front"], _f.Frame());
    }

    [Fact]
    public void Changes_between_frames_resort()
    {
        var a = _f.Sprite("a");
        var b = _f.Sprite("b");
        var c = _f.Sprite("c");
        Assert.Equal(["a", "b", "c"], _f.Frame());

        a.OrderInLayer = 10;
        Assert.Equal(["b", "c", "a"], _f.Frame());

        // A layer that comes into being after a renderer named it counts from then on.
        b.SortingLayer = "Top";
        // Until Top exists, b counts as Default with order 0 and stays ahead of c and a. Once the
        // layer is added, it outweighs a's order of 10 and b moves to the end.
        Assert.Equal(["b", "c", "a"], _f.Frame());
        _f.Rt.Renderer.Layers.Add("Top");
        Assert.Equal(["c", "a", "b"], _f.Frame());

        // Equal keys fall back to tree order, which follows sibling moves.
        a.OrderInLayer = 0;
        b.SortingLayer = SortingLayers.Default;
        // c is already the last sibling, so the order comes from the equal keys alone; only the
        // later move of a changes the tree order.
        c.Transform.SetAsLastSibling();
        Assert.Equal(["a", "b", "c"], _f.Frame());
        a.Transform.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], _f.Frame());
    }

    [Fact]
    public void Tree_order_is_depth_first_and_follows_reparenting()
    {
        var p = _f.Sprite("p");
        _f.Sprite("q");
        var child = _f.Sprite("p-child", parent: p.GameObject);
        Assert.Equal(["p", "p-child", "q"], _f.Frame());

        // Without a parent the child becomes the last root, so it leaves its place right behind p
        // and draws after q.
        child.GameObject.SetParent(null);
        Assert.Equal(["p", "q", "p-child"], _f.Frame());
    }

    [Fact]
    public void Unknown_layer_draws_in_default_and_is_logged_once()
    {
        _f.Rt.Renderer.Layers.Add("Top");
        _f.Sprite("top", "Top");
        // Order 1 puts the sprite behind "default" although it was added earlier: the fallback to
        // Default keeps the renderer's own order.
        _f.Sprite("typo", "Tpo", order: 1);
        _f.Sprite("default");

        Assert.Equal(["default", "typo", "top"], _f.Frame());
        // A second frame with the layer still unknown; a message written per frame would make two
        // lines and fail the Single check.
        _f.Frame();
        Assert.Single(_f.LogLines, l => l.Contains("'Tpo'"));
    }

    [Fact]
    public void Sorting_group_moves_its_subtree_as_one_unit()
    {
        _f.Sprite("outside-0", order: 0);
        // Order 5 places the whole group between outside-0 and outside-10. The members' own
        // orders, 100 and -10, are compared only with each other, also for the sprite that sits
        // deeper, under the plain holder object.
        var group = _f.Group("group", order: 5);
        _f.Sprite("in-high", order: 100, parent: group);
        var holder = new GameObject("holder");
        holder.SetParent(group);
        _f.Sprite("in-low-deep", order: -10, parent: holder);
        _f.Sprite("outside-10", order: 10);
        _f.Sprite("outside-minus", order: -1);

        Assert.Equal(["outside-minus", "outside-0", "in-low-deep", "in-high", "outside-10"], _f.Frame());

        // Without the group, its members sort among everyone else again.
        group.GetComponent<SortingGroup>()!.Enabled = false;
        // The members now compete with their own orders: -10, -1, 0, 10, 100.
        Assert.Equal(["in-low-deep", "outside-minus", "outside-0", "outside-10", "in-high"], _f.Frame());
    }

    [Fact]
    public void Nested_groups_sort_inside_their_parent_group()
    {
        var outer = _f.Group("outer", order: 1);
        // Order 2 counts only inside outer, so inner lands between outer-1 and outer-3. Its
        // members at -50 and 50 stay together there instead of spreading around them.
        var inner = _f.Group("inner", order: 2, parent: outer);
        _f.Sprite("inner-a", order: -50, parent: inner);
        _f.Sprite("inner-b", order: 50, parent: inner);
        _f.Sprite("outer-3", order: 3, parent: outer);
        _f.Sprite("outer-1", order: 1, parent: outer);
        // A renderer on the group's own object is a member like the others: its order of 100 puts
        // it last within outer, yet still before top-level-2, because outer as a whole has order
        // 1.
        var onGroup = outer.AddComponent<SpriteRenderer>();
        onGroup.Sprite = new Sprite(new Texture("on-outer", 10, 10));
        onGroup.OrderInLayer = 100;
        _f.Sprite("top-level-2", order: 2);

        Assert.Equal(["outer-1", "inner-a", "inner-b", "outer-3", "on-outer", "top-level-2"], _f.Frame());
    }

    [Fact]
    public void UI_drawers_come_after_the_world_by_sorting_order_and_OverUI_after_them()
    {
        var ui = _f.Rt.Renderer;
        // Added as 2, 1, 1 and drawn as 1, 1, 2: the two drawers with equal order keep the order
        // in which they were added.
        ui.AddUIDrawer(new RecordingUIDrawer("hud-2", 2, _f.G));
        ui.AddUIDrawer(new RecordingUIDrawer("menu-1", 1, _f.G));
        ui.AddUIDrawer(new RecordingUIDrawer("popup-1", 1, _f.G));
        _f.Sprite("over", SortingLayers.OverUI, order: -100);
        _f.Sprite("world", order: 100);
        // A group over the UI takes its Default-layer members with it.
        var overGroup = _f.Group("over-group", SortingLayers.OverUI, order: 1);
        _f.Sprite("over-member", parent: overGroup);

        Assert.Equal(["world", "ui:menu-1", "ui:popup-1", "ui:hud-2", "over", "over-member"], _f.Frame());
    }

    [Fact]
    public void Clears_to_the_main_camera_background_and_without_a_camera_draws_only_UI()
    {
        _f.Camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        _f.Rt.Renderer.AddUIDrawer(new RecordingUIDrawer("ui", 0, _f.G));
        _f.Sprite("s");
        Assert.Equal(["s", "ui:ui"], _f.Frame());
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), _f.G.Cleared);

        // With the camera's object inactive the world sprite is skipped, while the UI still draws,
        // over a black clear instead of the camera's colour.
        _f.Camera.GameObject.SetActive(false);
        Assert.Equal(["ui:ui"], _f.Frame());
        Assert.Equal(Color.Black, _f.G.Cleared);
    }

    /// <summary>
    /// Each row pairs a name with the action that hides the sprite. The last row does the same as
    /// "object destroyed"; only its name differs, and the test reads the end of that name to choose
    /// how it draws.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>> Hidings => new()
    {
        { "disabled", r => r.Enabled = false },
        { "object inactive", r => r.GameObject.SetActive(false) },
        { "parent inactive", r => r.Transform.Parent!.GameObject.SetActive(false) },
        { "object destroyed", r => GameObject.Destroy(r.GameObject) },
        { "component destroyed", r => GameObject.Destroy(r) },
        { "destroyed, not yet committed", r => GameObject.Destroy(r.GameObject) },
    };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void Inactive_disabled_and_destroyed_renderers_are_not_drawn(string how, Action<SpriteRenderer> hide)
    {
        var parent = new GameObject("parent");
        _f.Scene.Add(parent);
        var hidden = _f.Sprite("hidden", parent: parent);
        _f.Sprite("kept");
        Assert.Equal(["hidden", "kept"], _f.Frame());

        hide(hidden);
        if (how.EndsWith("not yet committed"))
        {
            // Draws without running a full Frame, so the destruction is still pending. The sprite
            // must be left out already, but the renderer count is not checked in this case.
            _f.Rt.Draw();
            Assert.Equal(["kept"], _f.G.Calls);
        }
        else
        {
            _f.Frame();
            Assert.Equal(["kept"], _f.G.Calls);
            // The hidden renderer must also have left the register, not merely be passed over
            // while drawing.
            Assert.Equal(1, _f.Rt.Renderer.RendererCount);
        }
    }

    [Fact]
    public void Reenabled_renderer_draws_again_in_its_place()
    {
        var a = _f.Sprite("a");
        _f.Sprite("b");
        a.Enabled = false;
        Assert.Equal(["b"], _f.Frame());
        // Its place comes from the tree, not from when it was registered: a returns ahead of b
        // instead of behind it.
        a.Enabled = true;
        Assert.Equal(["a", "b"], _f.Frame());
        // Off and on again within one frame must not register it twice.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(["a", "b"], _f.Frame());
        Assert.Equal(2, _f.Rt.Renderer.RendererCount);
    }

    [Fact]
    public void A_failing_UI_drawer_is_logged_and_the_frame_goes_on()
    {
        _f.Rt.Renderer.AddUIDrawer(new ThrowingDrawer());
        _f.Sprite("over", SortingLayers.OverUI);
        // The exception comes in the UI pass, before the OverUI sprites, so seeing "over" shows
        // that the later pass still ran.
        Assert.Equal(["over"], _f.Frame());
        Assert.Contains(_f.LogLines, l => l.Contains("boom"));
        Assert.Equal(1, _f.G.Frames);
    }

    /// <summary>
    /// Keeps no record of its calls, so that the allocation test does not count memory used by the
    /// drawer itself.
    /// </summary>
    private sealed class SilentDrawer : IUIDrawer
    {
        public int SortingOrder => 0;
        public void Draw(IGraphicsBackend g) => g.DrawRectangle(new RectF(0, 0, 1, 1), Color.White);
    }

    private sealed class ThrowingDrawer : IUIDrawer
    {
        public int SortingOrder => 0;
        public void Draw(IGraphicsBackend g) => throw new InvalidOperationException("boom");
    }

    // The kept order is only re-sorted after a change: each of these, made alone after settled frames, must show in
    // the very next frame.
    public static TheoryData<string, Action<DrawScene>, string[]> LoneChanges => new()
    {
        { "order in layer", x => x.A.OrderInLayer = 10, ["b", "g-1", "g-2", "a", "ui:ui", "over"] },
        { "sorting layer", x => x.A.SortingLayer = "Top", ["b", "g-1", "g-2", "a", "ui:ui", "over"] },
        { "group order", x => x.Group.GetComponent<SortingGroup>()!.OrderInLayer = -1, ["g-1", "g-2", "a", "b", "ui:ui", "over"] },
        { "group layer over the UI", x => x.Group.GetComponent<SortingGroup>()!.SortingLayer = SortingLayers.OverUI, ["a", "b", "ui:ui", "g-1", "g-2", "over"] },
        { "a renderer into OverUI", x => x.B.SortingLayer = SortingLayers.OverUI, ["a", "g-1", "g-2", "ui:ui", "b", "over"] },
        { "the last world renderer out", x => x.G2.Enabled = false, ["a", "b", "g-1", "ui:ui", "over"] },
        { "the OverUI renderer out", x => x.Over.GameObject.SetActive(false), ["a", "b", "g-1", "g-2", "ui:ui"] },
        { "a renderer in before OverUI", x => x.AddSprite("late"), ["a", "b", "g-1", "g-2", "late", "ui:ui", "over"] },
        { "a sibling move", x => x.A.Transform.SetAsLastSibling(), ["b", "g-1", "g-2", "a", "ui:ui", "over"] },
    };

    /// <summary>
    /// What the row actions work on. The rows are static and have no fixture, so AddSprite hands
    /// them the running test's way to create a sprite. The record is public because public members
    /// name it in their signatures.
    /// </summary>
    public sealed record DrawScene(Action<string> AddSprite, SpriteRenderer A, SpriteRenderer B, GameObject Group, SpriteRenderer G2, SpriteRenderer Over);

    [Theory]
    [MemberData(nameof(LoneChanges))]
    public void A_lone_change_after_settled_frames_shows_in_the_next_frame(string what, Action<DrawScene> change, string[] expected)
    {
        // Added before the settled frames, so that the "sorting layer" row changes only the
        // renderer and not the list of layers.
        _f.Rt.Renderer.Layers.Add("Top");
        _f.Rt.Renderer.AddUIDrawer(new RecordingUIDrawer("ui", 0, _f.G));
        var a = _f.Sprite("a");
        var b = _f.Sprite("b");
        var group = _f.Group("group");
        _f.Sprite("g-1", parent: group);
        var g2 = _f.Sprite("g-2", order: 1, parent: group);
        var over = _f.Sprite("over", SortingLayers.OverUI);
        var scene = new DrawScene(name => _f.Sprite(name), a, b, group, g2, over);
        // Repeated frames use up the changes made by building the scene; otherwise a pending
        // re-sort could hide a change that fails to ask for one.
        for (int i = 0; i < 3; i++) Assert.Equal(["a", "b", "g-1", "g-2", "ui:ui", "over"], _f.Frame());

        change(scene);
        Assert.True(expected.SequenceEqual(_f.Frame()), $"{what}: {string.Join(", ", _f.G.Calls)}");
        // The new order must also hold once nothing is changing any more.
        Assert.True(expected.SequenceEqual(_f.Frame()), $"{what}, a frame later: {string.Join(", ", _f.G.Calls)}");
    }

    [Fact]
    public void A_failing_renderer_is_logged_and_the_ones_after_it_draw()
    {
        _f.Sprite("before");
        var go = new GameObject("broken");
        go.AddComponent<ThrowingRenderer>();
        _f.Scene.Add(go);
        _f.Sprite("after");
        _f.Sprite("over", SortingLayers.OverUI);

        Assert.Equal(["before", "after", "over"], _f.Frame());
        Assert.Contains(_f.LogLines, l => l.Contains("Drawing") && l.Contains("broken"));
        // Counts before, after and over; the renderer that threw is not counted.
        Assert.Equal(3, _f.Rt.Renderer.DrawnLastFrame);
    }

    private sealed class ThrowingRenderer : Renderer
    {
        protected internal override void Render(IGraphicsBackend g, in WorldView view) => throw new InvalidOperationException("broken renderer");
    }

    [Fact]
    public void Many_renderers_added_or_reordered_at_once_sort_like_a_few()
    {
        var rng = new Random(7);
        var sprites = new List<SpriteRenderer>();
        // The upper bound is exclusive, so 200 sprites share ten orders from -5 to 4 and ties are
        // plentiful. The fixed seed gives the same orders on each run.
        for (int i = 0; i < 200; i++) sprites.Add(_f.Sprite(i.ToString(), order: rng.Next(-5, 5)));
        Assert.Equal(Expected(), _f.Frame());

        // Every order reversed: far too many moves for sorting by insertion.
        foreach (var s in sprites) s.OrderInLayer = -s.OrderInLayer;
        // Not simply the earlier list backwards: sprites with equal orders still follow tree
        // order.
        Assert.Equal(Expected(), _f.Frame());

        // Reads the current orders at each call, so it serves before and after the reversal. The
        // index stands for tree order, as the sprites were added in that sequence.
        IEnumerable<string> Expected() =>
            sprites.Select((s, i) => (s.OrderInLayer, i)).OrderBy(e => e.OrderInLayer).ThenBy(e => e.i).Select(e => e.i.ToString());
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var group = _f.Group("group");
        for (int i = 0; i < 300; i++)
        {
            var s = _f.Sprite("s", order: i % 7, parent: i % 3 == 0 ? group : null);
            s.Transform.LocalPosition = new System.Numerics.Vector3(i * 0.01f, 0, 0);
        }
        var label = new GameObject("label").AddComponent<TextLabel>();
        label.Text = "score";
        _f.Scene.Add(label.GameObject);
        _f.Rt.Renderer.AddUIDrawer(new SilentDrawer());
        var null_ = new NullGraphics();
        // Lets the first sort and any growth of buffers happen before measuring. Drawing goes
        // straight to a NullGraphics, which keeps the fixture's recording backend out of the
        // count.
        for (int i = 0; i < 5; i++) _f.Rt.Renderer.Draw(null_);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) _f.Rt.Renderer.Draw(null_);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 300 sprites and one label; the UI drawer is not counted. This also shows that the
        // measured frames were not empty.
        Assert.Equal(301, _f.Rt.Renderer.DrawnLastFrame);
    }
}
