/*
 * Checks what the Game component does as a scene comes to life: running InitOnLoad hooks, refusing
 * a second Game, choosing the first screen and erasing progress. Node builds objects whose
 * InitProbe writes to the shared _inits list, MasterWith builds a master canvas with named child
 * canvases, and AddGame puts a Game into the scene. Nothing is initialised until the runtime
 * steps, so each test prepares its objects and stored values first and then runs frames.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Core;

/// <summary>Records when its InitOnLoad ran, in a shared list.</summary>
internal sealed class InitProbe : Component, IInitOnLoad
{
    /// <summary>
    /// Has to be set when the probe is created, as Node does, because InitOnLoad adds to it without
    /// a check.
    /// </summary>
    public List<string> Log = null!;
    public void InitOnLoad() => Log.Add(Name);
}

public class BootstrapTests : RuntimeTest
{
    private readonly List<string> _inits = new();
    private readonly Scene _scene;

    public BootstrapTests() => _scene = Rt.Scenes.CreateScene("Main");

    private GameObject Node(string name, GameObject? parent = null, bool active = true, bool probe = true)
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        if (probe) go.AddComponent(new InitProbe { Log = _inits });
        if (parent != null) go.SetParent(parent);
        return go;
    }

    private (UIMasterCanvas Master, GameObject Root) MasterWith(params string[] canvases)
    {
        var root = new GameObject("Masters");
        var master = root.AddComponent<UIMasterCanvas>();
        foreach (var name in canvases)
        {
            var c = new GameObject(name, root.Transform);
            c.AddComponent<UICanvas>().CanvasName = name;
        }
        return (master, root);
    }

    private Game AddGame(UIMasterCanvas? master = null)
    {
        var go = new GameObject("Game");
        var game = go.AddComponent<Game>();
        // Set before the object enters the scene, so the reference is there when Game starts up.
        game.MasterCanvasRef = master;
        _scene.Add(go);
        return game;
    }

    [Fact]
    public void Init_on_load_runs_once_in_tree_order_on_the_first_frame_skipping_ignored_roots()
    {
        var a = Node("a");
        Node("a/inactive", a, active: false);
        Node("a/child", a);
        var ignored = Node("ignored");
        ignored.AddComponent<IgnoreBySystems>();
        Node("ignored/child", ignored);
        var b = Node("b", probe: false);
        var deepIgnore = Node("b/child", b);
        deepIgnore.AddComponent<IgnoreBySystems>(); // only a root's marker counts
        foreach (var root in new[] { a, ignored, b }) _scene.Add(root);
        AddGame();

        Assert.Empty(_inits);
        Rt.Step(1f / 60);
        // The second frame shows that the hooks do not run again.
        Rt.Step(1f / 60);
        // The inactive node is included, the whole "ignored" tree is left out, and "b" is missing
        // only because it has no probe.
        Assert.Equal(new[] { "a", "a/inactive", "a/child", "b/child" }, _inits);
    }

    [Fact]
    public void A_second_game_logs_and_stays_out()
    {
        // A separate session is used here because the test needs its captured log.
        using var session = new TrayToss.TestKit.HeadlessGame(what: "bootstrap");
        var rt = session.Runtime;
        var log = session.Log;
        var scene = rt.Scenes.CreateScene("Main");
        var first = new GameObject("g1").AddComponent<Game>();
        scene.Add(first.GameObject);
        scene.Add(new GameObject("g2").AddComponent<Game>().GameObject);
        Assert.Same(first, Game.Instance);
        Assert.Contains("[error] Game object already exists!", log);
        Assert.Equal(60, rt.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(false, "Gameplay")]
    [InlineData(true, "Menu")]
    public void The_first_screen_depends_on_the_play_tutorial(bool tutorialDone, string expected)
    {
        // Stored before the game starts, since the first screen is chosen from it.
        TutorialPlay.PlayTutorialDone = tutorialDone;
        var (master, root) = MasterWith("Menu", "Gameplay", "Tutorial Play");
        _scene.Add(root);
        AddGame(master);
        for (int i = 0; i < 5; i++) Rt.Step(1f / 60);
        Assert.Equal(new[] { expected }, master.FindVisibleCanvases().Select(c => c.CanvasName));
    }

    [Fact]
    public void Restart_progress_erases_both_stores_and_shows_the_first_run_screen()
    {
        var (master, root) = MasterWith("Menu", "Gameplay", "Tutorial Play");
        var (overlay, overlayRoot) = MasterWith("Settings");
        overlayRoot.Name = "Overlay";
        _scene.Add(root);
        _scene.Add(overlayRoot);
        TutorialPlay.PlayTutorialDone = true;
        // One key goes into each store, so that the erasing can be checked in both.
        SecurePrefs.SetInt(PrefKeys.Secure.Gold, 40);
        Prefs.SetInt(PrefKeys.Plain.LocalizationLanguage, 15);
        var game = AddGame(master);
        game.OverlayMasterCanvasRef = overlay;
        for (int i = 0; i < 5; i++) Rt.Step(1f / 60);
        // The overlay is opened first so that finding it empty at the end shows that the restart
        // closed it.
        overlay.Show("Settings");
        for (int i = 0; i < 5; i++) Rt.Step(1f / 60);

        game.RestartProgress();
        for (int i = 0; i < 5; i++) Rt.Step(1f / 60);

        Assert.False(SecurePrefs.HasKey(PrefKeys.Secure.Gold));
        Assert.False(Prefs.HasKey(PrefKeys.Plain.LocalizationLanguage));
        // After a restart the tutorial's own canvas appears, whereas a first start with the
        // tutorial not done shows "Gameplay".
        Assert.Equal(new[] { "Tutorial Play" }, master.FindVisibleCanvases().Select(c => c.CanvasName));
        Assert.Empty(overlay.FindVisibleCanvases());
    }
}
