using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The kitchen's back wall behind the board: the selected hero's kitchen, shown whenever it is enabled.</summary>
public sealed class Kitchen : Component
{
    /// <summary>
    /// Where every back wall has its chalk menu board, frame and hanging cord included, in the wall picture's
    /// pixels (1080 x 1920, y down): the HUD keeps its letters off it.
    /// </summary>
    public static readonly RectF MenuBoardInPicture = new(740, 264, 240, 386);
    public const float PictureWidth = 1080f, PictureHeight = 1920f;

    public SpriteRenderer? SpriteRenderer { get; set; }

    /// <summary>The menu board's rectangle in window pixels (y down) through <paramref name="camera"/>; empty without a wall.</summary>
    public RectF MenuBoardOnScreen(Camera camera)
    {
        if (SpriteRenderer?.Size is not { } size || size.X <= 0 || size.Y <= 0) return default;
        var c = SpriteRenderer.Transform.Position;
        var r = MenuBoardInPicture;
        System.Numerics.Vector3 World(float px, float py) =>
            new(c.X - size.X / 2f + px / PictureWidth * size.X, c.Y + size.Y / 2f - py / PictureHeight * size.Y, c.Z);
        var a = camera.WorldToScreen(World(r.X, r.Y));
        var b = camera.WorldToScreen(World(r.Right, r.Bottom));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    protected override void OnEnable()
    {
        if (SpriteRenderer == null) return;
        Sprite? wall = null;
        try { wall = ArcadeHooks.KitchenSprite(); }
        catch (Exception e) { Log.Error($"Kitchen picture hook failed: {e.Message}"); }
        SpriteRenderer.Sprite = wall;
    }
}
