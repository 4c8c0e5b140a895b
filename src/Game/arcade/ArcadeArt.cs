using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Pictures of the arcade run by path under the resource root. A missing picture is logged once and reads as none,
/// so the run goes on with whatever pictures there are (the renderers keep their sizes and draw nothing).
/// </summary>
public static class ArcadeArt
{
    /// <summary>Board pictures are drawn at 200 px per column step; renderers set their own world sizes anyway.</summary>
    public const float PixelsPerUnit = 200f / ArcadeBuilder.ColumnStep;

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    }

    private static readonly RuntimeLocal<Cache> Local = new(() => new Cache());

    public static Sprite? Sprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cache = Local.Value.Sprites;
        if (cache.TryGetValue(path, out var known)) return known;
        var rt = Runtime.Current;
        Sprite? sprite = null;
        var file = rt.Resources.Resolve(path, ".png");
        if (!File.Exists(file)) Log.Warning($"Picture missing: {path}; nothing is drawn in its place");
        else
        {
            var texture = rt.Resources.LoadTexture(path);
            if (texture.Width > 1 || texture.Height > 1) sprite = new Sprite(texture, PixelsPerUnit);
            else Log.Warning($"Picture does not load: {path}; nothing is drawn in its place");
        }
        cache[path] = sprite;
        return sprite;
    }

    /// <summary>A world size of the given height with the picture's proportions (square when there is no picture).</summary>
    public static System.Numerics.Vector2 SizeForHeight(Sprite? sprite, float height)
    {
        if (sprite == null || sprite.Region.Height <= 0) return new(height, height);
        return new(height * sprite.Region.Width / sprite.Region.Height, height);
    }

    /// <summary>A world size of the given width with the picture's proportions (square when there is no picture).</summary>
    public static System.Numerics.Vector2 SizeForWidth(Sprite? sprite, float width, float fallbackHeight)
    {
        if (sprite == null || sprite.Region.Width <= 0) return new(width, fallbackHeight);
        return new(width, width * sprite.Region.Height / sprite.Region.Width);
    }
}
