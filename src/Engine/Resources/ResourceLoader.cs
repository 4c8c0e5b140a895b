using System.Text.Json;

namespace TrayToss.Engine;

/// <summary>
/// Loads data assets, pictures and sounds from the resource root. Data assets of a folder come in
/// ordinal file-name order, so every run (and every machine) sees the same order.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    private readonly Runtime _runtime;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    internal ResourceLoader(Runtime runtime, string root)
    {
        _runtime = runtime;
        Root = root;
    }

    public string Root { get; }

    /// <summary>Every "*.json" asset of type T in the folder, in ordinal file-name order. A file that does not parse is logged and skipped.</summary>
    public List<T> LoadAll<T>(string folder)
    {
        var result = new List<T>();
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"Resource folder not found: {folder}");
            return result;
        }
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                var asset = JsonSerializer.Deserialize<T>(File.ReadAllText(file), Json);
                if (asset != null) result.Add(asset);
                else Log.Warning($"Empty asset skipped: {Relative(file)}");
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                Log.Error($"Asset skipped, it does not load: {Relative(file)}: {e.Message}");
            }
        }
        return result;
    }

    /// <summary>A picture by path relative to the root, with or without ".png"; loaded once and kept.</summary>
    public Texture LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var full = Resolve(path, ".png");
        t = _runtime.Graphics.LoadTexture(full);
        _textures[path] = t;
        return t;
    }

    /// <summary>The full path of a sound, with or without ".wav"/".ogg".</summary>
    public string SoundPath(string path)
    {
        var wav = Resolve(path, ".wav");
        return File.Exists(wav) ? wav : Resolve(path, ".ogg");
    }

    /// <summary>Loads what a path names ahead of use (pictures; anything else only checks it exists).</summary>
    public void Preload(string path)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || !Path.HasExtension(path)) LoadTexture(path);
        else if (!File.Exists(Path.Combine(Root, path))) Log.Warning($"Preload: missing resource {path}");
    }

    public string Resolve(string path, string defaultExtension)
    {
        var full = Path.Combine(Root, path);
        return Path.HasExtension(full) ? full : full + defaultExtension;
    }

    private string Relative(string full) => Path.GetRelativePath(Root, full);
}
