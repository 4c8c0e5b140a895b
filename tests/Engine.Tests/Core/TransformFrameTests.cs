/*
 * Runs a small scene of sprites through whole frames and checks its world values at each stage of
 * the frame. Wobble components move two of the parents, while two Reader components, one updated
 * before them and one after, make the change under test and record mismatches. After each frame
 * the test also compares the recorded sprite calls with the same walk up the parents. Faults are
 * gathered as text and asserted at the end of each run, and each run builds its own scene.
 */
using System.Numerics;
using TrayToss.Engine.Tests.Rendering;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// World values read inside a frame: a parent moved, turned and scaled in an Update is seen by a child read later in
/// the same Update walk, in LateUpdate and in the draw, and so is each change below, made at every frame of a short
/// life (a reparent, a destroy, an activation, a scale to nothing, a child made and read at once).
/// </summary>
public class TransformFrameTests
{
    /// <summary>Moves, turns and scales its object every frame, unevenly, so children see skew.</summary>
    private sealed class Wobble : Component
    {
        /// <summary>
        /// In radians; the two wobbling objects start at different phases so that parent and child
        /// do not move alike.
        /// </summary>
        public float Phase;

        protected internal override void Update()
        {
            Phase += 0.37f;
            Transform.LocalRotation = 40f * MathF.Sin(Phase);
            // The x scale stays between 0.5 and 1.5, so the motion itself never flattens the
            // object and hides its sprites.
            Transform.LocalScale = new Vector3(1f + 0.5f * MathF.Cos(Phase), 1.2f, 1f);
            Transform.LocalPosition = new Vector3(0.3f * MathF.Sin(Phase * 0.5f), 0.5f, 0);
        }
    }

    /// <summary>Runs the frame's change when asked, then checks what it reads against a walk up the parents.</summary>
    private sealed class Reader : Component
    {
        public Func<IEnumerable<Transform>> Watched = () => [];
        public Action? Change;
        /// <summary>
        /// Mismatches are collected here instead of thrown inside the frame, and the test asserts
        /// on them after its last frame.
        /// </summary>
        public readonly List<string> Faults = new();

        protected internal override void Update()
        {
            var change = Change;
            // Cleared before the call, so one request runs in one Update only.
            Change = null;
            change?.Invoke();
            Check("Update");
        }

        protected internal override void LateUpdate() => Check("LateUpdate");

        private void Check(string when)
        {
            foreach (var t in Watched()) Faults.AddRange(Mismatches(t, $"{when} of frame {Time.FrameCount}"));
        }

        private GameTime Time => Runtime.Time;
    }

    private sealed class Scene4
    {
        public required RenderFixture F;
        public required GameObject Top, Mid, Low, Leaf, Other;
        public required Reader Early, Late;
        public GameObject? Made;
        /// <summary>
        /// Made is left out while it is null, and joins once a change has created it.
        /// </summary>
        public IEnumerable<Transform> Watched => new[] { Top, Mid, Low, Leaf, Other, Made }.Where(g => g != null).Select(g => g!.Transform);
    }

    // Readers enabled before and after the movers, so one reads before this frame's move and one after it.
    private static Scene4 Build()
    {
        var f = new RenderFixture();
        var early = f.Sprite("early").GameObject.AddComponent<Reader>();
        var top = f.Sprite("top").GameObject;
        var mid = f.Sprite("mid", parent: top).GameObject;
        var low = f.Sprite("low", parent: mid).GameObject;
        var leaf = f.Sprite("leaf", parent: low).GameObject;
        var other = f.Sprite("other").GameObject;
        other.Transform.LocalPosition = new Vector3(-1, 2, 0);
        other.Transform.LocalRotation = 30;
        top.AddComponent<Wobble>();
        mid.AddComponent<Wobble>().Phase = 1;
        low.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        leaf.Transform.LocalPosition = new Vector3(-0.4f, 0.6f, 0);
        var late = f.Sprite("late").GameObject.AddComponent<Reader>();
        var s = new Scene4 { F = f, Top = top, Mid = mid, Low = low, Leaf = leaf, Other = other, Early = early, Late = late };
        // The lambda asks the scene again at each check, so a child made during the run is watched
        // from then on.
        early.Watched = late.Watched = () => s.Watched;
        return s;
    }

    public static TheoryData<string> Changes => new()
    {
        "reparent the middle under the other root",
        "reparent the middle under the other root in place",
        "detach the low one",
        "destroy the middle",
        "deactivate the top",
        "reactivate the top",
        "scale the top to nothing",
        "turn the other root and hang the top under it",
        "make a child under the leaf",
        "destroy the child made",
    };

    /// <summary>
    /// The texts must match those in Changes exactly. There is no default case, so an unknown text
    /// would change nothing and the run would test only the wobble.
    /// </summary>
    private static void Apply(Scene4 s, string change)
    {
        switch (change)
        {
            case "reparent the middle under the other root": s.Mid.SetParent(s.Other); break;
            case "reparent the middle under the other root in place": s.Mid.SetParent(s.Other, worldPositionStays: true); break;
            case "detach the low one": s.Low.SetParent(null); break;
            case "destroy the middle": GameObject.Destroy(s.Mid); break;
            case "deactivate the top": s.Top.SetActive(false); break;
            // The top starts active, so it has to be switched off first for the second call to do
            // anything.
            case "reactivate the top": s.Top.SetActive(false); s.Top.SetActive(true); break;
            // Asked for by the early reader, this is overwritten by Wobble later in the same walk;
            // asked for by the late one, it lasts into that frame's draw.
            case "scale the top to nothing": s.Top.Transform.LocalScale = Vector3.Zero; break;
            case "turn the other root and hang the top under it":
                s.Other.Transform.LocalRotation = -75;
                s.Top.SetParent(s.Other);
                break;
            case "make a child under the leaf":
                s.Made = new GameObject("made", s.Leaf.Transform);
                s.Made.Transform.LocalPosition = new Vector3(1, 1, 0);
                break;
            case "destroy the child made":
                // Each run starts without this child, so it is made and destroyed within one call.
                s.Made ??= new GameObject("made", s.Leaf.Transform);
                GameObject.Destroy(s.Made);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_at_any_frame_is_seen_in_the_same_update_walk_in_late_update_and_in_the_draw(string change)
    {
        // Four frames times three ways of reading make twelve runs for each change. The last
        // change comes at frame 3 of 6, which leaves two more frames for a stale value to show.
        for (int at = 0; at < 4; at++)
            foreach (var (early, readers) in new[] { (true, true), (false, true), (false, false) })
            {
                var s = Build();
                using var f = s.F;
                // Without readers the draw is the first to ask for this frame's world values.
                if (!readers) s.Early.Watched = s.Late.Watched = () => [];
                var faults = new List<string>();
                for (int frame = 0; frame < 6; frame++)
                {
                    // Set just before the frame, so the chosen reader applies it in that frame's
                    // Update. This works without readers too, since only their watch lists are
                    // emptied.
                    if (frame == at) (early ? s.Early : s.Late).Change = () => Apply(s, change);
                    f.Frame();
                    faults.AddRange(DrawMismatches(s, $"draw of frame {frame}"));
                }
                faults.AddRange(s.Early.Faults);
                faults.AddRange(s.Late.Faults);
                Assert.True(faults.Count == 0, $"{change} at frame {at} ({(early ? "before" : "after")} the movers, {(readers ? "read in the frame" : "read by the draw only")}): {string.Join("; ", faults.Take(5))}");
                // A failure that was only logged would leave the fault list empty, so the log is
                // checked as well.
                Assert.DoesNotContain(f.LogLines, l => l.Contains("failed", StringComparison.OrdinalIgnoreCase));
            }
    }

    private static IEnumerable<string> DrawMismatches(Scene4 s, string when)
    {
        // Sprites are matched by texture path, which must equal the object's name. A path drawn
        // twice would throw here, so the list has to hold the calls of a single frame.
        var drawn = s.F.G.Sprites.ToDictionary(c => c.Texture.Path);
        foreach (var t in s.Watched)
        {
            var scale = TransformCacheTests.WalkScale(t);
            // Only an active object with a sprite and some size on both axes has to be drawn. The
            // made child has no SpriteRenderer, so its absence is no fault.
            bool shows = t.GameObject.ActiveInHierarchy && t.GameObject.GetComponent<SpriteRenderer>() != null && scale.X != 0 && scale.Y != 0;
            if (!drawn.TryGetValue(t.GameObject.Name, out var call))
            {
                if (shows) yield return $"{t.GameObject.Name} not drawn in the {when}";
                continue;
            }
            var at = s.F.Camera.WorldToScreen(TransformCacheTests.WalkPosition(t));
            if (MathF.Abs(at.X - call.Dest.X) > 0.01f || MathF.Abs(at.Y - call.Dest.Y) > 0.01f)
                yield return $"{t.GameObject.Name} drawn at ({call.Dest.X}, {call.Dest.Y}), walk ({at.X}, {at.Y}) in the {when}";
            // The sign is turned because screen y points down, which makes a counterclockwise turn
            // in the world a negative one on screen.
            if (MathF.Abs(-TransformCacheTests.WalkRotation(t) - call.Rotation) > 1e-3f)
                yield return $"{t.GameObject.Name} drawn turned {call.Rotation}, walk {-TransformCacheTests.WalkRotation(t)} in the {when}";
        }
    }

    private static IEnumerable<string> Mismatches(Transform t, string when)
    {
        var probe = new Vector3(0.3f, -0.7f, 0.5f);
        // All four values are read before the first fault is returned. The rotation is put into
        // the x of a vector so that one distance check serves every kind.
        var pairs = new (string What, Vector3 Walk, Vector3 Read)[]
        {
            ("position", TransformCacheTests.WalkPosition(t), t.Position),
            ("scale", TransformCacheTests.WalkScale(t), t.LossyScale),
            ("point", TransformCacheTests.WalkPoint(t, probe), t.TransformPoint(probe)),
            ("rotation", new Vector3(TransformCacheTests.WalkRotation(t), 0, 0), new Vector3(t.Rotation, 0, 0)),
        };
        foreach (var (what, walk, read) in pairs)
            if (Vector3.Distance(walk, read) > 1e-4f * Math.Max(1f, walk.Length()))
                yield return $"{t.GameObject.Name} {what} {read}, walk {walk} in {when}";
    }
}
