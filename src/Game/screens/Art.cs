using System.Numerics;
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The generated pictures and sounds by path under the resource root, each loaded once per game, with the nine-slice
/// borders the generator wrote beside them. A missing picture is logged once and reads as none, so a screen or a run
/// goes on with whatever pictures there are (renderers keep their sizes and draw nothing).
/// </summary>
public static class Art
{
    /// <summary>
    /// World pictures are drawn at 200 px per board column; renderers mostly set their own world sizes anyway, and
    /// the UI sizes pictures by their rectangles.
    /// </summary>
    public const float PixelsPerUnit = 200f / ArcadeBuilder.ColumnStep;

    /// <summary>What a wide window shows beside a full-window picture: the same name with this ending.</summary>
    public const string SideSuffix = "_side";

    private sealed class Cache
    {
        public Dictionary<string, Vector4>? Borders;
        public SpriteSheet? InlineIcons;
        public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    }

    private static readonly RuntimeLocal<Cache> State = new(() => new Cache());

    /// <summary>A picture under the resource root ("UI/panel", "Gameplay/Board/floor"); null when it is missing or broken.</summary>
    public static Sprite? Sprite(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cache = State.Value.Sprites;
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

    /// <summary>Frees a picture that is shown no more; asking for it again loads it anew.</summary>
    public static void Unload(string path)
    {
        State.Value.Sprites.Remove(path);
        Runtime.Current.Resources.Unload(path);
    }

    /// <summary>
    /// The side picture of a full-window picture (its file name with <see cref="SideSuffix"/>), or null when it
    /// has none: a picture without sides is simply not continued.
    /// </summary>
    public static Sprite? Side(Sprite? picture)
    {
        if (picture == null) return null;
        var rt = Runtime.Current;
        var root = Path.GetFullPath(rt.Resources.Root);
        var file = Path.GetFullPath(picture.Texture.Path);
        if (!file.StartsWith(root, StringComparison.Ordinal)) return null;
        var relative = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/') + SideSuffix;
        var cache = State.Value.Sprites;
        if (cache.TryGetValue(relative, out var known)) return known;
        if (!File.Exists(rt.Resources.Resolve(relative, ".png")))
        {
            cache[relative] = null;
            return null;
        }
        return Sprite(relative);
    }

    /// <summary>
    /// Starts decoding a picture (and its side picture, when the window is wide enough to show it) on a worker thread,
    /// so showing them later costs no more than a frame: for pictures that are shown next (the chosen hero's kitchen).
    /// Loaded or missing pictures are left alone.
    /// </summary>
    public static void Prefetch(string? path) => DecodeAhead(path, park: false);

    /// <summary>
    /// As <see cref="Prefetch"/>, but the pictures wait packed, out of graphics memory, until they are shown: for
    /// pictures one of which is shown next (the kitchen a run draws, the restaurant a tab picks). Showing one costs
    /// a few milliseconds more than a prefetched one.
    /// </summary>
    public static void Park(string? path) => DecodeAhead(path, park: true);

    private static void DecodeAhead(string? path, bool park)
    {
        if (string.IsNullOrEmpty(path)) return;
        var resources = Runtime.Current.Resources;
        if (!State.Value.Sprites.ContainsKey(path)) Ahead(path);
        // A side picture shows only in a window wider than a full-screen picture; a window made wider later loads it then.
        var side = path + SideSuffix;
        var screen = Runtime.Current.ScreenSize;
        var full = Backdrop.ReferenceSize;
        if (screen.X * full.Y > screen.Y * full.X && !State.Value.Sprites.ContainsKey(side)) Ahead(side);

        void Ahead(string p)
        {
            if (park) resources.Park(p);
            else resources.Prefetch(p);
        }
    }

    /// <summary>A world size of the given height with the picture's proportions (square when there is no picture).</summary>
    public static Vector2 SizeForHeight(Sprite? sprite, float height)
    {
        if (sprite == null || sprite.Region.Height <= 0) return new(height, height);
        return new(height * sprite.Region.Width / sprite.Region.Height, height);
    }

    /// <summary>A world size of the given width with the picture's proportions (the fallback height when there is no picture).</summary>
    public static Vector2 SizeForWidth(Sprite? sprite, float width, float fallbackHeight)
    {
        if (sprite == null || sprite.Region.Width <= 0) return new(width, fallbackHeight);
        return new(width, width * sprite.Region.Height / sprite.Region.Width);
    }

    public static Sprite? Icon(string name) => Sprite("UI/Icons/icon_" + name);

    /// <summary>The nine-slice border of a UI picture (left, bottom, right, top), zero when it has none.</summary>
    public static Vector4 Border(string name) => LoadBorders().TryGetValue(name, out var b) ? b : Vector4.Zero;

    /// <summary>The icons rich text shows as "&lt;sprite=N&gt;": 0 clock, 1 coin, 2 experience, 3 star, 4 lock.</summary>
    public static SpriteSheet InlineIcons
    {
        get
        {
            var cache = State.Value;
            if (cache.InlineIcons != null) return cache.InlineIcons;
            var sprites = new List<Sprite>();
            if (Sprite("UI/inline_icons") is { } strip)
            {
                var tex = strip.Texture;
                int cell = Math.Max(1, tex.Height);
                for (int x = 0; x + cell <= tex.Width; x += cell) sprites.Add(new Sprite(tex, new RectF(x, 0, cell, cell)));
            }
            return cache.InlineIcons = new SpriteSheet(sprites);
        }
    }

    public static AudioClip Sound(string name) => Clip("Sounds/" + name + ".wav", stream: false);
    public static AudioClip Music(string name) => Clip("Music/" + name + ".ogg", stream: true);

    private static AudioClip Clip(string path, bool stream)
    {
        var cache = State.Value;
        if (!cache.Clips.TryGetValue(path, out var clip)) cache.Clips[path] = clip = new AudioClip(path, stream);
        return clip;
    }

    private static Dictionary<string, Vector4> LoadBorders()
    {
        var cache = State.Value;
        if (cache.Borders != null) return cache.Borders;
        cache.Borders = new Dictionary<string, Vector4>();
        var file = Path.Combine(Runtime.Current.Resources.Root, "UI", "slices.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var entry in doc.RootElement.GetProperty("borders").EnumerateObject())
            {
                var b = entry.Value;
                cache.Borders[entry.Name] = new Vector4(b.GetProperty("left").GetSingle(), b.GetProperty("bottom").GetSingle(),
                    b.GetProperty("right").GetSingle(), b.GetProperty("top").GetSingle());
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"Nine-slice borders unavailable ({file}): {e.Message}");
        }
        return cache.Borders;
    }
}
