using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Builds the main scene: camera, the game object, the two masters and their screens.</summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>Pictures the scene needs, loaded while the loading bar runs.</summary>
    public static readonly string[] Preload =
    {
        "Backgrounds/menu.png", "Backgrounds/menu_side.png", "UI/logo.png", "UI/panel.png", "UI/ribbon.png",
        "UI/button_green.png", "UI/button_orange.png", "UI/button_red.png",
        "UI/button_round_green.png", "UI/button_round_orange.png", "UI/button_round_red.png", "UI/button_round_blue.png",
        "UI/toggle_on.png", "UI/toggle_off.png", "UI/inline_icons.png",
        "UI/Icons/icon_settings.png", "UI/Icons/icon_music_on.png", "UI/Icons/icon_music_off.png",
        "UI/Icons/icon_sound_on.png", "UI/Icons/icon_sound_off.png", "UI/Icons/icon_arrow_left.png",
        "UI/Icons/icon_arrow_right.png", "UI/Icons/icon_close.png", "UI/Icons/icon_home.png",
        "UI/Icons/icon_play.png", "UI/Icons/icon_restart.png", "UI/Icons/icon_question.png",
    };

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build, Preload);

    public static void Build(Scene scene)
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
        game.SceneViewManagerRef = views;
        gameGo.AddComponent<AudioMixerController>();
        var musicSource = gameGo.AddComponent<AudioSource>();
        musicSource.Group = AudioGroup.Music;
        var music = gameGo.AddComponent<MenuMusicController>();
        music.AudioSource = musicSource;
        music.MenuMusic = Art.Music("menu");
        music.WorkingRestaurantMusic = Art.Music("menu");

        var (main, mainRoot) = Master("UI", sortingOrder: 0);
        var (overlay, overlayRoot) = Master("Overlay", sortingOrder: 10);
        game.MasterCanvasRef = main;
        game.OverlayMasterCanvasRef = overlay;

        Screens.BuildMenu(main, overlay);
        ArcadeScreens.BuildGameplay(main, overlay);
        TutorialScreens.BuildTutorialPlay(main);
        ArcadeScreens.BuildContinue(main);
        ArcadeScreens.BuildGameOver(main);
        ArcadeScreens.BuildPause(main, overlay);
        Screens.BuildSettings(overlay);
        Screens.BuildConfirmRestart(overlay);
        Screens.BuildQuit(overlay);

        scene.Add(cameraGo);
        scene.Add(gameGo);
        scene.Add(mainRoot);
        scene.Add(overlayRoot);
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
