using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>The title: the word in the display font, bouncing letter by letter on a tray, a burger in the air.</summary>
public static class Logo
{
    public const int W = 1000, H = 600;
    public const string Word = "TrayToss";

    public static void Generate(Output o) => o.Png("UI/logo.png", W, H, Draw);

    private static void Draw(SKCanvas c)
    {
        // The tray the word stands on.
        var trayRim = Ellipse(500, 470, 440, 62);
        var trayInner = Ellipse(500, 462, 400, 42);
        Object(c, new[] { new Part(trayRim, Palette.Steel), new Part(trayInner, Palette.Steel.Light(0.35f), 0.6f) },
            Style.LogoOutline * 0.7f, 4, 10, 8);

        // The burger's flight: a dashed arc from the tray to where it is now.
        using (var trail = Line(Palette.White.WithAlpha(0xE0), 10))
        {
            trail.PathEffect = SKPathEffect.CreateDash(new[] { 4f, 26f }, 0);
            using var arc = new SKPath();
            arc.MoveTo(700, 400);
            arc.QuadTo(760, 120, 850, 140);
            using var under = Line(Palette.Chocolate.WithAlpha(0x90), 16);
            under.PathEffect = SKPathEffect.CreateDash(new[] { 4f, 26f }, 0);
            c.DrawPath(arc, under);
            c.DrawPath(arc, trail);
        }

        Letters(c);
        Burger(c, 880, 120, 1f, -14);
    }

    private static void Letters(SKCanvas c)
    {
        const float fit = 820, fatten = 9, gap = 6;
        using var probe = new SKFont(Fonts.Display, 200);
        float size = 200 * fit / (probe.GetGlyphWidths(probe.GetGlyphs(Word)).Sum() + (Word.Length - 1) * gap);
        using var font = new SKFont(Fonts.Display, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var glyphs = font.GetGlyphs(Word);
        var widths = font.GetGlyphWidths(glyphs);
        float x = (W - fit) / 2, baseline = 400;
        var letters = new List<SKPath>();
        for (int i = 0; i < Word.Length; i++)
        {
            // The font's strokes are a little thin for a title: fatten each letter evenly.
            using var thin = font.GetGlyphPath(glyphs[i]);
            var p = Union(new[] { new SKPath(thin), Stroke(new SKPath(thin), fatten) });
            var b = p.Bounds;
            // A little bounce: alternate tilt and height, as if the letters were tossed too.
            float tilt = i % 2 == 0 ? -5 : 4, lift = i % 2 == 0 ? 0 : -14;
            var m = SKMatrix.CreateTranslation(x, baseline + lift).PostConcat(SKMatrix.CreateRotationDegrees(tilt, x + b.MidX, baseline + lift + b.MidY));
            p.Transform(m);
            letters.Add(p);
            x += widths[i] + gap;
        }
        using var all = Union(letters);
        // Outer cream rim, then the brown outline, then each letter's body: "Tray" in butter, "Toss" in orange.
        Shadow(c, all, Style.LogoOutline + 10, 12, 8);
        Outline(c, all, Style.LogoOutline + 10, Palette.Cream);
        Outline(c, all, Style.LogoOutline);
        for (int i = 0; i < letters.Count; i++)
            Body(c, letters[i], i < 4 ? Palette.Butter : Palette.Orange, 0.8f);
        foreach (var p in letters) p.Dispose();
    }

    /// <summary>A burger, reused by later food pictures' style: stacked rounded layers, each outlined.</summary>
    public static void Burger(SKCanvas c, float cx, float cy, float s, float tiltDeg)
    {
        c.Save();
        c.RotateDegrees(tiltDeg, cx, cy);
        var bottom = RoundRect(cx - 80 * s, cy + 34 * s, 160 * s, 40 * s, 18 * s);
        var patty = RoundRect(cx - 86 * s, cy + 10 * s, 172 * s, 34 * s, 17 * s);
        var cheese = Polygon(4 * s, new(cx - 84 * s, cy + 4 * s), new(cx + 84 * s, cy + 4 * s), new(cx + 40 * s, cy + 30 * s), new(cx + 10 * s, cy + 16 * s), new(cx - 50 * s, cy + 30 * s));
        var lettuce = Lettuce(cx, cy + 2 * s, 92 * s, 14 * s);
        var top = new SKPath();
        top.AddArc(new SKRect(cx - 84 * s, cy - 76 * s, cx + 84 * s, cy + 36 * s), 180, 180);
        top.Close();
        top = Union(new[] { top, RoundRect(cx - 84 * s, cy - 30 * s, 168 * s, 36 * s, 14 * s) });
        Object(c, new[]
        {
            new Part(bottom, Palette.Orange), new Part(lettuce, Palette.Mint), new Part(patty, Palette.WoodDark.Dark(0.1f)),
            new Part(cheese, Palette.Butter), new Part(top, Palette.Orange.Light(0.05f)),
        }, 8 * s, 4 * s, 8 * s, 5 * s);
        using var seed = Fill(Palette.Cream);
        foreach (var (dx, dy) in new[] { (-40, -40), (-6, -52), (30, -42), (54, -24), (-58, -20), (12, -28) })
        {
            c.Save();
            c.RotateDegrees(dx * 0.6f, cx + dx * s, cy + dy * s);
            c.DrawOval(cx + dx * s, cy + dy * s, 7 * s, 4 * s, seed);
            c.Restore();
        }
        c.Restore();
    }

    private static SKPath Lettuce(float cx, float cy, float halfWidth, float wave)
    {
        var p = new SKPath();
        p.MoveTo(cx - halfWidth, cy);
        int bumps = 7;
        float step = 2 * halfWidth / bumps;
        for (int i = 0; i < bumps; i++)
            p.QuadTo(cx - halfWidth + step * (i + 0.5f), cy + wave * 2.2f, cx - halfWidth + step * (i + 1), cy);
        p.LineTo(cx + halfWidth, cy - wave);
        p.LineTo(cx - halfWidth, cy - wave);
        p.Close();
        return p;
    }
}
