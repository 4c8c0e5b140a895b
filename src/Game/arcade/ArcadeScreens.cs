using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The arcade run: its world (a scene view shown with the "Gameplay" screen) and its screens.</summary>
public static class ArcadeScreens
{
    public const string ArcadeView = "Arcade";
    public const string Continue = "Continue";
    public const string GameOver = "GameOver";
    public const string Pause = "Pause";

    public static void BuildGameplay(UIMasterCanvas main, UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(main.GameObject, Screens.Gameplay);
        BuildGameplayHud(screen, main, overlay);
        screen.OnInAnimationStart += () => MenuMusicController.Instance?.StopPlaying();
    }

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The run's world: kitchen, board, throwing, the chef and the run controller.</summary>
    public static GameObject BuildArcadeWorld() => BuildArcadeWorld(Game.MasterCanvas);

    /// <summary>The run's world, its fiesta timer on the "Gameplay" screen of <paramref name="main"/>.</summary>
    public static GameObject BuildArcadeWorld(UIMasterCanvas? main)
    {
        GameObject? root = null;
        foreach (var built in BuildArcadeWorldSteps(main)) root = built ?? root;
        return root!;
    }

    /// <summary>
    /// The run's world a piece at a time, for a scene built over frames: yields null after each piece and the root
    /// at the end. Nothing of it wakes until it joins a scene.
    /// </summary>
    public static IEnumerable<GameObject?> BuildArcadeWorldSteps(UIMasterCanvas? main)
    {
        var world = ArcadeBuilder.BuildWorld();
        yield return null;
        var chef = ChefAnimation.Create();
        ArcadeBuilder.PlaceChef(chef, world);
        yield return null;

        // The "+N" pop-up over the board.
        var popup = new GameObject("Points Popup", world.Board.Transform);
        popup.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        popup.Transform.LocalScale = Vector3.Zero;
        var popupLabel = popup.AddComponent<TextLabel>();
        popupLabel.FontSize = 1.1f;
        popupLabel.Color = Color.FromHex("#FFD65C");
        popupLabel.OrderInLayer = 60;
        popup.AddComponent<LocalizedFontRichText>();
        TextOutline.Add(popupLabel);
        CatchBurst.Create(world.Root);

        GameplayAudioController.Create(world.Root);
        HellsKitchenEffect.Create(world.Kitchen.GameObject);
        GameplayTutorial.Create(world.Root, world.ThrowSystem);

        // Last in the tree: the kitchen picks its theme before the first item takes its picture.
        var controller = new GameObject("Run", world.Root.Transform).AddComponent<GameplayController>();
        controller.Board = world.Board;
        controller.ThrowSystem = world.ThrowSystem;
        controller.PointsNotificationParent = popup.Transform;
        controller.PointsLabel = popupLabel;
        LettersScreens.BuildController(world.Root);
        yield return null;
        // The view may be built while the masters are still waking up: find the run's screen by its object.
        var gameplayScreen = main?.GameObject.Transform.Find(Screens.Gameplay)?.GameObject.GetComponent<UICanvas>();
        if (gameplayScreen != null) FiestaScreens.Build(world.Root, gameplayScreen, controller);
        else Log.Warning("The fiesta has no run screen to show its timer on");
        // Last in the tree: its shake goes onto the camera after everything else has been placed this frame.
        controller.MissMoment = MissMoment.Create(world.Root, world.Board);
        yield return world.Root;
    }

    /// <summary>The run's HUD on the "Gameplay" screen: points, gold, experience, pause, and the first-run intro.</summary>
    public static void BuildGameplayHud(UICanvas screen, UIMasterCanvas main, UIMasterCanvas overlay)
    {
        var bar = Ui.Rect("Top Bar", screen.GameObject, Top, new Vector2(0, -20), new Vector2(760, 176), new Vector2(0.5f, 1f));
        Ui.Picture(bar, "UI/ribbon");
        Ui.SlideAnimations(Ui.Element(bar), new Vector2(0, 300));
        var points = Ui.Label(bar, "Points", null, 96, Ui.Cream, Ui.Center, new Vector2(0, 8), new Vector2(400, 120), outline: true);
        points.Text = "0";
        // The score's big digits: a second, inner ring of rim fills the holes of 6, 8, 9 and 0 cleanly.
        points.OutlineRings = 2;
        bar.AddComponent<PointsCounter>().Label = points;

        // Gold: a pill with the coin, the balance and the "+N" popup below it.
        var gold = Ui.Rect("Gold", screen.GameObject, TopLeft, new Vector2(40, -230), new Vector2(300, 96), new Vector2(0f, 1f));
        Ui.Picture(gold, "UI/pill");
        Ui.PopAnimations(Ui.Element(gold), delay: 0.04f);
        Ui.Picture(Ui.Rect("Coin", gold, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(84, 84)), "UI/Icons/icon_coin");
        var goldText = Ui.Label(gold, "Amount", null, 56, Ui.Cream, new Vector2(0f, 0.5f), new Vector2(170, 0), new Vector2(170, 80), TextAnchor.MiddleLeft, outline: true);
        gold.AddComponent<GoldLabel>().Label = goldText;
        var change = Ui.Label(gold, "Change", null, 52, Color.FromHex("#FFD65C"), new Vector2(0.5f, 0f), new Vector2(0, -50), new Vector2(260, 70), outline: true);
        gold.AddComponent<GoldWidget>().GoldChangeLabel = change;

        // Experience: level on the left, a bar that fills from the left, the count below.
        var exp = Ui.Rect("Experience", screen.GameObject, TopRight, new Vector2(-40, -230), new Vector2(420, 96), new Vector2(1f, 1f));
        Ui.PopAnimations(Ui.Element(exp), delay: 0.06f);
        var barBg = Ui.Rect("Bar", exp, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(300, 56), new Vector2(1f, 0.5f));
        Ui.Picture(barBg, "UI/bar_bg");
        var driver = Ui.Rect("Progress", barBg, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(276, 36), new Vector2(0f, 0.5f));
        var fillGo = Ui.Rect("Fill", barBg, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(276, 36), new Vector2(0f, 0.5f));
        var fill = Ui.Picture(fillGo, "UI/bar_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The labels sit on the wall art (the curtain rod, the menu board's cord): a dark pill under each keeps them legible.
        Backing(exp, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(132, 58));
        Backing(exp, new Vector2(1f, 0f), new Vector2(-150, -26), new Vector2(236, 44));
        var level = Ui.Label(exp, "Level", null, 44, Ui.Cream, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(120, 70), outline: true);
        var next = Ui.Label(exp, "Next", null, 34, Ui.Cream, new Vector2(1f, 0f), new Vector2(-150, -26), new Vector2(300, 50), outline: true);
        var expBar = exp.AddComponent<ExperienceBar>();
        expBar.Fill = driver.GetComponent<RectTransform>();
        expBar.CurrentLevel = level;
        expBar.NextLevel = next;
        // The fill slides in from the left under the background's rim.
        expBar.FillX = 12;
        expBar.EmptyX = -264;
        var follower = exp.AddComponent<BarFillFromPosition>();
        (follower.Driver, follower.Fill, follower.EmptyX, follower.FullX) = (expBar.Fill, fill, expBar.EmptyX, expBar.FillX);

        var pause = Ui.Button(screen.GameObject, "Pause", "UI/button_round_blue", TopRight, new Vector2(-100, -450), new Vector2(120, 120),
            () => overlay.Show(Pause), icon: "pause");
        Ui.PopAnimations(pause, delay: 0.08f);
        LettersScreens.BuildWordStrip(screen, exp.GetComponent<RectTransform>()!, next.GetComponent<RectTransform>()!,
            pause.GetComponent<RectTransform>()!, gold.GetComponent<RectTransform>()!);

        // The level-up over the board, under the first-run intro.
        var flourish = Ui.Rect("Level Up", screen.GameObject, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(720, 720));
        var rays = Ui.Rect("Rays", flourish, Ui.Center, Vector2.Zero, new Vector2(540, 540));
        Ui.Picture(rays, CatchBurst.PicturePath);
        var levelUp = flourish.AddComponent<LevelUpFlourish>();
        levelUp.Label = Ui.Label(flourish, "Text", null, 110, Color.FromHex("#FFD65C"), Ui.Center, Vector2.Zero, new Vector2(720, 180), outline: true);
        levelUp.Rays = rays.GetComponent<RectTransform>();
        levelUp.Master = main;
        levelUp.Sound = Art.Sound(LevelUpFlourish.SoundPath);

        // The first-run intro: it blocks throwing until dismissed.
        var intro = Ui.Stretch("Intro", screen.GameObject);
        // Dims the run behind it, so the panel is what is read first; the pause button above stays pressable.
        if (Ui.Veil(intro).GetComponent<Image>() is { } veil) veil.RaycastTarget = false;
        var introPanel = Ui.Rect("Panel", intro, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(860, 560));
        Ui.Picture(introPanel, "UI/panel", raycast: true);
        Ui.PopAnimations(Ui.Element(introPanel));
        Ui.Label(introPanel, "Text", "tutorial play", 58, Ui.Ink, Ui.Center, new Vector2(0, 70), new Vector2(740, 300));
        var tutorial = intro.AddComponent<TutorialPlay>();
        Ui.Button(introPanel, "Ok", "UI/button_green", Bottom, new Vector2(0, 120), new Vector2(400, 170), tutorial.Done, labelKey: "ok", labelSize: 76);

        screen.OnInAnimationStart += () => Game.GlobalSceneViewManager?.ShowView(ArcadeView);
        // The arcade view lives on while the screen slides out; a miss's screen must not come up over the menu.
        screen.OnOutAnimationStart += () => GameplayController.Instance?.CancelFailScreen();
        Ui.OnBack(screen, () => overlay.Show(Pause));
    }

    /// <summary>The backing of a HUD label over the kitchen's wall art.</summary>
    public static readonly Color LabelBacking = new(0.29f, 0.17f, 0.13f, 0.55f);

    private static void Backing(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Ui.Rect("Backing", parent, anchor, position, size);
        Ui.Picture(go, "UI/pill").Color = LabelBacking;
    }

    public static void BuildPause(UIMasterCanvas main, UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, Pause);
        screen.GameObject.AddComponent<PauseInfo>();
        var panel = Ui.Window(screen, "paused", new Vector2(820, 700));
        Ui.Button(panel, "Resume", "UI/button_green", Ui.Center, new Vector2(0, 60), new Vector2(520, 170),
            () => overlay.HideAll(), labelKey: "resume", labelSize: 70);
        Ui.Button(panel, "Home", "UI/button_orange", Bottom, new Vector2(0, 140), new Vector2(520, 170),
            () => { overlay.HideAll(); main.Show(Screens.Menu); }, labelKey: "home", labelSize: 70, sound: "click_back");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        Ui.OnBack(screen, () => overlay.HideAll());
    }

    public static void BuildContinue(UIMasterCanvas main)
    {
        var screen = Ui.Screen(main.GameObject, Continue);
        var panel = Ui.Window(screen, "continue?", new Vector2(860, 900));
        var controller = screen.GameObject.AddComponent<ContinueController>();
        var points = Ui.Label(panel, "Points", null, 150, Color.FromHex("#F0533F"), Ui.Center, new Vector2(0, 170), new Vector2(600, 180), outline: true);
        controller.Points = points;
        var bar = Ui.Rect("Time Bar", panel, Ui.Center, new Vector2(0, 10), new Vector2(620, 64));
        Ui.Picture(bar, "UI/bar_bg");
        var fillGo = Ui.Rect("Fill", bar, Ui.Center, Vector2.Zero, new Vector2(580, 40));
        var fill = Ui.Picture(fillGo, "UI/bar_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        controller.TimeBarFill = fill;
        var watch = Ui.Button(panel, "Watch", "UI/button_green", Bottom, new Vector2(0, 300), new Vector2(560, 170),
            controller.HandleContinue, labelKey: "watch video", labelSize: 60);
        watch.EnableIdleAnimation = true;
        watch.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        Ui.Button(panel, "No Thanks", "UI/button_red", Bottom, new Vector2(0, 120), new Vector2(440, 140),
            controller.HandleClose, labelKey: "no thanks", labelSize: 54, sound: "click_back");
        Ui.OnBack(screen, controller.HandleClose);
    }

    public static void BuildGameOver(UIMasterCanvas main)
    {
        var screen = Ui.Screen(main.GameObject, GameOver);
        var panel = Ui.Window(screen, "game over", new Vector2(880, 980));
        var controller = screen.GameObject.AddComponent<GameOverController>();
        Ui.Label(panel, "Score Title", "score", 56, Ui.Ink, Ui.Center, new Vector2(0, 260), new Vector2(600, 80));
        controller.Points = Ui.Label(panel, "Points", null, 170, Color.FromHex("#F0533F"), Ui.Center, new Vector2(0, 120), new Vector2(600, 200), outline: true);
        controller.Best = Ui.Label(panel, "Best", null, 56, Ui.Ink, Ui.Center, new Vector2(0, -30), new Vector2(700, 80));
        var retry = Ui.Button(panel, "Retry", "UI/button_green", Bottom, new Vector2(110, 150), new Vector2(460, 180),
            controller.HandleRetryButton, labelKey: "retry", labelSize: 74);
        retry.EnableIdleAnimation = true;
        retry.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        var home = Ui.Button(panel, "Home", "UI/button_round_blue", Bottom, new Vector2(-260, 150), new Vector2(170, 170),
            () => main.Show(Screens.Menu), icon: "home", sound: "click_back");

        var marker = Ui.Rect("Money Marker", home.GameObject, TopRight, new Vector2(-20, -20), new Vector2(64, 64));
        var markerImage = Ui.Picture(marker, "UI/Icons/icon_coin");
        var notification = marker.AddComponent<MoneyToClaimNotification>();
        notification.Image = markerImage;
        controller.MoneyToClaimNotification = notification;

        var hint = screen.GameObject.AddComponent<GameOverHome>();
        // Below the window: the finger points up at the home button from under it.
        var hintBoard = Ui.Rect("Hint", screen.GameObject, Bottom, new Vector2(130, 300), new Vector2(640, 170));
        Ui.Picture(hintBoard, "UI/panel");
        hint.Label = Ui.Label(hintBoard, "Text", null, 44, Ui.Ink, Ui.Center, Vector2.Zero, new Vector2(570, 130));
        hint.Board = hintBoard;
        var finger = Ui.Rect("Finger", screen.GameObject, Bottom, new Vector2(-260, 430), new Vector2(150, 150));
        Ui.Picture(finger, "Gameplay/Tutorial/hand");
        hint.Finger = finger;

        Ui.OnBack(screen, () => main.Show(Screens.Menu));
    }
}

/// <summary>
/// Shows a bar whose progress lives in a rectangle's anchored x (slid between empty and full) as a clean fill:
/// the UI has no masks, so the slid rectangle stays invisible and a filled picture follows it.
/// </summary>
public sealed class BarFillFromPosition : Component
{
    public RectTransform? Driver;
    public Image? Fill;
    public float EmptyX;
    public float FullX;

    protected override void LateUpdate()
    {
        if (Driver == null || Fill == null || FullX == EmptyX) return;
        Fill.FillAmount = (Driver.AnchoredPosition.X - EmptyX) / (FullX - EmptyX);
    }
}
