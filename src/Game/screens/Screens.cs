/*
 * Builds three modal windows on the overlay master: the settings, the question before progress is
 * restarted, and the question before quitting. Each public build method makes a named screen, puts
 * a window panel in it and wires its buttons to closures over the master, so the windows reach one
 * another only by name through Show. Settings leads to the restart question, which returns to
 * settings when declined. The main scene runs each build method as a separate loading piece, and
 * the closures do their work later, on a click or as a screen animates in.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The screens of the two masters. Sizes are UI units of the 1080 x 1920 reference.</summary>
public static class Screens
{
    /// <summary>
    /// These names are both what a screen is built under and what Show is called with, so a change
    /// of value must reach both uses.
    /// </summary>
    public const string Menu = "Menu";
    public const string Gameplay = "Gameplay";
    public const string TutorialPlayScreen = "Tutorial Play";
    public const string Settings = "Settings";
    public const string ConfirmRestart = "Confirm Restart";
    public const string Quit = "Quit";

    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so an offset inwards is negative from
    /// TopRight, as with Close at (-30, -30), and positive from Bottom.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);

    public static void BuildSettings(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, Settings);
        var panel = Ui.Window(screen, "settings", new Vector2(920, 1180));

        Ui.Button(panel, "Close", "UI/button_round_red", TopRight, new Vector2(-30, -30), new Vector2(130, 130),
            () => overlay.HideAll(), icon: "close", sound: "click_back");

        // The two mute rows stand 200 units apart and are 160 high, which leaves 40 between them.
        MuteRow(panel, "Music", "music", PrefKeys.Secure.MuteMusic, "music", new Vector2(0, 330));
        MuteRow(panel, "Sound", "sound", PrefKeys.Secure.MuteSfx, "sound", new Vector2(0, 130));
        LanguageRow(panel, new Vector2(0, -80));

        // The confirmation is looked up by name at the click, so it may be built after this
        // screen.
        Ui.Button(panel, "Restart Progress", "UI/button_red", Bottom, new Vector2(0, 150), new Vector2(640, 170),
            () => overlay.Show(ConfirmRestart), labelKey: "restart progress", labelSize: 58);

        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        Ui.OnBack(screen, () => overlay.HideAll());
    }

    /// <summary>
    /// The icon argument completes a picture path, "music" giving UI/Icons/icon_music_on, while
    /// prefKey names the setting the switch works on.
    /// </summary>
    private static void MuteRow(GameObject panel, string name, string labelKey, string prefKey, string icon, Vector2 position)
    {
        var row = Ui.Rect(name, panel, Ui.Center, position, new Vector2(760, 160));
        var iconGo = Ui.Rect("Icon", row, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(120, 120));
        Ui.Picture(iconGo, "UI/Icons/icon_" + icon + "_on");
        Ui.Label(row, "Label", labelKey, 64, Ui.Ink, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(340, 110), TextAnchor.MiddleLeft);

        var toggle = Ui.Rect("Switch", row, new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(220, 120));
        // The transparent image gives the switch's whole rectangle a raycast target for clicks
        // while only the On and Off pictures are seen.
        toggle.AddComponent<Image>().RaycastTarget = true;
        toggle.GetComponent<Image>()!.Color = Color.Clear;
        var on = Ui.Stretch("On", toggle);
        Ui.Picture(on, "UI/toggle_on");
        var off = Ui.Stretch("Off", toggle);
        Ui.Picture(off, "UI/toggle_off");
        // The switcher holds both pictures and the key; the row keeps no mute state of its own.
        var switcher = toggle.AddComponent<AudioMuteSwitcher>();
        switcher.On = on;
        switcher.Off = off;
        switcher.ParamName = prefKey;
        toggle.AddComponent<Button>();
        var button = toggle.AddComponent<UIButton>();
        button.OnClickAudioClip = Art.Sound("toggle");
        button.OnClickAnimation = UIButton.OnClickAnimationType.None;
        button.OnClick += switcher.HandleClick;
    }

    private static void LanguageRow(GameObject panel, Vector2 position)
    {
        var row = Ui.Rect("Language", panel, Ui.Center, position, new Vector2(760, 170));
        var flag = Ui.Rect("Flag", row, Ui.Center, Vector2.Zero, new Vector2(200, 138));
        // The flag lets clicks through and keeps its proportions within 200 x 138; its picture is
        // left to the switcher.
        var flagImage = flag.AddComponent<Image>();
        flagImage.RaycastTarget = false;
        flagImage.PreserveAspect = true;
        var switcher = row.AddComponent<LanguageSwitcher>();
        switcher.Flag = flagImage;
        Ui.Button(row, "Previous", "UI/button_round_orange", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(140, 140),
            switcher.PrevLanguage, icon: "arrow_left");
        Ui.Button(row, "Next", "UI/button_round_orange", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(140, 140),
            switcher.NextLanguage, icon: "arrow_right");
    }

    public static void BuildConfirmRestart(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, ConfirmRestart);
        var panel = Ui.Window(screen, "restart progress", new Vector2(900, 760));
        Ui.Label(panel, "Question", "restart progress?", 60, Ui.Ink, Ui.Center, new Vector2(0, 70), new Vector2(760, 300));
        // The game is looked up at the click, not at build time; with no instance the click does
        // nothing more.
        Ui.Button(panel, "Yes", "UI/button_red", Bottom, new Vector2(-200, 140), new Vector2(340, 170),
            () => Game.Instance?.RestartProgress(), labelKey: "yes", labelSize: 70);
        Ui.Button(panel, "No", "UI/button_green", Bottom, new Vector2(200, 140), new Vector2(340, 170),
            () => overlay.Show(Settings), labelKey: "no", labelSize: 70, sound: "click_back");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
        // Back answers as No does, returning to settings rather than closing the overlay.
        Ui.OnBack(screen, () => overlay.Show(Settings));
    }

    public static void BuildQuit(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, Quit);
        var panel = Ui.Window(screen, "quit", new Vector2(900, 640));
        Ui.Label(panel, "Question", "quit game?", 68, Ui.Ink, Ui.Center, new Vector2(0, 60), new Vector2(760, 200));
        // Added directly because the Quit button below needs this component's Exit, while the back
        // key only hides the window.
        var back = screen.GameObject.AddComponent<AndroidBackButton>();
        back.OnClicked.Add(() => overlay.HideAll());
        Ui.Button(panel, "Quit", "UI/button_red", Bottom, new Vector2(-200, 130), new Vector2(340, 170),
            back.Exit, labelKey: "quit", labelSize: 70);
        Ui.Button(panel, "Cancel", "UI/button_green", Bottom, new Vector2(200, 130), new Vector2(340, 170),
            () => overlay.HideAll(), labelKey: "cancel", labelSize: 64, sound: "click_back");
        screen.OnInAnimationStart += () => overlay.PlayAudioClip(Art.Sound("open"));
    }
}
