using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The street's screens: "Menu" (the street with its board, tabs, action panel, gold, experience, play and
/// settings), "Upgrades" (the visible restaurant's upgrades view) and the "Claim" window. Sizes are UI units of the
/// 1080 x 1920 reference; the world below lines up with them at 120 units a world unit.
/// </summary>
public static class StreetScreens
{
    public const string Upgrades = "Upgrades";
    public const string Claim = "Claim";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>What the screens hand to the street's world when the view is made.</summary>
    public sealed class Links
    {
        public GameObject? InformationBoard;
        public UIText? OpenTime;
        public UIText? GoldInformation;
        public RectTransform? PreviewSpot;
        public UpgradeMenuView? UpgradeMenu;
        public StreetViewSwitch? Views;
        public BonusAdGoldWindow? BonusWindow;

    }

    /// <summary>The street world as a scene view, tied to the screens' board and upgrades view.</summary>
    public static GameObject BuildWorld(Links links)
    {
        var parts = StreetWorld.BuildParts();
        parts.Controller.InformationBoard = links.InformationBoard;
        parts.Controller.OpenTime = links.OpenTime;
        parts.Controller.GoldInformation = links.GoldInformation;
        if (links.UpgradeMenu != null)
        {
            // Over the upgrades view's preview, so above the UI.
            var effect = StreetWorld.UpgradeSkeleton(parts.Root, "Upgrades Effect", StreetWorld.OrderEffect, SortingLayers.OverUI);
            effect.Transform.LocalPosition = new Vector3(0, PreviewY / StreetWorld.UnitsPerWorld, 0);
            links.UpgradeMenu.UpgradeSkeleton = effect;
        }
        return parts.Root;
    }

    /// <summary>The preview's place in the upgrades view, from the screen's middle.</summary>
    public const float PreviewY = 180f;

    public static void BuildMenu(UIMasterCanvas main, UIMasterCanvas overlay, Links links)
    {
        var screen = Ui.Screen(main.GameObject, Screens.Menu);
        // The first-run hints, made first so the buttons can tell them; their pictures go on top at the end.
        var hints = new Hints(screen.GameObject);

        // Top: gold, experience, settings.
        var goldHolder = Ui.Rect("Gold", screen.GameObject, TopLeft, new Vector2(30, -40), ProgressWidgets.GoldLabelSize, new Vector2(0f, 1f));
        Ui.PopAnimations(Ui.Element(goldHolder), delay: 0.04f);
        var goldLabel = ProgressWidgets.BuildGoldLabel(goldHolder);
        goldLabel.GetComponent<RectTransform>()!.Stretch();
        var goldCoin = goldLabel.Transform.Find("Coin")!.GameObject;

        var expHolder = Ui.Rect("Experience", screen.GameObject, TopRight, new Vector2(-180, -30), ProgressWidgets.ExperienceBarSize, new Vector2(1f, 1f));
        Ui.PopAnimations(Ui.Element(expHolder), delay: 0.06f);
        ProgressWidgets.BuildExperienceBar(expHolder);

        var watchHolder = Ui.Rect("Watch Ad", screen.GameObject, TopLeft, new Vector2(30, -150), ProgressWidgets.WatchAdGoldSize * 0.8f, new Vector2(0f, 1f));
        Ui.PopAnimations(Ui.Element(watchHolder), delay: 0.08f);
        var watch = ProgressWidgets.BuildWatchAdGold(watchHolder, links.BonusWindow);
        watch.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        var settings = Ui.Button(screen.GameObject, "Settings", "UI/button_round_orange", TopRight, new Vector2(-95, -88), new Vector2(140, 140),
            () => overlay.Show(Screens.Settings), icon: "settings");
        Ui.PopAnimations(settings, delay: 0.1f);
        // Down the left, under the watch-an-ad button: the right side's sky is the sun's and the moon's.
        ServicesScreens.BuildMenuButtons(screen.GameObject, TopLeft, new Vector2(95, -330));

        // The information board over the building.
        var board = Ui.Rect("Board", screen.GameObject, Ui.Center, new Vector2(0, 700), new Vector2(440, 230));
        var boardImage = Ui.Picture(board, "UI/Street/board");
        boardImage.PreserveAspect = true;
        var openTime = Ui.Label(board, "Open Time", null, 46, Ui.Cream, Ui.Center, new Vector2(0, 30), new Vector2(360, 64), outline: true);
        var goldInfo = Ui.Label(board, "Gold", null, 50, Color.FromHex("#FFD65C"), Ui.Center, new Vector2(0, -36), new Vector2(360, 64), outline: true);
        links.InformationBoard = board;
        links.OpenTime = openTime;
        links.GoldInformation = goldInfo;


        // Bottom: the sheet with the action row, the play button and the tabs.
        var sheet = Ui.Rect("Panel", screen.GameObject, Bottom, new Vector2(0, 265), new Vector2(1120, 580));
        Ui.Picture(sheet, "UI/panel", raycast: true);
        Ui.SlideAnimations(Ui.Element(sheet), new Vector2(0, -700));

        var panel = BuildActionRow(sheet, overlay, hints);

        // Straight under the screen (the bot and the tests find it as "Menu/Play"), sliding in with the sheet.
        var play = Ui.Button(screen.GameObject, "Play", "UI/button_green", Bottom, new Vector2(0, 275), new Vector2(520, 160),
            () =>
            {
                hints.Play.HandlePlay();
                main.Show(Screens.Gameplay);
            }, labelKey: "play", labelSize: 84);
        Ui.SlideAnimations(play, new Vector2(0, -700));
        play.EnableIdleAnimation = true;
        play.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        play.IdlePulsing = new UIElement.IdlePulsingInfo { MinScale = 0.97f, MaxScale = 1.03f, SpeedComponent = 3f };

        var toUpgrades = Ui.Button(sheet, "Upgrades", "UI/button_round_blue", Bottom, new Vector2(-410, 300), new Vector2(140, 140),
            () => RestaurantViewController.View = RestaurantView.Upgrades, icon: "star");
        // The heroes shop, across the play button from the upgrades.
        HeroesScreens.BuildStreetButton(sheet, main, Bottom, new Vector2(410, 300));

        BuildTabs(sheet);

        // Coins fly from the bar's coin to the gold label's.
        var flights = Ui.Stretch("Claim Coins", screen.GameObject);
        var claimAnimation = flights.AddComponent<ClaimMoneyAnimation>();
        claimAnimation.StartPoint = panel.CoinIcon;
        claimAnimation.EndPoint = goldCoin.GetComponent<RectTransform>();
        claimAnimation.CoinTemplate = UiCoin;
        claimAnimation.CollectSfx = Art.Sound("Street/coin_collect");
        var sfx = flights.AddComponent<AudioSource>();
        sfx.Group = AudioGroup.Sfx;
        claimAnimation.Sfx = sfx;
        var claimed = Ui.Rect("Claimed", flights, Ui.Center, new Vector2(0, 80), new Vector2(520, 200));
        Ui.Picture(claimed, "UI/ribbon");
        claimAnimation.ClaimedWindow = claimed;
        claimAnimation.ClaimedAmount = Ui.Label(claimed, "Amount", null, 90, Ui.Cream, Ui.Center, new Vector2(0, 8), new Vector2(440, 120), outline: true);

        BuildHints(screen, hints, panel, play);

        screen.OnInAnimationStart += () =>
        {
            links.Views?.Opened();
            if (RestaurantViewController.View != RestaurantView.Main) RestaurantViewController.View = RestaurantView.Main;
            Game.GlobalSceneViewManager?.ShowView(StreetWorld.StreetView);
            RestaurantViewController.Instance?.UpdateView();
            PrefetchStreet();
        };
        Ui.OnBack(screen, () => overlay.Show(Screens.Quit));

        // The view switch: the upgrades view replaces the street's panel, and back.
        var views = screen.GameObject.AddComponent<StreetViewSwitch>();
        views.Main = main;
        links.Views = views;
    }

    /// <summary>
    /// Every restaurant's building as it stands now, and the visible one's next, decoded on a worker while the
    /// player looks at the street: picking a tab or upgrading then shows them without a hitch. Only the visible
    /// building goes to graphics memory; the others wait packed, a fraction of their size.
    /// </summary>
    public static void PrefetchStreet()
    {
        // The visible one is on screen; the others wait packed until a tab picks one.
        var visible = RestaurantViewController.VisibleRestaurant;
        foreach (var r in RestaurantViewController.Restaurants)
        {
            if (r == visible) PrefetchRestaurant(r);
            else if (r.CurrentBuilding is { } building) Art.Park(building.Picture);
        }
        if (visible?.NextBuilding is { } next) Art.Park(next.Picture);
    }

    public static void PrefetchRestaurant(Restaurant r)
    {
        if (r.CurrentBuilding is { } building) Art.Prefetch(building.Picture);
    }

    /// <summary>
    /// The street's big pictures, decoded on a worker from the start-up's first step so the step that makes the
    /// street's world finds them ready: the backdrops with their sides and the visible restaurant's building. The
    /// small ones load faster on the spot than they would wait behind these.
    /// </summary>
    public static void PrefetchFirstPictures()
    {
        var restaurants = RestaurantViewController.Restaurants;
        foreach (var r in restaurants)
        {
            Art.Prefetch(r.BackgroundDay?.BackgroundPicture);
            Art.Prefetch(r.BackgroundNight?.BackgroundPicture);
        }
        var visible = RestaurantViewController.VisibleRestaurant ?? (restaurants.Count > 0 ? restaurants[0] : null);
        if (visible?.CurrentBuilding is { } building) Art.Prefetch(building.Picture);
    }

    private static GameObject UiCoin()
    {
        var go = new GameObject("Coin");
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(80, 80);
        Ui.Picture(go, "UI/Icons/icon_coin");
        go.AddComponent<UICoin>();
        return go;
    }

    private sealed class ActionRow
    {
        public required RestaurantUIController Controller;
        public required GameObject Row;
        public required GameObject Upgrade;
        public required RectTransform CoinIcon;
    }

    private static ActionRow BuildActionRow(GameObject sheet, UIMasterCanvas overlay, Hints hints)
    {
        var row = Ui.Rect("Actions", sheet, Bottom, new Vector2(0, 470), new Vector2(1000, 150));
        var ui = row.AddComponent<RestaurantUIController>();
        ui.Overlay = overlay;
        var at = new Vector2(-120, 0);

        var open = Ui.Button(row, "Open", "UI/button_green", Left, new Vector2(380, 0), new Vector2(400, 130), () =>
        {
            ui.HandleOpenButton();
            hints.Buy.HandleFirstOpen();
        }, labelKey: "open", labelSize: 64);
        ui.OpenButton = open.GameObject;

        // The bar; the claim button is the bar itself.
        var bar = Ui.Rect("Progress", row, Left, new Vector2(380, 0), new Vector2(620, 100));
        Ui.Picture(bar, "UI/Street/progress_bg", raycast: true);
        var barElement = Ui.Element(bar);
        var fillGo = Ui.Rect("Fill", bar, Ui.Center, Vector2.Zero, new Vector2(620, 100));
        var fill = Ui.Picture(fillGo, "UI/Street/progress_fill");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Right;
        var coin = Ui.Rect("Coin", bar, Left, new Vector2(20, 0), new Vector2(96, 96));
        Ui.Picture(coin, "UI/Icons/icon_coin");
        // The street's coins fly to it, and it pulses as they land.
        ProgressWidgets.AddCoinTargets(coin);
        var money = Ui.Label(bar, "Money", null, 50, Ui.Cream, Left, new Vector2(170, 0), new Vector2(150, 70), TextAnchor.MiddleLeft, outline: true);
        var time = Ui.Label(bar, "Time", null, 50, Ui.Cream, Right, new Vector2(-130, 0), new Vector2(220, 70), outline: true);
        bar.AddComponent<Button>();
        var claim = bar.GetComponent<Button>()!;
        claim.Clicked += ui.HandleClaimButton;
        ui.ProgressBar = barElement;
        ui.ProgressBarFill = fill;
        ui.MoneyToMake = money;
        ui.TimeLeft = time;
        ui.ClaimButton = claim;

        var buy = Ui.Button(row, "Buy", "UI/button_orange", Left, new Vector2(380, 0), new Vector2(440, 130), ui.HandleBuyButton);
        var buyCoin = Ui.Rect("Coin", buy.GameObject, Left, new Vector2(70, 6), new Vector2(84, 84));
        Ui.Picture(buyCoin, "UI/Icons/icon_coin");
        ui.BuyParent = buy.GameObject;
        ui.BuyPriceLabel = Ui.Label(buy.GameObject, "Price", null, 64, Ui.Cream, Ui.Center, new Vector2(40, 6), new Vector2(260, 90), outline: true);

        var locked = Ui.Rect("Locked", row, Left, new Vector2(380, 0), new Vector2(640, 130));
        Ui.Picture(Ui.Rect("Lock", locked, Left, new Vector2(50, 0), new Vector2(90, 90)), "UI/Icons/icon_lock");
        ui.Locked = locked;
        ui.LockedLabel = Ui.Label(locked, "Label", null, 46, Ui.Ink, Left, new Vector2(360, 0), new Vector2(520, 120));

        // The upgrade area on the right.
        var upgrade = Ui.Rect("Upgrade", row, Right, new Vector2(-150, 0), new Vector2(260, 150));
        // On a canvas of its own, which the upgrade hint lifts over its dark.
        var upgradeCanvas = upgrade.AddComponent<Canvas>();
        upgradeCanvas.SortingOrder = UpgradeButtonTutorial.NormalOrder;
        hints.Upgrade.Canvas = upgradeCanvas;
        var upgradeBuy = Ui.Button(upgrade, "Buy Upgrade", "UI/button_green", Ui.Center, Vector2.Zero, new Vector2(260, 130), () =>
        {
            ui.HandleUpgradeButton();
            hints.Upgrade.Reevaluate();
            hints.Play.DelayedReevaluate();
        });
        Ui.Picture(Ui.Rect("Star", upgradeBuy.GameObject, Left, new Vector2(50, 8), new Vector2(72, 72)), "UI/Icons/icon_star");
        ui.UpgradeCost = Ui.Label(upgradeBuy.GameObject, "Cost", null, 54, Ui.Cream, Ui.Center, new Vector2(40, 8), new Vector2(170, 80), outline: true);
        ui.UpgradeBuyParent = upgradeBuy.GameObject;
        var max = Ui.Rect("Max", upgrade, Ui.Center, Vector2.Zero, new Vector2(260, 130));
        Ui.Label(max, "Label", "max", 64, Color.FromHex("#FFD65C"), Ui.Center, Vector2.Zero, new Vector2(240, 100), outline: true);
        ui.UpgradeMaxParent = max;
        var upgradeLocked = Ui.Rect("Locked", upgrade, Ui.Center, Vector2.Zero, new Vector2(130, 130));
        Ui.Picture(Ui.Rect("Lock", upgradeLocked, Ui.Center, Vector2.Zero, new Vector2(96, 96)), "UI/Icons/icon_lock");
        ui.UpgradeLockedParent = upgradeLocked;

        return new ActionRow { Controller = ui, Row = row, Upgrade = upgrade, CoinIcon = coin.GetComponent<RectTransform>()! };
    }

    /// <summary>The street's first-run hints: buy, claim, upgrade and play.</summary>
    private sealed class Hints(GameObject screen)
    {
        public readonly TutorialBuyRestaurant Buy = screen.AddComponent<TutorialBuyRestaurant>();
        public readonly UpgradeButtonTutorial Upgrade = screen.AddComponent<UpgradeButtonTutorial>();
        public readonly PlayButton Play = screen.AddComponent<PlayButton>();
    }

    private static void BuildHints(UICanvas screen, Hints hints, ActionRow panel, UIButton play)
    {
        var restaurants = RestaurantViewController.Restaurants;
        var first = restaurants.Count == 0 ? null : restaurants.OrderBy(r => r.RequiredLevel).First();

        // Buy and claim: the panel's row gives way to one big button with a hand and a line of text.
        var buyClaim = Ui.Rect("Buy Hint", screen.GameObject, Bottom, new Vector2(0, 470 - 25), new Vector2(1000, 150));
        // Over the play button's canvas, so the hand may point across it.
        buyClaim.AddComponent<Canvas>().SortingOrder = PlayButton.NormalOrder + 1;
        hints.Buy.DefaultRestaurantUI = panel.Row;
        hints.Buy.TutorialParent = buyClaim;
        hints.Buy.RestaurantToBuy = first;
        hints.Buy.UpgradeButtonTutorial = hints.Upgrade;

        var unlock = Ui.Stretch("Unlock", buyClaim);
        HintLine(unlock, "buy restaurant");
        var buy = Ui.Button(unlock, "Buy", "UI/button_orange", Ui.Center, Vector2.Zero, new Vector2(520, 140), panel.Controller.HandleBuyButton);
        Ui.Picture(Ui.Rect("Coin", buy.GameObject, Left, new Vector2(80, 6), new Vector2(90, 90)), "UI/Icons/icon_coin");
        Ui.Label(buy.GameObject, "Price", null, 70, Ui.Cream, Ui.Center, new Vector2(40, 6), new Vector2(300, 100), outline: true).Text =
            first?.Price.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Hand(unlock, new Vector2(230, -75));
        hints.Buy.UnlockParent = unlock;

        var claim = Ui.Stretch("Claim", buyClaim);
        HintLine(claim, "claim money");
        Ui.Button(claim, "Claim", "UI/button_orange", Ui.Center, Vector2.Zero, new Vector2(520, 140), () =>
        {
            panel.Controller.HandleClaimButton();
            hints.Buy.HandleClaim();
        }, labelKey: "claim", labelSize: 70);
        Hand(claim, new Vector2(230, -75));
        hints.Buy.ClaimParent = claim;
        buyClaim.SetActive(false);

        // Upgrade: the street darkens under the upgrade button, which its own canvas lifts over the dark.
        var upgradeDark = Dark(screen.GameObject, "Upgrade Dark");
        upgradeDark.SetActive(false);
        hints.Upgrade.BackgroundDark = upgradeDark;
        var upgradeHint = Ui.Stretch("Upgrade Hint", panel.Upgrade);
        var line = HintLine(upgradeHint, "upgrade restaurant", new Vector2(-260, 190));
        Hand(upgradeHint, new Vector2(60, -120));
        hints.Upgrade.TutorialParent = upgradeHint;
        hints.Upgrade.BoardTransform = line.Transform;
        hints.Upgrade.StopTourists = TouristsController.Disable;
        hints.Upgrade.ResumeTourists = TouristsController.Enable;
        upgradeHint.SetActive(false);

        // Play: the same over the play button, once a restaurant was upgraded.
        var playDark = Dark(screen.GameObject, "Play Dark");
        playDark.SetActive(false);
        var playCanvas = play.GameObject.AddComponent<Canvas>();
        playCanvas.SortingOrder = PlayButton.NormalOrder;
        var playHint = Ui.Stretch("Play Hint", play.GameObject);
        Hand(playHint, new Vector2(230, -120));
        hints.Play.TutorialParent = playHint;
        hints.Play.Background = playDark;
        hints.Play.Canvas = playCanvas;
        playHint.SetActive(false);
    }

    /// <summary>Over the play button's canvas and under a raised hint's: everything but the hint goes dark and deaf.</summary>
    public const int DarkOrder = PlayButton.NormalOrder + 2;

    private static GameObject Dark(GameObject screen, string name)
    {
        var holder = Ui.Stretch(name, screen);
        holder.AddComponent<Canvas>().SortingOrder = DarkOrder;
        Ui.Veil(holder);
        return holder;
    }

    private static UIText HintLine(GameObject parent, string key, Vector2? at = null) =>
        Ui.Label(parent, "Text", key, 52, Ui.Cream, Ui.Center, at ?? new Vector2(0, 140), new Vector2(900, 90), outline: true);

    private static void Hand(GameObject parent, Vector2 at)
    {
        var hand = Ui.Rect("Hand", parent, Ui.Center, at, new Vector2(150, 150));
        Ui.Picture(hand, "Gameplay/Tutorial/hand");
        hand.AddComponent<HintHand>();
    }

    public const float TabStep = 200f;

    private static void BuildTabs(GameObject sheet)
    {
        var restaurants = RestaurantViewController.Restaurants;
        var row = Ui.Rect("Restaurants", sheet, Bottom, new Vector2(0, 125), new Vector2(TabStep * Math.Max(1, restaurants.Count), 190));
        for (int i = 0; i < restaurants.Count; i++)
        {
            var r = restaurants[i];
            float x = (i - (restaurants.Count - 1) / 2f) * TabStep;
            var tab = Ui.Rect("Tab " + i, row, Ui.Center, new Vector2(x, 0), new Vector2(180, 180));
            var hit = tab.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            var face = Ui.Rect("Face", tab, Ui.Center, Vector2.Zero, new Vector2(180, 180));
            var faceImage = face.AddComponent<Image>();
            faceImage.RaycastTarget = false;
            string id = PictureId(r);
            var emblem = Ui.Rect("Emblem", tab, Ui.Center, new Vector2(0, 8), new Vector2(120, 120));
            Ui.Picture(emblem, "UI/Street/tab_icon_" + id);
            var status = Ui.Rect("Status", tab, TopRight, new Vector2(-18, -18), new Vector2(64, 64));
            var statusImage = status.AddComponent<Image>();
            statusImage.RaycastTarget = false;
            var required = Ui.Label(tab, "Required", null, 36, Ui.Cream, Bottom, new Vector2(0, 24), new Vector2(170, 50), outline: true);
            var levelGroup = Ui.Rect("Upgrade Level", tab, Bottom, new Vector2(0, 24), new Vector2(170, 50));
            var levelLabel = Ui.Label(levelGroup, "Label", null, 36, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(170, 50), outline: true);

            tab.AddComponent<Button>();
            var button = tab.AddComponent<UIButton>();
            button.OnClickAnimation = UIButton.OnClickAnimationType.None;
            button.OnClickAudioClip = Art.Sound("click");
            var rb = tab.AddComponent<RestaurantButton>();
            rb.Restaurant = r;
            rb.Image = faceImage;
            rb.Active = Art.Sprite("UI/Street/tab_active");
            rb.InActive = Art.Sprite("UI/Street/tab_inactive");
            rb.Locked = Art.Sprite("UI/Street/tab_locked");
            rb.LockedCanBuyActive = Art.Sprite("UI/Street/tab_new_active");
            rb.LockedCanBuyInActive = Art.Sprite("UI/Street/tab_new_inactive");
            rb.WorkingIcon = Art.Sprite("UI/Street/status_working");
            rb.ReadyToClaimIcon = Art.Sprite("UI/Street/status_ready");
            rb.StatusIcon = statusImage;
            rb.RequiredLevelLabel = required;
            rb.UpgradeLevelParent = levelGroup;
            rb.UpgradeLevelLabel = levelLabel;
            button.OnClick += rb.HandleButtonClick;
            rb.Picked += PrefetchAhead;
            var hover = tab.AddComponent<PrefetchOnHover>();
            hover.Restaurant = r;
        }
    }

    /// <summary>A restaurant's building now and after its next upgrade, decoded on a worker.</summary>
    public static void PrefetchAhead(Restaurant r)
    {
        PrefetchRestaurant(r);
        if (r.NextBuilding is { } next) Art.Prefetch(next.Picture);
    }

    /// <summary>The picture id of a restaurant: its building picture's name without the level.</summary>
    public static string PictureId(Restaurant r)
    {
        foreach (var b in r.RestaurantBuildings ?? Array.Empty<RestaurantBuilding>())
        {
            if (b == null || string.IsNullOrEmpty(b.Picture)) continue;
            var name = Path.GetFileName(b.Picture);
            int cut = name.LastIndexOf('_');
            return cut > 0 ? name[..cut] : name;
        }
        return r.RestaurantName.ToLowerInvariant().Replace(' ', '_');
    }

    public static void BuildUpgrades(UIMasterCanvas main, Links links)
    {
        var screen = Ui.Screen(main.GameObject, Upgrades);
        var view = screen.GameObject.AddComponent<UpgradeMenuView>();
        links.UpgradeMenu = view;

        var title = Ui.Rect("Title", screen.GameObject, Top, new Vector2(0, -120), new Vector2(860, 176));
        Ui.Picture(title, "UI/ribbon");
        Ui.PopAnimations(Ui.Element(title));
        view.RestaurantName = Ui.Label(title, "Name", null, 72, Ui.Cream, Ui.Center, new Vector2(0, 8), new Vector2(640, 110), outline: true);

        var preview = Ui.Rect("Preview", screen.GameObject, Ui.Center, new Vector2(0, PreviewY), new Vector2(760, 860));
        var previewImage = preview.AddComponent<Image>();
        previewImage.RaycastTarget = false;
        Ui.PopAnimations(Ui.Element(preview), delay: 0.05f);
        view.RestaurantPreview = previewImage;

        var sheet = Ui.Rect("Panel", screen.GameObject, Bottom, new Vector2(0, 300), new Vector2(1000, 560));
        Ui.Picture(sheet, "UI/panel", raycast: true);
        Ui.SlideAnimations(Ui.Element(sheet), new Vector2(0, -700));
        view.UpgradeLevelName = Ui.Label(sheet, "Level Name", null, 70, Ui.Ink, Top, new Vector2(0, -70), new Vector2(600, 90));

        var stars = Ui.Rect("Stars", sheet, Top, new Vector2(0, -160), new Vector2(300, 90));
        var levelView = stars.AddComponent<UpgradeLevelView>();
        var starImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.Rect("Star " + i, stars, Ui.Center, new Vector2((i - 1) * 96, 0), new Vector2(84, 84));
            starImages[i] = star.AddComponent<Image>();
            starImages[i].RaycastTarget = false;
        }
        levelView.Stars = starImages;
        levelView.StarLocked = Art.Sprite("UI/Street/star_off");
        levelView.StartUnlocked = Art.Sprite("UI/Street/star_on");
        view.LevelView = levelView;

        view.OpenTime = Ui.Label(sheet, "Open Time", null, 50, Ui.Ink, Ui.Center, new Vector2(-200, 20), new Vector2(380, 70));
        view.GoldInformation = Ui.Label(sheet, "Gold", null, 50, Ui.Ink, Ui.Center, new Vector2(200, 20), new Vector2(380, 70));

        var locked = Ui.Rect("Locked", sheet, Bottom, new Vector2(0, 230), new Vector2(600, 80));
        Ui.Label(locked, "Label", "locked", 54, Ui.Ink, Ui.Center, Vector2.Zero, new Vector2(600, 80));
        view.LockedInfo = locked;

        var back = Ui.Button(sheet, "Back", "UI/button_orange", Bottom, new Vector2(-192.5f, 110), new Vector2(340, 150),
            () => RestaurantViewController.View = RestaurantView.Main, labelKey: "back", labelSize: 64, sound: "click_back");
        view.BackButton = back.Rect;
        var upgrade = Ui.Button(sheet, "Upgrade", "UI/button_green", Bottom, new Vector2(192.5f, 110), new Vector2(340, 150), view.HandleUpgradeButton);
        Ui.Picture(Ui.Rect("Coin", upgrade.GameObject, Left, new Vector2(60, 8), new Vector2(80, 80)), "UI/Icons/icon_coin");
        view.UpgradeCostLabel = Ui.Label(upgrade.GameObject, "Cost", null, 60, Ui.Cream, Ui.Center, new Vector2(40, 8), new Vector2(220, 90), outline: true);
        view.UpgradeButton = upgrade.GameObject;

        var home = Ui.Button(screen.GameObject, "Home", "UI/button_round_orange", TopLeft, new Vector2(100, -300), new Vector2(140, 140),
            () => RestaurantViewController.View = RestaurantView.Main, icon: "home", sound: "click_back");
        Ui.PopAnimations(home, delay: 0.1f);
        view.HomeButton = home.GameObject;

        screen.OnInAnimationStart += () =>
        {
            links.Views?.Opened();
            // Only the view switch opens this screen; one shown otherwise (a test, a stray call) still shows the upgrades.
            if (RestaurantViewController.View != RestaurantView.Upgrades) RestaurantViewController.View = RestaurantView.Upgrades;
            Game.GlobalSceneViewManager?.ShowView(StreetWorld.StreetView);
        };
        Ui.OnBack(screen, () => RestaurantViewController.View = RestaurantView.Main);
    }

    public static void BuildClaim(UIMasterCanvas overlay)
    {
        var screen = Ui.Screen(overlay.GameObject, Claim);
        var panel = Ui.Window(screen, "claim", new Vector2(900, 820));
        var window = screen.GameObject.AddComponent<ClaimWindow>();
        window.Overlay = overlay;

        var amount = Ui.Rect("Amount", panel, Ui.Center, new Vector2(0, 110), new Vector2(600, 160));
        Ui.Picture(Ui.Rect("Coin", amount, Left, new Vector2(150, 0), new Vector2(130, 130)), "UI/Icons/icon_coin");
        window.ToClaimAmountLabel = Ui.Label(amount, "Label", null, 110, Ui.Ink, Left, new Vector2(425, 0), new Vector2(380, 150), TextAnchor.MiddleLeft);

        Ui.Button(panel, "Close", "UI/button_round_red", TopRight, new Vector2(-30, -30), new Vector2(130, 130),
            () => overlay.HideAll(), icon: "close", sound: "click_back");
        var normal = Ui.Button(panel, "Claim", "UI/button_orange", Bottom, new Vector2(-200, 150), new Vector2(360, 170), window.ClaimNormal);
        window.ToClaimAmountButtonLabel = Ui.Label(normal.GameObject, "Label", null, 54, Ui.Cream, Ui.Center, new Vector2(0, 8), new Vector2(320, 100), outline: true);
        var twice = Ui.Button(panel, "Claim Double", "UI/button_green", Bottom, new Vector2(200, 150), new Vector2(360, 170), window.ClaimDouble);
        Ui.Picture(Ui.Rect("Video", twice.GameObject, Left, new Vector2(80, 8), new Vector2(90, 90)), "UI/Icons/icon_play");
        Ui.Label(twice.GameObject, "Label", null, 76, Ui.Cream, Ui.Center, new Vector2(50, 8), new Vector2(200, 100), outline: true).Text = "x2";

        screen.OnInAnimationStart += () =>
        {
            window.Fill();
            overlay.PlayAudioClip(Art.Sound("open"));
        };
        Ui.OnBack(screen, () => overlay.HideAll());
    }
}

/// <summary>
/// Fetches a tab's restaurant's pictures ahead as the pointer comes over it, so the tap that follows shows them
/// at once. Once for each time the pointer comes over.
/// </summary>
public sealed class PrefetchOnHover : Component
{
    private RectTransform? _rect;
    private bool _over;

    public Restaurant? Restaurant { get; set; }

    protected override void Update()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null || Restaurant == null) return;
        bool over = _rect.ContainsScreenPoint(Runtime.Input.PointerPosition);
        if (over && !_over) StreetScreens.PrefetchAhead(Restaurant);
        _over = over;
    }
}

/// <summary>A hint's pointing hand, bobbing towards what it points at.</summary>
public sealed class HintHand : Component
{
    private RectTransform? _rect;
    private Vector2 _rest;
    private double _since;

    protected override void OnEnable()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null) return;
        if (_since == 0) _rest = _rect.AnchoredPosition;
        _since = Runtime.Time.Time + 1e-9;
    }

    protected override void Update()
    {
        if (_rect == null) return;
        float bob = 18f * MathF.Abs(MathF.Sin((float)(Runtime.Time.Time - _since) * 4f));
        _rect.AnchoredPosition = _rest + new Vector2(0, bob);
    }

    protected override void OnDisable()
    {
        if (_rect != null) _rect.AnchoredPosition = _rest;
    }
}

/// <summary>
/// Shows the upgrades view or the street's main screen as the street's view changes, while the player is on the
/// street (either screen up, or a switch between them under way); a run's screens are left alone.
/// </summary>
public sealed class StreetViewSwitch : Component, IInitOnLoad
{
    public UIMasterCanvas? Main { get; set; }

    // A switch asked for and not yet begun: between the two screens neither may be up for a frame.
    private bool _switching;

    public void InitOnLoad() =>
        PubSub.Subscribe<UpdateRestaurantViewEvent>(e =>
        {
            if (IsDestroyed || Main == null) return;
            var target = ((UpdateRestaurantViewEvent)e).View == RestaurantView.Upgrades ? StreetScreens.Upgrades : Screens.Menu;
            var visible = Main.FindVisibleCanvases();
            foreach (var canvas in visible)
                if (canvas.CanvasName != Screens.Menu && canvas.CanvasName != StreetScreens.Upgrades) return;
            if (visible.Count == 0 && !_switching) return;
            if (!_switching && visible.Count == 1 && visible[0].CanvasName == target) return;
            _switching = true;
            Main.Show(target);
        });

    /// <summary>One of the street's screens began to open.</summary>
    public void Opened() => _switching = false;
}
