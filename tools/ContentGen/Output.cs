using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>Where generated files go; it keeps a list of what was written and the nine-slice borders.</summary>
public sealed class Output
{
    private readonly ConcurrentDictionary<string, long> _written = new();
    private readonly ConcurrentDictionary<string, Slice> _slices = new();
    private readonly ConcurrentDictionary<string, string> _sheets = new();

    public Output(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public IReadOnlyDictionary<string, long> Written => _written;

    /// <summary>Nine-slice border in picture pixels, in the engine's order: left, bottom, right, top.</summary>
    public readonly record struct Slice(int Left, int Bottom, int Right, int Top);

    public string PathOf(string relative)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    /// <summary>
    /// PNG with alpha. Skia writes no time stamp or other varying chunk, so the same pixels give the same bytes.
    /// </summary>
    public void Png(string relative, SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        Bytes(relative, data.ToArray());
    }

    /// <summary>Draws a picture of the given size and saves it.</summary>
    public void Png(string relative, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = Draw.Surface(w, h);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        Png(relative, surface);
    }

    public void Bytes(string relative, byte[] bytes)
    {
        File.WriteAllBytes(PathOf(relative), bytes);
        _written[relative.Replace('\\', '/')] = bytes.Length;
    }

    /// <summary>Counts a file written by someone else (ffmpeg) in the run's list.</summary>
    public void Note(string relative, long size) => _written[relative.Replace('\\', '/')] = size;

    public void AddSlice(string picture, Slice s) => _slices[picture] = s;

    /// <summary>A sprite sheet's layout as a JSON object, written into slices.json under "sheets".</summary>
    public void AddSheet(string picture, string json) => _sheets[picture] = json;

    /// <summary>UI/slices.json: picture name (without ".png") to its border, and the sheets' cell layouts.</summary>
    public void WriteSlices(string relative)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"borders\": {\n");
        var names = _slices.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var s = _slices[names[i]];
            sb.Append($"    \"{names[i]}\": {{ \"left\": {s.Left}, \"bottom\": {s.Bottom}, \"right\": {s.Right}, \"top\": {s.Top} }}");
            sb.Append(i + 1 < names.Count ? ",\n" : "\n");
        }
        sb.Append("  },\n  \"sheets\": {\n");
        var sheets = _sheets.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        for (int i = 0; i < sheets.Count; i++)
        {
            sb.Append($"    \"{sheets[i]}\": {_sheets[sheets[i]]}");
            sb.Append(i + 1 < sheets.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        Bytes(relative, Encoding.UTF8.GetBytes(sb.ToString()));
    }
}
