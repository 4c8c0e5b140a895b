using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's decorations in the run's world and its timer and intro on the run screen.</summary>
public static class FiestaScreens
{
    public const int OrderOverlay = -60, OrderDiscoBall = 30, OrderBoomBox = 45;
    public const string Folder = "Gameplay/Fiesta/";
    public const float BallWidth = 2.2f, BallHeight = 3.3f;
    /// <summary>The timer's centre below the top of the run screen.</summary>
    public const float TimerY = -420f;

    /// <summary>
    /// Builds the fiesta for a run. The plain number is the timer on screen: it reads at a glance mid-throw and
    /// shows the bonus seconds, which the melting word cannot (it stays full beyond 8 s).
    /// </summary>
    public static SpecialModeController Build(GameObject arcadeRoot, UICanvas gameplayScreen, GameplayController run, GameObject? lettersStrip = null)
    {
        run.DiscoBall = BuildDiscoBall(arcadeRoot);
        run.BoomBox = BuildBoomBox(arcadeRoot);
        run.BackgroundOverlaySpecial = BuildOverlay(arcadeRoot);

        // Where the word strip was, clear of the level label beside the gold.
        var top = Ui.Rect("Special Mode", gameplayScreen.GameObject, new Vector2(0.5f, 1f), new Vector2(0, TimerY), new Vector2(1080, 200));
        var ui = top.AddComponent<SpecialModeUI>();
        ui.LettersParent = lettersStrip ?? gameplayScreen.GetComponentInChildren<WordStrip>(includeInactive: true)?.GameObject;
        if (ui.LettersParent == null) Log.Warning("FiestaScreens: no word strip on the run screen; it stays up during the fiesta");
        var (timerParent, _) = BuildTimer(top);
        ui.TimerParent = timerParent;
        if (run.DiscoBall?.GetComponent<DiscoBall>() is { } ball) ball.HangBelow = timerParent.GetComponent<RectTransform>();
        timerParent.SetActive(false);

        BuildIntro(gameplayScreen.GameObject);

        var controller = top.AddComponent<SpecialModeController>();
        controller.SpecialModeUI = ui;
        return controller;
    }

    public static (GameObject Parent, Timer Timer) BuildTimer(GameObject parent)
    {
        var frame = Ui.Rect("Timer", parent, Ui.Center, Vector2.Zero, new Vector2(360, 180));
        Ui.Picture(frame, Folder + "timer_frame");
        var label = Ui.Label(frame, "Seconds", null, 110, Ui.Cream, Ui.Center, new Vector2(0, -6), new Vector2(300, 150), outline: true);
        label.Text = Timer.Text(SpecialModeTimer.StartTime);
        // Beside the disco ball that hangs under the frame, rising towards the frame's corner.
        var modifier = Ui.Label(frame, "Bonus", null, 64, Color.FromHex("#FFD65C"), new Vector2(1f, 0f), new Vector2(140, SpecialModeTimer.ModifierFromY),
            new Vector2(240, 90), TextAnchor.MiddleLeft, outline: true);
        modifier.Color = new Color(1f, 1f, 1f, 0f);
        var timer = frame.AddComponent<Timer>();
        timer.Label = label;
        timer.TimeModifierLabel = modifier;
        return (frame, timer);
    }

    /// <summary>The melting word display, kept ready for a screen that prefers it.</summary>
    public static (GameObject Parent, TimerMeltingWord Timer) BuildMeltingWordTimer(GameObject parent)
    {
        var strip = Ui.Rect("Melting Word", parent, Ui.Center, Vector2.Zero, new Vector2(1080, 140));
        var word = Ui.Rect("Word", strip, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(900, 120), new Vector2(0f, 0.5f)).AddComponent<TimerWord>();
        word.LetterTemplate = MeltingLetter;
        var modifier = Ui.Label(strip, "Bonus", null, 64, Color.FromHex("#FFD65C"), new Vector2(0.5f, 0f), new Vector2(0, SpecialModeTimer.ModifierFromY),
            new Vector2(240, 90), outline: true);
        modifier.Color = new Color(1f, 1f, 1f, 0f);
        var timer = strip.AddComponent<TimerMeltingWord>();
        timer.TimerWord = word;
        timer.TimeModifierLabel = modifier;
        return (strip, timer);
    }

    private static TimerWord.SpawnedLetter MeltingLetter(Word.Letter letter, GameObject parent)
    {
        var go = Ui.Rect("Letter " + letter.Character, parent, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(96, 112), new Vector2(0f, 0.5f));
        Ui.Picture(go, Folder + "letter_tile");
        var fill = Ui.Picture(Ui.Stretch("Fill", go), Folder + "letter_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        var text = Ui.Label(go, "Character", null, 72, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(96, 112), outline: true);
        text.Text = letter.Character.ToString();
        return new TimerWord.SpawnedLetter(go, fill, 96);
    }

    private static void BuildIntro(GameObject screen)
    {
        var intro = Ui.Stretch("Fiesta Intro", screen);
        Ui.Veil(intro);
        var panel = Ui.Rect("Panel", intro, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 760));
        // No in-animation: the screen's own show would play it while the intro is still hidden.
        Ui.Picture(panel, "UI/panel", raycast: true);
        Ui.Picture(Ui.Rect("Ball", panel, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(220, 330)), Folder + "disco_ball");
        Ui.Label(panel, "Text", "fiesta intro", 66, Ui.Ink, Ui.Center, new Vector2(0, -30), new Vector2(740, 220));
        var tutorial = intro.AddComponent<TutorialJivvy>();
        Ui.Button(panel, "Ok", "UI/button_green", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(400, 170), tutorial.Done, labelKey: "lets dance", labelSize: 70);
        intro.SetActive(false);
    }

    private static GameObject BuildDiscoBall(GameObject root)
    {
        var go = new GameObject("Disco Ball", root.Transform);
        var hanger = new GameObject("Hanger", go.Transform);
        var ball = hanger.AddComponent<SpriteRenderer>();
        ball.Sprite = Art.Sprite(Folder + "disco_ball");
        ball.Size = new Vector2(BallWidth, BallHeight);
        ball.OrderInLayer = OrderDiscoBall;
        var glintsGo = new GameObject("Glints", hanger.Transform);
        var glints = glintsGo.AddComponent<SpriteRenderer>();
        glints.Sprite = Art.Sprite(Folder + "disco_glints");
        glints.Size = ball.Size;
        glints.OrderInLayer = OrderDiscoBall + 1;
        var disco = go.AddComponent<DiscoBall>();
        disco.SpritesToAnimate = [glints];
        disco.Hanger = hanger.Transform;
        // The cap's top sits 128 of the picture's 396 rows below its top edge.
        disco.BallTop = BallHeight * (0.5f - 128f / 396f);
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildBoomBox(GameObject root)
    {
        var go = new GameObject("Boom Box", root.Transform);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(SkeletonData.Load(Runtime.Current, BoomBox.SkeletonPath));
        skeleton.OrderInLayer = OrderBoomBox;
        go.AddComponent<BoomBox>().SkeletonAnimation = skeleton;
        go.SetActive(false);
        return go;
    }

    /// <summary>The overlay's picture: the largest of the run, so it is only loaded once a fiesta is near.</summary>
    public const string OverlayPicture = Folder + "overlay";

    private static GameObject BuildOverlay(GameObject root)
    {
        var go = new GameObject("Fiesta Overlay", root.Transform);
        var sprite = go.AddComponent<SpriteRenderer>();
        // The picture's 2:1, larger than the view at every shape the camera frames (38.4 x 16 at 2.4:1, 9 x 21.6 at 1:2.4).
        sprite.Size = new Vector2(44f, 22f);
        sprite.OrderInLayer = OrderOverlay;
        var overlay = go.AddComponent<BackgroundOverlaySpecial>();
        overlay.SpriteRenderer = sprite;
        overlay.PicturePath = OverlayPicture;
        go.SetActive(false);
        return go;
    }
}
