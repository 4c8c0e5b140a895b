using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A picture to draw in the world: a texture or a region of one, with the point it is placed and rotated by.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>The whole texture, pivot at the centre.</summary>
    public Sprite(Texture texture, float pixelsPerUnit = DefaultPixelsPerUnit)
        : this(texture, new RectF(0, 0, texture?.Width ?? 0, texture?.Height ?? 0), null, pixelsPerUnit) { }

    /// <param name="region">Texture pixels, y down from the texture's top-left corner.</param>
    /// <param name="pivot">0..1 across the region, (0, 0) bottom-left as in the world; centre when null.</param>
    public Sprite(Texture texture, RectF region, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            Log.Warning($"Sprite of '{texture.Path}': pixels per unit {pixelsPerUnit} is not positive, using {DefaultPixelsPerUnit}");
            pixelsPerUnit = DefaultPixelsPerUnit;
        }
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }
    public RectF Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Texture.Path} {Region})";
}
