using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The street's UI pieces, at the 1080 x 1920 reference size: the information board, the restaurant buttons'
/// backs and emblems, their status icons, the upgrade stars and the working-period bar.
/// </summary>
public static class StreetUi
{
    public const int TabSize = 180, TabIcon = 120;
    /// <summary>Where the emblem's centre goes on a button back (the face's middle).</summary>
    public const float TabFaceX = 90, TabFaceY = 78;
    public const int BarW = 620, BarH = 90, BarInset = 12;

    public static void Generate(Output o)
    {
        o.Png("UI/Street/board.png", 460, 240, Board);
        Tab(o, "tab_active", Palette.Butter, selected: true, locked: false, buyable: false);
        Tab(o, "tab_inactive", Palette.Cream, selected: false, locked: false, buyable: false);
        Tab(o, "tab_locked", Palette.Steel, selected: false, locked: true, buyable: false);
        Tab(o, "tab_new_active", Palette.Mint, selected: true, locked: false, buyable: true);
        Tab(o, "tab_new_inactive", Palette.Mint.Light(0.35f), selected: false, locked: false, buyable: true);
        foreach (var look in StreetBuildings.All)
        {
            var l = look;
            o.Png($"UI/Street/tab_icon_{l.Id}.png", TabIcon, TabIcon, c => { c.Scale(TabIcon / Style.IconGrid); StreetBuildings.Emblem(c, l.Kind); });
        }
        Half(o, "status_working", Working);
        Half(o, "status_ready", Ready);
        Half(o, "star_on", Icons.StarIcon);
        Half(o, "star_off", StarOff);
        Bar(o);
    }

    /// <summary>A 64 px icon drawn on the 128 grid at half size, as the inline icons are.</summary>
    private static void Half(Output o, string name, Action<SKCanvas> draw) =>
        o.Png($"UI/Street/{name}.png", 64, 64, c => { c.Scale(0.5f); draw(c); });

    /// <summary>
    /// A chalkboard hanging from a wooden rod by two cords. The two text lines go on the dark face,
    /// x 40 to 420 and y 70 to 206, in light text.
    /// </summary>
    private static void Board(SKCanvas c)
    {
        var rod = RoundRect(18, 10, 424, 18, 9);
        var cords = Union(new[] { Segment(96, 22, 110, 56, 6), Segment(364, 22, 350, 56, 6) });
        var frame = RoundRect(16, 50, 428, 170, 30);
        var face = RoundRect(34, 66, 392, 138, 18);
        Object(c, new[] { new Part(cords, Palette.ChocolateSoft, 0), new Part(rod, Palette.WoodDark), new Part(frame, Palette.Wood), new Part(face, Palette.MintDark.Dark(0.6f), 0.4f) },
            Style.UiOutline, 3, Style.UiShadowDy, Style.UiShadowBlur);
        using (var ring = Line(Palette.Butter, 5))
        {
            c.DrawCircle(110, 56, 8, ring);
            c.DrawCircle(350, 56, 8, ring);
        }
        // Old chalk smudges and a chalked border, kept faint so the text stays in front.
        using (var chalk = Line(Palette.Cream.WithAlpha(0x50), 3))
        {
            chalk.PathEffect = SKPathEffect.CreateDash(new[] { 18f, 10f }, 0);
            c.DrawRoundRect(46, 78, 368, 114, 12, 12, chalk);
        }
        using (var smudge = Fill(Palette.White.WithAlpha(0x14)))
        {
            c.DrawOval(130, 150, 60, 18, smudge);
            c.DrawOval(320, 110, 50, 14, smudge);
        }
        using var grain = Line(Palette.WoodDark.WithAlpha(0x70), 3);
        c.DrawLine(60, 58, 160, 58, grain);
        c.DrawLine(280, 212, 400, 212, grain);
        using var shine = Fill(Palette.White.WithAlpha(0xB0));
        c.DrawRoundRect(40, 54, 40, 7, 3.5f, 3.5f, shine);
    }

    /// <summary>A restaurant button back: a raised rounded face on a darker lip, the emblem goes on the face.</summary>
    private static void Tab(Output o, string name, SKColor color, bool selected, bool locked, bool buyable)
    {
        const float x = 12, y = 10, w = 156, h = 136, r = 38, lip = 10;
        o.Png($"UI/Street/{name}.png", TabSize, TabSize, c =>
        {
            var under = RoundRect(x, y + lip, w, h, r);
            var face = RoundRect(x, y, w, h, r);
            Object(c, new[] { new Part(under, color.Dark(0.3f), 0), new Part(face, color) }, Style.UiOutline, 6, Style.UiShadowDy, Style.UiShadowBlur);
            var plate = RoundRect(x + 16, y + 12, w - 32, h - 24, r - 14);
            if (selected)
            {
                // The chosen restaurant: a bright ring inside the face.
                using var ring = Line(Palette.White.WithAlpha(0xD0), 6);
                c.DrawPath(plate, ring);
            }
            else
            {
                using var well = Fill(color.Dark(0.08f));
                c.DrawPath(plate, well);
            }
            if (locked)
            {
                // Hatched, so a closed restaurant reads without colour too.
                c.Save();
                c.ClipPath(plate, SKClipOperation.Intersect, true);
                using var hatch = Line(Palette.SteelDark.WithAlpha(0x90), 6);
                for (float d = -h; d < w + h; d += 22) c.DrawLine(x + d, y + h, x + d + h, y, hatch);
                c.Restore();
            }
            if (buyable)
            {
                // Sparkles at two corners: something new to buy here.
                foreach (var (sx, sy, s) in new[] { (x + 22f, y + 22f, 14f), (x + w - 20, y + h - 20, 11f) })
                {
                    using var spark = Star(sx, sy, s, s * 0.35f, 4, 1.5f, -90);
                    Outline(c, spark, 2.5f);
                    Flat(c, spark, Palette.White);
                }
            }
            using var shine = Fill(Palette.White.WithAlpha(0xB0));
            c.DrawRoundRect(x + 24, y + 6, 34, 9, 4.5f, 4.5f, shine);
            plate.Dispose();
        });
    }

    /// <summary>Working: a pot on the boil, steam rising.</summary>
    private static void Working(SKCanvas c)
    {
        var pot = RoundRect(18, 58, 92, 56, 20);
        var lid = Ellipse(64, 56, 50, 12);
        var knob = Circle(64, 42, 8);
        var handles = Union(new[] { RoundRect(6, 66, 22, 14, 7), RoundRect(100, 66, 22, 14, 7) });
        Icon(c, new Part(handles, Palette.TomatoDark), new Part(pot, Palette.Tomato), new Part(lid, Palette.Steel.Light(0.2f), 0.6f), new Part(knob, Palette.Steel, 0.6f));
        using var steam = Line(Palette.White, 9);
        using var edge = Line(Palette.Chocolate, 15);
        foreach (float sx in new[] { 40f, 64f, 88f })
        {
            using var s = new SKPath();
            s.MoveTo(sx, 30);
            s.CubicTo(sx - 10, 22, sx + 10, 16, sx, 6);
            c.DrawPath(s, edge);
            c.DrawPath(s, steam);
        }
        using var g = Line(Palette.White.WithAlpha(0xC0), 6);
        c.DrawLine(32, 74, 32, 96, g);
    }

    /// <summary>Ready to claim: a stack of coins with a sparkle.</summary>
    private static void Ready(SKCanvas c)
    {
        var parts = new List<Part>();
        for (int i = 0; i < 3; i++)
        {
            float cy = 100 - i * 20;
            var coin = Union(new[] { Ellipse(56, cy, 40, 14), RoundRect(16, cy - 12, 80, 12, 0), Ellipse(56, cy - 12, 40, 14) });
            parts.Add(new Part(coin, Palette.ButterDark, 0.6f));
            parts.Add(new Part(Ellipse(56, cy - 12, 40, 14), Palette.Butter, 0.5f));
        }
        parts.Add(new Part(Star(100, 30, 22, 8, 4, 2, -90), Palette.White, 0.4f));
        Icon(c, parts.ToArray());
        using var mark = Star(56, 58, 10, 4.5f, 5, 1);
        Flat(c, mark, Palette.ButterDark);
    }

    private static void StarOff(SKCanvas c)
    {
        var star = Star(64, 66, 58, 27, 5, 7);
        var inner = Star(64, 68, 36, 17, 5, 5);
        Icon(c, new Part(star, Palette.Steel), new Part(inner, Palette.SteelDark, 0));
    }

    private static void Bar(Output o)
    {
        o.Png("UI/Street/progress_bg.png", BarW, BarH, c =>
        {
            var track = RoundRect(6, 6, BarW - 12, BarH - 12, (BarH - 12) / 2f);
            Outline(c, track, UiKit.SmallOutline);
            Flat(c, track, Palette.Chocolate.Light(0.22f));
            c.Save();
            c.ClipPath(track, SKClipOperation.Intersect, true);
            using (var shade = Fill(Palette.Chocolate.WithAlpha(0x90)))
            using (var cut = Translated(track, 0, 9))
            using (var top = Minus(track, cut))
                c.DrawPath(top, shade);
            using (var rim = Fill(Palette.White.WithAlpha(0x38)))
            using (var cut = Translated(track, 0, -5))
            using (var bottom = Minus(track, cut))
                c.DrawPath(bottom, rim);
            c.Restore();
            track.Dispose();
        });
        int edge = BarH / 2 + 3;
        o.AddSlice("progress_bg", new(edge, 0, edge, 0));

        const int fw = BarW - 2 * BarInset, fh = BarH - 2 * BarInset;
        o.Png("UI/Street/progress_fill.png", fw, fh, c =>
        {
            var bar = RoundRect(1.5f, 1.5f, fw - 3, fh - 3, (fh - 3) / 2f);
            Outline(c, bar, 1.5f, Palette.MintDark.Dark(0.25f));
            Body(c, bar, Palette.Mint, 1.2f);
            c.Save();
            c.ClipPath(bar, SKClipOperation.Intersect, true);
            using var stripe = Fill(Palette.White.WithAlpha(0x40));
            for (float sx = -fh; sx < fw + fh; sx += 44)
                using (var s = Polygon(0, new(sx, fh), new(sx + 18, fh), new(sx + 18 + fh, 0), new(sx + fh, 0)))
                    c.DrawPath(s, stripe);
            c.Restore();
            using var shine = Fill(Palette.White.WithAlpha(0xB0));
            c.DrawRoundRect(20, 8, 40, 8, 4, 4, shine);
            bar.Dispose();
        });
        o.AddSlice("progress_fill", new(fh / 2 + 2, 0, fh / 2 + 2, 0));

        // A warm halo the size of the bar and 30 px more all round, pulsed behind a bar that is ready.
        const int gw = BarW + 60, gh = BarH + 60;
        o.Png("UI/Street/claim_glow.png", gw, gh, c =>
        {
            using var p = Fill(Palette.Butter.Light(0.3f).WithAlpha(0xE0));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            c.DrawRoundRect(24, 24, gw - 48, gh - 48, (gh - 48) / 2f, (gh - 48) / 2f, p);
        });
        o.AddSlice("claim_glow", new(gh / 2 + 6, 0, gh / 2 + 6, 0));
    }
}
