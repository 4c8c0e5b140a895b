/*
 * Drives LoadAsync through a TestRuntime whose frames are stepped by hand. Each test registers a
 * scene, usually with an iterator as its builder, sets FrameBudget to fix how much of it a frame
 * may run, starts the load, then steps and checks. A zero budget gives one step a frame, so the
 * state after a given number of frames can be predicted. Probes on the built pieces write to one
 * shared log, which shows whether any of them woke before the switch.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>Asynchronous loads that build their scene in steps and switch only when allowed.</summary>
public class SceneLoadTests
{
    private readonly List<string> _log = new();

    /// <summary>A scene of <paramref name="pieces"/> roots, one a step, each with a probe; the builder notes each piece.</summary>
    private Func<Scene, IEnumerable<float>> Pieces(int pieces, List<string>? built = null) => scene => Steps(scene, pieces, built);

    /// <summary>
    /// Being an iterator, it makes nothing until the load asks for a step, and a load that stops
    /// asking leaves the remaining pieces unmade. The progress it yields ends at 1: five pieces
    /// give 0.2, 0.4, 0.6, 0.8 and 1.
    /// </summary>
    private IEnumerable<float> Steps(Scene scene, int pieces, List<string>? built)
    {
        for (int i = 0; i < pieces; i++)
        {
            var go = new GameObject("piece" + i);
            go.AddComponent(new Probe { Log = _log });
            scene.Add(go);
            built?.Add(go.Name);
            yield return (i + 1f) / pieces;
        }
    }

    /// <summary>
    /// The builder passed to the constructor throws, so a load that used it instead of Steps could
    /// not produce the scene.
    /// </summary>
    private static void Register(TestRuntime t, Func<Scene, IEnumerable<float>> steps, string[]? preload = null) =>
        t.Runtime.Scenes.Register(new SceneDefinition("next", _ => throw new InvalidOperationException("built at once"), preload) { Steps = steps });

    [Fact]
    public void A_scene_in_steps_is_built_a_step_a_frame_out_of_sight_and_switches_in_only_when_allowed()
    {
        using var t = new TestRuntime();
        t.Add("old").AddComponent(new Probe { Log = _log });
        var built = new List<string>();
        Register(t, Pieces(5, built), new[] { "a.png", "b.png" });
        // With no time to spend, a frame still does one step, which is what makes the counts per
        // frame below exact.
        t.Runtime.Scenes.FrameBudget = TimeSpan.Zero;
        var load = t.Runtime.Scenes.LoadAsync("next");
        load.AllowSceneActivation = false;

        var progress = new List<float>();
        var builtPerFrame = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            t.Step();
            progress.Add(load.Progress);
            builtPerFrame.Add(built.Count);
        }
        Assert.True(load.IsReadyToActivate);
        Assert.False(load.IsDone);
        // Two pictures, then five pieces and the end of the builder: one each a frame.
        Assert.Equal(new[] { 0, 0, 1, 2, 3, 4, 5, 5 }, builtPerFrame.Take(8));
        // Equal to its own sorted copy means the progress never went down from one frame to the
        // next.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[^1] < 1f, "short of the switch the bar is not full");
        Assert.DoesNotContain(_log, l => l.StartsWith("piece", StringComparison.Ordinal)); // nothing woke
        Assert.Equal("test", t.Runtime.Scenes.ActiveScene!.Name);
        // The pieces exist by now, but a search by name must not reach into a scene that is still
        // waiting.
        Assert.Null(t.Runtime.Find("piece0"));

        load.AllowSceneActivation = true;
        t.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("next", t.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(new[] { "piece0", "piece1", "piece2", "piece3", "piece4" }, t.Runtime.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Contains("old:OnDestroy", _log);
        Assert.Contains("piece4:OnEnable", _log);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_frame_runs_steps_until_its_budget_is_spent()
    {
        using var t = new TestRuntime();
        Register(t, Pieces(50));
        t.Runtime.Scenes.FrameBudget = TimeSpan.FromHours(1);
        var load = t.Runtime.Scenes.LoadAsync("next");
        t.Step();
        Assert.True(load.IsDone, "with time to spare the whole build fits one frame");
        Assert.Equal(50, t.Runtime.Scenes.ActiveScene!.Roots.Count);
    }

    [Fact]
    public void A_load_replaced_half_way_leaves_nothing_of_its_scene_and_the_new_one_loads()
    {
        using var t = new TestRuntime();
        var first = new List<string>();
        Register(t, Pieces(6, first));
        t.Runtime.Scenes.Register(new SceneDefinition("other", s => s.Add(new GameObject("other root"))));
        t.Runtime.Scenes.FrameBudget = TimeSpan.Zero;
        // The cuts run from 0, where the load is replaced before any frame has run, to 7, one
        // frame more than the six pieces need.
        for (int cut = 0; cut <= 7; cut++)
        {
            // The list is shared by all the rounds, so without this the limit of six pieces below
            // would count earlier rounds too.
            first.Clear();
            var load = t.Runtime.Scenes.LoadAsync("next");
            for (int i = 0; i < cut; i++) t.Step();
            var other = t.Runtime.Scenes.LoadAsync("other");
            t.StepUntil(() => other.IsDone, 10);
            Assert.False(load.IsDone, $"cut at frame {cut}");
            Assert.Equal("other", t.Runtime.Scenes.ActiveScene!.Name);
            Assert.Equal(new[] { "other root" }, t.Runtime.Scenes.ActiveScene.Roots.Select(r => r.Name));
            Assert.DoesNotContain(_log, l => l.StartsWith("piece", StringComparison.Ordinal));
            // These extra frames give the abandoned load a chance to go on building or to switch
            // in late, which the two checks after them would catch.
            t.Step(3);
            Assert.True(first.Count <= 6);
            Assert.False(load.IsDone, "a replaced load never switches in");
        }
    }

    [Fact]
    public void A_builder_step_that_instantiates_without_a_parent_fills_the_scene_being_built()
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.Register(new SceneDefinition("next", _ => { }) { Steps = Steps });
        t.Runtime.Scenes.FrameBudget = TimeSpan.Zero;
        var load = t.Runtime.Scenes.LoadAsync("next");
        load.AllowSceneActivation = false;
        // At one step a frame, three frames are enough for the single piece and the end of the
        // builder.
        t.Step(3);
        Assert.True(load.IsReadyToActivate);
        Assert.Equal("test", t.Runtime.Scenes.ActiveScene!.Name);
        // The object made without a parent must not land in the active scene, although that scene
        // is still the one in play while the step runs.
        Assert.Empty(t.Scene.Roots);
        load.AllowSceneActivation = true;
        t.Step();
        Assert.Equal(new[] { "made" }, load.Scene!.Roots.Select(r => r.Name));

        static IEnumerable<float> Steps(Scene scene)
        {
            Runtime.Current.Instantiate(() => new GameObject("made"));
            yield return 1f;
        }
    }
}
