/*
 * Draws the window kit's pictures as PNGs under UI/ and records nine-slice borders for the
 * stretchable ones. Generate drives it all, calling one private method per shape; each hands a
 * drawing callback to Output.Png and, where the shape may stretch, calls AddSlice with the
 * picture's bare name. Borders are in picture pixels, ordered left, bottom, right, top, and have
 * to clear the rounded corners, so changing a shape's size or radius means rechecking its border.
 * No state passes between the methods.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The window kit, drawn at the 1080 x 1920 reference size. Every stretchable piece records its nine-slice
/// border; the corners, the lip and the highlights all sit inside the border so stretching only widens flat
/// colour.
/// </summary>
public static class UiKit
{
    /// <summary>Small pieces (badge, bar, toggle) get a slightly thinner outline than windows and buttons.</summary>
    public const float SmallOutline = 6f;

    public static void Generate(Output o)
    {
        Panel(o);
        Ribbon(o);
        // The last argument picks the state, so each colour gives a pair such as button_green and
        // button_green_pressed. Blue is made only for the round buttons below.
        foreach (var (name, color) in new[] { ("green", Palette.Mint), ("orange", Palette.Orange), ("red", Palette.Tomato) })
        {
            Button(o, $"button_{name}", color, false);
            Button(o, $"button_{name}_pressed", color, true);
        }
        foreach (var (name, color) in new[] { ("green", Palette.Mint), ("orange", Palette.Orange), ("red", Palette.Tomato), ("blue", Palette.Sky) })
        {
            RoundButton(o, $"button_round_{name}", color, false);
            RoundButton(o, $"button_round_{name}_pressed", color, true);
        }
        Pill(o, "badge", Palette.Tomato);
        Pill(o, "pill", Palette.Cream);
        ProgressBar(o);
        Toggle(o, "toggle_on", true);
        Toggle(o, "toggle_off", false);
    }

    /// <summary>
    /// Both corner radii are half the height, which turns the ends into semicircles; with equal
    /// width and height it draws a dot.
    /// </summary>
    private static void Shine(SKCanvas c, float x, float y, float w, float h)
    {
        using var p = Fill(Palette.White.WithAlpha(0xB0));
        c.DrawRoundRect(x, y, w, h, h / 2, h / 2, p);
    }

    /// <summary>A cream window with a warm frame band; stretched by nine-slice.</summary>
    private static void Panel(Output o)
    {
        const int size = 256;
        // The side margins are equal (12 + 232 + 12 = 256), but 20 px stay free below against 10
        // above, leaving room for the shadow that drops downwards.
        const float x = 12, y = 10, w = 232, h = 226, r = Style.PanelRadius, band = 16;
        o.Png("UI/panel.png", size, size, c =>
        {
            var outer = RoundRect(x, y, w, h, r);
            // Taking the band off the radius as well keeps both corners on one centre, so the
            // frame stays 16 px wide round the bend. The band must stay smaller than the radius.
            var inner = RoundRect(x + band, y + band, w - 2 * band, h - 2 * band, r - band);
            Object(c, new[] { new Part(outer, Palette.Peach), new Part(inner, Palette.Cream, 0.35f) },
                Style.UiOutline, 3f, Style.UiShadowDy, Style.UiShadowBlur);
            Shine(c, x + 24, y + 5, 46, 7);
        });
        // One value serves left and right because both margins are 12. Top and bottom are worked
        // out separately since their margins differ, each with 4 px to spare past the corner.
        int edge = (int)Math.Ceiling(x + r + 4);
        o.AddSlice("panel", new((int)edge, (int)Math.Ceiling(size - (y + h) + r + 4), edge, (int)Math.Ceiling(y + r + 4)));
    }

    /// <summary>A header ribbon with folded tails; stretch it sideways only (its height is fixed).</summary>
    private static void Ribbon(Output o)
    {
        const int w = 720, h = 176;
        o.Png("UI/ribbon.png", w, h, c =>
        {
            // The point at x = 52 cuts the swallowtail notch. The right tail is the left one
            // mirrored about the middle, x = 360, so 12 lands on 708.
            SKPath Tail(bool left)
            {
                var p = Polygon(6, new(12, 54), new(150, 54), new(150, 150), new(12, 150), new(52, 102));
                return left ? p : Transformed(p, SKMatrix.CreateScale(-1, 1, w / 2f, 0));
            }
            // A triangle from the band's bottom edge (16 + 108 = 124) down to the tail's bottom at
            // 150, which makes the tail seem to turn behind the band.
            SKPath Fold(bool left)
            {
                var p = Polygon(2, new(104, 124), new(150, 124), new(150, 150));
                return left ? p : Transformed(p, SKMatrix.CreateScale(-1, 1, w / 2f, 0));
            }
            var band = RoundRect(96, 16, w - 192, 108, 18);
            // Parts run back to front: the band comes last because it overlaps the inner end of
            // each tail, from 96 to 150 on the left.
            var parts = new[]
            {
                new Part(Tail(true), Palette.TomatoDark), new Part(Tail(false), Palette.TomatoDark),
                new Part(Fold(true), Palette.TomatoDark.Dark(0.35f), 0), new Part(Fold(false), Palette.TomatoDark.Dark(0.35f), 0),
                new Part(band, Palette.Tomato),
            };
            Object(c, parts, Style.UiOutline, Style.UiOutline, Style.UiShadowDy, Style.UiShadowBlur);
            // A stitched seam along the band, as on a cloth ribbon.
            using var stitch = Line(Palette.Tomato.Light(0.5f).WithAlpha(0xC0), 4);
            // Dashes of 14 px with gaps of 10, starting at phase 0, so both seams line up.
            stitch.PathEffect = SKPathEffect.CreateDash(new[] { 14f, 10f }, 0);
            c.DrawLine(120, 32, w - 120, 32, stitch);
            c.DrawLine(120, 104, w - 120, 104, stitch);
        });
        // 170 clears the tails, whose inner ends lie 150 px from each side, so notches and folds
        // keep their shape.
        o.AddSlice("ribbon", new(170, 0, 170, 0));
    }

    private static void Button(Output o, string name, SKColor color, bool pressed)
    {
        const int w = 320, h = 152;
        const float x = 12, y = 10, fw = 296, fh = 108, r = Style.ButtonRadius, lip = Style.ButtonLip;
        // Pressing lowers the face by the whole lip, exactly onto the darker shape under it. The
        // side vanishes while the button's bottom edge stays put, so swapping the two pictures
        // doesn't shift its footing.
        float drop = pressed ? lip : 0;
        o.Png($"UI/{name}.png", w, h, c =>
        {
            var under = RoundRect(x, y + lip, fw, fh, r);
            var face = RoundRect(x, y + drop, fw, fh, r);
            Object(c, new[] { new Part(under, color.Dark(0.3f), 0), new Part(face, color) },
                Style.UiOutline, 6, pressed ? Style.UiShadowDy / 2 : Style.UiShadowDy, Style.UiShadowBlur);
            Shine(c, x + 22, y + drop + 9, 40, 10);
            Shine(c, x + 68, y + drop + 9, 10, 10);
        });
        // Top: the pressed face's corners end at y + lip + r; bottom: the raised face's corners start at y + fh - r.
        o.AddSlice(name, new(60, (int)(h - (y + fh - r)), 60, (int)(y + lip + r)));
    }

    private static void RoundButton(Output o, string name, SKColor color, bool pressed)
    {
        const int w = 168, h = 180;
        const float cx = 84, cy = 76, r = 66, lip = 10;
        // As with the wide button, the pressed face covers its darker base: its centre goes from
        // 76 to 86. No border is recorded, as a circle can't be stretched in slices.
        float drop = pressed ? lip : 0;
        o.Png($"UI/{name}.png", w, h, c =>
        {
            Object(c, new[] { new Part(Circle(cx, cy + lip, r), color.Dark(0.3f), 0), new Part(Circle(cx, cy + drop, r), color) },
                Style.UiOutline, 6, pressed ? Style.UiShadowDy / 2 : Style.UiShadowDy, Style.UiShadowBlur);
            using var shine = Line(Palette.White.WithAlpha(0xB0), 9);
            // Angles run clockwise from the right, so 200 to 245 degrees is the upper left. The
            // arc's radius is 66 - 14 = 52, and it moves down with the face.
            c.DrawArc(new SKRect(cx - r + 14, cy + drop - r + 14, cx + r - 14, cy + drop + r - 14), 200, 45, false, shine);
        });
    }

    private static void Pill(Output o, string name, SKColor color)
    {
        const int w = 120, h = 76;
        const float x = 8, y = 8, pw = 104, ph = 54;
        o.Png($"UI/{name}.png", w, h, c =>
        {
            // The radius is 27, so the left curve ends at 8 + 27 = 35, inside the 38 px border
            // recorded below.
            Object(c, new[] { new Part(RoundRect(x, y, pw, ph, ph / 2), color) }, SmallOutline, 0, 5, 3);
            Shine(c, x + 14, y + 6, 22, 7);
        });
        // Fully round ends: stretch sideways only, so the border has no top or bottom.
        o.AddSlice(name, new(38, 0, 38, 0));
    }

    private static void ProgressBar(Output o)
    {
        // The fill goes inside the background inset by FillInset on every side.
        const int w = 480, h = 64, inset = 12;
        o.Png("UI/bar_bg.png", w, h, c =>
        {
            // The curved ends reach 6 + 26 = 32 px in from each side, just within the 34 px
            // border.
            var track = RoundRect(6, 6, w - 12, h - 12, (h - 12) / 2f);
            Outline(c, track, SmallOutline);
            Flat(c, track, Palette.Chocolate.Light(0.22f));
            // Recessed: a darker band along the top, a faint light rim along the bottom.
            c.Save();
            c.ClipPath(track, SKClipOperation.Intersect, true);
            // Subtracting a copy of the track moved down 7 px leaves a thin crescent along the top
            // edge; the rim below does the same with a copy moved up 4 px.
            using (var shade = Fill(Palette.Chocolate.WithAlpha(0x90)))
            using (var cut = Translated(track, 0, 7))
            using (var top = Minus(track, cut))
                c.DrawPath(top, shade);
            using (var rim = Fill(Palette.White.WithAlpha(0x38)))
            using (var cut = Translated(track, 0, -4))
            using (var bottom = Minus(track, cut))
                c.DrawPath(bottom, rim);
            c.Restore();
        });
        o.AddSlice("bar_bg", new(34, 0, 34, 0));

        // The fill picture is 456 x 40, the background less the inset on both sides. Changing the
        // inset resizes the fill and its border together.
        const int fw = w - 2 * inset, fh = h - 2 * inset;
        o.Png("UI/bar_fill.png", fw, fh, c =>
        {
            var bar = RoundRect(1.5f, 1.5f, fw - 3, fh - 3, (fh - 3) / 2f);
            Outline(c, bar, 1.5f, Palette.OrangeDark.Dark(0.2f));
            Body(c, bar, Palette.Butter, 1.2f);
            c.Save();
            c.ClipPath(bar, SKClipOperation.Intersect, true);
            using var stripe = Fill(Palette.White.WithAlpha(0x40));
            // Slanted stripes 14 px wide with 20 px gaps, each leaning right by the bar's height.
            // Starting at -fh lets the first one reach the top-left corner: its foot is at -40 to
            // -26, its top at 0 to 14.
            for (float sx = -fh; sx < fw + fh; sx += 34)
                using (var s = Polygon(0, new(sx, fh), new(sx + 14, fh), new(sx + 14 + fh, 0), new(sx + fh, 0)))
                    c.DrawPath(s, stripe);
            c.Restore();
            Shine(c, 14, 6, 30, 6);
        });
        // 40 / 2 + 2 = 22, just past the curve's end at 1.5 + 18.5 = 20.
        o.AddSlice("bar_fill", new(fh / 2 + 2, 0, fh / 2 + 2, 0));
    }

    private static void Toggle(Output o, string name, bool on)
    {
        const int w = 200, h = 120;
        const float x = 10, y = 10, tw = 180, th = 90;
        o.Png($"UI/{name}.png", w, h, c =>
        {
            var track = RoundRect(x, y, tw, th, th / 2);
            Outline(c, track, SmallOutline);
            Flat(c, track, on ? Palette.Mint : Palette.Steel);
            c.Save();
            c.ClipPath(track, SKClipOperation.Intersect, true);
            using (var shade = Fill(Palette.Chocolate.WithAlpha(0x50)))
            using (var cut = Translated(track, 0, 9))
            using (var top = Minus(track, cut))
                c.DrawPath(top, shade);
            c.Restore();
            // The knob's centre sits half a track height from the end: 145 when on, 55 when off.
            // Its radius of 36 leaves 9 px of track round it, and the mark goes on the side the
            // knob has left free, at 58 or 142.
            float kx = on ? x + tw - th / 2 : x + th / 2;
            var knob = Circle(kx, y + th / 2, th / 2 - 9);
            Object(c, new[] { new Part(knob, Palette.Cream) }, SmallOutline, 0, 5, 3);
            // The state as a mark on the track, so it reads without colour too.
            float mx = on ? x + 48 : x + tw - 48, my = y + th / 2;
            using var mark = Line(on ? Palette.White : Palette.SteelDark, 8);
            if (on) c.DrawLine(mx, my - 16, mx, my + 16, mark);
            else c.DrawCircle(mx, my, 14, mark);
        });
    }
}
