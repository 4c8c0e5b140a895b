using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Builds the progress widgets and the two reward windows in the game's look. Each widget comes as a rectangle
/// anchored at the middle of its parent; the caller places it (its <see cref="RectTransform"/>).
/// </summary>
public static class ProgressWidgets
{
    public const string DoubleXP = "Double XP";
    public const string BonusAdMoney = WatchAdGold.BonusCanvas;

    public static readonly Vector2 ExperienceBarSize = new(460, 110);
    private const float BarWidth = 300;
    private const float FillWidth = BarWidth - 24;
    public static readonly Vector2 GoldLabelSize = new(300, 96);
    public static readonly Vector2 WatchAdGoldSize = new(300, 140);

    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color GoldText = Color.FromHex("#FFD65C");

    /// <summary>
    /// The level on the left, a bar that fills from the left and the count below it. The level-up punch scales
    /// the widget's own rectangle, so give it a parent of its own when the screen animates it in and out.
    /// </summary>
    public static ExperienceBar BuildExperienceBar(GameObject parent)
    {
        var root = Ui.Rect("Experience Bar", parent, Ui.Center, Vector2.Zero, ExperienceBarSize);
        // Dark plates under the two labels, so cream letters read on the day sky as on the night one; made
        // first, they sit under the bar and its badge.
        Ui.Picture(Ui.Rect("Level Plate", root, Left, new Vector2(52, 12), new Vector2(128, 60)), "UI/bar_bg");
        Ui.Picture(Ui.Rect("Next Plate", root, new Vector2(1f, 0f), new Vector2(-BarWidth / 2, 20), new Vector2(250, 36)), "UI/bar_bg");
        var barBg = Ui.Rect("Bar", root, Right, new Vector2(0, 12), new Vector2(BarWidth, 58), Right);
        Ui.Picture(barBg, "UI/bar_bg");
        // The bar has no mask: the slid rectangle stays invisible and a filled picture follows it.
        var driver = Ui.Rect("Progress", barBg, Left, new Vector2(12, 0), new Vector2(FillWidth, 38), Left);
        var fill = Ui.Picture(Ui.Rect("Fill", barBg, Left, new Vector2(12, 0), new Vector2(FillWidth, 38), Left), "UI/bar_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The badge sits on the bar's left end, over the empty part of the fill.
        var icon = Ui.Rect("Icon", barBg, Left, new Vector2(0, 0), new Vector2(72, 72));
        Ui.Picture(icon, "UI/Icons/icon_experience");
        var level = Ui.Label(root, "Level", null, 42, Ui.Cream, Left, new Vector2(58, 12), new Vector2(112, 64), outline: true);
        var next = Ui.Label(root, "Next", null, 34, Ui.Cream, new Vector2(1f, 0f), new Vector2(-BarWidth / 2, 20), new Vector2(BarWidth, 46), outline: true);

        var bar = root.AddComponent<ExperienceBar>();
        bar.Fill = driver.GetComponent<RectTransform>();
        bar.CurrentLevel = level;
        bar.NextLevel = next;
        bar.FillX = 12;
        bar.EmptyX = 12 - FillWidth;
        var follower = root.AddComponent<BarFillFromPosition>();
        (follower.Driver, follower.Fill, follower.EmptyX, follower.FullX) = (bar.Fill, fill, bar.EmptyX, bar.FillX);
        return bar;
    }

    /// <summary>A pill with the coin and the balance, counting up.</summary>
    public static GoldLabel BuildGoldLabel(GameObject parent)
    {
        var root = Ui.Rect("Gold", parent, Ui.Center, Vector2.Zero, GoldLabelSize);
        Ui.Picture(root, "UI/pill");
        Ui.Picture(Ui.Rect("Coin", root, Left, new Vector2(40, 0), new Vector2(84, 84)), "UI/Icons/icon_coin");
        var amount = Ui.Label(root, "Amount", null, 56, Ui.Cream, Left, new Vector2(170, 0), new Vector2(170, 80), TextAnchor.MiddleLeft, outline: true);
        var label = root.AddComponent<GoldLabel>();
        label.Label = amount;
        return label;
    }

    /// <summary>A button that plays a video for gold: straight to the balance, or through <paramref name="bonusWindow"/> when given.</summary>
    public static WatchAdGold BuildWatchAdGold(GameObject parent, BonusAdGoldWindow? bonusWindow)
    {
        var watch = new WatchAdGold { BonusAdGoldWindow = bonusWindow, Overlay = bonusWindow?.Overlay };
        var button = Ui.Button(parent, "Watch Ad Gold", "UI/button_green", Ui.Center, Vector2.Zero, WatchAdGoldSize, watch.Trigger);
        button.EnableIdleAnimation = true;
        button.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        button.IdlePulsing = new UIElement.IdlePulsingInfo { MinScale = 0.96f, MaxScale = 1.04f, SpeedComponent = 3f };
        var go = button.GameObject;
        var lift = new Vector2(0, WatchAdGoldSize.Y * 0.05f);
        Ui.Picture(Ui.Rect("Video", go, Left, lift + new Vector2(58, 0), new Vector2(72, 72)), "UI/Icons/icon_play");
        watch.Label = Ui.Label(go, "Amount", null, 56, Ui.Cream, Ui.Center, lift + new Vector2(14, 0), new Vector2(120, 80), outline: true);
        Ui.Picture(Ui.Rect("Coin", go, Right, lift + new Vector2(-56, 0), new Vector2(72, 72)), "UI/Icons/icon_coin");
        go.AddComponent(watch);
        return watch;
    }

    /// <summary>
    /// The "Double XP" window on <paramref name="overlayMaster"/>: the experience of a purchase, claimed as it is
    /// or three times over after a video. Call <see cref="ClaimXPWindow.SetExpToClaim"/> before showing it.
    /// </summary>
    public static ClaimXPWindow BuildClaimXPWindow(UIMasterCanvas overlayMaster)
    {
        var screen = Ui.Screen(overlayMaster.GameObject, DoubleXP);
        var panel = Ui.Window(screen, "exp", new Vector2(860, 960));
        var window = new ClaimXPWindow { Overlay = overlayMaster };

        Ui.Picture(Ui.Rect("Icon", panel, Ui.Center, new Vector2(0, 200), new Vector2(220, 220)), "UI/Icons/icon_experience");
        window.ExpToClaimLabel = Ui.Label(panel, "Amount", null, 96, Color.FromHex("#4FB3FF"), Ui.Center, new Vector2(0, 20), new Vector2(640, 120), outline: true);

        var bonus = Ui.Button(panel, "Claim Bonus", "UI/button_green", Bottom, new Vector2(0, 300), new Vector2(600, 170), window.HandleClaimWithBonus);
        bonus.EnableIdleAnimation = true;
        bonus.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        var bonusLift = new Vector2(0, 170 * 0.05f);
        Ui.Picture(Ui.Rect("Video", bonus.GameObject, Left, bonusLift + new Vector2(80, 0), new Vector2(90, 90)), "UI/Icons/icon_play");
        var bonusLabel = Ui.Label(bonus.GameObject, "Label", null, 68, Ui.Cream, Ui.Center, bonusLift + new Vector2(40, 0), new Vector2(380, 100), outline: true);
        window.BonusXPClaimButtonLabels = [bonusLabel];

        var claim = Ui.Button(panel, "Claim", "UI/button_orange", Bottom, new Vector2(0, 120), new Vector2(440, 140), window.HandleClaim);
        window.ClaimExpButtonLabel = Ui.Label(claim.GameObject, "Label", null, 54, Ui.Cream, Ui.Center, new Vector2(0, 7), new Vector2(380, 90), outline: true);

        screen.GameObject.AddComponent(window);
        screen.OnInAnimationStart += () => overlayMaster.PlayAudioClip(Art.Sound("open"));
        // The experience is owed: backing out takes it as it is.
        Ui.OnBack(screen, window.HandleClaim);
        return window;
    }

    /// <summary>
    /// The "Bonus Ad Money" window on <paramref name="overlayMaster"/>: the gold of a watched video, or three
    /// times as much for a second one.
    /// </summary>
    public static BonusAdGoldWindow BuildBonusAdGoldWindow(UIMasterCanvas overlayMaster)
    {
        var screen = Ui.Screen(overlayMaster.GameObject, BonusAdMoney);
        var panel = Ui.Window(screen, "gold", new Vector2(860, 960));
        var window = new BonusAdGoldWindow { Overlay = overlayMaster };

        var amount = Ui.Rect("Amount", panel, Ui.Center, new Vector2(0, 150), new Vector2(600, 240));
        Ui.Picture(Ui.Rect("Coin", amount, Ui.Center, new Vector2(-120, 0), new Vector2(200, 200)), "UI/Icons/icon_coin");
        window.ClaimAmount = Ui.Label(amount, "Gold", null, 120, GoldText, Ui.Center, new Vector2(110, 0), new Vector2(260, 150), TextAnchor.MiddleLeft, outline: true);

        var bonus = Ui.Button(panel, "Claim Bonus", "UI/button_green", Bottom, new Vector2(0, 300), new Vector2(600, 170), window.HandleClaimBonus);
        bonus.EnableIdleAnimation = true;
        bonus.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        var lift = new Vector2(0, 170 * 0.05f);
        Ui.Picture(Ui.Rect("Video", bonus.GameObject, Left, lift + new Vector2(80, 0), new Vector2(90, 90)), "UI/Icons/icon_play");
        var times = Ui.Label(bonus.GameObject, "Label", null, 72, Ui.Cream, Ui.Center, lift + new Vector2(40, 0), new Vector2(380, 100), outline: true);
        times.Text = "X" + BonusAdGoldWindow.Multiplier + " <sprite=1>";

        var claim = Ui.Button(panel, "Claim", "UI/button_orange", Bottom, new Vector2(0, 120), new Vector2(440, 140), window.HandleClaim);
        window.ClaimButtonLabel = Ui.Label(claim.GameObject, "Label", null, 54, Ui.Cream, Ui.Center, new Vector2(0, 7), new Vector2(380, 90), outline: true);

        screen.GameObject.AddComponent(window);
        screen.OnInAnimationStart += () => overlayMaster.PlayAudioClip(Art.Sound("open"));
        // The first video is watched already: backing out takes its gold.
        Ui.OnBack(screen, window.HandleClaim);
        return window;
    }

    /// <summary>Makes <paramref name="coinIcon"/> (the working bar's coin) the place street coins fly to and the icon that pulses as they land.</summary>
    public static (CoinTravelTarget Target, ProgressBarCoinIcon Icon) AddCoinTargets(GameObject coinIcon) =>
        (coinIcon.AddComponent<CoinTravelTarget>(), coinIcon.AddComponent<ProgressBarCoinIcon>());
}
