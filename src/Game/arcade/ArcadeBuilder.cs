using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The arcade run's world objects, as <see cref="ArcadeBuilder.BuildWorld"/> makes them.</summary>
public sealed record ArcadeWorld(
    GameObject Root,
    Kitchen Kitchen,
    KitchenThemeManager KitchenThemeManager,
    Board Board,
    ThrowSystem ThrowSystem,
    AimHints AimHints,
    FailArea FailArea,
    Transform Hand,
    Transform ChefAnchor);

/// <summary>
/// Builds the arcade world in code: the kitchen, the board with its column, tray and letter templates, the throw
/// system with the hand and the aim display, and the fail area. The numbers the editor would hold live here.
/// </summary>
/// <remarks>
/// The layout is tuned for the main camera's 9:16 view (orthographic size 8: 9 x 16 world units). Every throw goes up
/// and to the right and the pull runs down and to the left of the hand, so the hand stands over the left part of
/// column 0 with room on screen to its left and below it; the eight columns fill the rest of the width up to the
/// right edge. Throws fly about a second; the far column takes a pull of some 170 px down and to the left, and
/// neighbouring columns lie about 20 px of pull apart (the tests search a pull for each column and fly it through
/// the physics).
/// </remarks>
public static class ArcadeBuilder
{
    // ---- board ----
    public const int Columns = 8;
    /// <summary>Column width in world units: eight columns leave room for the pull left of the board.</summary>
    public const float ColumnStep = 0.85f;
    /// <summary>The column pictures are 1:5.</summary>
    public const float ColumnHeight = ColumnStep * 5f;
    public const float TrayOffsetY = 1f;
    /// <summary>The tray pictures are 90 px tall for 200 px a column.</summary>
    public const float TrayHeight = ColumnStep * 90f / 200f;
    public const float LetterOffsetY = 2f;
    public const float LetterSize = 0.6f;
    public const float HintArrowSize = 0.45f;
    public const float FlameWidth = 0.7f, FlameHeight = 0.9f;
    public const float PointsLabelSize = 0.55f;

    // ---- throwing ----
    /// <summary>The hand: from column 0's left edge and from the screen's bottom edge.</summary>
    public static readonly Vector2 HandOffset = new(0.3f, 5f);
    /// <summary>
    /// Where the chef's crates stand: from column 0's left edge and from the bottom edge. Left of the board, so
    /// neither he nor they cover its first column; only his hand reaches over to the item.
    /// </summary>
    public static readonly Vector2 ChefOffset = new(-1.03f, 0.3f);
    /// <summary>The chef is drawn larger than his skeleton, on the crates, so his raised hand is at the item.</summary>
    public const float ChefScale = 1.2f;
    /// <summary>The chef's feet above the foot of the crates.</summary>
    public const float ChefStandHeight = 2.45f;
    /// <summary>The crates' picture is 380 x 440 px.</summary>
    public static readonly Vector2 CratesSize = new(1.95f, 2.26f);
    public const string CratesPath = "Gameplay/Board/crates";
    public static readonly Vector2 MinMaxThrowForce = new(3f, 10f);
    /// <summary>Pull length (world units) for the strongest throw; longer than the board needs, so the aim is not twitchy.</summary>
    public const float DragWorldScale = 6.5f;
    /// <summary>The picture only: the item's collider keeps <see cref="ItemRadius"/>, so the throws are as before.</summary>
    public const float FoodHeight = 0.95f;
    public const float ItemRadius = 0.28f;
    public const float ItemMass = 1f;
    public const float TrailSeconds = 0.22f;
    public const int AimDots = 4;
    public const int PathDots = 5;
    public const float AimDotSize = 0.5f, PathDotSize = 0.36f;
    public const float ArrowHeight = 0.5f;
    /// <summary>The share of the arrow picture's height, from its tip, that is the head.</summary>
    public const float ArrowHeadShare = 112f / 256f;

    // ---- fail area ----
    /// <summary>Its top is a little above the bottom edge, under the trays; it reaches far to the right for long throws.</summary>
    public static readonly Vector2 FailAreaSize = new(60f, 1.6f);
    public const float FailAreaTop = 0.2f;
    public const float FloorHeight = 0.7f;
    /// <summary>How much wider than the board the floor strip is.</summary>
    public const float FloorOverhang = 4f;

    // ---- draw order (Default layer) ----
    public const int OrderKitchen = -100, OrderScenery = -90, OrderColumns = -50, OrderColumnHints = -45, OrderFloor = -40,
        OrderPoints = -35, OrderTrays = 10, OrderLetters = 15, OrderTrail = 19, OrderFood = 20, OrderFlames = 22, OrderAim = 30;
    /// <summary>The crates stand on the floor strip; the chef is under the item in his hand and over the trays.</summary>
    public const int OrderCrates = -38, OrderChef = 17;

    // ---- pictures ----
    public const string DefaultTheme = "pizzeria";
    public const string DefaultKitchenPath = "Gameplay/Kitchens/chef";
    public const string ArrowPath = "Gameplay/Aim/arrow", DotPath = "Gameplay/Aim/dot";
    public const string HintArrowPath = "Gameplay/Board/hint_arrow", FloorPath = "Gameplay/Board/floor";
    public const string SparkPath = "Gameplay/Effects/spark";
    public const string FontPath = "Fonts/Comfortaa-Bold";
    /// <summary>What the columns' labels write; their font is rasterised with these (and ASCII) while the game loads.</summary>
    public const string PointsText = "+0123456789";

    public static string ThemePicture(string theme, string name) => $"Gameplay/Themes/{theme}/{name}";

    public static Sprite?[] FireFrames()
    {
        var frames = new Sprite?[4];
        for (int i = 0; i < frames.Length; i++) frames[i] = Art.Sprite($"Gameplay/Effects/fire_{i}");
        return frames;
    }

    /// <summary>Everything of the run under one root (not yet in a scene): kitchen, board, throwing and fail area.</summary>
    public static ArcadeWorld BuildWorld()
    {
        var root = new GameObject("Arcade");
        var (kitchen, manager) = BuildKitchen(root);
        var board = BuildBoard(root);
        var (throwSystem, aim, hand) = BuildThrowing(root, board);
        var fail = BuildFailArea(root, board);
        var chef = new GameObject("Chef Anchor", root.Transform);
        var chefPlace = chef.AddComponent<BoardAnchored>();
        chefPlace.Board = board;
        chefPlace.Offset = ChefOffset;
        var crates = new GameObject("Crates", chef.Transform);
        var cratesPicture = crates.AddComponent<SpriteRenderer>();
        cratesPicture.Sprite = Art.Sprite(CratesPath);
        cratesPicture.Size = CratesSize;
        cratesPicture.OrderInLayer = OrderCrates;
        // A little into the floor strip, so they stand on it rather than float above its edge.
        crates.Transform.LocalPosition = new Vector3(0, CratesSize.Y / 2f - 0.02f, 0);
        return new ArcadeWorld(root, kitchen, manager, board, throwSystem, aim, fail, hand, chef.Transform);
    }

    /// <summary>
    /// Puts the chef on his crates at <paramref name="world"/>'s anchor, in his place among the run's pictures,
    /// with his front hand holding the item the throw system has in hand.
    /// </summary>
    public static ChefHand PlaceChef(GameObject chef, ArcadeWorld world)
    {
        chef.SetParent(world.ChefAnchor.GameObject);
        chef.Transform.LocalPosition = new Vector3(0, ChefStandHeight, 0);
        chef.Transform.LocalScale = new Vector3(ChefScale, ChefScale, 1f);
        var skeleton = chef.GetComponent<SkeletonAnimation>();
        if (skeleton != null) skeleton.OrderInLayer = OrderChef;
        var hand = chef.AddComponent<ChefHand>();
        hand.Skeleton = skeleton;
        hand.ThrowSystem = world.ThrowSystem;
        return hand;
    }

    // ---- kitchen ----

    /// <summary>The kitchen: the hero's back wall, and the theme manager that puts a random theme's scenery over it.</summary>
    public static (Kitchen Kitchen, KitchenThemeManager Manager) BuildKitchen(GameObject? parent)
    {
        var go = new GameObject("Kitchen", parent?.Transform);
        var wall = go.AddComponent<SpriteRenderer>();
        wall.OrderInLayer = OrderKitchen;
        var fill = go.AddComponent<FillViewHeight>();
        fill.SpriteRenderer = wall;
        fill.Depth = Board.AnchorDepth - 10f;
        var sides = go.AddComponent<RepeatSideways>();
        sides.SpriteRenderer = wall;
        sides.UseSidePicture = true;
        var kitchen = go.AddComponent<Kitchen>();
        kitchen.SpriteRenderer = wall;
        var manager = go.AddComponent<KitchenThemeManager>();
        return (kitchen, manager);
    }

    /// <summary>A kitchen theme's template: its scenery picture over the back wall, the height of the view.</summary>
    public static GameObject BuildKitchenScenery(RestaurantInsideTheme theme)
    {
        var go = new GameObject("Scenery " + theme.ThemeName);
        var r = go.AddComponent<SpriteRenderer>();
        r.OrderInLayer = OrderScenery;
        r.Sprite = Art.Sprite(theme.KitchenSceneryPath);
        go.AddComponent<FillViewHeight>().SpriteRenderer = r;
        var sides = go.AddComponent<RepeatSideways>();
        sides.SpriteRenderer = r;
        sides.UseSidePicture = true;
        return go;
    }

    // ---- board ----

    public static Board BuildBoard(GameObject? parent)
    {
        var go = new GameObject("Board", parent?.Transform);
        var board = go.AddComponent<Board>();
        board.ColumnStep = ColumnStep;
        board.TrayOffsetY = TrayOffsetY;
        board.LetterOffsetY = LetterOffsetY;
        board.ExpectedColumns = Columns;
        board.ColumnTemplate = BuildColumn;
        board.TrayTemplates = new List<TrayTemplate>
        {
            new(1, () => BuildTray(1)),
            new(2, () => BuildTray(2)),
            new(3, () => BuildTray(3)),
        };
        board.LetterTemplate = BuildLetter;
        return board;
    }

    public static GameObject BuildColumn()
    {
        var go = new GameObject("Column");
        var picture = go.AddComponent<SpriteRenderer>();
        picture.Sprite = Art.Sprite(ThemePicture(DefaultTheme, "column_dark"));
        picture.Size = new Vector2(ColumnStep, ColumnHeight);
        picture.OrderInLayer = OrderColumns;
        // Narrower than the column by the item's radius on each side: the item counts as inside exactly one
        // column, the one its centre is over.
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(MathF.Max(0.01f, ColumnStep - 2f * ItemRadius), ColumnHeight);

        var hints = new GameObject("Hints", go.Transform);
        hints.Transform.LocalPosition = new Vector3(0, ColumnHeight / 2f - 0.45f, 0);
        var arrow = hints.AddComponent<SpriteRenderer>();
        arrow.Sprite = Art.Sprite(HintArrowPath);
        arrow.Size = Art.SizeForWidth(arrow.Sprite, HintArrowSize, HintArrowSize);
        arrow.OrderInLayer = OrderColumnHints;
        hints.SetActive(false);

        var points = new GameObject("Points", go.Transform);
        points.Transform.LocalPosition = new Vector3(0, Column.PointsLabelFromY, 0);
        var label = points.AddComponent<TextLabel>();
        label.FontSize = PointsLabelSize;
        label.Color = Color.FromHex("#FFF4DF");
        label.OrderInLayer = OrderPoints;
        label.Font = Runtime.Current.Resources.LoadFont(FontPath, new[] { PointsText });
        TextOutline.Add(label);

        var fire = new GameObject("Fire", go.Transform);
        fire.Transform.LocalPosition = new Vector3(0, ColumnHeight / 2f, 0);
        var flame = BuildFlame(fire, new Vector2(FlameWidth, FlameHeight));

        var column = go.AddComponent<Column>();
        column.SpriteRenderer = picture;
        column.ArrowsHints = hints;
        column.PointsLabel = label;
        column.FireParticles = flame;
        return go;
    }

    private static FlameEffect BuildFlame(GameObject go, Vector2 size)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Size = size;
        r.OrderInLayer = OrderFlames;
        r.Transform.LocalPosition += new Vector3(0, size.Y * 0.4f, 0);
        var flame = go.AddComponent<FlameEffect>();
        flame.Renderer = r;
        flame.Frames = FireFrames();
        return flame;
    }

    public static GameObject BuildTray(int width)
    {
        var go = new GameObject($"Tray {width}");
        var picture = go.AddComponent<SpriteRenderer>();
        var sprite = Art.Sprite(ThemePicture(DefaultTheme, $"tray_{width}"));
        picture.Sprite = sprite;
        picture.Size = new Vector2(width * ColumnStep, TrayHeight);
        picture.OrderInLayer = OrderTrays;
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(width * ColumnStep, TrayHeight);
        var tray = go.AddComponent<Tray>();
        tray.Width = width;
        tray.SpriteRenderer = picture;
        tray.Sprites = new List<Sprite?> { sprite };
        return go;
    }

    /// <summary>A plain letter, for boards without the special mode's own letter template.</summary>
    public static GameObject BuildLetter(Word.Letter letter)
    {
        var go = new GameObject("Letter " + letter.Character);
        var label = go.AddComponent<TextLabel>();
        label.Text = letter.Character.ToString();
        label.FontSize = LetterSize;
        label.Color = Color.FromHex("#FFF4DF");
        label.OrderInLayer = OrderLetters;
        label.Font = Runtime.Current.Resources.LoadFont(FontPath, new[] { label.Text });
        return go;
    }

    // ---- throwing ----

    public static (ThrowSystem ThrowSystem, AimHints Aim, Transform Hand) BuildThrowing(GameObject? parent, Board board)
    {
        var go = new GameObject("Throwing", parent?.Transform);
        var hand = new GameObject("Hand", go.Transform);
        var place = hand.AddComponent<BoardAnchored>();
        place.Board = board;
        place.Offset = HandOffset;

        var aim = BuildAim(go, hand.Transform, board);

        var throwSystem = go.AddComponent<ThrowSystem>();
        throwSystem.ItemTemplate = BuildThrowable;
        throwSystem.ThrowableInitialPosition = hand.Transform;
        throwSystem.MinMaxThrowForce = MinMaxThrowForce;
        throwSystem.DragWorldScale = DragWorldScale;
        throwSystem.AimHints = aim;
        return (throwSystem, aim, hand.Transform);
    }

    private static AimHints BuildAim(GameObject parent, Transform hand, Board board)
    {
        var go = new GameObject("Aim", parent.Transform);
        var hints = new GameObject("Hints", go.Transform);

        var arrowGo = new GameObject("Arrow", hints.Transform);
        var arrowPicture = new GameObject("Picture", arrowGo.Transform);
        var arrowRenderer = arrowPicture.AddComponent<SpriteRenderer>();
        var arrowHead = new GameObject("Head", arrowGo.Transform).AddComponent<SpriteRenderer>();
        // The picture points up: turned a quarter onto the throw, and cut at the head's shoulders.
        arrowPicture.Transform.LocalRotation = -90f;
        arrowHead.Transform.LocalRotation = -90f;
        var whole = Art.Sprite(ArrowPath);
        if (whole != null)
        {
            float cut = MathF.Round(whole.Region.Height * ArrowHeadShare);
            var r = whole.Region;
            arrowHead.Sprite = new Sprite(whole.Texture, new RectF(r.X, r.Y, r.Width, cut), null, whole.PixelsPerUnit);
            arrowRenderer.Sprite = new Sprite(whole.Texture, new RectF(r.X, r.Y + cut, r.Width, r.Height - cut), null, whole.PixelsPerUnit);
        }
        arrowRenderer.OrderInLayer = OrderAim;
        arrowHead.OrderInLayer = OrderAim;
        var arrow = arrowGo.AddComponent<Arrow>();
        arrow.SpriteRenderer = arrowRenderer;
        arrow.HeadRenderer = arrowHead;
        arrow.Height = ArrowHeight;
        arrow.SetWidth(1f);

        var dotsGo = new GameObject("Dots", hints.Transform);
        var dot = Art.Sprite(DotPath);
        var dots = new Transform[AimDots];
        for (int i = 0; i < dots.Length; i++)
        {
            var d = new GameObject($"Dot {i}", dotsGo.Transform);
            var r = d.AddComponent<SpriteRenderer>();
            r.Sprite = dot;
            float size = AimDotSize * (1f - 0.15f * i);
            r.Size = new Vector2(size, size);
            r.Color = new Color(1f, 1f, 1f, 1f - 0.12f * i);
            r.OrderInLayer = OrderAim;
            dots[i] = d.Transform;
        }

        var pathGo = new GameObject("Path", go.Transform);
        var path = new Transform[PathDots];
        for (int i = 0; i < path.Length; i++)
        {
            var d = new GameObject($"Path Dot {i}", pathGo.Transform);
            var r = d.AddComponent<SpriteRenderer>();
            r.Sprite = dot;
            float size = PathDotSize * (1f - 0.3f * i / path.Length);
            r.Size = new Vector2(size, size);
            // Fading out along the arc: a hint of the start of the flight, not a line to follow.
            r.Color = new Color(1f, 1f, 1f, 1f - 0.6f * i / path.Length);
            r.OrderInLayer = OrderAim;
            path[i] = d.Transform;
        }

        var aim = go.AddComponent<AimHints>();
        aim.HintsParent = hints.Transform;
        aim.Arrow = arrow;
        aim.CenterPoint = hand;
        aim.DotsParent = dotsGo.Transform;
        aim.Dots = dots;
        aim.PathParent = pathGo.Transform;
        aim.PathDots = path;
        aim.Board = board;
        hints.SetActive(false);
        pathGo.SetActive(false);
        return aim;
    }

    /// <summary>The food item: a trigger tagged "Throwable" on a body that waits in the hand without gravity.</summary>
    public static GameObject BuildThrowable()
    {
        var go = new GameObject("Food") { Tag = Column.ThrowableTag };
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Mass = ItemMass;
        body.GravityScale = 0f;
        body.FreezeRotation = true;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        collider.Radius = ItemRadius;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Sprite = Art.Sprite(SparkPath);
        trail.Time = TrailSeconds;
        trail.Width = FoodHeight * 0.7f;
        trail.OrderInLayer = OrderTrail;

        var pictureGo = new GameObject("Picture", go.Transform);
        var picture = pictureGo.AddComponent<SpriteRenderer>();
        picture.Sprite = Art.Sprite(ThemePicture(DefaultTheme, "food_0"));
        picture.OrderInLayer = OrderFood;

        var fireGo = new GameObject("Fire", go.Transform);
        var fire = BuildFlame(fireGo, new Vector2(FoodHeight * 1.1f, FoodHeight * 1.4f));
        fire.GetComponent<SpriteRenderer>()!.OrderInLayer = OrderFood - 1;

        var throwable = go.AddComponent<Throwable>();
        throwable.SpriteRenderer = picture;
        throwable.Rigidbody = body;
        throwable.Trail = trail;
        throwable.Fire = fire;
        throwable.PictureHeight = FoodHeight;
        return go;
    }

    // ---- fail area ----

    public static FailArea BuildFailArea(GameObject? parent, Board board)
    {
        var go = new GameObject("Fail Area", parent?.Transform);
        var place = go.AddComponent<BoardAnchored>();
        place.Board = board;
        place.Offset = new Vector2(Columns * ColumnStep / 2f, FailAreaTop - FailAreaSize.Y / 2f);
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = FailAreaSize;

        var floor = new GameObject("Floor", go.Transform);
        floor.Transform.LocalPosition = new Vector3(0, FailAreaSize.Y / 2f - FailAreaTop + FloorHeight / 2f - 0.05f, 0);
        var r = floor.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Sprite(FloorPath);
        r.Size = new Vector2(Columns * ColumnStep + FloorOverhang, FloorHeight);
        r.OrderInLayer = OrderFloor;
        // A wide window shows more floor, not a floor stretched.
        floor.AddComponent<RepeatSideways>().SpriteRenderer = r;
        return go.AddComponent<FailArea>();
    }
}
