using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The game's entry point in the main scene: starts every subsystem in a fixed order when enabled,
/// initialises the scene's <see cref="IInitOnLoad"/> components on its first frame and shows the first screen.
/// </summary>
public sealed class Game : Component
{
    private sealed class Statics
    {
        public Game? Instance;
    }

    private static readonly RuntimeLocal<Statics> State = new(() => new Statics());

    /// <summary>The main camera of the scene (set by the scene's builder).</summary>
    public Camera? CameraRef { get; set; }
    public SceneViewManager? SceneViewManagerRef { get; set; }
    public UIMasterCanvas? MasterCanvasRef { get; set; }
    public UIMasterCanvas? OverlayMasterCanvasRef { get; set; }

    /// <summary>The single live instance; empty until the first Game is enabled.</summary>
    public static Game? Instance => State.Value.Instance;
    public static Camera? MainCamera => Instance?.CameraRef;
    public static SceneViewManager? GlobalSceneViewManager => Instance?.SceneViewManagerRef;
    public static UIMasterCanvas? MasterCanvas => Instance?.MasterCanvasRef;
    public static UIMasterCanvas? OverlayMasterCanvas => Instance?.OverlayMasterCanvasRef;
    /// <summary>The game services made at start-up.</summary>
    public static IGameCenter? GameCenter => Instance?._gameCenter;

    private IGameCenter? _gameCenter;

    /// <summary>No interstitials; rewards that cost a rewarded video are paid without one.</summary>
    public static bool AdsDisabled
    {
        get => GameAds.OffThisSession || SecurePrefs.GetBool(PrefKeys.Secure.AdsDisabled);
        set => SecurePrefs.SetBool(PrefKeys.Secure.AdsDisabled, value);
    }

    /// <summary>Raised once the start-up sequence has run (later subsystems hook their own steps here in tests).</summary>
    internal bool Started { get; private set; }

    protected override void OnEnable()
    {
        var s = State.Value;
        if (s.Instance != null)
        {
            Log.Error("Game object already exists!");
            return;
        }
        s.Instance = this;
        Runtime.Time.TargetFrameRate = 60;
        Boot.Startup(Runtime).Mark("the game object's waking");
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        _gameCenter = GameCenterFactory.Create();
        Statistics.GameCenter = _gameCenter;
        _gameCenter.Login();
        if (GameObject.GetComponent<Notifications>() == null) GameObject.AddComponent<Notifications>();
        double login = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        LocalizationSystem.Initialize();
        double languages = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        HeroesSystem.Initialize();
        ThemesDatabase.Initialize();
        double data = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        GameAds.Start();
        ArcadeHooks.CanThrow = () => GameplayController.CanThrow;
        ArcadeHooks.ReportThrow = Statistics.ReportThrow;
        ArcadeHooks.KitchenSprite = () => HeroesSystem.SelectedHero?.KitchenSprite ?? Art.Sprite(ArcadeBuilder.DefaultKitchenPath);
        VantroStartup.Start();
        Started = true;
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Start-up: services {0:F1} ms, languages {1:F1} ms, heroes and themes {2:F1} ms, ads and the rest {3:F1} ms",
            login, languages - login, data - languages, System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds - data));
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Boot.Startup(Runtime).Mark("the game object's start");
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        InitializeObjectsOnLoad();
        double init = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        ClaimXPWindow.PayOwed();
        MasterCanvas?.Show(TutorialPlay.PlayTutorialDone ? "Menu" : "Gameplay");
        Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Start-up: made ready in {0:F1} ms, the first screen shown in {1:F1} ms",
            init, System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds - init));
        Boot.Startup(Runtime).Mark("the first screen shown");
        Log.Info(Runtime.Resources.PicturesSummary());
    }

    protected override void Update()
    {
        if (Instance == this) SwipeSystem.Update();
    }

    protected override void OnDestroy()
    {
        var s = State.Value;
        if (s.Instance == this) s.Instance = null;
    }

    /// <summary>Calls InitOnLoad once on every such component of the active scene, inactive ones included, in tree order.</summary>
    public void InitializeObjectsOnLoad()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene == null) return;
        var targets = new List<IInitOnLoad>();
        foreach (var root in scene.GetRootObjects())
        {
            if (root.GetComponent<IgnoreBySystems>() != null) continue;
            root.GetComponentsInChildren(includeInactive: true, targets);
        }
        foreach (var target in targets)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            target.InitOnLoad();
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(began);
            // The slow ones, for the start-up's split: this runs in the frame the main scene wakes in.
            if (took.TotalMilliseconds >= 1)
                Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Start-up: {0} made ready in {1:F1} ms", target.GetType().Name, took.TotalMilliseconds));
        }
    }

    /// <summary>Erases all progress: both stores, then back to the first-run screen, as on a first start.</summary>
    public void RestartProgress()
    {
        // The stores go first, so a failure while switching screens still leaves everything erased.
        SecurePrefs.DeleteAll();
        Prefs.DeleteAll();
        // The chef is read all session long; without a selection every run would miss its hero.
        HeroesSystem.SelectFirstStartHeroes();
        GlobalSceneViewManager?.ShowView("", ShowViewMode.Single);
        MasterCanvas?.Show("Tutorial Play");
        OverlayMasterCanvas?.HideAll();
    }

    /// <summary>The leaderboards button.</summary>
    public void ShowLeaderBoards() => LeaderBoards.Show();

    /// <summary>The achievements button.</summary>
    public void ShowAchievements() => _gameCenter?.ShowAchievements();

    /// <summary>Re-evaluates every <see cref="ConditionalObjects"/> of the scene (after a flag such as AdsDisabled changed).</summary>
    public static void UpdateConditionalObjects()
    {
        foreach (var c in Runtime.Current.FindObjectsOfType<ConditionalObjects>(includeInactive: true)) c.UpdateState();
    }
}
