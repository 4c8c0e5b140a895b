using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// The game's one palette. Every generator takes its colours from here so the whole game reads as one set;
/// add a shade here rather than a literal colour in a generator.
/// </summary>
public static class Palette
{
    public static readonly SKColor Tomato = new(0xF0, 0x53, 0x3F);
    public static readonly SKColor TomatoDark = new(0xC4, 0x38, 0x2C);
    public static readonly SKColor Orange = new(0xFF, 0x9A, 0x3C);
    public static readonly SKColor OrangeDark = new(0xE0, 0x6E, 0x1F);
    public static readonly SKColor Butter = new(0xFF, 0xD6, 0x5C);
    public static readonly SKColor ButterDark = new(0xF0, 0xAE, 0x2E);
    public static readonly SKColor Mint = new(0x63, 0xD3, 0x97);
    public static readonly SKColor MintDark = new(0x35, 0xA8, 0x6B);
    public static readonly SKColor Sky = new(0x6E, 0xC6, 0xF0);
    public static readonly SKColor SkyDark = new(0x3A, 0x94, 0xCE);
    public static readonly SKColor SkyPale = new(0xC4, 0xEA, 0xFA);
    public static readonly SKColor Cream = new(0xFF, 0xF4, 0xDF);
    public static readonly SKColor CreamDark = new(0xF1, 0xD9, 0xB5);
    public static readonly SKColor Peach = new(0xFF, 0xC9, 0x9E);
    public static readonly SKColor Pink = new(0xFF, 0xA3, 0xB5);
    public static readonly SKColor Lilac = new(0xC3, 0xA8, 0xEB);
    public static readonly SKColor Steel = new(0xB8, 0xBF, 0xCB);
    public static readonly SKColor SteelDark = new(0x86, 0x8F, 0x9E);
    public static readonly SKColor Wood = new(0xC9, 0x86, 0x4F);
    public static readonly SKColor WoodDark = new(0x99, 0x5C, 0x34);
    /// <summary>The outline colour: a warm dark brown, never black.</summary>
    public static readonly SKColor Chocolate = new(0x4A, 0x2C, 0x21);
    public static readonly SKColor ChocolateSoft = new(0x7A, 0x4E, 0x3A);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);

    /// <summary>Drop shadows: the outline colour, see-through.</summary>
    public static readonly SKColor Shadow = Chocolate.WithAlpha(0x5A);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>Towards white: highlights.</summary>
    public static SKColor Light(this SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Towards the outline brown rather than black, so shades stay warm.</summary>
    public static SKColor Dark(this SKColor c, float t) => Mix(c, Chocolate.WithAlpha(c.Alpha), t);

    public static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";

    /// <summary>The named colours, for the README and the contact sheet.</summary>
    public static IEnumerable<(string Name, SKColor Color)> All() =>
        typeof(Palette).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(SKColor) && f.Name != nameof(Shadow))
            .Select(f => (f.Name, (SKColor)f.GetValue(null)!));
}
