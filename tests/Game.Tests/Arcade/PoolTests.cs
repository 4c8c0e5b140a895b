/*
 * Checks that items and trays taken from their pools behave exactly like new ones. Life and
 * TrayLife each take an object, play a fixed scenario and write its state down as text frame by
 * frame; the first run, on a new object, is the reference. The tests then put the same object
 * through another history, cut it at many different frames, record a life again and compare the
 * two with SameLife. The comparison holds only if both runs see the same steps and draws, so the
 * constructor ties physics to the frame and the layouts use scripted random numbers. Further tests
 * cover repeated misses, allocation and a change of template.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Arcade;

/// <summary>
/// Items and trays come back from their pools as new ones: every earlier life is cut at each of its frames (a
/// restart, a game over, a pause), and the next life must read, frame by frame, exactly as a brand-new object's.
/// </summary>
public sealed class PoolTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly List<string> _calls = new();

    public PoolTests()
    {
        // The template is held in a local first; a lambda that read the property instead would
        // call itself without end.
        var build = _f.Throwing.ItemTemplate!;
        _f.Throwing.ItemTemplate = () =>
        {
            var go = build();
            go.AddComponent(new Probe("item", _calls));
            go.Transform.Find("Picture")!.GameObject.AddComponent(new Probe("picture", _calls));
            return go;
        };
        _f.Board.Spawn(ArcadeBuilder.Columns);
        _f.Throwing.ThrowingEnabled = true;
        // One physics step a frame: lives that start at different moments then see the same steps.
        _f.Rt.Time.FixedDeltaTime = ArcadeFixture.Frame;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Writes down the moments its object's components get, relative to the frame the object was taken.</summary>
    private sealed class Probe(string name, List<string> calls) : Component
    {
        /// <summary>
        /// Notes the absolute frame number; Life later turns it into a distance from the frame in
        /// which the item was taken.
        /// </summary>
        private void Note(string what) => calls.Add($"{name}:{what}@{Runtime.Time.FrameCount}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void OnDisable() => Note("OnDisable");
        /// <summary>
        /// Both probes write to one list, and updates are noted only while it holds fewer than 12
        /// entries. The other moments are always noted, so a late OnDisable would still show.
        /// </summary>
        protected override void Update() { if (calls.Count < 12) Note("Update"); }
    }

    /// <summary>
    /// Four decimals and the invariant culture keep the text the same on every machine and let
    /// differences too small to change the rounded text pass.
    /// </summary>
    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F4} {v.Y:F4} {v.Z:F4})");
    private static string F(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F4} {v.Y:F4})");
    private static string F(float f) => f.ToString("F4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows both the object's own active flag and the one that counts its parents, so a
    /// switched-off parent can be told from a switched-off object.
    /// </summary>
    private static string Node(Transform t) =>
        $"{t.GameObject.Name} active {t.GameObject.ActiveSelf}/{t.GameObject.ActiveInHierarchy} at {F(t.LocalPosition)} rot {F(t.LocalRotation)} scale {F(t.LocalScale)} children {t.ChildCount}";

    private static string Renderer(SpriteRenderer? r) => r == null ? "none" :
        $"{r.Sprite?.Texture.Path ?? "no sprite"} size {(r.Size is { } s ? F(s) : "none")} color {r.Color} flip {r.FlipX}/{r.FlipY} order {r.SortingLayer}/{r.OrderInLayer} enabled {r.Enabled}/{r.IsActiveAndEnabled}";

    /// <summary>Everything a player, a rule or a later frame could tell apart on an item.</summary>
    private string Snapshot(Throwable t, Vector3 origin)
    {
        // The position is written relative to the origin passed in, so two lives compare equal by
        // how far the item has moved, not by where it is in the world.
        var go = t.GameObject;
        var tr = go.Transform;
        var picture = t.SpriteRenderer!;
        var fire = t.Fire!;
        var body = t.Rigidbody!;
        var trail = t.Trail!;
        var lines = new List<string>
        {
            $"under {tr.Parent?.GameObject.Name} as child {tr.SiblingIndex} of {tr.Parent?.ChildCount}, {F(tr.Position - origin)} from where it set off",
            Node(tr), Node(picture.Transform), Node(fire.Transform),
            $"threw {t.Threw} caught {t.CaughtByTray} fire {t.IsOnFire} spinning {t.Spinning}",
            $"body {body.BodyType} v {F(body.Velocity)} w {F(body.AngularVelocity)} g {F(body.GravityScale)} m {F(body.Mass)} sim {body.Simulated} enabled {body.IsActiveAndEnabled}",
            $"collider {go.GetComponent<Collider2D>()!.IsActiveAndEnabled}",
            $"trail time {F(trail.Time)} emitting {trail.Emitting} points {trail.PointCount} enabled {trail.IsActiveAndEnabled} order {trail.OrderInLayer}",
            $"picture {Renderer(picture)}",
            $"fire playing {fire.IsPlaying} {Renderer(fire.Renderer)}",
            $"tweens {_f.Rt.Tweens.CountOf(tr)}/{_f.Rt.Tweens.CountOf(picture.Transform)}/{_f.Rt.Tweens.CountOf(trail)}",
            $"in hand {ReferenceEquals(_f.Throwing.InHand, t)}",
        };
        // One string per moment, so that SameLife can compare whole snapshots and print both when
        // they differ.
        return string.Join("\n", lines);
    }

    /// <summary>
    /// One life, from the take: the snapshot then, the moments its components got (frame numbers made relative),
    /// then a low throw (no spin, so no random draws) and the snapshots of 40 frames of flight.
    /// </summary>
    private List<string> Life(out Throwable item)
    {
        // The old item and trays go back first and the notes are cleared after that, so what the
        // previous life's components received on the way out is not counted in this one.
        _f.Throwing.CleanUp();
        _f.Board.ClearTrays();
        _calls.Clear();
        long taken = _f.Rt.Time.FrameCount;
        item = _f.Throwing.SpawnThrowable()!;
        // This snapshot is taken before any step, so leftovers that the first update would hide
        // still show.
        var life = new List<string> { Snapshot(item, _f.World.Hand.Position) };
        _f.Step(2);
        life.Add(Snapshot(item, _f.World.Hand.Position));
        // Flight is measured from where the item is at the throw, while the snapshots before it
        // are measured from the hand.
        var launch = item.Transform.Position;
        _f.Throwing.Throw(new Vector2(0.3f, 0.2f), 5f);
        for (int i = 0; i < 40; i++)
        {
            _f.Step();
            life.Add(Snapshot(item, launch));
        }
        // Rewrites the notes with relative frames: "item:Start@105" in a life taken at frame 104
        // becomes "item:Start@+1". Lives that began at different times can then be compared.
        life.Add(string.Join(", ", _calls.Select(c =>
        {
            int at = c.IndexOf('@');
            return c[..at] + "@+" + (long.Parse(c[(at + 1)..], CultureInfo.InvariantCulture) - taken);
        })));
        return life;
    }

    private static void SameLife(List<string> expected, List<string> actual, string what)
    {
        // The counts are compared first, so the loop can index both lists, and a life with extra
        // or missing entries fails here.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i] == actual[i], $"{what}, line {i} of the new life:\nnew:    {expected[i]}\npooled: {actual[i]}");
    }

    // Earlier lives: what the item went through before it was cut.
    private static readonly string[] Histories = ["spinning throw into a tray", "burning throw past the board", "held in the hand"];

    // How a life is cut: what the run does on a restart, on game over then retry, and from the pause window.
    private static readonly string[] Cuts = ["restart", "game over", "pause"];

    public static TheoryData<string, string> HistoryCuts
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Pairs each history with each cut, three by three, which makes nine cases.
            foreach (var h in Histories) foreach (var c in Cuts) data.Add(h, c);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(HistoryCuts))]
    public void An_item_cut_at_any_frame_of_its_life_comes_back_as_a_new_one(string history, string cut)
    {
        var fresh = Life(out var first);
        // Proves that the reference comes from an item on its first life and not from one already
        // reused.
        Assert.Equal(0, first.Life);

        var board = _f.Board;
        // What the cut lives went through, so the table is seen to cover what it names.
        bool spun = false, caught = false, burned = false, flew = false;
        // Failures from the reference life may already be in the list, so the final check compares
        // with this count.
        int failed = _f.Failed.Count;
        // Cuts at each frame from 0 to 39 and then at every fifth from 40 to 120, 57 cuts in all.
        // The early frames, where most of the state changes, are covered one by one.
        for (int frame = 0; frame <= 120; frame += frame < 40 ? 1 : 5)
        {
            _f.Throwing.CleanUp();
            board.ClearTrays();
            if (history.StartsWith("spinning"))
            {
                board.RandomSource = new ScriptedRandom(10);
                board.SpawnTrays(0);
                _f.Step(30); // risen
            }
            var item = _f.Throwing.SpawnThrowable()!;
            // Must be the very object of the reference life, otherwise the comparison would say
            // nothing about reuse.
            Assert.Same(first, item);
            // The third history, held in the hand, has no case here: the item simply stays where
            // it was taken.
            switch (history)
            {
                case "spinning throw into a tray":
                    _f.Throwing.Throw(new Vector2(0.35f, 0.9f), 7f);
                    _f.Step(3);
                    // If the throw has not been caught by itself, the item is set just over the
                    // first tray so that the catch follows.
                    if (!item.CaughtByTray) item.Transform.Position = board.SpawnedTrays[0].Transform.Position + new Vector3(0, 0.1f, 0);
                    break;
                case "burning throw past the board":
                    item.SetOnFire();
                    _f.Throwing.Throw(new Vector2(0.05f, 0.4f), 4f);
                    break;
            }
            _f.Step(frame);
            // The flags gather over all cuts, because no single cut point shows every state. They
            // are read before the item is cleaned up, which would reset them.
            spun |= first.Spinning;
            caught |= first.CaughtByTray;
            burned |= first.IsOnFire && first.Fire!.IsPlaying;
            flew |= first.Rigidbody!.Velocity != Vector2.Zero;
            if (cut == "game over") _f.Step(3); // the game over window comes up; the retry cleans up after it
            if (cut == "pause")
            {
                // Restart from the pause window: the item is taken out of play while time stands still.
                _f.Rt.Time.TimeScale = 0f;
                _f.Step(5);
                // The clean-up runs at time scale zero, and two more frames pass before time
                // starts again. Anything that waits for game time to finish its reset would be
                // caught here. The scale must be back at 1 before Life, which needs the item to
                // fly.
                _f.Throwing.CleanUp();
                _f.Board.ClearTrays();
                _f.Step(2);
                _f.Rt.Time.TimeScale = 1f;
            }
            var again = Life(out var reused);
            Assert.Same(first, reused);
            SameLife(fresh, again, $"{history}, cut by {cut} {frame} frames in");
        }
        // Each of the 57 cuts takes the item twice, so the counter must be well above 20 if the
        // pool really handed it out again.
        Assert.True(first.Life > 20);
        switch (history)
        {
            case "spinning throw into a tray": Assert.True(spun && caught && flew, $"spun {spun} caught {caught} flew {flew}"); break;
            case "burning throw past the board": Assert.True(burned && flew && _f.Failed.Count > failed && !caught, $"burned {burned} flew {flew} failed {_f.Failed.Count - failed} caught {caught}"); break;
            // An item that was only held must not have moved, spun or been caught.
            default: Assert.False(flew || caught || spun); break;
        }
    }

    [Fact]
    public void A_missed_item_fails_again_in_each_of_its_lives()
    {
        var item = _f.Ready();
        for (int life = 0; life < 3; life++)
        {
            _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
            // Waits for one more report in each life: the first needs a count of 1, the second 2,
            // the third 3.
            Assert.True(_f.StepUntil(() => _f.Failed.Count > life, 240), $"life {life} reaches the floor");
            _f.Throwing.CleanUp();
            // The same object comes back, so whatever limits it to one report per throw has to be
            // reset along with it.
            Assert.Same(item, _f.Throwing.SpawnThrowable());
            _f.Step();
        }
        Assert.Equal(3, _f.Failed.Count);
    }

    [Fact]
    public void A_new_item_and_layout_from_the_pools_allocate_nothing()
    {
        _f.Throwing.ItemTemplate = ArcadeBuilder.BuildThrowable; // without the probes, which write strings
        for (int round = 0; round < 3; round++)
        {
            _f.Throwing.CleanUp();
            _f.Board.ClearTrays();
            // The scripted random is made before the first reading, so that its own allocation is
            // not measured.
            _f.Board.RandomSource = new ScriptedRandom(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Board.SpawnTrays(0);
            var item = _f.Throwing.SpawnThrowable()!;
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Round 0 is left out, since it may still have to build what the pools lack. The later
            // rounds must run on reused objects alone.
            if (round > 0) Assert.Equal(0, spent);
            _f.Step(30);
            _f.Throwing.Throw(new Vector2(0.35f, 0.9f), 7f);
            _f.Step(3);
            // Carries the item through a catch, so the next round gets back a tray and an item
            // that have been used, not ones that were merely taken and returned.
            item.Transform.Position = _f.Board.SpawnedTrays[0].Transform.Position + new Vector3(0, 0.1f, 0);
            _f.Step(30);
            Assert.True(item.CaughtByTray);
        }
    }

    [Fact]
    public void Another_item_template_is_not_mixed_with_pooled_items()
    {
        var old = _f.Ready();
        _f.Throwing.CleanUp();
        Assert.Equal(1, _f.Throwing.PooledCount);
        // One item from the old template lies in the pool at this moment. It must not be handed
        // out now, and the checks below expect the pool to be empty.
        _f.Throwing.ItemTemplate = ArcadeBuilder.BuildThrowable;
        var made = _f.Throwing.SpawnThrowable()!;
        Assert.NotSame(old, made);
        // The new template adds no probes, so finding one would mean that the item came from the
        // old template.
        Assert.Null(made.GetComponent<Probe>());
        Assert.Equal(0, _f.Throwing.PooledCount);
        // Destruction is only checked after a frame has passed.
        _f.Step();
        Assert.True(old.IsDestroyed);
    }

    // ---- trays ----

    private static string TraySnapshot(Tray t, Transform board) =>
        string.Join("\n",
            $"under {t.Transform.Parent?.GameObject.Name} last {t.Transform.SiblingIndex == board.ChildCount - 1}",
            Node(t.Transform),
            $"world {F(t.Transform.Position)} sinking {t.IsSinking} caught {t.Caught != null} at {t.StartX} width {t.Width}",
            $"picture {Renderer(t.SpriteRenderer)}",
            $"collider {t.GetComponent<Collider2D>()!.IsActiveAndEnabled}",
            $"tweens {Runtime.Current.Tweens.CountOf(t.Transform)}");

    /// <summary>A layout of two width-3 trays and 40 frames of it, rising and settled.</summary>
    private List<string> TrayLife(out Tray left)
    {
        _f.Throwing.CleanUp();
        _f.Board.ClearTrays();
        // The same draw in each life gives the same layout, without which the snapshots could not
        // be compared.
        _f.Board.RandomSource = new ScriptedRandom(10);
        _f.Board.SpawnTrays(0);
        var trays = _f.Board.SpawnedTrays;
        left = trays[0];
        var life = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // Taken before the step, so the first entry shows the trays at the moment they were
            // spawned.
            life.Add(string.Join("\n---\n", trays.Select(t => TraySnapshot(t, _f.Board.Transform))));
            _f.Step();
        }
        // A catch in this life sinks both trays of this life.
        _f.Throwing.SpawnThrowable();
        _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
        var item = _f.Throwing.SpawnedThrowables[^1];
        item.Transform.Position = left.Transform.Position + new Vector3(0, 0.1f, 0);
        // Earlier lives have left catches in the list, so only the increase goes into the record.
        int caught = _f.Caught.Count;
        _f.Step(2);
        life.Add($"caught {_f.Caught.Count - caught} sinking {string.Join("/", trays.Select(t => t.IsSinking))} holds item {item.Transform.Parent == left.Transform}");
        return life;
    }

    [Theory]
    [InlineData("rising")]
    [InlineData("sinking with a catch")]
    [InlineData("paused while sinking")]
    public void A_tray_cut_at_any_frame_of_its_rise_or_fall_comes_back_as_a_new_one(string history)
    {
        var fresh = TrayLife(out var first);
        for (int frame = 0; frame <= 60; frame++)
        {
            _f.Throwing.CleanUp();
            _f.Board.ClearTrays();
            _f.Board.RandomSource = new ScriptedRandom(10);
            _f.Board.SpawnTrays(0);
            // The first tray must be the reference life's object again, so the pool has to hand
            // trays out in a repeatable way.
            Assert.Same(first, _f.Board.SpawnedTrays[0]);
            // A rising tray is cut the given number of frames after its spawn. The other histories
            // first give it 30 frames to rise and then put an item on it.
            if (history != "rising")
            {
                _f.Step(30);
                _f.Throwing.SpawnThrowable();
                _f.Throwing.Throw(new Vector2(0.0467f, 0), 3f);
                _f.Throwing.SpawnedThrowables[^1].Transform.Position = first.Transform.Position + new Vector3(0, 0.1f, 0);
                // Three frames let the catch happen and the sinking begin before time stops. The
                // frames that follow then pass with the tray held partway down.
                if (history.StartsWith("paused")) { _f.Step(3); _f.Rt.Time.TimeScale = 0f; }
            }
            _f.Step(frame);
            // Has an effect only after the paused history; TrayLife needs running time for the
            // trays to rise.
            _f.Rt.Time.TimeScale = 1f;
            // The board clears the trays while the caught item may still be on one (it goes with the tray).
            _f.Board.ClearTrays();
            var again = TrayLife(out var reused);
            Assert.Same(first, reused);
            SameLife(fresh, again, $"tray {history}, cut {frame} frames in");
        }
    }
}
