/*
 * Compares the world values a Transform returns with ones recomputed from local values alone by
 * the Walk methods. One test runs a fixed list of changes on a small named tree, two aim at
 * particular orders of reading and reparenting, and the last makes thousands of random changes
 * with few reads between them. What is read, and in which order, matters as much as the change,
 * because reading a parent first could refresh it and hide a stale child. The Walk methods are
 * also the reference for TransformFrameTests.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// World transforms are kept between reads; every change to a transform or to one above it must show in the next
/// read. Each step below changes the tree, and after each one every object's world values must match a fresh walk
/// up its parents.
/// </summary>
public class TransformCacheTests
{
    private sealed class Tree
    {
        public required GameObject A, B, C, D, E, R;
        /// <summary>
        /// The order is fixed by the names and does not follow later reparenting; it is roots first
        /// only for the tree as built.
        /// </summary>
        public IEnumerable<GameObject> All => new[] { A, B, C, D, E, R };
    }

    // The tree before the steps: A > B > C > D (four deep), E beside C under B, R a second root.
    private static Tree Build(TestRuntime t)
    {
        var a = t.Add("A");
        var b = t.Add("B", a);
        var c = t.Add("C", b);
        var d = t.Add("D", c);
        var e = t.Add("E", b);
        var r = t.Add("R");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.LocalPosition = new Vector3(0.5f, -1, 0);
        b.Transform.LocalRotation = 30;
        c.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        c.Transform.LocalPosition = new Vector3(1, 1, -1);
        d.Transform.LocalPosition = new Vector3(0.25f, 3, 0);
        e.Transform.LocalPosition = new Vector3(-2, 0, 0);
        r.Transform.LocalPosition = new Vector3(-5, 5, 0);
        r.Transform.LocalRotation = -45;
        return new Tree { A = a, B = b, C = c, D = d, E = e, R = r };
    }

    /// <summary>
    /// The steps build on one another and must keep their order: C can only be brought back under B
    /// after it was moved under R, and R hangs under D only once B is a root, which gives the chain
    /// B &gt; C &gt; D &gt; R.
    /// </summary>
    private static readonly (string What, Action<Tree> Change)[] Steps =
    {
        ("move the root", x => x.A.Transform.LocalPosition = new Vector3(-3, 4, 1)),
        ("rotate the root", x => x.A.Transform.LocalRotation = 90),
        ("scale the root", x => x.A.Transform.LocalScale = new Vector3(3, 3, 2)),
        ("rotate the middle", x => x.B.Transform.LocalRotation = -60),
        ("scale the middle unevenly", x => x.C.Transform.LocalScale = new Vector3(0.5f, 4, 1)),
        ("move the leaf", x => x.D.Transform.LocalPosition = new Vector3(1, -1, 2)),
        ("set a value to what it is", x => x.B.Transform.LocalPosition = x.B.Transform.LocalPosition),
        ("reparent a subtree under the other root", x => x.C.SetParent(x.R)),
        ("move its old parent", x => x.B.Transform.LocalPosition = new Vector3(7, 7, 0)),
        ("move its new parent", x => x.R.Transform.LocalPosition = new Vector3(2, -2, 0)),
        ("reparent back, keeping the world place", x => x.C.SetParent(x.B, worldPositionStays: true)),
        ("set the leaf's world position", x => x.D.Transform.Position = new Vector3(10, -4, 0)),
        ("set the middle's world rotation", x => x.C.Transform.Rotation = 15),
        ("detach the middle to the root", x => x.B.SetParent(null)),
        ("move the old root", x => x.A.Transform.LocalPosition = new Vector3(100, 100, 0)),
        ("hang a root under the deepest leaf", x => x.R.SetParent(x.D)),
        ("move the top of that chain", x => x.B.Transform.LocalRotation = 120),
        ("scale a sibling to nothing", x => x.E.Transform.LocalScale = new Vector3(0, 1, 1)),
        ("move that sibling's parent", x => x.B.Transform.LocalPosition = new Vector3(-1, 0, 0)),
    };

    // Read from the roots down, and from the leaves up: a leaf read first must see a change to a parent that
    // nobody has read since.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_values_follow_every_change_above_them(bool leavesFirst)
    {
        using var t = new TestRuntime();
        var tree = Build(t);
        // This first read fills the kept values, so that the first change already has something to
        // make stale.
        AssertMatchesWalk(tree, "the start", leavesFirst);
        foreach (var (what, change) in Steps)
        {
            change(tree);
            AssertMatchesWalk(tree, what, leavesFirst);
        }
    }

    [Fact]
    public void A_leaf_left_unread_while_its_parents_change_many_times_catches_up_in_one_read()
    {
        using var t = new TestRuntime();
        var tree = Build(t);
        AssertMatchesWalk(tree, "the start");
        // In each round A changes above B and C changes below it, with B read in between. D
        // therefore falls behind on two levels, one of which has already been brought up to date
        // by somebody else's read.
        for (int i = 0; i < 50; i++)
        {
            tree.A.Transform.LocalRotation = i * 7;
            _ = tree.B.Transform.Position; // the middle is read, the leaf is not
            tree.C.Transform.LocalPosition = new Vector3(i * 0.1f, 1, 0);
        }
        AssertMatchesWalk(tree, "fifty unread changes", leavesFirst: true);
    }

    [Fact]
    public void A_new_parent_chain_is_seen_by_a_child_read_before_it_was_built()
    {
        using var t = new TestRuntime();
        var leaf = t.Add("leaf");
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The read while the leaf is still a root makes it keep a value that the new parents must
        // replace.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Transform.Position);
        var top = t.Add("top");
        top.Transform.LocalPosition = new Vector3(0, 5, 0);
        var mid = t.Add("mid", top);
        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        leaf.SetParent(mid);
        // The leaf's (1, 0, 0) is doubled by mid and raised by top's 5, which gives (2, 5, 0).
        Assert.Equal(new Vector3(2, 5, 0), leaf.Transform.Position);
        top.SetParent(null);
        // Detaching without worldPositionStays keeps mid's local values, so top's 5 is lost and
        // only the doubling remains.
        mid.SetParent(null);
        Assert.Equal(new Vector3(2, 0, 0), leaf.Transform.Position);
    }

    // Small trees, so that a moved subtree often lands in a tree whose count of changes equals the one it left.
    // After each operation only a few objects are read, in random order: a stale value must not hide behind a
    // read of its parents first, nor behind a read of everything.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Any_mix_of_changes_and_partial_reads_reads_as_a_fresh_walk(int seed)
    {
        using var t = new TestRuntime();
        // The seed fixes the whole run, and the failure messages name it with the step, so a
        // failure can be repeated.
        var rng = new Random(seed);
        var live = new List<GameObject>();
        for (int i = 0; i < 2; i++) live.Add(t.Add("r" + i));
        // The parent is picked before the new object joins the list, so it is one made earlier and
        // never the object itself.
        for (int i = 0; i < 5; i++) live.Add(t.Add("n" + i, live[rng.Next(live.Count)]));
        var all = new List<GameObject>(live); // destroyed objects stay readable
        for (int step = 0; step < 2000; step++)
        {
            string what = RandomChange(t, rng, live, all);
            // From none to three reads: with none, changes pile up on values that nobody has
            // refreshed.
            int reads = rng.Next(0, 4);
            for (int r = 0; r < reads; r++) AssertOneMatchesWalk(all[rng.Next(all.Count)], rng.Next(4), $"step {step} ({what}), seed {seed}");
        }
        // Whatever the random reads missed is checked here, in each of the four kinds.
        foreach (var go in all)
            for (int kind = 0; kind < 4; kind++) AssertOneMatchesWalk(go, kind, $"the end, seed {seed}");
    }

    /// <summary>
    /// Makes one random change, keeps both lists in step with it and returns a description for the
    /// failure message. Objects in live may be reparented, destroyed or given children; all also
    /// holds the destroyed ones and only ever grows.
    /// </summary>
    private static string RandomChange(TestRuntime t, Random rng, List<GameObject> live, List<GameObject> all)
    {
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 V(float r) => new(F(-r, r), F(-r, r), F(-r, r));
        // The size lies between 0.5 and 2, with about one in ten mirrored. It is never zero, since
        // a parent scaled to zero would leave no inverse for setting a world position.
        float S() => F(0.5f, 2f) * (rng.Next(10) == 0 ? -1 : 1);
        // Local values are changed on destroyed objects as well, whereas the world setters and
        // tree changes below use a live one.
        var any = all[rng.Next(all.Count)].Transform;
        var go = live[rng.Next(live.Count)];
        // A roll of 9, or a 6 or 7 whose condition fails, ends in the default case and just runs a
        // frame.
        switch (rng.Next(10))
        {
            case 0: any.LocalPosition = V(3); return $"move {any.GameObject.Name}";
            case 1: any.LocalRotation = F(-180, 180); return $"rotate {any.GameObject.Name}";
            case 2: any.LocalScale = new Vector3(S(), S(), S()); return $"scale {any.GameObject.Name}";
            case 3: go.Transform.Position = V(5); return $"world move {go.Name}";
            case 4: go.Transform.Rotation = F(-180, 180); return $"world rotate {go.Name}";
            case 5:
            {
                // Leaves out the object and all below it, because hanging it under one of those
                // would make a loop.
                var targets = live.Where(p => !IsAtOrUnder(p, go)).ToList();
                var parent = rng.Next(4) == 0 || targets.Count == 0 ? null : targets[rng.Next(targets.Count)];
                bool stays = rng.Next(2) == 0;
                go.SetParent(parent, stays);
                return $"reparent {go.Name} under {parent?.Name ?? "nothing"}{(stays ? " in place" : "")}";
            }
            // At least three live objects must remain outside the doomed subtree, so the random
            // pick from live never meets an empty list.
            case 6 when live.Count(g => !IsAtOrUnder(g, go)) >= 3:
                GameObject.Destroy(go);
                // The frame lets the destruction take effect before IsDestroyed is read; the sweep
                // then drops the children that went with the object.
                t.Step();
                live.RemoveAll(g => g.IsDestroyed);
                return $"destroy {go.Name}";
            case 7 when live.Count < 12:
            {
                // Since all never shrinks, its count gives a name not used before.
                var made = t.Add("m" + all.Count, rng.Next(3) == 0 ? null : go);
                made.Transform.LocalPosition = V(2);
                live.Add(made);
                all.Add(made);
                return $"make {made.Name} under {go.Name}";
            }
            case 8: go.SetActive(!go.ActiveSelf); return $"toggle {go.Name}";
            default: t.Step(); return "a frame";
        }
    }

    private static bool IsAtOrUnder(GameObject go, GameObject top)
    {
        for (var x = go.Transform; x != null; x = x.Parent)
            if (x == top.Transform) return true;
        return false;
    }

    /// <summary>One read of one kind: the kinds take different paths to the kept values.</summary>
    private static void AssertOneMatchesWalk(GameObject go, int kind, string after)
    {
        // The three components differ in size and sign, so a swapped axis or a lost sign changes
        // the result.
        var probe = new Vector3(0.3f, -0.7f, 0.5f);
        var tr = go.Transform;
        switch (kind)
        {
            case 0: Near(WalkPosition(tr), tr.Position, $"{go.Path} position after {after}"); break;
            case 1: Near(WalkPoint(tr, probe), tr.TransformPoint(probe), $"{go.Path} point after {after}"); break;
            case 2: Near(WalkScale(tr), tr.LossyScale, $"{go.Path} scale after {after}"); break;
            // Angles are compared as plain sums of degrees, without wrapping: if the walk gives
            // 370, a Rotation of 10 fails.
            default: Assert.True(Math.Abs(WalkRotation(tr) - tr.Rotation) < 1e-3f, $"{go.Path} rotation after {after}: {tr.Rotation}, walk {WalkRotation(tr)}"); break;
        }
    }

    private static void AssertMatchesWalk(Tree tree, string after, bool leavesFirst = false)
    {
        var probe = new Vector3(0.3f, -0.7f, 0.5f);
        // The depths are those of the tree as it stands after the change, so reparented objects
        // move in the order too. For the tree as built the order is D, C, E, B, A, R.
        foreach (var go in leavesFirst ? tree.All.OrderByDescending(g => Depth(g.Transform)) : tree.All)
        {
            var tr = go.Transform;
            Near(WalkPosition(tr), tr.Position, $"{go.Path} position after {after}");
            Assert.True(Math.Abs(WalkRotation(tr) - tr.Rotation) < 1e-3f, $"{go.Path} rotation after {after}: {tr.Rotation}, walk {WalkRotation(tr)}");
            Near(WalkScale(tr), tr.LossyScale, $"{go.Path} scale after {after}");
            Near(WalkPoint(tr, probe), tr.TransformPoint(probe), $"{go.Path} point after {after}");
        }
    }

    private static int Depth(Transform t) => t.Parent == null ? 0 : 1 + Depth(t.Parent);

    /// <summary>
    /// The tolerance grows with the distance from the origin, as float rounding does: 0.0001 up to
    /// length 1, 0.01 at length 100. A NaN fails, because its comparison is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * Math.Max(1f, expected.Length()), $"{what}: {actual}, walk {expected}");

    // The walk up the parents, as world values were computed before they were kept.
    internal static Vector3 WalkPoint(Transform t, Vector3 p)
    {
        // Each level scales, then turns, then moves, and the result is a point in the next
        // parent's space. With scale (2, 3), a turn of 90 and position (5, 0), the point (1, 1)
        // becomes (2, 3), then (-3, 2), then (2, 2). Another order would give another point.
        for (var x = t; x != null; x = x.Parent)
        {
            p *= x.LocalScale;
            var (s, c) = MathF.SinCos(x.LocalRotation * (MathF.PI / 180f));
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z) + x.LocalPosition;
        }
        return p;
    }

    /// <summary>
    /// An object's own position is already in its parent's space, so its own scale and rotation
    /// must not be applied to it.
    /// </summary>
    internal static Vector3 WalkPosition(Transform t) => t.Parent == null ? t.LocalPosition : WalkPoint(t.Parent, t.LocalPosition);
    internal static float WalkRotation(Transform t) => t.Parent == null ? t.LocalRotation : WalkRotation(t.Parent) + t.LocalRotation;
    /// <summary>
    /// Multiplies the scales axis by axis and leaves the rotations out, so under a turned, unevenly
    /// scaled parent it does not describe the skew that WalkPoint shows.
    /// </summary>
    internal static Vector3 WalkScale(Transform t) => t.Parent == null ? t.LocalScale : WalkScale(t.Parent) * t.LocalScale;
}
