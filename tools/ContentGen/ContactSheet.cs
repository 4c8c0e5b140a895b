/*
 * Lays the PNGs found under a folder out in a grid, drawn twice side by side, so that edges and
 * shadows can be judged on two backgrounds. The picture count fixes the grid, the grid fixes the
 * surface size, and the finished surface is saved as one PNG.
 */
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>For looking: every picture under a folder, over mid-grey and over white, on one sheet.</summary>
public static class ContactSheet
{
    public static void Make(string root, string file, string? filter = null, int cell = 280)
    {
        // The filter is matched against the whole path, folders included; ordinal sorting keeps
        // the layout independent of culture.
        var pictures = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}Fonts{Path.DirectorySeparatorChar}"))
            .Where(p => filter == null || p.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p, StringComparer.Ordinal).ToList();
        const int label = 22;
        // Near-square up to 8 columns, then it only grows down: 10 pictures give 4 by 3, 100 give
        // 8 by 13.
        int cols = Math.Clamp((int)Math.Ceiling(Math.Sqrt(pictures.Count)), 1, 8);
        int rows = (pictures.Count + cols - 1) / cols;
        int w = cols * cell, h = rows * (cell + label);
        using var surface = Draw.Surface(w * 2, h);
        var c = surface.Canvas;
        using var grey = Draw.Fill(new SKColor(0x80, 0x80, 0x80));
        using var white = Draw.Fill(SKColors.White);
        c.DrawRect(0, 0, w, h, grey);
        c.DrawRect(w, 0, w, h, white);
        using var font = new SKFont(SKTypeface.Default, 13);
        using var ink = Draw.Fill(SKColors.Black);
        using var sampling = new SKPaint { IsAntialias = true };
        for (int side = 0; side < 2; side++)
        for (int i = 0; i < pictures.Count; i++)
        {
            using var img = SKImage.FromEncodedData(pictures[i]);
            float x = side * w + (i % cols) * cell, y = (i / cols) * (cell + label);
            // Capped at 1 so small pictures are never enlarged; with a 280 cell, 560x280 shrinks
            // to 268x134, leaving at least 6 pixels each side.
            float s = Math.Min(1f, Math.Min((cell - 12f) / img.Width, (cell - 12f) / img.Height));
            var dst = SKRect.Create(x + (cell - img.Width * s) / 2, y + (cell - img.Height * s) / 2, img.Width * s, img.Height * s);
            c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            c.DrawText(Path.GetFileNameWithoutExtension(pictures[i]), x + 6, y + cell + 15, font, ink);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"contact sheet: {file} ({pictures.Count} pictures)");
    }
}
