/*
 * Chooses the display font file, the copy under the resources folder before the system one, and
 * keeps its typeface in a static field that Load must fill before Display is read, or Display
 * throws.
 */
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>The one display font. The game ships its own copy; the system one serves until it is there.</summary>
public static class Fonts
{
    public const string FileName = "Comfortaa-Bold.ttf";
    public const string SystemPath = "/usr/share/fonts/truetype/comfortaa/" + FileName;

    private static SKTypeface? _display;

    public static SKTypeface Display => _display ?? throw new InvalidOperationException("fonts not loaded");

    public static string Load(string resourcesDir)
    {
        var shipped = Path.Combine(resourcesDir, "Fonts", FileName);
        var path = File.Exists(shipped) ? shipped : SystemPath;
        if (!File.Exists(path))
            throw new FileNotFoundException(
                $"the display font {FileName} is neither in {shipped} nor in {SystemPath} (apt-get install -y fonts-comfortaa)");
        // A null typeface throws before the assignment, so a failed second load leaves the earlier
        // font in place.
        _display = SKTypeface.FromFile(path) ?? throw new InvalidDataException($"cannot read the font {path}");
        return path;
    }
}
