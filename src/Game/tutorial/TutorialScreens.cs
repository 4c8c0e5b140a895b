/*
 * Builds the first-play window under the main master, whose button and back action share one local
 * handler that stores the tutorial as done, then requests gameplay.
 */
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The first-play screen of the main master. Sizes are UI units of the 1080 x 1920 reference.</summary>
public static class TutorialScreens
{
    public static void BuildTutorialPlay(UIMasterCanvas main)
    {
        var screen = Ui.Screen(main.GameObject, Screens.TutorialPlayScreen);
        var panel = Ui.Window(screen, "play", new Vector2(900, 820));
        Ui.Label(panel, "Text", "tutorial play", 62, Ui.Ink, Ui.Center, new Vector2(0, 60), new Vector2(760, 380));
        void Begin()
        {
            TutorialPlay.PlayTutorialDone = true;
            // SingleAsync brings gameplay in while this screen is still animating out.
            main.Show(Screens.Gameplay, ShowCanvasMode.SingleAsync);
        }
        Ui.Button(panel, "Ok", "UI/button_green", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(440, 190), Begin, labelKey: "ok", labelSize: 80);
        // Going back also marks the tutorial done, exactly as the button does.
        Ui.OnBack(screen, Begin);
    }
}
