using System.Numerics;

namespace TrayToss.Engine;

/// <summary>Draws a sprite at the object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Renderer, IHasColor
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the picture.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirror about the pivot.</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>World size at scale 1 instead of the sprite's own.</summary>
    public Vector2? Size { get; set; }

    protected internal override void Render(IGraphicsBackend g, in WorldView view)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f) return;
        Transform.GetWorld(out var position, out float rotation, out var scale);
        var size = Size ?? sprite.Size;
        float w = size.X * scale.X * view.PixelsPerUnit;
        float h = size.Y * scale.Y * view.PixelsPerUnit;
        // A negative scale mirrors just as a flip does.
        bool flipX = FlipX ^ (w < 0), flipY = FlipY ^ (h < 0);
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        if (w == 0 || h == 0 || !float.IsFinite(w) || !float.IsFinite(h)) return;

        var at = view.ToScreen(position);
        var pivot = sprite.Pivot;
        // The origin is measured from the destination's top-left corner, y down; the pivot from bottom-left, y up.
        var origin = new Vector2((flipX ? 1f - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1f - pivot.Y) * h);
        var src = sprite.Region;
        if (flipX) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        // World rotation is counter-clockwise with y up; on screen (y down) that is clockwise-negative.
        g.DrawTexture(sprite.Texture, src, new RectF(at.X, at.Y, w, h), origin, -rotation, Color);
    }
}
