/*
 * Exercises the themes database and the kitchen manager that picks from it, through three test
 * classes that each own their runtime. The first writes small JSON files to a temporary folder and
 * reads them back through the static ThemesDatabase; the second checks the shipped kitchens; the
 * third switches the kitchen object off and on and compares the announced theme, the spawned
 * scenery and the state of the picture cache. ThemesDatabase has to be filled, by Initialize or
 * InitializeWith, before the manager can build a kitchen. The manager tests collect the announced
 * themes in _applied, in order of arrival.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Game.Tests.Arcade;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Themes;

/// <summary>The themes database over a resource folder of its own: kinds, exact types, names and bad files.</summary>
public sealed class ThemesDatabaseTests : IDisposable
{
    private readonly TempDataDir _dir = new("themes");
    private readonly string _root;
    /// <summary>
    /// Receives the runtime's log lines through LogCapture, so a test can check that a skipped file
    /// or missing picture was reported.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Runtime _rt;

    public ThemesDatabaseTests()
    {
        _root = _dir.File("Resources");
        var themes = Path.Combine(_root, "Themes");
        Directory.CreateDirectory(themes);
        // The letter prefixes fix the load order, which the tests rely on when they index Themes
        // by 0, 1 and 2. With no "kind" the file loads as a plain Theme.
        File.WriteAllText(Path.Combine(themes, "a_plain.json"), """{ "_themeName": "Theme" }""");
        // Shares the name "Theme" with a_plain.json, so a look-up by name alone is ambiguous and
        // the typed look-up has to tell the two apart. Its food list is empty and its tray picture
        // does not exist.
        File.WriteAllText(Path.Combine(themes, "b_inside.json"), """
            { "kind": "RestaurantInsideTheme", "_themeName": "Theme", "_food": [],
              "_trays": [ { "TrayWidth": 2, "TraySprite": "x/tray_2" } ] }
            """);
        File.WriteAllText(Path.Combine(themes, "c_inside.json"), """{ "kind": "RestaurantInsideTheme", "_themeName": "diner" }""");
        File.WriteAllText(Path.Combine(themes, "d_unknown.json"), """{ "kind": "StreetTheme", "_themeName": "street" }""");
        // The JSON stops in the middle of a value, so parsing fails, while d_unknown.json parses
        // but names a kind that cannot be loaded.
        File.WriteAllText(Path.Combine(themes, "e_broken.json"), """{ "_themeName": """);
        // The runtime must exist before Initialize, because it carries the resource root from
        // which the themes are read.
        _rt = new Runtime(new RuntimeOptions { DataDir = _dir.File("data"), ResourceRoot = _root, LogFile = null, LogCapture = _log, Console = TextWriter.Null });
        ThemesDatabase.Initialize();
    }

    public void Dispose()
    {
        // The runtime goes first, as its data and resource folders lie inside the directory
        // removed next.
        _rt.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_folder_loads_in_file_order_and_bad_files_are_skipped()
    {
        // Five files give three themes: the last two are dropped without stopping the load or
        // shifting the others.
        Assert.Equal(new[] { "Theme", "Theme", "diner" }, ThemesDatabase.Themes.Select(t => t.ThemeName));
        Assert.Contains(_log, l => l.Contains("d_unknown.json"));
        Assert.Contains(_log, l => l.Contains("e_broken.json"));
    }

    [Fact]
    public void Load_all_of_type_takes_the_exact_type_only()
    {
        // One of the three loaded themes qualifies; the two RestaurantInsideTheme entries are left
        // out even though they are themes too.
        var plain = ThemesDatabase.LoadAllOfType(typeof(Theme));
        Assert.Single(plain);
        Assert.IsType<Theme>(plain[0]);

        var inside = ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>();
        Assert.Equal(new[] { "Theme", "diner" }, inside.Select(t => t.ThemeName));
        // The overload taking a Type and the generic one must agree on both content and order,
        // while two generic calls return separate lists.
        Assert.Equal(inside.Cast<Theme>(), ThemesDatabase.LoadAllOfType(typeof(RestaurantInsideTheme)));
        Assert.NotSame(inside, ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>());
    }

    [Theory]
    [InlineData("Theme", "a_plain")]
    [InlineData("diner", "c_inside")]
    [InlineData("theme", null)]
    [InlineData("Diner", null)]
    [InlineData("", null)]
    public void Get_theme_matches_the_name_exactly(string name, string? file)
    {
        var found = ThemesDatabase.GetTheme(name);
        // "Theme" fits both index 0 and index 1, and the earlier one must win. "theme" and "Diner"
        // differ from loaded names in case alone and find nothing.
        if (file == null) Assert.Null(found);
        else Assert.Same(ThemesDatabase.Themes[file == "a_plain" ? 0 : 2], found);
    }

    [Fact]
    public void The_typed_look_up_also_wants_the_exact_type()
    {
        // The plain theme at index 0 has the same name but the wrong type, so the search must go
        // on past it to index 1.
        Assert.Same(ThemesDatabase.Themes[1], ThemesDatabase.GetTheme<RestaurantInsideTheme>("Theme"));
        Assert.Same(ThemesDatabase.Themes[0], ThemesDatabase.GetTheme<Theme>("Theme"));
        // A theme called "diner" is loaded, but as a RestaurantInsideTheme, so asking for a plain
        // Theme gives null.
        Assert.Null(ThemesDatabase.GetTheme<Theme>("diner"));
    }

    [Fact]
    public void Missing_pictures_and_skins_read_as_none()
    {
        var inside = ThemesDatabase.GetTheme<RestaurantInsideTheme>("Theme")!;
        // The empty food list must give null instead of failing on a random pick from nothing.
        // Width 1 below has no tray skin at all.
        Assert.Null(inside.RandomFood);
        Assert.Null(inside.GetTraySprite(1));
        Assert.Null(inside.GetTraySprite(2)); // the skin exists, its picture does not
        Assert.Contains(_log, l => l.Contains("Picture missing: x/tray_2"));
        Assert.Null(ThemesDatabase.GetTheme<RestaurantInsideTheme>("diner")!.ColumnLight);
    }

    [Fact]
    public void A_second_initialize_changes_nothing()
    {
        // Compared by reference at the end: a reload would bring equal names, so comparing
        // contents would not reveal it.
        var before = ThemesDatabase.Themes;
        ThemesDatabase.Initialize();
        Assert.Same(before, ThemesDatabase.Themes);
    }
}

/// <summary>The three kitchens the game ships.</summary>
public sealed class ShippedThemesTests : IDisposable
{
    private readonly ArcadeFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Three_kitchens_name_their_pictures_by_the_shared_paths()
    {
        ThemesDatabase.Initialize();
        var kitchens = ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>();
        // Sorted before comparing, so the check does not depend on the order in which the kitchens
        // load.
        Assert.Equal(new[] { "burger_joint", "noodle_bar", "pizzeria" }, kitchens.Select(k => k.ThemeName).Order());
        foreach (var k in kitchens)
        {
            string p = $"Gameplay/Themes/{k.ThemeName}/";
            Assert.Equal(p + "scenery", k.KitchenSceneryPath);
            // For pizzeria this expects Gameplay/Themes/pizzeria/food_0 up to food_5, in that
            // order.
            Assert.Equal(Enumerable.Range(0, 6).Select(i => $"{p}food_{i}"), k.FoodPaths);
            Assert.Equal(new[] { 1, 2, 3 }, k.Trays.Select(t => t.TrayWidth));
            Assert.All(k.Trays, t => Assert.Equal($"{p}tray_{t.TrayWidth}", t.TraySpritePath));
        }
    }
}

/// <summary>The kitchen manager: a random theme each time the kitchen is switched on, its scenery, the announcement.</summary>
public sealed class KitchenThemeManagerTests : IDisposable
{
    private readonly ArcadeFixture _f = new();
    private readonly List<RestaurantInsideTheme> _applied = new();

    public KitchenThemeManagerTests() =>
        PubSub.Subscribe<ApplyKitchenThemeEvent>(e => _applied.Add(((ApplyKitchenThemeEvent)e).theme));

    public void Dispose() => _f.Dispose();

    private KitchenThemeManager Manager => _f.World.KitchenThemeManager;

    // A frame after the decodes on their way are done: a busy machine may be slow to run them.
    private void StepAfterDecodes()
    {
        // Waits in real time, as decoding runs outside the game's frames. The limit turns a stuck
        // decode into a failure with a message, and the frame after it lets the game go on with
        // the results.
        Assert.True(_f.Rt.Resources.WhenDecoded().Wait(TimeSpan.FromSeconds(30)), "a decode did not finish");
        _f.Step();
    }

    private List<GameObject> LiveSceneries() =>
        Manager.Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).ToList();

    [Fact]
    public void Ten_enables_build_ten_kitchens_and_keep_one()
    {
        ThemesDatabase.Initialize();
        Manager.InitOnLoad();
        var kitchen = Manager.GameObject;
        for (int i = 0; i < 10; i++)
        {
            // Switching off and on is what starts a new run. The frame afterwards gives the
            // previous scenery time to go before the live ones are counted.
            kitchen.SetActive(false);
            kitchen.SetActive(true);
            _f.Step();
            Assert.Single(LiveSceneries());
        }

        // Exactly ten also shows that InitOnLoad announced no kitchen by itself.
        Assert.Equal(10, _applied.Count);
        Assert.Same(_applied[^1], KitchenThemeManager.Current);
        Assert.Same(Manager.SpawnedKitchen, LiveSceneries()[0]);
        Assert.Equal("Scenery " + _applied[^1].ThemeName, LiveSceneries()[0].Name);
        Assert.True(_applied.Select(t => t.ThemeName).Distinct().Count() > 1, "consecutive runs vary");
    }

    [Theory]
    [InlineData(540, 960, false)]   // as tall as the pictures' proportions: no side shows
    [InlineData(1280, 720, true)]   // wide: the sides show beside the scenery
    public void Every_kitchens_scenery_is_decoded_ahead_so_the_run_that_shows_one_loads_nothing_for_it(int width, int height, bool sides)
    {
        // Set before the kitchens are prepared, because the screen's proportions decide whether
        // the side pictures are decoded as well.
        _f.Rt.ScreenSize = new Vector2(width, height);
        ThemesDatabase.Initialize();
        Manager.InitOnLoad();
        // Ends as soon as nothing is left to prefetch; the cap of 1000 rounds keeps a queue that
        // never empties from hanging the test.
        for (int i = 0; i < 1000 && _f.Rt.Resources.Prefetching > 0; i++) StepAfterDecodes();

        // Decoded, and packed: one of them is drawn, so none takes graphics memory before the pick.
        var kitchens = ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>();
        Assert.All(kitchens, k => Assert.True(_f.Rt.Resources.IsParked(k.KitchenSceneryPath!) && !_f.Rt.Resources.IsLoaded(k.KitchenSceneryPath!), k.ThemeName));
        Assert.All(kitchens, k => Assert.Equal(sides, _f.Rt.Resources.IsParked(k.KitchenSceneryPath + Art.SideSuffix)));
        Manager.GameObject.SetActive(false);
        Manager.GameObject.SetActive(true);
        _f.Step();
        var shown = Manager.SpawnedKitchen!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var current = KitchenThemeManager.Current!;
        // LoadTexture must hand back the very texture on screen, which shows that the scenery was
        // not loaded a second time.
        Assert.Same(_f.Rt.Resources.LoadTexture(current.KitchenSceneryPath!), shown);
        // Being picked moves the scenery out of its parked state; the kitchens not picked stay
        // parked.
        Assert.False(_f.Rt.Resources.IsParked(current.KitchenSceneryPath!));
        Assert.All(kitchens.Where(k => k.ThemeName != current.ThemeName), k => Assert.True(_f.Rt.Resources.IsParked(k.KitchenSceneryPath!), k.ThemeName));
        // The shown kitchen continues sideways only where there is room for it.
        Assert.Equal(sides, _f.Rt.Resources.IsLoaded(current.KitchenSceneryPath + Art.SideSuffix));
    }

    /// <summary>A run picks its kitchen at every frame of the sceneries' decoding ahead: it shows its own, whole.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)] // once every scenery waits packed
    public void A_run_started_while_the_sceneries_are_decoded_ahead_shows_the_kitchen_it_picked(int framesFirst)
    {
        ThemesDatabase.Initialize();
        Manager.InitOnLoad();
        // A negative count waits for the whole queue; 0 to 3 play just that many frames, so the
        // first run can start while decoding is still under way.
        if (framesFirst < 0) for (int i = 0; i < 1000 && _f.Rt.Resources.Prefetching > 0; i++) StepAfterDecodes();
        for (int i = 0; i < framesFirst; i++) _f.Step();

        // Four runs over three kitchens must repeat at least one, so a scenery already in graphics
        // memory is covered as well as one taken for the first time.
        for (int run = 0; run < 4; run++)
        {
            Manager.GameObject.SetActive(false);
            Manager.GameObject.SetActive(true);
            _f.Step();
            var current = KitchenThemeManager.Current!;
            var shown = Manager.SpawnedKitchen!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
            Assert.Same(_f.Rt.Resources.LoadTexture(current.KitchenSceneryPath!), shown);
            // The full width shows that the run did not settle for a partly decoded or substitute
            // picture.
            Assert.Equal(540, shown.TexelWidth);
        }
        for (int i = 0; i < 1000 && _f.Rt.Resources.Prefetching > 0; i++) StepAfterDecodes();
        var kitchens = ThemesDatabase.LoadAllOfType<RestaurantInsideTheme>();
        // Each scenery is in exactly one place: shown ones in graphics memory, the rest packed.
        Assert.All(kitchens, k => Assert.True(_f.Rt.Resources.IsLoaded(k.KitchenSceneryPath!) ^ _f.Rt.Resources.IsParked(k.KitchenSceneryPath!), k.ThemeName));
        // Shown sceneries stay loaded after their run. Picks of A, B, A, A leave two loaded and
        // one parked.
        Assert.Equal(_applied.Select(t => t.KitchenSceneryPath).Distinct().Count(), kitchens.Count(k => _f.Rt.Resources.IsLoaded(k.KitchenSceneryPath!)));
    }

    [Fact]
    public void Before_start_up_or_without_kitchens_nothing_is_built()
    {
        // Two reasons for having no kitchen are tried in turn: an empty database, then one whose
        // single theme is not a kitchen. Neither may announce, spawn or fail.
        Manager.SpawnRandomKitchen(); // the themes were never loaded
        ThemesDatabase.InitializeWith(new Theme[] { new() });
        Manager.InitOnLoad();
        Manager.SpawnRandomKitchen(); // only a plain theme: no kitchen

        Assert.Empty(_applied);
        Assert.Null(KitchenThemeManager.Current);
        Assert.Empty(LiveSceneries());
    }

    [Fact]
    public void Missing_pictures_are_logged_and_the_run_goes_on()
    {
        // A kitchen whose pictures are not drawn yet.
        ThemesDatabase.InitializeWith(new[] { ArcadeFixture.Theme("bare", "Gameplay/Themes/bare/column_light", "Gameplay/Themes/bare/column_dark", "Gameplay/Themes/bare/food_0") });
        Manager.InitOnLoad();
        // With one kitchen in the database the random pick is certain, and the throw below then
        // plays with its missing pictures.
        Manager.SpawnRandomKitchen();
        var item = _f.Ready();
        _f.Board.SpawnTrays(0);
        _f.Pull(new Vector2(-40, 80));
        _f.Step(90);

        Assert.Single(_applied);
        Assert.True(item.Threw);
        Assert.Contains(_f.Log, l => l.Contains("Picture missing: Gameplay/Themes/bare/food_0"));
        // Counted instead of merely found: a missing picture is reported once, not again for each
        // later request.
        Assert.Equal(1, _f.Log.Count(l => l.Contains("Picture missing: Gameplay/Themes/bare/column_light")));
    }

    [Fact]
    public void The_board_recolours_its_columns_on_the_announcement()
    {
        // Two different existing pictures, so that a light column can be told from a dark one by
        // its sprite.
        var theme = ArcadeFixture.Theme("lit", "UI/panel", "UI/badge");
        ThemesDatabase.InitializeWith(new[] { theme });
        _f.Board.Spawn(ArcadeBuilder.Columns);
        _f.Board.RandomSource = new ScriptedRandom(10);
        // The trays must stand before the announcement, since their columns decide which ones are
        // lit when the theme arrives.
        _f.Board.SpawnTrays(2); // width 2 at columns 0-1 and 2-3
        Manager.InitOnLoad();
        Manager.SpawnRandomKitchen();

        Assert.Same(theme, _f.Board.CurrentTheme);
        var lit = _f.Board.GetWinnableColumns();
        Assert.Equal(new[] { 0, 1, 2, 3 }, lit);
        for (int i = 0; i < ArcadeBuilder.Columns; i++)
        {
            var c = _f.Board.SpawnedColumns[i];
            // Columns 0 to 3, under the two trays, take the light sprite and show hints; the
            // others take the dark one and show none.
            Assert.Same(lit.Contains(i) ? theme.ColumnLight : theme.ColumnDark, c.SpriteRenderer!.Sprite);
            Assert.Equal(lit.Contains(i), c.ShowHints);
        }
    }
}
