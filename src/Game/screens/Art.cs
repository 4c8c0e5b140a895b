using System.Numerics;
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The generated pictures and sounds by name, with the nine-slice borders the generator wrote beside them.</summary>
public static class Art
{
    private sealed class Cache
    {
        public Dictionary<string, Vector4>? Borders;
        public SpriteSheet? InlineIcons;
        public readonly Dictionary<string, Sprite> Sprites = new();
        public readonly Dictionary<string, AudioClip> Clips = new();
    }

    private static readonly RuntimeLocal<Cache> State = new(() => new Cache());

    /// <summary>A picture under the resource root ("UI/panel", "Backgrounds/menu").</summary>
    public static Sprite Sprite(string path)
    {
        var cache = State.Value;
        if (!cache.Sprites.TryGetValue(path, out var sprite))
        {
            sprite = new Sprite(Runtime.Current.Resources.LoadTexture(path));
            cache.Sprites[path] = sprite;
        }
        return sprite;
    }

    public static Sprite Icon(string name) => Sprite("UI/Icons/icon_" + name);

    /// <summary>The nine-slice border of a UI picture (left, bottom, right, top), zero when it has none.</summary>
    public static Vector4 Border(string name) => LoadBorders().TryGetValue(name, out var b) ? b : Vector4.Zero;

    /// <summary>The icons rich text shows as "&lt;sprite=N&gt;": 0 clock, 1 coin, 2 experience, 3 star, 4 lock.</summary>
    public static SpriteSheet InlineIcons
    {
        get
        {
            var cache = State.Value;
            if (cache.InlineIcons != null) return cache.InlineIcons;
            var tex = Runtime.Current.Resources.LoadTexture("UI/inline_icons");
            int cell = Math.Max(1, tex.Height);
            var sprites = new List<Sprite>();
            for (int x = 0; x + cell <= tex.Width; x += cell) sprites.Add(new Sprite(tex, new RectF(x, 0, cell, cell)));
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
