/*
 * Draws one small PNG per language code, with the flags all cut to the same rounded shape.
 * Generate pairs a code with a painter, and Make does the shared work: shadow, outline, clip, the
 * painter's field, then the gloss. Painters work in a space that starts at 0, 0 and measures W by
 * H, because Make moves the origin first. They may paint past those edges, since the clip is still
 * active while they run.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>Language flags: simplified, rounded, outlined, with the same soft gloss as the rest of the kit.</summary>
public static class Flags
{
    public const int Width = 160, Height = 110;
    /// <summary>
    /// The flag's box on the canvas, in pixels. It leaves margins of 8 at the sides, 6 above and 10
    /// below for what is drawn outside the shape.
    /// </summary>
    private const float X = 8, Y = 6, W = 144, H = 94;

    // Flag colours are their own, softened a little towards the palette's warmth.
    private static readonly SKColor Red = new(0xE2, 0x3D, 0x36);
    private static readonly SKColor Blue = new(0x2F, 0x4F, 0xA8);
    private static readonly SKColor White = new(0xFF, 0xFB, 0xF4);
    private static readonly SKColor Black = new(0x2E, 0x26, 0x24);
    private static readonly SKColor Gold = new(0xFC, 0xC9, 0x2E);
    private static readonly SKColor Green = new(0x1E, 0x9A, 0x55);
    private static readonly SKColor PtGreen = new(0x1B, 0x7F, 0x3F);
    private static readonly SKColor RuBlue = new(0x2C, 0x5F, 0xC8);

    public static void Generate(Output o)
    {
        Make(o, "en", Union);
        Make(o, "de", c => Stripes(c, false, Black, Red, Gold));
        Make(o, "fr", c => Stripes(c, true, Blue, White, Red));
        Make(o, "es", Spain);
        Make(o, "it", c => Stripes(c, true, Green, White, Red));
        Make(o, "pt", Portugal);
        Make(o, "ru", c => Stripes(c, false, White, RuBlue, Red));
    }

    private static void Make(Output o, string code, Action<SKCanvas> field)
    {
        o.Png($"UI/Flags/flag_{code}.png", Width, Height, c =>
        {
            var shape = RoundRect(X, Y, W, H, Style.FlagRadius);
            // Shadow and outline come before the clip, which would cut off whatever they paint
            // outside the shape.
            Shadow(c, shape, Style.FlagOutline, 4, 3);
            Outline(c, shape, Style.FlagOutline);
            c.Save();
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            c.Translate(X, Y);
            field(c);
            c.Restore();
            // Gloss: light on the top half, a little shade at the bottom, as on the buttons.
            c.Save();
            // The Restore above dropped both the clip and the shift, so the clip is set again and
            // the gradient is placed with X and Y.
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            using var gloss = new SKPaint { IsAntialias = true };
            gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Y), new SKPoint(0, Y + H),
                new[] { SKColors.White.WithAlpha(0x55), SKColors.White.WithAlpha(0x10), SKColors.White.WithAlpha(0), Palette.Chocolate.WithAlpha(0x30) },
                new[] { 0f, 0.45f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(X, Y, W, H, gloss);
            c.Restore();
        });
    }

    /// <summary>
    /// Equal bands, one unit longer than needed so that antialiased edges leave no seam. Three
    /// vertical colours start at 0, 48 and 96 and are 49 wide; the next band covers the extra unit,
    /// and Make's clip cuts the last at 144.
    /// </summary>
    private static void Stripes(SKCanvas c, bool vertical, params SKColor[] colors)
    {
        for (int i = 0; i < colors.Length; i++)
        {
            using var p = Fill(colors[i]);
            if (vertical) c.DrawRect(W * i / colors.Length, 0, W / colors.Length + 1, H, p);
            else c.DrawRect(0, H * i / colors.Length, W, H / colors.Length + 1, p);
        }
    }

    private static void Union(SKCanvas c)
    {
        c.Clear(Blue);
        using var white = Line(White, 20);
        white.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(0, 0, W, H, white);
        c.DrawLine(W, 0, 0, H, white);
        using var red = Line(Red, 7);
        red.StrokeCap = SKStrokeCap.Butt;
        // Offset red diagonals, as on the real flag, simplified to a shift.
        c.DrawLine(0, -3, W, H - 3, red);
        c.DrawLine(W, 3, 0, H + 3, red);
        using var cross = Fill(White);
        // The crosses go over the diagonals. White 30 wide under red 18 wide leaves a white edge
        // of 6 on both sides.
        c.DrawRect(W / 2 - 15, 0, 30, H, cross);
        c.DrawRect(0, H / 2 - 15, W, 30, cross);
        using var redCross = Fill(Red);
        c.DrawRect(W / 2 - 9, 0, 18, H, redCross);
        c.DrawRect(0, H / 2 - 9, W, 18, redCross);
    }

    private static void Spain(SKCanvas c)
    {
        using var red = Fill(Red);
        using var gold = Fill(Gold);
        c.DrawRect(0, 0, W, H, red);
        // Red, gold and red come out 23.5, 47 and 23.5 high. The shield spans y 34 to 62, inside
        // the gold.
        c.DrawRect(0, H / 4, W, H / 2, gold);
        // A plain shield where the arms go.
        var shield = Polygon(4, new(34, 34), new(54, 34), new(54, 54), new(44, 62), new(34, 54));
        using var s = Fill(Red.Dark(0.1f));
        c.DrawPath(shield, s);
        using var rim = Line(new SKColor(0xB0, 0x7A, 0x1C), 2);
        c.DrawPath(shield, rim);
    }

    private static void Portugal(SKCanvas c)
    {
        using var green = Fill(PtGreen);
        using var red = Fill(Red);
        // The split falls at 57.6 of 144. Ring and shield are centred on it, so both fields must
        // be painted first.
        float split = W * 2 / 5;
        c.DrawRect(0, 0, split, H, green);
        c.DrawRect(split, 0, W - split, H, red);
        using var ring = Line(Gold, 5);
        c.DrawCircle(split, H / 2, 20, ring);
        var shield = RoundRect(split - 10, H / 2 - 12, 20, 24, 6);
        using var white = Fill(White);
        c.DrawPath(shield, white);
        using var rim = Line(Red.Dark(0.1f), 3);
        c.DrawPath(shield, rim);
    }
}
