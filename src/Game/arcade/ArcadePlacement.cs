using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Keeps an object at a fixed offset from the board's bottom-left (x from column 0's left edge, y from the
/// screen's bottom edge), so the hand and the floor follow the board when the window changes.</summary>
public sealed class BoardAnchored : Component
{
    public Board? Board { get; set; }
    public Vector2 Offset { get; set; }

    protected override void OnEnable() => Place();
    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (Board == null) return;
        var a = Board.Anchor;
        var p = new Vector3(Board.LeftEdgeX + Offset.X, a.Y + Offset.Y, a.Z);
        if (Transform.Position != p) Transform.Position = p;
    }
}

/// <summary>Sizes a full-screen picture to cover the main camera's view, keeping its proportions, centred on the camera.</summary>
public sealed class CoverCamera : Component
{
    public SpriteRenderer? SpriteRenderer { get; set; }
    /// <summary>Width over height of the picture (the kitchen art is 1080 x 1920).</summary>
    public float Aspect { get; set; } = 1080f / 1920f;
    public float Depth { get; set; }

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null || SpriteRenderer == null) return;
        float h = camera.OrthographicSize * 2f;
        float w = camera.HalfWidth(Runtime.ScreenSize) * 2f;
        var size = w / h > Aspect ? new Vector2(w, w / Aspect) : new Vector2(h * Aspect, h);
        if (SpriteRenderer.Size != size) SpriteRenderer.Size = size;
        var c = camera.Transform.Position;
        var p = new Vector3(c.X, c.Y, Depth);
        if (Transform.Position != p) Transform.Position = p;
    }
}
