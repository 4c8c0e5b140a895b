using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The kitchen's back wall behind the board: the selected hero's kitchen, shown whenever it is enabled.</summary>
public sealed class Kitchen : Component
{
    public SpriteRenderer? SpriteRenderer { get; set; }

    protected override void OnEnable()
    {
        if (SpriteRenderer == null) return;
        Sprite? wall = null;
        try { wall = ArcadeHooks.KitchenSprite(); }
        catch (Exception e) { Log.Error($"Kitchen picture hook failed: {e.Message}"); }
        SpriteRenderer.Sprite = wall;
    }
}
