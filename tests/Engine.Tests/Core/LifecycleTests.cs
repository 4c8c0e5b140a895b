/*
 * Pins down when the engine calls a component's moments: on attach, activation, stepping,
 * destruction, scene load and rewind. A Probe component writes every call into a list shared by
 * the test, and the tests compare that list with the exact expected order. TestRuntime supplies a
 * scene and advances frames by hand through Step, so nothing runs between steps except what a call
 * such as Attach or SetActive triggers itself. Tests often step once and clear the log first, so
 * that creation and Start entries don't mix with the behaviour under test.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>Records every moment the engine calls, as "name:Moment".</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Must be set in the object initializer, before AddComponent: on an active object in the scene
    /// Awake runs inside that call and already writes here.
    /// </summary>
    public List<string> Log = null!;
    public Action<Probe>? OnUpdate;

    private void Note(string moment) => Log.Add($"{Name}:{moment}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the hook runs, so the Update is on record even when the hook
    /// throws or destroys something.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new class instance for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// On a live, active object this logs Awake and OnEnable before it returns; on a detached or
    /// inactive one it logs nothing yet. The order of Attach calls is therefore part of the
    /// expected logs.
    /// </summary>
    private Probe Attach(GameObject go) => go.AddComponent(new Probe { Log = _log });

    [Fact]
    public void One_frame_runs_the_moments_in_the_documented_order()
    {
        using var t = new TestRuntime();
        var a = t.Add("a");
        var p = Attach(a);
        // The routine runs to its first yield inside this call, which puts routine:0 before
        // a:Start. A plain yield resumes between Update and LateUpdate, an end-of-frame wait after
        // LateUpdate; the null yielded there resumes in the next frame.
        p.StartRoutine(Steps(_log));
        t.Step();
        t.Step();

        Assert.Equal(new[]
        {
            "a:Awake", "a:OnEnable", "routine:0",
            "a:Start", "a:Update", "routine:1", "a:LateUpdate", "routine:end-of-frame",
            "a:Update", "routine:2", "a:LateUpdate",
        }, _log);

        static System.Collections.IEnumerator Steps(List<string> log)
        {
            log.Add("routine:0");
            yield return null;
            log.Add("routine:1");
            yield return Wait.EndOfFrame;
            log.Add("routine:end-of-frame");
            yield return null;
            log.Add("routine:2");
        }
    }

    [Fact]
    public void Objects_built_detached_are_created_only_when_they_join_the_scene()
    {
        using var t = new TestRuntime();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        Attach(root);
        Attach(child);
        Assert.Empty(_log);

        t.Scene.Add(root);
        // Joining the scene finishes Awake and OnEnable on the parent before the child gets its
        // Awake.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, _log);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_created_inactive_wakes_at_first_activation_only()
    {
        using var t = new TestRuntime();
        var parent = t.Add("parent", active: false);
        var child = t.Add("child", parent);
        Attach(child);
        t.Step(3);
        Assert.Empty(_log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        t.Step();
        // Off and on again with no step between still gives an OnDisable and OnEnable pair, but no
        // second Awake or Start: those belong to the first activation.
        parent.SetActive(false);
        parent.SetActive(true);
        t.Step();

        Assert.Equal(new[]
        {
            "child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate",
            "child:OnDisable", "child:OnEnable", "child:Update", "child:LateUpdate",
        }, _log);
    }

    [Fact]
    public void Deactivating_a_subtree_disables_every_enabled_component_below_it()
    {
        using var t = new TestRuntime();
        var top = t.Add("top");
        var mid = t.Add("mid", top);
        // This object is inactive itself and the one below has its component disabled. Neither was
        // enabled when top goes to sleep, so neither gets OnDisable, nor OnEnable when top wakes.
        var off = t.Add("off", mid, active: false);
        Attach(top); Attach(mid); Attach(off);
        var disabled = Attach(t.Add("disabled", mid));
        disabled.Enabled = false;
        t.Step();
        _log.Clear();

        top.SetActive(false);
        Assert.Equal(new[] { "top:OnDisable", "mid:OnDisable" }, _log);
        t.Step();
        Assert.Equal(2, _log.Count); // no updates while inactive

        _log.Clear();
        top.SetActive(true);
        Assert.Equal(new[] { "top:OnEnable", "mid:OnEnable" }, _log);
    }

    [Fact]
    public void Destroy_during_update_reads_as_gone_at_once_and_commits_at_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        var victim = t.Add("victim");
        var child = t.Add("child", victim);
        Attach(victim); Attach(child);
        var killer = Attach(t.Add("killer"));
        bool goneDuringFrame = false;
        killer.OnUpdate = k =>
        {
            // FrameCount is 0 during the first step and 1 during the second, so the destroy
            // happens in the step whose log is kept.
            if (t.Runtime.Time.FrameCount != 1) return;
            GameObject.Destroy(victim);
            // Read inside the same Update, before teardown has run: the lookups must already pass
            // over victim and its child, although both come before killer in the scene.
            goneDuringFrame = victim.IsDestroyed && t.Runtime.Find("victim") == null && t.Runtime.FindObjectOfType<Probe>() == killer;
        };
        t.Step();
        _log.Clear();
        t.Step();

        Assert.True(goneDuringFrame);
        // victim came before killer in the update order: it ran this frame; nothing runs after the destroy but teardown.
        Assert.Equal(new[]
        {
            "victim:Update", "child:Update", "killer:Update", "killer:LateUpdate",
            "victim:OnDisable", "child:OnDisable", "child:OnDestroy", "victim:OnDestroy",
        }, _log);
        Assert.DoesNotContain(victim, t.Scene.Roots);
        Assert.Null(victim.Scene);
    }

    [Fact]
    public void An_object_destroyed_before_its_turn_is_skipped_that_frame()
    {
        using var t = new TestRuntime();
        // The killer is added first and so updates first. That is what makes the victim lose its
        // Update here, where in the test above it had already had it.
        var killer = Attach(t.Add("killer"));
        var victim = t.Add("victim");
        Attach(victim);
        killer.OnUpdate = _ => { if (t.Runtime.Time.FrameCount == 1) GameObject.Destroy(victim); };
        t.Step();
        _log.Clear();
        t.Step();
        Assert.Equal(new[] { "killer:Update", "killer:LateUpdate", "victim:OnDisable", "victim:OnDestroy" }, _log);
    }

    [Fact]
    public void Components_enabled_during_update_start_on_the_next_frame()
    {
        using var t = new TestRuntime();
        var spawner = Attach(t.Add("spawner"));
        spawner.OnUpdate = _ =>
        {
            // Awake and OnEnable run inside AddComponent, in the middle of the spawner's Update.
            // Start, Update and LateUpdate wait for frame 1, where late:Start comes even before
            // spawner:Update, because queued Starts run ahead of the updates.
            if (t.Runtime.Time.FrameCount == 0) Attach(t.Add("late"));
        };
        t.Step();
        Assert.Equal(new[] { "spawner:Awake", "spawner:OnEnable", "spawner:Start", "spawner:Update", "late:Awake", "late:OnEnable", "spawner:LateUpdate" }, _log);
        _log.Clear();
        t.Step();
        Assert.Equal(new[] { "late:Start", "spawner:Update", "late:Update", "spawner:LateUpdate", "late:LateUpdate" }, _log);
    }

    [Fact]
    public void Exceptions_in_one_component_are_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var bad = Attach(t.Add("bad"));
        // Throws in both frames. The good component comes after it in the update order, so its two
        // Updates prove that the loop went on past the exception each time.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Attach(t.Add("good"));
        t.Step(2);
        Assert.Equal(2, _log.Count(l => l == "good:Update"));
        Assert.Contains(t.Log, l => l.StartsWith("[error]") && l.Contains("boom"));
    }

    [Fact]
    public void Focus_and_pause_reach_enabled_components_only()
    {
        using var t = new TestRuntime();
        Attach(t.Add("on"));
        var off = Attach(t.Add("off"));
        off.Enabled = false;
        t.Step();
        _log.Clear();
        t.Runtime.Input.BeginFrame();
        // Focus is reported first, yet the pause is delivered first: the engine's order counts,
        // not the order of the reports. The filter on "Update" also removes the LateUpdate
        // entries.
        t.Runtime.Input.ReportFocus(false);
        t.Runtime.Input.ReportPause(true);
        t.Step();
        Assert.Equal(new[] { "on:Pause(True)", "on:Focus(False)" }, _log.Where(l => !l.EndsWith("Update")));
    }

    [Fact]
    public void Lookups_find_inactive_objects_only_when_asked()
    {
        using var t = new TestRuntime();
        var hidden = t.Add("hidden", active: false);
        // Active itself but under an inactive parent, so the default lookups skip its probe. Find
        // by path returns it without any flag.
        var inner = t.Add("inner", hidden);
        var probe = Attach(inner);
        Assert.Null(t.Runtime.FindObjectOfType<Probe>());
        Assert.Same(probe, t.Runtime.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Same(probe, hidden.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.Same(inner, t.Runtime.Find("hidden/inner"));
        Assert.Equal(new[] { "hidden" }, t.Scene.GetRootObjects().Select(r => r.Name));
    }

    [Fact]
    public void Scene_loads_asynchronously_reporting_progress_and_replaces_the_old_scene()
    {
        using var t = new TestRuntime();
        var old = Attach(t.Add("old"));
        int built = 0;
        t.Runtime.Scenes.Register("next", s => { built++; s.Add(new GameObject("fresh")); }, new[] { "a.png", "b.png", "c.png", "d.png", "e.png" });
        // Five assets at two per frame need three frames (2 + 2 + 1), which is where the lower
        // bound on the progress count comes from.
        t.Runtime.Scenes.AssetsPerFrame = 2;
        var load = t.Runtime.Scenes.LoadAsync("next");
        var progress = new List<float>();
        // The cap of ten frames ends the test with a failed assertion instead of an endless loop
        // if the load never completes.
        for (int i = 0; i < 10 && !load.IsDone; i++)
        {
            t.Step();
            progress.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        Assert.Equal(1, built);
        // Equal to its own sorted copy means that progress never went down.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress.Count >= 3, "loading took several frames");
        Assert.Equal(1f, progress[^1]);
        Assert.Contains("old:OnDestroy", _log);
        Assert.Equal("next", t.Runtime.Scenes.ActiveScene!.Name);
        Assert.NotNull(t.Runtime.Find("fresh"));
    }

    [Fact]
    public void Templates_build_fresh_trees_under_the_given_parent()
    {
        using var t = new TestRuntime();
        var holder = t.Add("holder");
        // The factory returns a detached object, so its probe stays silent until Instantiate puts
        // it under the live holder. Each call runs the factory again, hence two separate Awake
        // entries.
        t.Runtime.RegisterTemplate("item", () =>
        {
            var go = new GameObject("item");
            go.AddComponent(new Probe { Log = _log });
            return go;
        });
        var a = t.Runtime.Instantiate("item", holder.Transform);
        var b = t.Runtime.Instantiate("item", holder.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.Equal(new[] { "item:Awake", "item:OnEnable", "item:Awake", "item:OnEnable" }, _log);
    }

    // A pooled object is put to sleep and rewound at any point of its first life; on the next wake it gets the
    // moments a fresh object gets, in the same order, and nothing of the old life (routines, queued Start) runs on.
    [Theory]
    [InlineData("before its first Start")]
    [InlineData("after its first Start")]
    [InlineData("disabled and re-enabled first")]
    public void A_rewound_object_wakes_again_as_a_new_one(string when)
    {
        using var t = new TestRuntime();
        var holder = t.Add("holder");
        var item = new GameObject("item");
        var child = new GameObject("child", item.Transform);
        Attach(item);
        Attach(child);
        var routineRuns = 0;
        // Joining a live parent wakes the detached tree. Until the first step its Start calls are
        // still queued, which is the state the first case rewinds.
        item.SetParent(holder);
        item.GetComponent<Probe>()!.StartRoutine(Forever());
        if (when != "before its first Start") t.Step();
        if (when == "disabled and re-enabled first") { item.SetActive(false); item.SetActive(true); }

        item.SetActive(false);
        item.ResetLifecycle();
        // StartRoutine has counted 1 at once and a step adds another, so this is 1 in the first
        // case and 2 in the others. The count must stay there, since deactivation ended the
        // routine and waking doesn't bring it back.
        int ran = routineRuns;
        _log.Clear();
        // A frame while asleep would expose a Start left in the queue or a routine still running.
        t.Step();
        Assert.Empty(_log);
        Assert.Equal(ran, routineRuns);

        item.SetActive(true);
        t.Step();
        Assert.Equal(new[]
        {
            "item:Awake", "item:OnEnable", "child:Awake", "child:OnEnable",
            "item:Start", "child:Start", "item:Update", "child:Update", "item:LateUpdate", "child:LateUpdate",
        }, _log);
        Assert.Equal(ran, routineRuns);

        System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                routineRuns++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Only_a_sleeping_live_object_can_be_rewound()
    {
        using var t = new TestRuntime();
        var awake = t.Add("awake");
        Attach(awake);
        Assert.Throws<InvalidOperationException>(() => awake.ResetLifecycle());
        // Inactive, so only the destruction can be the cause of the exception. It counts at once,
        // without a step to commit it.
        var gone = t.Add("gone", active: false);
        GameObject.Destroy(gone);
        Assert.Throws<InvalidOperationException>(() => gone.ResetLifecycle());
        // Asleep under a sleeping parent counts as asleep.
        var parent = t.Add("parent", active: false);
        var below = t.Add("below", parent);
        // Active itself, asleep only through its parent. The test passes if this call doesn't
        // throw.
        below.ResetLifecycle();
    }
}
