/*
 * Steps the game's start frame by frame and checks the loading bar, the moment the main scene
 * takes over, the pictures and fonts fetched on the way, and the stores left behind. The timing
 * tests run StepToRest, which samples the start until the startup clock is ready, and then search
 * the samples for the frame where the scene was built or switched in. Tests that need to know
 * which files were loaded build their own Runtime through ReturningPlayer, with CountingGraphics
 * as its backend. The quit and focus tests measure one clean start, then repeat it for each frame
 * over the same data directory.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests.Screens;

/// <summary>The loading screen, the main scene built behind it, and the first screen coming to rest.</summary>
public class StartupTests
{
    private const int WaitFrames = 30; // the loading screen's fixed half second at 60 frames a second

    /// <summary>
    /// The tutorial flag is set before the start, which makes the menu the first screen; a fresh
    /// player leaves it alone and gets the gameplay. Passing a directory lets several boots share
    /// their stores.
    /// </summary>
    private static HeadlessGame Returning(TempDataDir? dir = null, bool freshPlayer = false) =>
        GameKit.Boot(dir: dir, beforeStart: freshPlayer ? null : () => TutorialPlay.PlayTutorialDone = true);

    /// <summary>One frame of the start: what the bar showed, how far the load was, and whether the main scene was up.</summary>
    private readonly record struct Sample(float Bar, float Progress, bool MainUp, bool Built);

    /// <summary>
    /// Takes a sample at each check of the wait's condition, so the tests can use an index into the
    /// returned list as a frame number. It gives up after 300 frames.
    /// </summary>
    private static List<Sample> StepToRest(HeadlessGame game, StartupClock clock, Action? eachFrame = null)
    {
        var samples = new List<Sample>();
        SceneLoad? load = null;
        game.StepUntil(() =>
        {
            var screen = game.Runtime.FindObjectOfType<LoadingScreen>();
            // The first load seen is kept, because the loading screen is gone after the switch
            // while Built still has to be answered.
            load ??= screen?.Load;
            // With no loading screen left, the bar and the progress both read 1. A screen that has
            // not begun its load yet reads as progress 0.
            samples.Add(new Sample(screen?.Shown ?? 1f, screen == null ? 1f : screen.Load?.Progress ?? 0f, Game.Instance != null,
                load is { IsReadyToActivate: true }));
            // Runs before the clock is asked, so the callback also sees the frame on which the
            // start comes to rest.
            eachFrame?.Invoke();
            return clock.IsReady;
        }, 300, "the first screen at rest");
        return samples;
    }

    [Fact]
    public void The_main_scene_is_built_during_the_wait_and_switches_in_as_it_ends_behind_a_bar_that_only_rises()
    {
        using var game = Returning();
        var clock = Boot.Startup(game.Runtime);
        var samples = StepToRest(game, clock);

        // A main scene that never came gives -1 here, which the range below rejects.
        int switched = samples.FindIndex(s => s.MainUp);
        Assert.InRange(switched, WaitFrames, WaitFrames + 3); // not before the wait is over, and not long after it
        var loading = samples.Take(switched).ToList();
        // A list equal to its sorted self never falls, though it may stand still: 0.1, 0.3, 0.3
        // passes and 0.1, 0.3, 0.2 fails. The progress is held to the same rule.
        Assert.Equal(loading.Select(s => s.Bar).OrderBy(b => b), loading.Select(s => s.Bar));
        Assert.Equal(loading.Select(s => s.Progress).OrderBy(p => p), loading.Select(s => s.Progress));
        // Looks at the last frame before the switch, so a scene that cuts in on a half-filled bar
        // fails.
        Assert.True(loading[^1].Bar > 0.9f, $"the bar stood at {loading[^1].Bar} when the main scene came");
        // The bar glides: no frame fills more than a tenth of it.
        Assert.All(loading.Zip(loading.Skip(1)), p => Assert.True(p.Second.Bar - p.First.Bar <= 0.1f, $"{p.First.Bar} to {p.Second.Bar}"));

        Assert.Equal(GameScreens.Menu, clock.Screen);
        Assert.Contains(game.Log, l => l.StartsWith("[info] Menu ready ", StringComparison.Ordinal) && l.Contains("longest loading frame"));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(false, 0.3, WaitFrames)] // a headless run waits its half second whatever the process's age
    [InlineData(true, 0.0, WaitFrames)]
    [InlineData(true, 0.3, 12)] // the window opened in 0.3 s: 0.2 s are left
    [InlineData(true, 2.0, 0)] // a slow start used the whole wait: the scene comes as soon as it is built
    public void Counted_from_the_process_start_the_wait_leaves_only_its_rest_and_the_order_stays(bool fromProcessStart, double ageAtBoot, int waitFrames)
    {
        using var game = Returning();
        var clock = Boot.Startup(game.Runtime);
        // Both settings are made before the first step taken here. An age of 0.3 s leaves 0.2 s of
        // the half second, which is 12 frames at 60 a second; an age of 2 s leaves none.
        clock.WaitFromProcessStart = fromProcessStart;
        clock.ProcessAgeAtBoot = TimeSpan.FromSeconds(ageAtBoot);
        var samples = StepToRest(game, clock);

        int switched = samples.FindIndex(s => s.MainUp);
        int built = samples.FindIndex(s => s.Built);
        // The switch needs the wait to be over and the scene to be built, so the later of the two
        // decides. With 12 frames to wait, a scene built by frame 5 is due at 12 and one built by
        // frame 20 is due at 20.
        int due = Math.Max(waitFrames, built);
        Assert.InRange(switched, due, due + 3);
        var loading = samples.Take(switched).ToList();
        // A shortened wait must not make the bar jump back: its values still have to be in rising
        // order.
        Assert.Equal(loading.Select(s => s.Bar).OrderBy(b => b), loading.Select(s => s.Bar));
        Assert.Equal(GameScreens.Menu, clock.Screen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_switch_takes_a_frame_of_its_own_even_when_the_whole_build_fits_in_one_frame()
    {
        using var game = Returning();
        var clock = Boot.Startup(game.Runtime);
        clock.WaitFromProcessStart = true;
        clock.ProcessAgeAtBoot = TimeSpan.FromSeconds(2); // the window took the whole wait
        // With no limit on the time a frame may spend building, the load need not pause between
        // its pieces, which is the case where build and switch could fall together.
        game.Runtime.Scenes.FrameBudget = TimeSpan.MaxValue;
        var samples = StepToRest(game, clock);

        int built = samples.FindIndex(s => s.Built), switched = samples.FindIndex(s => s.MainUp);
        // A frame ends with the scene built and still asleep; the next one wakes it.
        Assert.True(built >= 0 && switched == built + 1, $"built by frame {built}, switched in {switched}");
        Assert.Equal(GameScreens.Menu, clock.Screen);
    }

    [Fact]
    public void The_main_scene_s_pictures_all_start_decoding_in_the_load_s_first_frame()
    {
        using var game = Returning();
        // The load does not exist when the game boots, so the test waits for the loading screen to
        // create it. The single step after that gives it its first frame.
        game.StepUntil(() => game.Runtime.FindObjectOfType<LoadingScreen>()?.Load != null, 5);
        game.Step();
        var resources = game.Runtime.Resources;
        // Counts the preload pictures without an uploaded texture. The comparison below allows
        // more decodes than that, since other pictures may be decoding too.
        int waiting = MainScene.Preload.Count(p => !resources.IsLoaded(p));
        // Each one not yet uploaded is on its way (a build piece that wants one sooner waits for its decode): the
        // count of decodes covers them all.
        Assert.True(resources.Prefetching >= waiting, $"{resources.Prefetching} decoding for {waiting} pictures not yet loaded");
    }

    [Fact]
    public void Built_a_piece_a_frame_the_main_scene_takes_a_frame_for_each_screen()
    {
        using var game = Returning();
        // A budget of zero is used up at once, so each frame does a single piece of the build and
        // the frames can be counted as pieces.
        game.Runtime.Scenes.FrameBudget = TimeSpan.Zero;
        game.StepUntil(() => game.Runtime.FindObjectOfType<LoadingScreen>()?.Load != null, 5);
        var load = game.Runtime.FindObjectOfType<LoadingScreen>()!.Load!;
        int frames = game.StepUntil(() => load.IsReadyToActivate, 300, "the main scene built");
        // A lower bound: a frame for each preload picture and at least ten more for the rest of
        // the build. A preload of 20 pictures would need 30 frames.
        Assert.True(frames >= MainScene.Preload.Length + 10, $"built in {frames} frames");
        // Ready to activate means built but still asleep; the load is done once the scene has
        // switched in, and only then is the game's instance asked for.
        game.StepUntil(() => load.IsDone, 60);
        Assert.NotNull(Game.Instance);
    }

    [Theory]
    [InlineData(false, GameScreens.Menu)]
    [InlineData(true, GameScreens.Gameplay)]
    public void When_the_first_screen_rests_every_screen_and_the_pictures_it_shows_are_there(bool freshPlayer, string first)
    {
        using var game = Returning(freshPlayer: freshPlayer);
        var clock = Boot.Startup(game.Runtime);
        StepToRest(game, clock);

        Assert.Equal(first, clock.Screen);
        Assert.Equal(new[] { first }, GameKit.Visible(game.Main));
        // Gathers the canvases of both masters, because the windows live on the overlay. They have
        // to exist by now, not to be visible.
        var names = game.Main.Canvases.Concat(game.Overlay.Canvases).Select(c => c.CanvasName).ToHashSet();
        foreach (var name in new[]
                 {
                     GameScreens.Menu, GameScreens.Gameplay, GameScreens.TutorialPlayScreen, GameScreens.Settings,
                     GameScreens.ConfirmRestart, GameScreens.Quit, ArcadeScreens.Continue, ArcadeScreens.GameOver, ArcadeScreens.Pause,
                 })
            Assert.Contains(name, names);
        Assert.NotNull(Game.GlobalSceneViewManager);

        var shown = GameKit.Canvas(game.Main, first);
        // Takes the active images alone, as hidden ones may still lack their picture. The check
        // that there are some matters, because Assert.All passes on an empty list.
        var pictures = shown.GameObject.GetComponentsInChildren<Image>(includeInactive: false);
        Assert.NotEmpty(pictures);
        // A veil is a tint over what is behind it, the one picture-less image a screen may show.
        Assert.All(pictures.Where(p => p.Color.A > 0 && p.GetComponent<Backdrop>() == null && p.GameObject.Name != "Veil"),
            p => Assert.True(p.Sprite != null, $"{p.GameObject.Name} shows no picture"));
        Assert.DoesNotContain(game.Log, l => l.Contains("Picture missing", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void While_the_menu_rests_the_pictures_of_a_run_s_first_frame_are_made_ready_and_none_before()
    {
        using var game = Returning();
        var clock = Boot.Startup(game.Runtime);
        var resources = game.Runtime.Resources;
        // Listed before the first step, so that the callback below can watch these same paths
        // through the whole loading.
        var every = RunWarmup.EveryRun(game.Runtime).ToList();
        // A word's letters are among them, each once.
        var word = game.Runtime.Resources.LoadAll<Word>(LettersController.WordsFolder)[0];
        Assert.Contains(word.Letters[0].StrokePath!, every);
        // A path listed twice would make the distinct count smaller than the full one.
        Assert.Equal(every.Distinct().Count(), every.Count);
        // Nothing of the run is taken while the loading still needs the worker and the frames.
        StepToRest(game, clock, () => Assert.True(clock.IsReady || !every.Any(resources.IsLoaded), "a run's picture was uploaded before the menu rested"));
        // These pictures belong to some runs, not to each, so the last check is looser for them:
        // uploaded or parked will do.
        var some = RunWarmup.SomeRuns().ToList();
        Assert.NotEmpty(some);

        // The worker's decodes take what they take; then each idle frame uploads one.
        game.Step();
        // Decoding takes real time while the test's frames run as fast as they can, so the decodes
        // are waited for first. Otherwise the 600 frames below could run out before a slow worker
        // is finished.
        Assert.True(Arrives(resources.WhenDecoded()), "the run's pictures did not decode");
        game.StepUntil(() => every.All(resources.IsLoaded), 600, "the run's pictures uploaded");
        Assert.All(some, p => Assert.True(resources.IsLoaded(p) || resources.IsParked(p), $"{p} neither uploaded nor waiting packed"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Blocks the test for up to 30 seconds of real time and gives false when they run out. A
    /// decode that failed throws from the wait instead.
    /// </summary>
    private static bool Arrives(Task decodes) => decodes.Wait(TimeSpan.FromSeconds(30));

    /// <summary>A returning player's start in a 540 x 960 window, booted but not yet stepped.</summary>
    private static Runtime ReturningPlayer(TempDataDir dir, List<string> log, CountingGraphics graphics, out StartupClock clock)
    {
        // Built by hand because the test has to pass in its own graphics backend. The runtime is
        // made current before the static tutorial flag is touched, and the flag is set before
        // Boot.Start so that the start is a returning player's.
        var runtime = new Runtime(Options(dir, log), graphics) { ScreenSize = new Vector2(540, 960) };
        runtime.MakeCurrent();
        TutorialPlay.PlayTutorialDone = true;
        Boot.RegisterScenes(runtime);
        Boot.Start(runtime);
        clock = Boot.Startup(runtime);
        return runtime;
    }

    [Fact]
    public void The_start_loads_each_picture_and_rasterises_each_font_once()
    {
        using var dir = new TempDataDir("startup-pictures");
        var log = new List<string>();
        // Without decodesAhead the backend turns down decode requests, so pictures come through
        // LoadTexture and are noted in Loads.
        var graphics = new CountingGraphics();
        using var runtime = ReturningPlayer(dir, log, graphics, out var clock);
        // The loop stops at rest or after 300 frames, five seconds of game time; the assertion
        // after it tells the two apart.
        for (int i = 0; i < 300 && !clock.IsReady; i++) runtime.Step(1f / 60);
        Assert.True(clock.IsReady, "the menu came to rest");

        // Compares full paths, so two spellings of one file count as the same. Font entries end in
        // "@" and their size, which keeps one font file at sizes 20 and 40 from being taken for a
        // repeat.
        static List<string> Twice(List<string> loads) =>
            loads.GroupBy(Path.GetFullPath).Where(g => g.Count() > 1).Select(g => Path.GetFileName(g.Key)).ToList();
        Assert.Empty(Twice(graphics.Loads));
        // An empty list has no repeats either, so the fonts must first be shown to have been noted
        // at all.
        Assert.NotEmpty(graphics.Fonts);
        Assert.Empty(Twice(graphics.Fonts));
    }

    [Fact]
    public void Before_the_main_scene_wakes_what_its_first_frame_shows_is_uploaded_or_decoding()
    {
        using var dir = new TempDataDir("startup-skins");
        // Here the backend accepts decode requests and notes their paths, which is what the test
        // reads.
        var graphics = new CountingGraphics(decodesAhead: true);
        using var runtime = ReturningPlayer(dir, new List<string>(), graphics, out _);
        SceneLoad? load = null;
        // The pattern also fails to match a null load, so the loop runs on until the load exists
        // and is built. It stops there, before another step can wake the scene.
        for (int i = 0; i < 300 && load is not { IsReadyToActivate: true }; i++)
        {
            runtime.Step(1f / 60);
            load ??= runtime.FindObjectOfType<LoadingScreen>()?.Load;
        }
        Assert.True(load is { IsReadyToActivate: true, IsDone: false }, "the main scene built and waiting to wake");

        // The skins a random dresser picks from: all but the first and the last.
        var skins = Directory.GetDirectories(Path.Combine(runtime.Resources.Root, "Skeletons", "tourist")).Select(Path.GetFileName).ToList();
        var data = SkeletonData.Load(runtime, TouristsBuilder.SkeletonPath);
        // With five skins this skips one and takes three, the second to the fourth. Fewer than
        // three skins would leave nothing to check, which the next assertion catches.
        var worn = data.Skins.Skip(1).Take(data.Skins.Count - 2).Select(s => s.Name).ToList();
        Assert.NotEmpty(worn);
        // The skin names are used below as folder names in the decoded paths, so each must have
        // its folder.
        Assert.All(worn, name => Assert.Contains(name, skins));
        // Separators are made the same on each platform, so that the searches below can be written
        // with forward slashes.
        var decoded = graphics.Decodes.Select(p => p.Replace('\\', '/')).ToList();
        // Every skin the street's onlooker may be dressed in as it wakes.
        foreach (var name in worn)
            Assert.True(decoded.Any(p => p.Contains($"/Skeletons/tourist/{name}/", StringComparison.Ordinal)), $"the {name} skin waits for its first frame");
        // Every language's flag, which the start-up loads at once.
        foreach (var flag in Directory.GetFiles(Path.Combine(runtime.Resources.Root, "UI", "Flags"), "flag_*.png").Select(Path.GetFileName))
            Assert.True(decoded.Any(p => p.EndsWith("/UI/Flags/" + flag, StringComparison.Ordinal)), $"{flag} waits for the start-up");
        // The shown restaurant's backdrops and building, uploaded already.
        var shown = RestaurantViewController.Restaurants[0];
        // A backdrop or building that is not set gives null through the question marks and fails
        // the check instead of being passed over.
        foreach (var picture in new[] { shown.BackgroundDay?.BackgroundPicture, shown.BackgroundNight?.BackgroundPicture, shown.CurrentBuilding?.Picture })
            Assert.True(picture != null && runtime.Resources.IsLoaded(picture), $"{picture} is not uploaded");
    }

    [Fact]
    public void The_loading_backdrop_stays_off_the_shared_pages_and_is_freed_once_the_main_scene_replaces_it()
    {
        using var dir = new TempDataDir("startup-backdrop");
        var graphics = new CountingGraphics();
        using var runtime = ReturningPlayer(dir, new List<string>(), graphics, out var clock);
        Texture? backdrop = null;
        for (int i = 0; i < 300 && !clock.IsReady; i++)
        {
            runtime.Step(1f / 60);
            if (runtime.FindObjectOfType<LoadingScreen>() != null)
            {
                // While the loading screen exists its backdrop has to stay loaded and no picture
                // may be freed, so a release that comes too early is caught on its own frame.
                Assert.True(runtime.Resources.IsLoaded(LoadingScene.Background), $"frame {i}: the loading screen shows its backdrop");
                // Keeps the texture object itself, to compare later with the one the backend was
                // asked to free.
                backdrop ??= runtime.Resources.LoadTexture(LoadingScene.Background);
                Assert.Empty(graphics.Unloaded);
            }
        }
        Assert.True(clock.IsReady, "the menu came to rest");
        Assert.NotNull(backdrop);
        Assert.True(backdrop!.StaysApart);
        // Exact on both counts: one picture was freed during the start, and it was this one.
        Assert.Equal([backdrop], graphics.Unloaded);
        Assert.False(runtime.Resources.IsLoaded(LoadingScene.Background));
        // What the loading screen shared with the menu is still there.
        Assert.True(runtime.Resources.IsLoaded("UI/logo"));
    }

    [Fact]
    public void A_run_started_from_the_menu_rasterises_no_font_its_board_labels_were_readied_while_loading()
    {
        using var dir = new TempDataDir("startup-run-fonts");
        var graphics = new CountingGraphics();
        using var runtime = ReturningPlayer(dir, new List<string>(), graphics, out var clock);
        for (int i = 0; i < 300 && !clock.IsReady; i++) runtime.Step(1f / 60);
        Assert.True(clock.IsReady, "the menu came to rest");
        // Taken at rest, so fonts readied during the loading are already in the number; the
        // comparison at the end shows any that the run added.
        int fonts = graphics.Fonts.Count;

        Game.GlobalSceneViewManager!.ShowView(ArcadeScreens.ArcadeView, ShowViewMode.Single);
        for (int i = 0; i < 5; i++) runtime.Step(1f / 60);
        // Makes sure the arcade view really came up, since an unchanged font count would prove
        // nothing if it had not.
        Assert.True(Game.GlobalSceneViewManager.Views.Single(v => v.ViewName == ArcadeScreens.ArcadeView).ViewObject!.ActiveInHierarchy);
        Assert.Equal(fonts, graphics.Fonts.Count);
    }

    [Fact]
    public void A_quit_at_any_frame_of_the_start_ends_cleanly_and_keeps_the_stores()
    {
        using var dir = new TempDataDir("startup-quit");
        IReadOnlyDictionary<string, object> plain, secure;
        int frames;
        // The block disposes the first game before the loop below boots others on the same
        // directory.
        using (var first = Returning(dir))
        {
            var clock = Boot.Startup(first.Runtime);
            StepToRest(first, clock);
            frames = first.FramesRun;
            // Gives the stores a value worth keeping, and the step lets the game run a frame
            // before the snapshots are taken as the standard for each later quit.
            GoldSystem.GiveGold(25);
            first.Step();
            plain = first.Runtime.PlainPrefs.Snapshot();
            secure = first.Runtime.SecurePrefs.Snapshot();
        }

        // Runs from a quit before the first step up to one on the frame where the menu rests, so a
        // start of 40 frames is quit 41 times.
        for (int quitAt = 0; quitAt <= frames; quitAt++)
        {
            // Booted without presetting the tutorial flag: it has to come from the stores of the
            // session before.
            using var game = GameKit.Boot(dir: dir);
            game.Step(quitAt);
            game.Runtime.RequestQuit();
            game.Step();
            Assert.True(game.Errors.ToList() is [], $"quit at frame {quitAt}: {string.Join(" | ", game.Errors)}");
            // Disposed here, ahead of the using, so that the game has ended before StoresOf opens
            // its directory and reads what was left.
            game.Runtime.Dispose();
            Assert.Equal(plain, StoresOf(dir).Plain);
            Assert.Equal(secure, StoresOf(dir).Secure);
        }

        // After that row of broken-off starts, an undisturbed one must still reach the menu.
        using var last = GameKit.Boot(dir: dir);
        var lastClock = Boot.Startup(last.Runtime);
        StepToRest(last, lastClock);
        Assert.Equal(GameScreens.Menu, lastClock.Screen);
    }

    [Fact]
    public void A_focus_loss_at_any_frame_of_the_start_still_brings_the_menu_and_keeps_the_saved_gold()
    {
        using var dir = new TempDataDir("startup-focus");
        int frames;
        int gold;
        using (var first = Returning(dir))
        {
            var clock = Boot.Startup(first.Runtime);
            StepToRest(first, clock);
            frames = first.FramesRun;
            GoldSystem.GiveGold(25);
            first.Step();
            // Read after the step and inside the block, while the first session is still the
            // running one.
            gold = GoldSystem.Gold;
        }

        for (int lostAt = 0; lostAt <= frames; lostAt++)
        {
            using var game = GameKit.Boot(dir: dir);
            var clock = Boot.Startup(game.Runtime);
            game.Step(lostAt);
            // Gone to the background and minimised for a few frames, then back.
            game.Input(i => { i.ReportFocus(false); i.ReportPause(true); });
            game.Step(5);
            // The events are undone in reverse: the pause ends first, then the focus returns.
            game.Input(i => { i.ReportPause(false); i.ReportFocus(true); });
            game.StepUntil(() => clock.IsReady, 300, $"the menu after a focus loss at frame {lostAt}");
            Assert.Equal(GameScreens.Menu, clock.Screen);
            Assert.True(game.Errors.ToList() is [], $"focus lost at frame {lostAt}: {string.Join(" | ", game.Errors)}");
            // The same directory serves each round, so gold lost or credited twice in an earlier
            // one would show here as well.
            Assert.Equal(gold, GoldSystem.Gold);
        }
    }

    /// <summary>
    /// Opens a second runtime on the directory without registering or starting scenes, so the
    /// snapshots hold what was saved and nothing that a start would add.
    /// </summary>
    private static (IReadOnlyDictionary<string, object> Plain, IReadOnlyDictionary<string, object> Secure) StoresOf(TempDataDir dir)
    {
        using var rt = new Runtime(Options(dir, new List<string>()));
        return (rt.PlainPrefs.Snapshot(), rt.SecurePrefs.Snapshot());
    }

    /// <summary>
    /// The log goes to the caller's list and not to a file or the console. The fixed seed makes the
    /// random choices repeat from one test run to the next.
    /// </summary>
    private static RuntimeOptions Options(TempDataDir dir, List<string> log) =>
        new() { DataDir = dir.Path, LogFile = null, LogCapture = log, Console = TextWriter.Null, Seed = 5 };

    /// <summary>The headless backend, noting every picture file it is asked to load, and every picture freed.</summary>
    private sealed class CountingGraphics(bool decodesAhead = false) : IGraphicsBackend, IPictureUnloader
    {
        private readonly NullGraphics _inner = new();
        public List<string> Loads { get; } = new();
        /// <summary>Pictures asked to decode on a worker (with <c>decodesAhead</c>; otherwise the loader loads them when shown).</summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Decodes { get; } = new();

        /// <summary>
        /// Returning null tells the loader that nothing was decoded ahead, so the picture is loaded
        /// when it is shown. Otherwise the path is noted in a concurrent queue, because decodes are
        /// asked for on worker threads, and the inner backend does the work.
        /// </summary>
        public object? DecodeTexture(string path, int texelWidth, int texelHeight)
        {
            if (!decodesAhead) return null;
            Decodes.Enqueue(path);
            return _inner.DecodeTexture(path, texelWidth, texelHeight);
        }

        public Texture UploadTexture(string path, object decoded) => _inner.UploadTexture(path, decoded);
        public List<Texture> Unloaded { get; } = new();
        /// <summary>
        /// Notes the texture and does no more, so a test can compare both the order and the number
        /// of pictures freed.
        /// </summary>
        public void UnloadPicture(Texture texture) => Unloaded.Add(texture);
        public bool DrawsAnything => false;

        public Texture LoadTexture(string path)
        {
            // Noted before the inner backend is called, so a load that throws is still on the
            // list.
            Loads.Add(path);
            return _inner.LoadTexture(path);
        }

        public List<string> Fonts { get; } = new();

        public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints)
        {
            // One file may serve several sizes: each is rasterised once.
            Fonts.Add($"{path}@{baseSize}");
            return _inner.LoadFont(path, baseSize, codepoints);
        }
        /// <summary>
        /// From here on the drawing calls go straight to the inner backend, since the tests look at
        /// what is loaded and freed, not at what is drawn.
        /// </summary>
        public void BeginDraw(Color clear) => _inner.BeginDraw(clear);
        public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
            _inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
        public void DrawRectangle(RectF rect, Color color) => _inner.DrawRectangle(rect, color);
        public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color) =>
            _inner.DrawText(font, text, position, size, spacing, color);
        public Vector2 MeasureText(Font? font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
        public void BeginScissor(RectF rect) => _inner.BeginScissor(rect);
        public void EndScissor() => _inner.EndScissor();
        public void EndDraw() => _inner.EndDraw();
    }
}
