using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The promotion window's layout: a marquee frame round the ad on a dark veil, the title ribbon above it, a "NEW!"
/// sticker on its corner, the close button on the other corner and a play button on its bottom rim. A tap on the ad or on
/// play opens the promoted game; the close button and the back key close the window.
/// </summary>
public static class GameAdWindow
{
    public const string TitleKey = "crosspromo title";
    /// <summary>How far the frame's picture reaches past the board on each side (its rim round the board's margin).</summary>
    public const float FrameOverhang = 40f;

    public static void Build(GameAd ad, UIMasterCanvas master)
    {
        var screen = Ui.Screen(master.GameObject, GameAd.CanvasName);
        Ui.Veil(screen.GameObject);

        var window = Ui.Rect("Window", screen.GameObject, Ui.Center, new Vector2(0, 70), GameAd.BoardSize);
        Ui.PopAnimations(Ui.Element(window));
        var frame = Ui.Rect("Frame", window, Ui.Center, Vector2.Zero, GameAd.BoardSize + new Vector2(2 * FrameOverhang));
        Ui.Picture(frame, "UI/CrossPromo/frame", raycast: true);

        var adGo = Ui.Rect("Ad", window, Ui.Center, Vector2.Zero, GameAd.BoardSize - new Vector2(2 * GameAd.Margin));
        var image = adGo.AddComponent<RawImage>();
        image.RaycastTarget = true;
        image.Enabled = false; // nothing to show until the still or the video's first frame
        adGo.AddComponent<Button>().Clicked += ad.HandleAdClick;

        float top = GameAd.BoardSize.Y / 2 + FrameOverhang;
        var ribbon = Ui.Rect("Ribbon", window, Ui.Center, new Vector2(0, top + 10), new Vector2(880, 176));
        Ui.Picture(ribbon, "UI/ribbon");
        // One line on the ribbon's band in every language: a long title shrinks rather than wraps.
        Ui.Label(ribbon, "Title", TitleKey, 58, Ui.Cream, Ui.Center, new Vector2(0, 26), new Vector2(640, 96), outline: true).Wrap = false;

        var corner = GameAd.BoardSize / 2 + new Vector2(FrameOverhang - 20);
        var sticker = Ui.Rect("New", window, Ui.Center, new Vector2(-corner.X + 10, corner.Y - 90), new Vector2(200, 200));
        sticker.Transform.LocalRotation = 14f;
        Ui.Picture(sticker, "UI/CrossPromo/burst");
        Ui.Label(sticker, "Text", "new!", 50, Ui.Cream, Ui.Center, new Vector2(0, 4), new Vector2(150, 80), outline: true);

        // The button's holder is what grows in; the button itself keeps its own press squeeze.
        var closeHolder = Ui.Rect("Close", window, Ui.Center, new Vector2(corner.X - 6, corner.Y - 60), new Vector2(140, 140));
        Ui.Button(closeHolder, "Button", "UI/button_round_red", Ui.Center, Vector2.Zero, new Vector2(140, 140), ad.Hide,
            icon: "close", sound: "click_back");

        // On the frame's bottom rim, as the ribbon is on its top: part of the window, clear of the screen below.
        var play = Ui.Button(window, "Play", "UI/button_green", Ui.Center, new Vector2(0, -(GameAd.BoardSize.Y / 2 + FrameOverhang - 10)),
            new Vector2(440, 156), ad.HandleAdClick, labelKey: "play", labelSize: 68);
        Ui.PopAnimations(play, delay: 0.15f);

        screen.OnInAnimationStart += () => master.PlayAudioClip(Art.Sound("open"));
        Ui.OnBack(screen, ad.Hide);
        ad.Wire(window.GetComponent<RectTransform>()!, image, closeHolder.GetComponent<RectTransform>()!);
    }
}
