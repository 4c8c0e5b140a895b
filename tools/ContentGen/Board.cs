using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The board's pieces: each theme's columns (lit and dark) and trays, and the shared floor strip, hint arrow,
/// aim arrow and dot, and the tutorial hand.
/// </summary>
public static class Board
{
    public const int ColumnW = 200, ColumnH = 1000;
    public const int TrayH = 90;
    public const int FloorW = 1080, FloorH = 200;
    public const int CratesW = 380, CratesH = 440;

    private enum TrayLook { Wood, Lacquer, Metal }

    public static void Generate(Output o)
    {
        foreach (var (theme, look) in new[] { ("pizzeria", TrayLook.Wood), ("noodle_bar", TrayLook.Lacquer), ("burger_joint", TrayLook.Metal) })
        {
            var (rim, lane) = ColumnColors(theme);
            o.Png($"Gameplay/Themes/{theme}/column_light.png", ColumnW, ColumnH, c => Column(c, rim, lane, true));
            o.Png($"Gameplay/Themes/{theme}/column_dark.png", ColumnW, ColumnH, c => Column(c, Palette.SteelDark, Palette.Steel, false));
            for (int n = 1; n <= 3; n++)
            {
                int w = n * ColumnW;
                o.Png($"Gameplay/Themes/{theme}/tray_{n}.png", w, TrayH, c => Tray(c, w, look));
            }
        }
        o.Png("Gameplay/Board/floor.png", FloorW, FloorH, Floor);
        o.Png("Gameplay/Board/crates.png", CratesW, CratesH, Crates);
        o.Png("Gameplay/Board/hint_arrow.png", 96, 96, c => { c.Scale(96 / Style.IconGrid); HintArrow(c); });
        o.Png("Gameplay/Aim/arrow.png", 160, 256, AimArrow);
        o.Png("Gameplay/Aim/dot.png", 32, 32, Dot);
        o.Png("Gameplay/Tutorial/hand.png", 220, 220, Hand);
    }

    private static (SKColor Rim, SKColor Lane) ColumnColors(string theme) => theme switch
    {
        "pizzeria" => (Palette.Orange, Palette.Butter),
        "noodle_bar" => (Palette.Tomato, Palette.Butter),
        _ => (Palette.Sky, Palette.Butter),
    };

    /// <summary>
    /// A tall lane, round at the top and open at the foot (the foot stands below the screen). A lit lane glows
    /// warm from inside; a dark one is flat grey with hatching so it reads as closed even to colour-blind eyes.
    /// </summary>
    private static void Column(SKCanvas c, SKColor rim, SKColor lane, bool lit)
    {
        const float m = 10, r = 80;
        var outer = RoundRect(m, m, ColumnW - 2 * m, ColumnH + r, r);
        var inner = RoundRect(m + 18, m + 18, ColumnW - 2 * m - 36, ColumnH + r, r - 18);
        Shadow(c, outer, Style.IconOutline, 0, 8);
        Outline(c, outer, Style.IconOutline);
        Body(c, outer, lit ? rim : rim.Light(0.1f), lit ? 1f : 0.5f);
        Outline(c, inner, 2);
        c.Save();
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        var b = inner.Bounds;
        using (var fill = new SKPaint())
        {
            var colors = lit
                ? new[] { Palette.Cream.Light(0.5f), Palette.Cream, lane.Light(0.3f) }
                : new[] { Palette.Steel.Light(0.25f), Palette.Steel.Light(0.15f), Palette.Steel };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, ColumnH), colors, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(b, fill);
        }
        if (lit)
        {
            // Light spills up from the foot, and soft chevrons invite the throw in.
            using (var glow = new SKPaint())
            {
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(ColumnW / 2f, ColumnH + 60), 520,
                    new[] { lane.Light(0.2f).WithAlpha(0xC0), lane.WithAlpha(0x50), lane.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
                c.DrawRect(b, glow);
            }
            using var chevron = Line(lane.Dark(0.05f).WithAlpha(0x70), 10);
            for (int i = 0; i < 3; i++)
            {
                float y = 300 + i * 90;
                using var v = new SKPath();
                v.MoveTo(ColumnW / 2f - 36, y);
                v.LineTo(ColumnW / 2f, y + 30);
                v.LineTo(ColumnW / 2f + 36, y);
                c.DrawPath(v, chevron);
            }
        }
        else
        {
            using var hatch = Line(Palette.SteelDark.WithAlpha(0x38), 14);
            for (float y = -200; y < ColumnH + 200; y += 60) c.DrawLine(0, y + 160, ColumnW, y, hatch);
        }
        // Inner shade along the rim so the lane looks sunk into its frame.
        using (var rimShade = Line(Palette.Chocolate.WithAlpha(lit ? (byte)0x28 : (byte)0x38), 16))
        {
            rimShade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(inner, rimShade);
        }
        c.Restore();
        using var shine = Line(Palette.White.WithAlpha(lit ? (byte)0xB0 : (byte)0x60), 10);
        c.DrawLine(m + 40, 140, m + 40, 560, shine);
        c.DrawArc(new SKRect(m + 40, m + 40, ColumnW - m - 40, m + 200), 200, 50, false, shine);
    }

    /// <summary>A serving tray seen from the side: a rim on top of a shallow body, handles cut into the ends.</summary>
    private static void Tray(SKCanvas c, float w, TrayLook look)
    {
        var (rimColor, bodyColor) = look switch
        {
            TrayLook.Wood => (Palette.Wood.Light(0.15f), Palette.Wood),
            TrayLook.Lacquer => (Palette.Butter, Palette.Tomato),
            _ => (Palette.Steel.Light(0.35f), Palette.Steel),
        };
        var body = Polygon(12, new(10, 30), new(w - 10, 30), new(w - 30, 78), new(30, 78));
        var rim = RoundRect(6, 14, w - 12, 30, 15);
        var top = RoundRect(20, 8, w - 40, 14, 7);
        // Hand holes at both ends, so it reads as a tray from far away.
        using var holes = Union(new[] { RoundRect(34, 44, 44, 14, 7), RoundRect(w - 78, 44, 44, 14, 7) });
        var bodyCut = Minus(body, holes);
        Object(c, new[] { new Part(top, bodyColor.Dark(0.1f), 0.5f), new Part(bodyCut, bodyColor), new Part(rim, rimColor) },
            Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        Flat(c, holes, Palette.Chocolate.WithAlpha(0xD0));
        switch (look)
        {
            case TrayLook.Wood:
                using (var grain = Line(Palette.WoodDark.WithAlpha(0x80), 3))
                {
                    for (float x = 60; x < w - 60; x += 90)
                    {
                        c.DrawLine(x + 40, 64, x + 110, 64, grain);
                        c.DrawLine(x + 10, 29, x + 60, 29, grain);
                    }
                }
                break;
            case TrayLook.Lacquer:
                using (var trim = Line(Palette.Butter.WithAlpha(0xD0), 4)) c.DrawLine(40, 66, w - 40, 66, trim);
                break;
            default:
                using (var glint = Line(Palette.White.WithAlpha(0xE0), 6))
                {
                    c.DrawLine(24, 22, Math.Min(120, w * 0.3f), 22, glint);
                    c.DrawLine(w * 0.5f, 56, w * 0.5f + 24, 56, glint);
                }
                break;
        }
        using var shine = Line(Palette.White.WithAlpha(0x90), 4);
        c.DrawLine(30, 34, w - 30, 34, shine);
    }

    /// <summary>The fail area: a skirting board over a checked floor that widens towards the viewer.</summary>
    /// <summary>Two wooden produce crates, one on the other: what the chef stands on to reach the board.</summary>
    private static void Crates(SKCanvas c)
    {
        Crate(c, 6, 214, CratesW - 12, 220);
        Crate(c, 30, 10, CratesW - 60, 204);
    }

    private static void Crate(SKCanvas c, float x, float y, float w, float h)
    {
        using var outer = RoundRect(x, y, w, h, 18);
        Shadow(c, outer, Style.IconOutline, 0, 6);
        Outline(c, outer, Style.IconOutline);
        Body(c, outer, Palette.Wood, 0.7f);
        // Three slats across, with dark gaps between them, and a post at each end.
        const float post = 34, gap = 12;
        float slat = (h - 2 * 14 - 2 * gap) / 3f;
        for (int i = 0; i < 2; i++)
        {
            using var hole = RoundRect(x + post, y + 14 + slat * (i + 1) + gap * i, w - 2 * post, gap, gap / 2);
            Flat(c, hole, Palette.Chocolate.Light(0.12f));
        }
        for (int i = 0; i < 3; i++)
        {
            using var board = RoundRect(x + post, y + 14 + (slat + gap) * i, w - 2 * post, slat, 6);
            Body(c, board, Palette.Wood.Light(0.06f), 0.6f);
            Outline(c, board, Style.IconInnerLine, Palette.WoodDark);
        }
        foreach (var px in new[] { x + 6, x + w - post - 6 })
        {
            using var p = RoundRect(px, y + 6, post, h - 12, 10);
            Body(c, p, Palette.WoodDark, 0.6f);
            Outline(c, p, Style.IconInnerLine, Palette.Chocolate);
        }
        using var handle = RoundRect(x + w / 2 - 34, y + 14 + slat / 2 - 8, 68, 16, 8);
        Flat(c, handle, Palette.Chocolate.Light(0.12f));
    }

    private static void Floor(SKCanvas c)
    {
        const float skirt = 34, vanishY = -900;
        var light = Palette.Cream;
        var dark = Palette.ChocolateSoft.Light(0.5f);
        float[] rows = { skirt, skirt + 42, skirt + 92, skirt + 150, FloorH + 10 };
        float X(float x, float y) => FloorW / 2f + (x - FloorW / 2f) * (y - vanishY) / (FloorH - vanishY);
        const float tile = 110;
        for (int r = 0; r + 1 < rows.Length; r++)
        for (int k = -8; k < 18; k++)
        {
            float y0 = rows[r], y1 = rows[r + 1];
            float xa = k * tile - tile / 2, xb = xa + tile;
            using var p = new SKPath();
            p.MoveTo(X(xa, y0), y0);
            p.LineTo(X(xb, y0), y0);
            p.LineTo(X(xb, y1), y1);
            p.LineTo(X(xa, y1), y1);
            p.Close();
            using var f = Fill((r + k) % 2 == 0 ? light : dark);
            c.DrawPath(p, f);
        }
        using (var grout = Line(Palette.ChocolateSoft.WithAlpha(0x60), 3))
            for (int r = 1; r + 1 < rows.Length; r++) c.DrawLine(0, rows[r], FloorW, rows[r], grout);
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, skirt), new SKPoint(0, FloorH),
                new[] { Palette.Chocolate.WithAlpha(0x60), Palette.Chocolate.WithAlpha(0x10), Palette.Chocolate.WithAlpha(0x30) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, skirt, FloorW, FloorH - skirt, shade);
        }
        using var board = RoundRect(-20, 0, FloorW + 40, skirt, 0);
        Body(c, board, Palette.WoodDark, 0.8f);
        using var edge = Line(Palette.Chocolate, 6);
        c.DrawLine(0, 3, FloorW, 3, edge);
        c.DrawLine(0, skirt, FloorW, skirt, edge);
    }

    public static void HintArrow(SKCanvas c)
    {
        var arrow = Polygon(8, new(40, 10), new(88, 10), new(88, 56), new(114, 56), new(64, 114), new(14, 56), new(40, 56));
        Icon(c, new Part(arrow, Palette.Mint));
        using var shine = Line(Palette.White.WithAlpha(0xB0), 6);
        c.DrawLine(52, 22, 52, 48, shine);
    }

    /// <summary>The aim arrow, pointing up; the head is on top and the shaft can be stretched below it.</summary>
    private static void AimArrow(SKCanvas c)
    {
        var arrow = Polygon(10, new(80, 10), new(150, 104), new(108, 104), new(108, 240), new(52, 240), new(52, 104), new(10, 104));
        Object(c, new[] { new Part(arrow, Palette.Butter) }, Style.UiOutline, 0, Style.IconShadowDy, Style.IconShadowBlur);
        using var stripe = Line(Palette.Orange.WithAlpha(0xC0), 10);
        stripe.StrokeCap = SKStrokeCap.Butt;
        for (float y = 140; y < 230; y += 34) c.DrawLine(60, y + 8, 100, y - 8, stripe);
        using var shine = Line(Palette.White.WithAlpha(0xC0), 8);
        c.DrawLine(40, 92, 78, 40, shine);
    }

    private static void Dot(SKCanvas c)
    {
        using var dot = Circle(16, 15, 10);
        Shadow(c, dot, 3, 2, 1.5f);
        Outline(c, dot, 3);
        Body(c, dot, Palette.Cream, 0.6f);
    }

    /// <summary>
    /// A cartoon glove pointing up with the index finger, the fingertip at the top middle so it can be placed by
    /// its tip. The folded fingers sit on the far side of the finger only, and the thumb folds across in front.
    /// </summary>
    private static void Hand(SKCanvas c)
    {
        var finger = RoundRect(88, 10, 44, 120, 22);
        var fist = RoundRect(80, 92, 118, 84, 34);
        var folded = Union(new[] { RoundRect(126, 94, 66, 30, 15), RoundRect(130, 120, 66, 28, 14), RoundRect(128, 144, 60, 26, 13) });
        var thumb = Transformed(RoundRect(72, 132, 76, 32, 16), SKMatrix.CreateRotationDegrees(-16, 110, 148));
        var cuff = RoundRect(88, 164, 100, 44, 16);
        Object(c, new[] { new Part(cuff, Palette.Sky), new Part(Union(new[] { finger, fist }), Palette.White), new Part(folded, Palette.White), new Part(thumb, Palette.White) },
            Style.UiOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        using var band = Line(Palette.SkyDark, 4);
        c.DrawLine(100, 192, 176, 192, band);
        using var nail = Line(Palette.CreamDark, 5);
        c.DrawLine(102, 28, 102, 64, nail);
    }
}
