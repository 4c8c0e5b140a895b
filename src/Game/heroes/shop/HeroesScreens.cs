using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The heroes shop: the "Heroes" screen on the main master (title, gold, home, and the panel with the preview's
/// name, experience, price and action) and its world, a scene view with the carousel of heroes on podiums under
/// the shop's sky. Sizes are UI units of the 1080 x 1920 reference; the world has 120 of them to a unit.
/// </summary>
public static class HeroesScreens
{
    public const string Screen = "Heroes";
    public const string View = "Heroes";

    /// <summary>The row's height in the world: the heroes' feet, above the panel at every window shape.</summary>
    public const float RowY = -1.7f;
    /// <summary>The chef's skeleton is drawn this much larger in the shop than in the kitchen.</summary>
    public const float SkeletonScale = 2.3f;
    public static readonly Vector2 PodiumSize = new(4.8f, 4.8f * 200f / 420f);
    /// <summary>The podium's top face is 70 of its 200 rows down: that is where the feet go.</summary>
    public const float PodiumFeetRow = 70f / 200f;
    public static readonly Color Sky = Color.FromHex("#5BB4E8");

    public const int OrderPodium = -5, OrderHero = 0, OrderLock = 5;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>The carousel's world: a row of heroes, each a skin of the chef's skeleton read once for all.</summary>
    public static GameObject BuildWorld()
    {
        var root = new GameObject("Heroes");
        var row = new GameObject("Row", root.Transform);
        row.Transform.LocalPosition = new Vector3(0, RowY, 0);
        var controller = root.AddComponent<HeroesPreviewController>();
        controller.HeroesParent = row.Transform;
        controller.SkyColor = Sky;
        var data = StreetWorld.LoadSkeleton(ChefAnimation.SkeletonPath);
        var podium = Art.Sprite("Shop/podium");
        var padlock = Art.Icon("lock");
        controller.PreviewTemplate = () => CreatePreview(data, podium, padlock);
        return root;
    }

    /// <summary>One hero: its podium, the chef's skeleton breathing on it, and the padlock over its chest.</summary>
    public static GameObject CreatePreview(SkeletonData? data, Sprite? podium, Sprite? padlock)
    {
        var go = new GameObject("Hero");
        var preview = go.AddComponent<HeroPreview>();

        var stand = new GameObject("Podium", go.Transform).AddComponent<SpriteRenderer>();
        stand.Sprite = podium;
        stand.Size = PodiumSize;
        stand.OrderInLayer = OrderPodium;
        stand.Transform.LocalPosition = new Vector3(0, -(0.5f - PodiumFeetRow) * PodiumSize.Y, 0);

        var body = new GameObject("Skeleton", go.Transform);
        body.Transform.LocalScale = new Vector3(SkeletonScale);
        var skeleton = body.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(data, HeroPreview.InitialSkin);
        skeleton.OrderInLayer = OrderHero;
        preview.Skeleton = skeleton;

        var lockGo = new GameObject("Lock", go.Transform);
        lockGo.Transform.LocalPosition = new Vector3(0.2f, 2.2f, 0);
        var lockRenderer = lockGo.AddComponent<SpriteRenderer>();
        lockRenderer.Sprite = padlock;
        lockRenderer.Size = new Vector2(1.7f, 1.7f);
        lockRenderer.OrderInLayer = OrderLock;
        preview.Lock = lockGo;

        preview.Extras = new Renderer[] { stand, lockRenderer };

        var selected = new GameObject("Selected", go.Transform);
        selected.SetActive(false);
        preview.Selected = selected;
        return go;
    }

    public static HeroesShop BuildShop(UIMasterCanvas main, UIMasterCanvas overlay, ClaimXPWindow? claimXp)
    {
        var screen = Ui.Screen(main.GameObject, Screen);
        var shop = screen.GameObject.AddComponent<HeroesShop>();
        shop.Overlay = overlay;
        shop.ClaimXpWindow = claimXp;
        var page = SocialPage.Load(Runtime.Current);
        shop.PageWebAddress = page.WebAddress;
        shop.PageAppLink = page.AppLink;

        var goldHolder = Ui.Rect("Gold", screen.GameObject, TopLeft, new Vector2(30, -40), ProgressWidgets.GoldLabelSize, new Vector2(0f, 1f));
        Ui.PopAnimations(Ui.Element(goldHolder), delay: 0.04f);
        ProgressWidgets.BuildGoldLabel(goldHolder).GetComponent<RectTransform>()!.Stretch();

        var home = Ui.Button(screen.GameObject, "Home", "UI/button_round_orange", TopRight, new Vector2(-95, -88), new Vector2(140, 140),
            () => main.Show(Screens.Menu), icon: "home", sound: "click_back");
        Ui.PopAnimations(home, delay: 0.06f);

        var title = Ui.Rect("Title", screen.GameObject, Top, new Vector2(0, -250), new Vector2(700, 170));
        Ui.Picture(title, "UI/ribbon");
        Ui.PopAnimations(Ui.Element(title), delay: 0.02f);
        Ui.Label(title, "Label", "heroes", 72, Ui.Cream, Ui.Center, new Vector2(0, 8), new Vector2(480, 110), outline: true);

        var sheet = Ui.Rect("Panel", screen.GameObject, Bottom, new Vector2(0, 290), new Vector2(1000, 540));
        Ui.Picture(sheet, "UI/panel", raycast: true);
        Ui.SlideAnimations(Ui.Element(sheet), new Vector2(0, -700));

        // The name on its plate; it makes room for the experience while the hero is locked.
        var nameBoard = Ui.Rect("Name Board", sheet, Top, new Vector2(0, -120), new Vector2(520, 130));
        Ui.Picture(nameBoard, "UI/pill");
        shop.NameBoard = nameBoard.GetComponent<RectTransform>();
        // Narrower than the plate, so the selected badge on its end never sits over the name.
        shop.HeroName = Ui.Label(nameBoard, "Name", null, 70, Ui.Cream, Ui.Center, new Vector2(-10, 2), new Vector2(390, 100), outline: true);
        var selected = Ui.Rect("Selected", nameBoard, Right, new Vector2(0, 20), new Vector2(110, 110));
        Ui.Picture(Ui.Rect("Badge", selected, Ui.Center, Vector2.Zero, new Vector2(110, 118)), "UI/button_round_green");
        Ui.Picture(Ui.Rect("Check", selected, Ui.Center, new Vector2(0, 6), new Vector2(70, 70)), "UI/Icons/icon_check");
        shop.Selected = selected;

        var exp = Ui.Rect("Experience", sheet, Top, new Vector2(300, -120), new Vector2(260, 130));
        Ui.Picture(Ui.Rect("Icon", exp, Left, new Vector2(50, 0), new Vector2(100, 100)), "UI/Icons/icon_experience");
        shop.ExpInfo = Ui.Label(exp, "Label", null, 46, Color.FromHex("#3A94CE"), Left, new Vector2(175, 0), new Vector2(150, 120));
        shop.ExpParent = exp;

        var actionAt = new Vector2(0, 150);
        var actionSize = new Vector2(600, 180);
        var buy = Ui.Button(sheet, "Buy", "UI/button_green", Bottom, actionAt, actionSize, shop.HandleBuyButton);
        shop.PriceLabel = Ui.Label(buy.GameObject, "Price", null, 80, Ui.Cream, Ui.Center, new Vector2(0, 9), new Vector2(520, 110), outline: true);
        shop.BuyButton = buy.GameObject;

        var like = Ui.Button(sheet, "Like", "UI/button_red", Bottom, actionAt, actionSize, shop.HandleLikeButton);
        Ui.Picture(Ui.Rect("Heart", like.GameObject, Left, new Vector2(100, 9), new Vector2(100, 100)), "UI/Icons/icon_like");
        Ui.Label(like.GameObject, "Label", "like", 72, Ui.Cream, Ui.Center, new Vector2(50, 9), new Vector2(380, 110), outline: true);
        shop.UnlockForLikeButton = like.GameObject;

        var select = Ui.Button(sheet, "Select", "UI/button_orange", Bottom, actionAt, actionSize, shop.ApplyNewPreview,
            labelKey: "select", labelSize: 76);
        shop.SelectButton = select.GameObject;

        var play = Ui.Button(sheet, "Play", "UI/button_green", Bottom, actionAt, actionSize, () => main.Show(Screens.Gameplay),
            labelKey: "play", labelSize: 80);
        play.EnableIdleAnimation = true;
        play.IdleAnimation = UIElement.IdleAnimationType.Pulsing;
        play.IdlePulsing = new UIElement.IdlePulsingInfo { MinScale = 0.97f, MaxScale = 1.03f, SpeedComponent = 3f };
        shop.PlayButton = play.GameObject;
        // Until the carousel names its first preview, none of the four is the right one.
        foreach (var b in new[] { buy, like, select, play }) b.GameObject.SetActive(false);

        screen.OnInAnimationStart += () => Game.GlobalSceneViewManager?.ShowView(View);
        screen.OnOutAnimationStart += shop.StopOpeningPage;
        Ui.OnBack(screen, () => main.Show(Screens.Menu));
        return shop;
    }

    /// <summary>The street's way into the shop: a round button in the street's look.</summary>
    public static UIButton BuildStreetButton(GameObject parent, UIMasterCanvas main, Vector2 anchor, Vector2 at) =>
        Ui.Button(parent, "Heroes", "UI/button_round_blue", anchor, at, new Vector2(140, 140), () => main.Show(Screen), icon: "hero");
}
