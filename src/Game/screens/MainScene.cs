using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Builds the main scene: camera, the game object, the two masters and their screens.</summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>
    /// Pictures the scene needs, loaded while the loading bar runs. The names are the pictures' own, without ".png",
    /// as every screen asks for them: a name spelled otherwise would load the same picture a second time.
    /// </summary>
    public static readonly string[] Preload =
    {
        "Backgrounds/menu", "Backgrounds/menu_side", "UI/logo", "UI/panel", "UI/ribbon",
        "UI/button_green", "UI/button_orange", "UI/button_red",
        "UI/button_round_green", "UI/button_round_orange", "UI/button_round_red", "UI/button_round_blue",
        "UI/toggle_on", "UI/toggle_off", "UI/inline_icons",
        "UI/Icons/icon_settings", "UI/Icons/icon_music_on", "UI/Icons/icon_music_off",
        "UI/Icons/icon_sound_on", "UI/Icons/icon_sound_off", "UI/Icons/icon_arrow_left",
        "UI/Icons/icon_arrow_right", "UI/Icons/icon_close", "UI/Icons/icon_home",
        "UI/Icons/icon_play", "UI/Icons/icon_restart", "UI/Icons/icon_question",
        // The arcade world is made as the scene wakes; its pictures that do not depend on the chef come first.
        "UI/pill", "Gameplay/Tutorial/hand", "Gameplay/Aim/arrow", "Gameplay/Aim/dot", "Gameplay/Board/floor",
        "Gameplay/Effects/fire_0", "Gameplay/Effects/fire_1", "Gameplay/Effects/fire_2", "Gameplay/Effects/fire_3",
        "Gameplay/Effects/spark", "Gameplay/Effects/smoke", "Gameplay/Fiesta/disco_ball", "Gameplay/Fiesta/disco_glints",
        "Gameplay/Fiesta/overlay", "Gameplay/Fiesta/timer_frame",
    };

    public static void Register(Runtime runtime) =>
        runtime.Scenes.Register(new SceneDefinition(Name, Build, Preload) { Steps = BuildSteps });

    /// <summary>The whole scene at once.</summary>
    public static void Build(Scene scene)
    {
        foreach (var _ in BuildSteps(scene)) { }
    }

    /// <summary>
    /// Builds the scene a piece at a time (each screen is one), yielding the fraction done after each, so that the
    /// loading bar keeps moving. Nothing wakes before the scene is loaded, so the order of the pieces is free; the
    /// roots go in last, in the order the game's start-up relies on.
    /// </summary>
    public static IEnumerable<float> BuildSteps(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera");
        cameraGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraGo.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#F6C27A");
        var sizing = cameraGo.AddComponent<CameraOrthographicSizing>();
        sizing.Target = camera;
        sizing.FitArea = PlayArea;

        // The game object comes first: its start-up sets the language before any label is enabled.
        var gameGo = new GameObject("Game");
        var game = gameGo.AddComponent<Game>();
        game.CameraRef = camera;
        var views = gameGo.AddComponent<SceneViewManager>();
        views.Views.Add(new SceneViewData(ArcadeScreens.ArcadeView, ArcadeScreens.BuildArcadeWorld));
        var street = new StreetScreens.Links();
        // The street's world is made in a step of its own below; a second spawn (the manager woken again) makes a new one.
        GameObject? streetWorld = null;
        views.Views.Add(new SceneViewData(StreetWorld.StreetView, () =>
        {
            var made = streetWorld ?? StreetScreens.BuildWorld(street);
            streetWorld = null;
            return made;
        }));
        game.SceneViewManagerRef = views;
        gameGo.AddComponent<AudioMixerController>();
        var musicSource = gameGo.AddComponent<AudioSource>();
        musicSource.Group = AudioGroup.Music;
        var music = gameGo.AddComponent<MenuMusicController>();
        music.AudioSource = musicSource;
        music.MenuMusic = Art.Music("menu");
        music.WorkingRestaurantMusic = Art.Music("working");

        var (main, mainRoot) = Master("UI", sortingOrder: 0);
        var (overlay, overlayRoot) = Master("Overlay", sortingOrder: 10);
        game.MasterCanvasRef = main;
        game.OverlayMasterCanvasRef = overlay;

        var screens = new Action[]
        {
            StreetScreens.PrefetchFirstPictures,
            () => street.BonusWindow = ProgressWidgets.BuildBonusAdGoldWindow(overlay),
            () => ProgressWidgets.BuildClaimXPWindow(overlay),
            () => StreetScreens.BuildMenu(main, overlay, street),
            () => StreetScreens.BuildUpgrades(main, street),
            () => StreetScreens.BuildClaim(overlay),
            () => ArcadeScreens.BuildGameplay(main, overlay),
            () => TutorialScreens.BuildTutorialPlay(main),
            () => ArcadeScreens.BuildContinue(main),
            () => ArcadeScreens.BuildGameOver(main),
            () => ArcadeScreens.BuildPause(main, overlay),
            () => Screens.BuildSettings(overlay),
            () => Screens.BuildConfirmRestart(overlay),
            () => Screens.BuildQuit(overlay),
            () => ServicesScreens.Build(overlay),
        };
        // The data readers' first use is slow (tens of milliseconds each); paid here, during the wait, it is not
        // paid again in the frame the scene wakes, where the game's start-up reads the same folders.
        var resources = Runtime.Current.Resources;
        List<LocalizationData>? tables = null;
        var readers = new Action[]
        {
            () => tables = resources.LoadAll<LocalizationData>(LocalizationSystem.LocalizationFolder),
            () => WarmFonts(resources, tables),
            () => resources.LoadAll<Hero>(HeroesSystem.HeroesFolder),
            () => resources.LoadAll<Theme>(ThemesDatabase.Folder),
        };
        // Last, so the worker has decoded the street's big pictures by then.
        screens = screens.Concat(readers).Append(() => streetWorld = StreetScreens.BuildWorld(street)).ToArray();
        float pieces = screens.Length + 1;
        yield return 1 / pieces;
        for (int i = 0; i < screens.Length; i++)
        {
            screens[i]();
            yield return (i + 2) / pieces;
        }

        scene.Add(cameraGo);
        scene.Add(gameGo);
        scene.Add(mainRoot);
        scene.Add(overlayRoot);
    }

    /// <summary>
    /// Rasterises the languages' fonts with every letter of every table, as the game's start-up asks for them: the
    /// loader keeps them, and the start-up finds them ready. Should it ask for a letter more, the loader adds it.
    /// </summary>
    private static void WarmFonts(ResourceLoader resources, List<LocalizationData>? tables)
    {
        if (tables == null) return;
        var letters = new HashSet<int>();
        ResourceLoader.AddCodepoints(LocalizationSystem.GameSymbols, letters);
        foreach (var table in tables)
            foreach (var element in table.Elements ?? new List<LocalizationData.LocalizedElement>())
            {
                if (element == null) continue;
                ResourceLoader.AddCodepoints(element.Key, letters);
                ResourceLoader.AddCodepoints(element.Value, letters);
            }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in tables)
            foreach (var path in new[] { table.LocalizedFontPath, table.LocalizedRichFontPath })
                if (!string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && File.Exists(resources.Resolve(path, ".ttf")))
                    paths.Add(path);
        foreach (var path in paths) resources.LoadFont(path, LocalizationSystem.FontBaseSize, letters);
    }

    /// <summary>
    /// The portrait play area in world units, shown whole at every window shape: the height fills a 9:16 or wider
    /// window (orthographic size 8), the width a taller one. It matches the screens' 1080 x 1920 reference, which
    /// the masters fit the same way, so the HUD stands over the same part of the kitchen at every shape.
    /// </summary>
    public static readonly Vector2 PlayArea = new(9f, 16f);

    private static (UIMasterCanvas Master, GameObject Root) Master(string name, int sortingOrder)
    {
        var root = Ui.Stretch(name, null);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var master = root.AddComponent<UIMasterCanvas>();
        var source = root.AddComponent<AudioSource>();
        source.Group = AudioGroup.Sfx;
        master.AudioSource = source;
        return (master, root);
    }
}
