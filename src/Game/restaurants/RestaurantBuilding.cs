using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A restaurant's building at one upgrade level: the picture it stands as on the street.</summary>
public sealed class RestaurantBuilding
{
    /// <summary>Building pictures are drawn at this many pixels a world unit: a 760 px front is about 6.3 units wide.</summary>
    public const float PixelsPerUnit = 120f;

    /// <summary>The picture's resource path ("Street/Buildings/lucky_wok_1").</summary>
    public string Picture = "";

    /// <summary>The picture as a sprite standing on its bottom edge; none while the picture is missing.</summary>
    public Sprite? Sprite
    {
        get
        {
            var art = Art.Sprite(Picture);
            if (art == null) return null;
            if (_sprite == null || !ReferenceEquals(_sprite.Texture, art.Texture))
                _sprite = new Sprite(art.Texture, art.Region, new Vector2(0.5f, 0f), PixelsPerUnit);
            return _sprite;
        }
    }

    private Sprite? _sprite;

    /// <summary>Builds the building under <paramref name="parent"/> at its origin: the bottom edge's middle stands there.</summary>
    public GameObject Instantiate(Transform parent)
    {
        var building = new GameObject("Building " + System.IO.Path.GetFileName(Picture), parent);
        building.AddComponent(new SpriteRenderer { Sprite = Sprite });
        building.Transform.LocalPosition = Vector3.Zero;
        return building;
    }

    public override string ToString() => $"RestaurantBuilding({Picture})";
}
