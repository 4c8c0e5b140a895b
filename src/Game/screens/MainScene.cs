using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Builds the main scene: camera, the game object, the two masters and their screens.</summary>
public static class MainScene
{
    public const string Name = "Main";

    // The street's world: its sky and its tourists' orders, taken in pieces of their own before the world is made
    // (read here, not ahead on the worker, as the street's own pictures below).
    private static readonly string[] StreetSky =
        { "Street/Sky/sun", "Street/Sky/moon", "Street/Sky/cloud_0", "Street/Sky/cloud_1", "Street/Sky/cloud_2", "Street/Sky/star" };

    private static readonly string[] StreetFood =
    {
        "Street/Food/china_0", "Street/Food/china_1", "Street/Food/china_2", "Street/Food/italian_0", "Street/Food/italian_1",
        "Street/Food/italian_2", "Street/Food/american_0", "Street/Food/american_1", "Street/Food/american_2",
        "Street/Food/sweet_0", "Street/Food/sweet_1", "Street/Food/sweet_2", "Street/Food/fusion_0", "Street/Food/fusion_1",
        "Street/Food/fusion_2",
    };

    /// <summary>
    /// Pictures the scene needs, loaded while the loading bar runs. The names are the pictures' own, without ".png",
    /// as every screen asks for them: a name spelled otherwise would load the same picture a second time.
    /// </summary>
    public static readonly string[] Preload = new[]
    {
        "UI/logo", "UI/panel", "UI/ribbon",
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
        "Gameplay/Fiesta/timer_frame",
    };

    /// <summary>
    /// The pieces' own pictures, in the order the pieces ask for them. One worker decodes them in this order, and
    /// they wait decoded until a piece asks: the piece then only uploads them, and the pictures reach their pages in
    /// the order they always did.
    /// </summary>
    public static readonly string[] Parked =
    {
        "UI/Icons/icon_check", "UI/Icons/icon_like", "Achievements/button_leaderboards", "Achievements/button_achievements",
        "UI/Icons/icon_hero", "UI/Icons/icon_pause", "Gameplay/Effects/burst",
        "Achievements/services", "Achievements/board_best_score", "Achievements/board_throws", "Achievements/board_level",
        "Achievements/locked", "Gameplay/Board/crates", "Gameplay/Effects/splat",
        // The cross-promotion's frame, the last piece's, and the shop's podium, which the scene's waking asks for.
        "UI/CrossPromo/frame", "UI/CrossPromo/burst", "UI/badge", "Shop/podium",
    };

    /// <summary>
    /// The street's own pictures: read in a piece of their own, here rather than ahead on the worker, whose pictures
    /// differ from the window's in the last bit of a few pixels of the busy street.
    /// </summary>
    private static readonly string[] StreetUi =
    {
        "UI/Icons/icon_coin", "UI/Icons/icon_experience", "UI/Street/board", "UI/Street/progress_bg", "UI/Street/progress_fill",
        "UI/Icons/icon_lock", "UI/Icons/icon_star", "UI/Street/tab_icon_lucky_wok", "UI/Street/tab_active",
        "UI/Street/tab_inactive", "UI/Street/tab_locked", "UI/Street/tab_new_active", "UI/Street/tab_new_inactive",
        "UI/Street/status_working", "UI/Street/status_ready", "UI/Street/tab_icon_mamma_pizza", "UI/Street/tab_icon_star_diner",
        "UI/Street/tab_icon_sugar_cloud", "UI/Street/tab_icon_sushi_taco", "UI/Street/star_off", "UI/Street/star_on",
    };

    private const int ParksPerPiece = 8;

    /// <summary>Loads pictures in a piece of their own, so the piece that asks for them next finds them ready.</summary>
    private static void TakePictures(string[] paths)
    {
        foreach (var path in paths) Art.Sprite(path);
    }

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
        // The arcade world is built with the other pieces below, during the wait; the view takes it when it wakes.
        GameObject? arcade = null;
        views.Views.Add(new SceneViewData(ArcadeScreens.ArcadeView, () =>
        {
            var built = arcade ?? ArcadeScreens.BuildArcadeWorld();
            arcade = null;
            return built;
        }));
        var street = new StreetScreens.Links();
        // The street's world is made in a step of its own below; a second spawn (the manager woken again) makes a new one.
        GameObject? streetWorld = null;
        views.Views.Add(new SceneViewData(StreetWorld.StreetView, () =>
        {
            var made = streetWorld ?? StreetScreens.BuildWorld(street);
            streetWorld = null;
            return made;
        }));
        views.Views.Add(new SceneViewData(HeroesScreens.View, HeroesScreens.BuildWorld));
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

        ClaimXPWindow? claimXp = null;
        var screens = new Action[]
        {
            StreetScreens.PrefetchFirstPictures,
            () => street.BonusWindow = ProgressWidgets.BuildBonusAdGoldWindow(overlay),
            () => claimXp = ProgressWidgets.BuildClaimXPWindow(overlay),
            () => HeroesScreens.BuildShop(main, overlay, claimXp),
            () => TakePictures(StreetUi),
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
        // Reading the data folders takes tens of milliseconds each, and rasterising the languages' letters longer: a
        // worker does both during the wait, and the frame the scene wakes in (where the game's start-up asks for the
        // same folders) takes what it read. The last pieces only take the results.
        var resources = Runtime.Current.Resources;
        var reading = Task.Run(() => ReadAhead(resources));
        // After the screens: the fiesta's timer goes on the run's screen.
        var arcadeSteps = ArcadeScreens.BuildArcadeWorldSteps(main).GetEnumerator();
        var world = new Action[4];
        Array.Fill(world, () =>
        {
            if (arcadeSteps.MoveNext()) arcade = arcadeSteps.Current ?? arcade;
        });
        // The street's world last, so the worker has decoded the street's big pictures by then. Looking up the skins'
        // files takes a while: a few skins a piece.
        GameAd? promotion = null;
        AdOverlay? ads = null;
        screens = screens.Concat(world)
            .Append(() => TakePictures(StreetSky))
            .Append(() => TakePictures(StreetFood))
            .Append(() => streetWorld = StreetScreens.BuildWorld(street))
            .Concat(Enumerable.Range(0, SkinPieces).Select(k => (Action)(() => PrefetchRandomSkins(streetWorld!, k))))
            .Append(TakeStreetFirstPictures)
            .Append(() => promotion = GameAd.Build())
            .Append(() => ads = AdOverlay.Build()).ToArray();
        List<LocalizationData>? tables = null;
        // The fonts weigh as much as the rest: rasterising every language's letters is the longest piece.
        float pieces = 2 * (screens.Length + 1);
        yield return 1 / pieces;
        // Asking for a decode looks at the file first: a few of them a piece, each a few pieces ahead of the piece it is for.
        var parks = Parked.Chunk(ParksPerPiece).ToArray();
        for (int i = 0; i < screens.Length; i++)
        {
            long began = System.Diagnostics.Stopwatch.GetTimestamp();
            if (i < parks.Length)
                foreach (var path in parks[i]) resources.Hold(path);
            screens[i]();
            Log.Debug(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Main scene piece {0}: {1:F1} ms", i,
                System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds));
            if (tables == null && reading.IsCompleted) PrefetchTablesArt(resources, tables = reading.GetAwaiter().GetResult().Tables);
            yield return (i + 2) / pieces;
        }
        // Frames go on while the worker finishes: the loading bar moves, and no frame waits for it.
        while (!reading.IsCompleted) yield return (screens.Length + 1) / pieces;
        if (tables == null) PrefetchTablesArt(resources, tables = reading.GetAwaiter().GetResult().Tables);
        while (resources.FontsDecoding) yield return (screens.Length + 1) / pieces;
        // The start-up loads every language's flag as the scene wakes: decoded since the tables came, they are
        // uploaded here, a frame before.
        TakeFlags(resources, tables);
        yield return (screens.Length + 1) / pieces;
        WarmFonts(resources, tables);
        // Last, as the roots go in: nothing else of the build reads these folders.
        reading.GetAwaiter().GetResult().HandOver(resources);

        scene.Add(cameraGo);
        scene.Add(gameGo);
        scene.Add(mainRoot);
        scene.Add(overlayRoot);
        promotion!.Moment = GameAd.StreetAtRest;
        scene.Add(promotion.GameObject);
        scene.Add(ads!.GameObject);
    }

    /// <summary>
    /// The street's first pictures (the shown restaurant's backdrops and building), decoded since the build's first
    /// piece, are uploaded in a frame of their own rather than in the one the menu first shows in.
    /// </summary>
    private static void TakeStreetFirstPictures()
    {
        var restaurants = RestaurantViewController.Restaurants;
        var visible = RestaurantViewController.VisibleRestaurant ?? (restaurants.Count > 0 ? restaurants[0] : null);
        if (visible == null) return;
        _ = visible.BackgroundDay?.BackgroundSprite;
        _ = visible.BackgroundNight?.BackgroundSprite;
        if (visible.CurrentBuilding?.Picture is { } building) Art.Sprite(building);
    }

    private static void TakeFlags(ResourceLoader resources, List<LocalizationData>? tables)
    {
        foreach (var table in tables ?? new List<LocalizationData>())
            if (!string.IsNullOrWhiteSpace(table.FlagSpritePath) && !Path.IsPathRooted(table.FlagSpritePath)
                && File.Exists(resources.Resolve(table.FlagSpritePath, ".png")))
                resources.LoadTexture(table.FlagSpritePath);
    }

    /// <summary>The fonts of the tables and their flags (the start-up loads every language's flag at once).</summary>
    private static void PrefetchTablesArt(ResourceLoader resources, List<LocalizationData>? tables)
    {
        PrefetchFonts(resources, tables);
        foreach (var table in tables ?? new List<LocalizationData>())
            if (!string.IsNullOrWhiteSpace(table.FlagSpritePath) && !Path.IsPathRooted(table.FlagSpritePath)) resources.Prefetch(table.FlagSpritePath);
    }

    /// <summary>
    /// A skeleton dressed at random as the scene wakes (the street's onlooker) draws its skin's pictures in the very first
    /// frame: without them decoded ahead, that frame decodes them, after every decode queued before. The skins it picks
    /// from are the walking tourists' too, which the street shows soon after.
    /// </summary>
    private static void PrefetchRandomSkins(GameObject world, int piece)
    {
        foreach (var dresser in world.GetComponentsInChildren<RandomSkeletonSkin>(includeInactive: true))
        {
            var skins = dresser.Skeleton?.Skeleton?.Data.Skins;
            // As RandomSkeletonSkin draws: from the second skin to the one before the last.
            for (int i = 1; skins != null && i < skins.Count - 1; i++)
                if (i % SkinPieces == piece) skins[i].Prefetch();
        }
    }

    /// <summary>The build pieces the onlookers' skins are looked up in.</summary>
    private const int SkinPieces = 3;

    /// <summary>What the game's start-up reads from the data folders: the localization tables, the heroes and the themes.</summary>
    private sealed record DataRead(List<LocalizationData> Tables, List<Hero> Heroes, List<Theme> Themes)
    {
        /// <summary>The start-up, in the frame the scene wakes, takes these rather than reading the files again.</summary>
        public void HandOver(ResourceLoader resources)
        {
            resources.KeepReadAhead(LocalizationSystem.LocalizationFolder, Tables);
            resources.KeepReadAhead(HeroesSystem.HeroesFolder, Heroes);
            resources.KeepReadAhead(ThemesDatabase.Folder, Themes);
        }
    }

    private static DataRead ReadAhead(ResourceLoader resources) => new(
        resources.LoadAll<LocalizationData>(LocalizationSystem.LocalizationFolder),
        resources.LoadAll<Hero>(HeroesSystem.HeroesFolder),
        resources.LoadAll<Theme>(ThemesDatabase.Folder));

    /// <summary>Every letter of every table, and the fonts the tables name, as the game's start-up asks for them.</summary>
    private static (HashSet<int> Letters, HashSet<string> Paths) FontsOf(ResourceLoader resources, List<LocalizationData>? tables)
    {
        var letters = new HashSet<int>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        if (tables == null) return (letters, paths);
        ResourceLoader.AddCodepoints(LocalizationSystem.GameSymbols, letters);
        foreach (var table in tables)
            foreach (var element in table.Elements ?? new List<LocalizationData.LocalizedElement>())
            {
                if (element == null) continue;
                ResourceLoader.AddCodepoints(element.Key, letters);
                ResourceLoader.AddCodepoints(element.Value, letters);
            }
        foreach (var table in tables)
            foreach (var path in new[] { table.LocalizedFontPath, table.LocalizedRichFontPath })
                if (!string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && File.Exists(resources.Resolve(path, ".ttf")))
                    paths.Add(path);
        return (letters, paths);
    }

    private static void PrefetchFonts(ResourceLoader resources, List<LocalizationData>? tables)
    {
        var (letters, paths) = FontsOf(resources, tables);
        foreach (var path in paths) resources.PrefetchFont(path, LocalizationSystem.FontBaseSize, letters);
        resources.PrefetchFont(ArcadeBuilder.FontPath, ResourceLoader.DefaultFontSize, PointsLetters());
    }

    // The board's labels are made when a run starts; their font is ready by then.
    private static HashSet<int> PointsLetters()
    {
        var set = new HashSet<int>();
        ResourceLoader.AddCodepoints(ArcadeBuilder.PointsText, set);
        return set;
    }

    /// <summary>
    /// Loads the languages' fonts with every letter of every table (rasterised ahead on a worker where the backend
    /// can): the loader keeps them, and the start-up finds them ready. Should it ask for a letter more, the loader adds it.
    /// </summary>
    private static void WarmFonts(ResourceLoader resources, List<LocalizationData>? tables)
    {
        var (letters, paths) = FontsOf(resources, tables);
        foreach (var path in paths) resources.LoadFont(path, LocalizationSystem.FontBaseSize, letters);
        resources.LoadFont(ArcadeBuilder.FontPath, ResourceLoader.DefaultFontSize, PointsLetters());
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
