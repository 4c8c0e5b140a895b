/*
 * Paints the street pictures of the restaurants as vector shapes with SkiaSharp, one PNG per table
 * row and upgrade level. Generate walks the All table and hands Output a callback to Stall, Shop
 * or Grand, which fix their own wall box and paint from back to front, ending with props chosen by
 * Kind. Colours mostly come from the Look record while shapes come from switches on Kind, so a new
 * restaurant needs a row and usually new cases. Nothing is kept between pictures: the helpers
 * share only constants such as Cx and Foot, and those that move, scale or clip the canvas restore
 * it before returning. Emblem draws on the icon grid and leaves its placement to the caller.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The five restaurants at their three upgrade levels: a stall, a shop with an awning and a sign, and a grand
/// restaurant with a big lit sign. Each stands on the bottom edge of its picture, centred, and carries its
/// emblem instead of a name (the game writes the name in the player's language).
/// </summary>
public static class StreetBuildings
{
    /// <summary>
    /// Positions below are absolute pixels with y growing downward, so changing the size means
    /// retuning the numbers in the three level methods. The widest walls, in Grand, run from x 44
    /// to 716.
    /// </summary>
    public const int W = 760, H = 860;
    /// <summary>The ground line inside the picture; below it only the contact shadow.</summary>
    public const float Foot = 846;
    /// <summary>
    /// The three wall boxes are centred on this value by their own numbers, not computed from it:
    /// 200 + 360 / 2, 120 + 520 / 2 and 44 + 672 / 2 each give 380. Signs and shadows use Cx
    /// directly, so moving it alone would pull them away from the walls.
    /// </summary>
    private const float Cx = W / 2f;

    public enum Kind { Wok, Pizza, Diner, Sweets, Fusion }

    /// <summary>
    /// Id becomes part of the output file name. Kind picks the patterns, roof, props and emblem,
    /// and the colours are applied to whatever shapes Kind selected.
    /// </summary>
    public sealed record Look(string Id, Kind Kind, SKColor Wall, SKColor Trim, SKColor Roof, SKColor AwningA, SKColor AwningB, SKColor Sign);

    /// <summary>
    /// Five rows at three levels give fifteen pictures. The colours are positional and share one
    /// type, so a swapped pair still compiles: after Kind come wall, trim, roof, the two awning
    /// colours and the sign.
    /// </summary>
    public static readonly Look[] All =
    {
        new("lucky_wok", Kind.Wok, Palette.Butter.Light(0.45f), Palette.TomatoDark, Palette.Tomato, Palette.Tomato, Palette.Butter, Palette.TomatoDark),
        new("mamma_pizza", Kind.Pizza, Palette.Cream, Palette.MintDark, Palette.TomatoDark, Palette.Mint, Palette.Cream, Palette.Mint.Dark(0.15f)),
        new("star_diner", Kind.Diner, Palette.Sky.Light(0.55f), Palette.SteelDark, Palette.Steel, Palette.Tomato, Palette.Cream, Palette.Sky.Dark(0.2f)),
        new("sugar_cloud", Kind.Sweets, Palette.Pink.Light(0.5f), Palette.Lilac.Dark(0.1f), Palette.Lilac, Palette.Pink, Palette.Cream, Palette.Lilac.Dark(0.2f)),
        new("sushi_taco", Kind.Fusion, Palette.Mint.Light(0.55f), Palette.OrangeDark, Palette.Orange, Palette.Orange, Palette.Mint.Light(0.3f), Palette.MintDark.Dark(0.2f)),
    };

    public static void Generate(Output o)
    {
        foreach (var look in All)
        {
            var l = look;
            // The suffix is the upgrade level, so lucky_wok yields lucky_wok_1, lucky_wok_2 and
            // lucky_wok_3, and renaming an Id renames its three files.
            o.Png($"Street/Buildings/{l.Id}_1.png", W, H, c => Stall(c, l));
            o.Png($"Street/Buildings/{l.Id}_2.png", W, H, c => Shop(c, l));
            o.Png($"Street/Buildings/{l.Id}_3.png", W, H, c => Grand(c, l));
        }
    }

    // The buildings are the street's focus: drawn with the UI's full outline rather than the backdrop's soft one.
    private const float Outer = 7f, Inner = 3f;

    /// <summary>
    /// Parts are listed from back to front: a sign's cream face must follow the larger plate it
    /// lies on, or the plate would hide it.
    /// </summary>
    private static void Thing(SKCanvas c, params Part[] parts) => Object(c, parts, Outer, Inner, 0, 0);

    /// <summary>
    /// Must be painted before the building, whose walls reach Foot + 4 and cover the upper part of
    /// the oval. The oval ends at Foot + 10, which leaves 4 pixels of the picture below it, with
    /// the blur fading across that edge.
    /// </summary>
    private static void GroundShadow(SKCanvas c, float halfWidth)
    {
        using var p = Fill(Palette.Chocolate.WithAlpha(0x48));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        c.DrawOval(Cx, Foot - 2, halfWidth, 12, p);
    }

    private static void Glint(SKCanvas c, float x0, float y0, float x1, float y1, float width = 8)
    {
        using var g = Line(Palette.White.WithAlpha(0xB0), width);
        c.DrawLine(x0, y0, x1, y1, g);
    }

    /// <summary>The emblem (drawn on the 128 icon grid) scaled into a box centred on (cx, cy).</summary>
    private static void EmblemAt(SKCanvas c, Kind k, float cx, float cy, float size)
    {
        c.Save();
        // Moves the origin to the box's top left corner before scaling, so the offset stays in
        // picture pixels. With the order reversed the offset itself would be scaled. A size of 104
        // on the 128 grid gives a scale of 0.8125.
        c.Translate(cx - size / 2, cy - size / 2);
        c.Scale(size / Style.IconGrid);
        Emblem(c, k);
        c.Restore();
    }

    /// <summary>A glass pane with a glimpse of a warm room inside, so it reads lived-in by day and by night.</summary>
    private static void Window(SKCanvas c, float x, float y, float w, float h, float r, SKColor frame)
    {
        var pane = RoundRect(x, y, w, h, r);
        // The sill starts 8 pixels above the bottom of the glass and juts out 10 on either side,
        // so a window takes up 20 pixels more width and 14 more height than w and h say.
        var sill = RoundRect(x - 10, y + h - 8, w + 20, 22, 8);
        Thing(c, new Part(pane, Palette.SkyPale, 0.5f), new Part(sill, frame, 0.5f));
        c.Save();
        // Keeps the square-cornered glow and the lamps within the rounded glass. The clip lasts
        // until Restore, so the frame and sill have to be drawn before it.
        using (var clip = RoundRect(x, y, w, h, r)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var room = new SKPaint())
        {
            // The warm light is fully transparent at 45 percent of the height and strongest at the
            // bottom, so the upper glass keeps its sky colour.
            room.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y + h * 0.45f), new SKPoint(0, y + h),
                new[] { Palette.Butter.Light(0.5f).WithAlpha(0), Palette.Butter.Light(0.2f).WithAlpha(0xC0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(x, y, w, h, room);
        }
        using (var lamp = Fill(Palette.Butter.Light(0.3f)))
            for (float lx = x + w / 4; lx < x + w; lx += w / 2)
            {
                c.DrawCircle(lx, y + 26, 10, lamp);
                using var cord = Line(Palette.ChocolateSoft.WithAlpha(0x90), 3);
                c.DrawLine(lx, y, lx, y + 16, cord);
            }
        c.Restore();
        Glint(c, x + 22, y + h * 0.55f, x + 44, y + h * 0.25f);
    }

    private static void Door(SKCanvas c, float x, float y, float w, float h, SKColor color)
    {
        // The door is drawn down to Foot + 4 whatever h is; h only places the glass and the knob.
        // In Shop both agree at 230, while in Grand h is 150 but the door is 194 tall. The radius
        // of half the width rounds the top into an arch.
        var door = RoundRect(x, y, w, Foot - y + 4, w / 2);
        var glass = RoundRect(x + 16, y + 20, w - 32, h * 0.36f, (w - 32) / 2);
        Thing(c, new Part(door, color, 0.6f), new Part(glass, Palette.SkyPale, 0.4f), new Part(Circle(x + w - 18, y + h * 0.58f, 8), Palette.Butter, 0.4f));
    }

    private static void Bulbs(SKCanvas c, float x0, float x1, float y, float sag, int n)
    {
        using var wire = Line(Palette.ChocolateSoft, 3);
        using var path = new SKPath();
        path.MoveTo(x0, y);
        // A quadratic curve passes halfway between its ends and its control point, so the control
        // point goes 2 * sag down to make the wire hang by sag at the middle.
        path.QuadTo((x0 + x1) / 2, y + sag * 2, x1, y);
        c.DrawPath(path, wire);
        for (int i = 0; i < n; i++)
        {
            // Follows the wire's own curve: the height at t is y + 4 * sag * t * (1 - t), and x is
            // linear because the control point lies midway. The extra 10 hangs the bulb under the
            // wire. The half step keeps bulbs off the ends: 8 bulbs from 140 to 620 start at 170
            // and sit 60 apart.
            float t = (i + 0.5f) / n, x = x0 + (x1 - x0) * t, by = y + sag * 4 * t * (1 - t) + 10;
            Street.Glow(c, x, by, 26, Palette.Butter, 0x90);
            Thing(c, new Part(Circle(x, by, 9), Palette.Butter.Light(0.3f), 0.4f));
        }
    }

    /// <summary>
    /// The top argument is where the cap begins, not the highest pixel: the cord starts 24 above it
    /// and the tassel ends 46 + 1.6 * r below it. For r = 30 the lantern covers top - 24 to top +
    /// 94.
    /// </summary>
    private static void Lantern(SKCanvas c, float x, float top, float r)
    {
        using (var cord = Line(Palette.ChocolateSoft, 4)) c.DrawLine(x, top - 24, x, top, cord);
        var cap = RoundRect(x - r * 0.5f, top, r, 14, 5);
        var body = Ellipse(x, top + 12 + r * 0.8f, r, r * 0.8f);
        var foot = RoundRect(x - r * 0.5f, top + 6 + r * 1.6f, r, 14, 5);
        // The body comes first so that the cap and foot overlap its ends.
        Thing(c, new Part(body, Palette.Tomato), new Part(cap, Palette.Butter, 0.6f), new Part(foot, Palette.Butter, 0.6f));
        using var rib = Line(Palette.TomatoDark.WithAlpha(0xB0), 3);
        c.DrawOval(x, top + 12 + r * 0.8f, r * 0.45f, r * 0.78f, rib);
        using var tassel = Line(Palette.Butter, 5);
        c.DrawLine(x, top + 20 + r * 1.6f, x, top + 46 + r * 1.6f, tassel);
    }

    private static void Flags(SKCanvas c, float x0, float x1, float y, float sag)
    {
        var colors = new[] { Palette.Mint, Palette.Cream, Palette.Tomato };
        using var rope = Line(Palette.ChocolateSoft, 3);
        using var path = new SKPath();
        path.MoveTo(x0, y);
        path.QuadTo((x0 + x1) / 2, y + sag * 2, x1, y);
        c.DrawPath(path, rope);
        // The count is rounded down, which widens the spacing to fit: a 500 pixel rope gets 8
        // flags 62.5 apart, so the 40 pixel wide flags do not touch. A rope shorter than 56 gets
        // none.
        int n = (int)((x1 - x0) / 56);
        for (int i = 0; i < n; i++)
        {
            // Same curve as the rope, so the flags' upper edges stay on it; see Bulbs for the
            // formula.
            float t = (i + 0.5f) / n, fx = x0 + (x1 - x0) * t, top = y + sag * 4 * t * (1 - t);
            Thing(c, new Part(Polygon(3, new(fx - 20, top), new(fx + 20, top), new(fx, top + 44)), colors[i % 3], 0.6f));
        }
    }

    private static void NeonStar(SKCanvas c, float x, float y, float r)
    {
        Street.Glow(c, x, y, r * 2.2f, Palette.Pink, 0x70);
        using var star = Star(x, y, r, r * 0.45f, 5, r * 0.12f);
        // The dark outline goes under the pink tube, and both go over the glow. The smaller yellow
        // star is filled last, inside the tube.
        using (var tube = Line(Palette.Pink.Light(0.2f), r * 0.16f)) { Outline(c, star, Outer); c.DrawPath(star, tube); }
        using var inner = Star(x, y, r * 0.72f, r * 0.32f, 5, r * 0.1f);
        Body(c, inner, Palette.Butter, 0.6f);
    }

    private static void Smoke(SKCanvas c, float x, float y)
    {
        // Offsets from the lowest puff, whose centre is (x, y). Negative dy rises, and the radii
        // grow from 16 to 24 on the way up.
        foreach (var (dx, dy, r) in new[] { (0f, 0f, 16f), (14f, -30f, 20f), (4f, -64f, 24f) })
        {
            using var puff = Circle(x + dx, y + dy, r);
            Outline(c, puff, 3, Palette.SteelDark.WithAlpha(0x80));
            Body(c, puff, Palette.Cream.Light(0.4f), 0.5f);
        }
    }

    private static void Oven(SKCanvas c, float x, float foot, float w)
    {
        // A brick pizza oven: a dome on a base, a glowing mouth and a chimney.
        float h = w * 0.62f;
        var dome = new SKPath();
        // Starting at 180 degrees and sweeping 180 traces the upper half of the oval, and Close
        // adds the flat underside. The mouth is built the same way.
        dome.AddArc(new SKRect(x - w / 2, foot - h * 1.6f, x + w / 2, foot + h * 0.4f), 180, 180);
        dome.Close();
        var baseP = RoundRect(x - w / 2 - 8, foot - 16, w + 16, 24, 8);
        var chimney = RoundRect(x + w * 0.12f, foot - h - 40, w * 0.16f, 60, 5);
        var mouth = new SKPath();
        mouth.AddArc(new SKRect(x - w * 0.24f, foot - h * 0.72f, x + w * 0.24f, foot + h * 0.2f), 180, 180);
        mouth.Close();
        Thing(c, new Part(chimney, Palette.TomatoDark.Dark(0.1f), 0.5f), new Part(dome, Palette.OrangeDark.Light(0.15f)), new Part(baseP, Palette.CreamDark.Dark(0.1f), 0.5f));
        // Painted between the dome and the mouth, so the light spreads over the bricks while the
        // mouth stays crisp on top.
        Street.Glow(c, x, foot - h * 0.2f, w * 0.34f, Palette.Butter, 0xB0);
        Thing(c, new Part(mouth, Palette.Orange.Light(0.1f), 0.8f));
        using var brick = Line(Palette.TomatoDark.WithAlpha(0x90), 3);
        // Brick positions are fractions of the width and height, measured from the centre and the
        // foot, so they scale with the oven, but the strokes stay 22 long. For w = 120, h is 74.4
        // and the first brick starts 36 left of centre and 61 above the foot.
        foreach (var (bx, by) in new[] { (-0.3f, 0.82f), (0.05f, 0.95f), (0.28f, 0.78f), (-0.12f, 0.64f) })
            c.DrawLine(x + bx * w, foot - by * h, x + bx * w + 22, foot - by * h, brick);
    }

    private static void Wok(SKCanvas c, float x, float foot, float w)
    {
        var bowl = new SKPath();
        // From 0 degrees a sweep of 180 gives the lower half of the oval. The rim lies 0.2 * w
        // above foot and the bowl's bottom 0.1 * w below it, so the bowl overlaps the surface it
        // stands on.
        bowl.AddArc(new SKRect(x - w / 2, foot - w * 0.5f, x + w / 2, foot + w * 0.1f), 0, 180);
        bowl.Close();
        var handle = RoundRect(x + w / 2 - 6, foot - w * 0.26f, w * 0.4f, 14, 7);
        // The handle is listed first so that the bowl covers its inner end, which reaches 6 pixels
        // inside the rim.
        Thing(c, new Part(handle, Palette.WoodDark, 0.5f), new Part(bowl, Palette.SteelDark.Dark(0.25f)));
        Smoke(c, x - 10, foot - w * 0.34f);
    }

    private static void Cupcake(SKCanvas c, float cx, float bottom, float s)
    {
        c.Save();
        // Puts grid point (64, 124) on (cx, bottom), so a cupcake keeps its base in place when s
        // changes. At s = 0.78 the grid's corner is about 50 left of cx and 97 above bottom.
        c.Translate(cx - 64 * s, bottom - 124 * s);
        c.Scale(s);
        StreetFood.Cupcake(c);
        c.Restore();
    }

    private static void FoodProp(SKCanvas c, Action<SKCanvas> food, float cx, float bottom, float size)
    {
        c.Save();
        // The line at 92 percent of the food's grid lands on bottom. With size 80 the grid starts
        // 73.6 above it and its last 6.4 pixels reach below.
        c.Translate(cx - size / 2, bottom - size * 0.92f);
        c.Scale(size / Style.IconGrid);
        food(c);
        c.Restore();
    }

    /// <summary>The roof line over the front, in the food type's look.</summary>
    private static void Roof(SKCanvas c, Look l, float x, float w, float top, float eaves = 40)
    {
        // The roof shapes rise 70 to 92 pixels above top and dip a little below it, so the walls
        // must be drawn first. The eaves argument matters only to the swept roof here; a Kind
        // without a case gets no roof.
        switch (l.Kind)
        {
            case Kind.Wok:
            case Kind.Fusion:
            {
                // Eaves that sweep up at their ends.
                var eave = new SKPath();
                // Traced from the left tip along the lower edge to the right tip, then back over
                // the upper edge. The mirrored offsets at both ends keep it symmetrical.
                eave.MoveTo(x - eaves, top + 6);
                eave.QuadTo(x + 10, top + 30, x + 60, top - 6);
                eave.LineTo(x + w - 60, top - 6);
                eave.QuadTo(x + w - 10, top + 30, x + w + eaves, top + 6);
                eave.QuadTo(x + w + 10, top - 40, x + w - 80, top - 70);
                eave.LineTo(x + 80, top - 70);
                eave.QuadTo(x - 10, top - 40, x - eaves, top + 6);
                eave.Close();
                var ridge = RoundRect(x + 70, top - 92, w - 140, 28, 12);
                Thing(c, new Part(ridge, l.Trim, 0.6f), new Part(eave, l.Roof));
                using var tile = Line(l.Roof.Dark(0.25f).WithAlpha(0xA0), 3);
                for (float tx = x + 90; tx < x + w - 70; tx += 40) c.DrawLine(tx, top - 62, tx - 4, top - 12, tile);
                break;
            }
            case Kind.Pizza:
            {
                // Terracotta tiles in scalloped rows.
                var roof = Polygon(14, new(x - 30, top + 10), new(x + w + 30, top + 10), new(x + w - 40, top - 90), new(x + 40, top - 90));
                Thing(c, new Part(roof, l.Roof));
                c.Save();
                // The scallops start and end outside the sloping roof and rely on this clip to be
                // trimmed. The roof path is read again here, so it must still be usable after
                // Thing has drawn it.
                c.ClipPath(roof, SKClipOperation.Intersect, true);
                using var scallop = Line(l.Roof.Dark(0.3f).WithAlpha(0xA0), 3);
                for (int row = 0; row < 3; row++)
                for (float sx = x - 40 + (row % 2) * 22; sx < x + w + 40; sx += 44)
                    c.DrawArc(new SKRect(sx, top - 92 + row * 32, sx + 44, top - 60 + row * 32), 0, 180, false, scallop);
                c.Restore();
                break;
            }
            case Kind.Diner:
            {
                // A rounded chrome band with a red stripe.
                var band = RoundRect(x - 20, top - 70, w + 40, 80, 40);
                var stripe = RoundRect(x - 8, top - 40, w + 16, 20, 10);
                Thing(c, new Part(band, l.Roof), new Part(stripe, Palette.Tomato, 0.5f));
                Glint(c, x + 30, top - 56, x + w * 0.4f, top - 56, 6);
                break;
            }
            case Kind.Sweets:
            {
                // Icing dripping over the top edge, with sprinkles.
                var icing = new SKPath();
                icing.MoveTo(x - 24, top - 70);
                icing.LineTo(x + w + 24, top - 70);
                icing.LineTo(x + w + 24, top);
                // The icing is 48 wider than the wall and is split into equal drips of roughly 60:
                // a 520 wall gives 8 drips of 71. Widths under 60 would give zero drips and an
                // infinite step.
                int n = (int)(w / 60);
                float step = (w + 48) / n;
                // Runs from right to left because the outline has just reached the right end.
                // Going the other way would make the path cross itself.
                for (int i = n - 1; i >= 0; i--)
                {
                    float dx = x - 24 + i * step;
                    // Even drips hang 38 and odd ones 18. Two curves shape each drip, from its
                    // right end down to the tip at mid-step and back up to top at its left end.
                    float drip = i % 2 == 0 ? 38 : 18;
                    icing.QuadTo(dx + step * 0.75f, top + drip + 14, dx + step / 2, top + drip);
                    icing.QuadTo(dx + step * 0.25f, top + drip + 14, dx, top);
                }
                icing.Close();
                Thing(c, new Part(icing, Palette.Cream.Light(0.3f)));
                var colors = new[] { Palette.Sky, Palette.Butter, Palette.Mint, Palette.Tomato, Palette.Lilac };
                int k = 0;
                for (float sx = x; sx < x + w; sx += 46)
                {
                    using var s = Line(colors[k % colors.Length], 6);
                    // Three heights, five colours and two tilts repeat at different rates, so the
                    // sprinkles look scattered yet come out the same on each run.
                    float sy = top - 44 + (k % 3) * 12;
                    c.DrawLine(sx, sy, sx + 10, sy + (k % 2 == 0 ? 6 : -6), s);
                    k++;
                }
                break;
            }
        }
    }

    /// <summary>The stall's front panel in the food type's pattern (the emblem is on the sign above).</summary>
    private static void CounterFront(SKCanvas c, Look l, SKPath panel)
    {
        var b = panel.Bounds;
        c.Save();
        // The patterns below may overshoot the panel, since this clip trims them to its rounded
        // shape. It has to be undone before the frame is drawn.
        c.ClipPath(panel, SKClipOperation.Intersect, true);
        switch (l.Kind)
        {
            case Kind.Wok:
            {
                using (var red = Fill(Palette.Tomato)) c.DrawRect(b, red);
                // A row of round lucky-coin medallions.
                for (int i = 0; i < 3; i++)
                {
                    // Centres sit in the middle of equal thirds: on the 300 wide panel of Stall,
                    // at 50, 150 and 250 from its left edge.
                    float cx = b.Left + b.Width * (i + 0.5f) / 3, cy = b.MidY;
                    using var coin = Circle(cx, cy, 30);
                    using var hole = RoundRect(cx - 9, cy - 9, 18, 18, 3);
                    // Cutting the square out of the disc leaves a real opening, so the red panel
                    // shows through the coin.
                    using var ring = Minus(coin, hole);
                    Outline(c, ring, 2.5f);
                    Body(c, ring, Palette.Butter, 0.6f);
                }
                break;
            }
            case Kind.Pizza:
            {
                var colors = new[] { Palette.Mint, Palette.Cream, Palette.Tomato };
                for (int i = 0; i < 3; i++)
                {
                    // One extra pixel of width makes neighbouring bands overlap, so no seam shows
                    // between them, and the extra height carries their edges past the clip.
                    using var band = RoundRect(b.Left + b.Width * i / 3, b.Top - 4, b.Width / 3 + 1, b.Height + 8, 0);
                    Body(c, band, colors[i], 0.5f);
                }
                break;
            }
            case Kind.Diner:
            {
                using (var chrome = Fill(Palette.Steel.Light(0.3f))) c.DrawRect(b, chrome);
                const float sq = 32;
                float y0 = b.MidY - sq;
                for (int row = 0; row < 2; row++)
                    for (float x = b.Left; x < b.Right; x += sq)
                    {
                        using var cell = RoundRect(x, y0 + row * sq, sq, sq, 0);
                        // Column plus row decides the colour, so squares sharing an edge differ. A
                        // 300 wide panel takes ten columns of 32, the last one trimmed by the
                        // clip.
                        Flat(c, cell, ((int)((x - b.Left) / sq) + row) % 2 == 0 ? Palette.Tomato : Palette.Cream);
                    }
                using var edge = Line(Palette.SteelDark, 4);
                c.DrawLine(b.Left, y0, b.Right, y0, edge);
                c.DrawLine(b.Left, y0 + 2 * sq, b.Right, y0 + 2 * sq, edge);
                break;
            }
            case Kind.Sweets:
            {
                var colors = new[] { Palette.Sky, Palette.Butter, Palette.Mint, Palette.Lilac, Palette.Cream };
                int k = 0;
                for (float y = b.Top + 24; y < b.Bottom; y += 40)
                    for (float x = b.Left + 24 + (k % 2) * 24; x < b.Right; x += 48)
                    {
                        using var dot = Circle(x, y, 10);
                        Flat(c, dot, colors[k++ % colors.Length]);
                    }
                break;
            }
            case Kind.Fusion:
            {
                using (var mint = Fill(Palette.Mint.Light(0.2f))) c.DrawRect(b, mint);
                using var stripe = Fill(Palette.Orange);
                // Stripes lean right by the panel's full height, so the first starts that far to
                // the left; otherwise the upper left corner would stay bare. They are 24 wide and
                // repeat every 56, leaving 32 of mint between.
                for (float x = b.Left - b.Height; x < b.Right; x += 56)
                {
                    using var s = Polygon(0, new(x, b.Bottom), new(x + 24, b.Bottom), new(x + 24 + b.Height, b.Top), new(x + b.Height, b.Top));
                    c.DrawPath(s, stripe);
                }
                break;
            }
        }
        // The panel sits a little inside the counter.
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Top + 24),
                new[] { Palette.Chocolate.WithAlpha(0x50), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(b.Left, b.Top, b.Width, 24, shade);
        }
        c.Restore();
        // Drawn after Restore, because the panel clip would cut away the outer half of the stroke.
        using var frame = Line(Palette.Chocolate.WithAlpha(Style.BackdropOutlineAlpha), 3);
        c.DrawPath(panel, frame);
    }

    // ---- level 1: a stall ----

    private static void Stall(SKCanvas c, Look l)
    {
        GroundShadow(c, 250);
        const float x = 200, w = 360, counterTop = 600;
        // The poles that hold the awning, behind the counter.
        var poles = Union(new[] { RoundRect(x + 10, 400, 16, 220, 8), RoundRect(x + w - 26, 400, 16, 220, 8) });
        // The poles run from 400 to 620: the awning drawn later covers their tops and the counter
        // slab, from 592 to 626, covers their feet.
        Thing(c, new Part(poles, l.Trim, 0.5f));
        // The board on top with the emblem.
        var board = Circle(Cx, 300, 78);
        var plate = Circle(Cx, 300, 62);
        // The post is hidden at its upper end by the board and at its lower end by the awning,
        // which starts at 390, so both must come after it.
        Thing(c, new Part(RoundRect(Cx - 8, 360, 16, 60, 6), l.Trim, 0.5f), new Part(board, l.Sign), new Part(plate, Palette.Cream, 0.5f));
        EmblemAt(c, l.Kind, Cx, 302, 104);
        Backdrops.Awning(c, x - 30, 390, w + 60, 66, 42, l.AwningA, l.AwningB, Outer);

        // The counter: a box with the food type's front.
        var body = RoundRect(x, counterTop + 10, w, Foot - counterTop - 6, 18);
        // The slab spans 592 to 626. Props passed a bottom of counterTop - 4, or 596, therefore
        // stand just inside its upper edge.
        var slab = RoundRect(x - 22, counterTop - 8, w + 44, 34, 14);
        var panel = RoundRect(x + 30, counterTop + 60, w - 60, Foot - counterTop - 100, 16);
        Thing(c, new Part(body, l.Wall), new Part(panel, l.Wall.Dark(0.08f), 0.5f), new Part(slab, Palette.Wood));
        // Needs the same panel path that was just drawn, since the pattern is clipped to it and
        // laid over its plain colour.
        CounterFront(c, l, panel);

        // Props come last so they stand in front of the counter. The star and the large cupcake go
        // above the round board, whose top is at 222; the cupcake's base at 232 overlaps it
        // slightly.
        switch (l.Kind)
        {
            case Kind.Wok:
                Lantern(c, x - 4, 480, 26);
                Lantern(c, x + w + 4, 480, 26);
                Wok(c, x + 110, counterTop - 6, 110);
                FoodProp(c, Foods.Dumpling, x + w - 70, counterTop - 4, 76);
                break;
            case Kind.Pizza:
                Oven(c, x + w - 90, counterTop - 6, 120);
                FoodProp(c, Foods.PizzaSlice, x + 80, counterTop - 4, 84);
                break;
            case Kind.Diner:
                NeonStar(c, Cx, 188, 36);
                FoodProp(c, Foods.Burger, x + 84, counterTop - 4, 84);
                FoodProp(c, Foods.Soda, x + w - 80, counterTop - 4, 80);
                break;
            case Kind.Sweets:
                Cupcake(c, Cx, 232, 0.78f);
                FoodProp(c, Foods.Donut, x + 80, counterTop - 4, 80);
                FoodProp(c, Foods.IceCream, x + w - 80, counterTop - 4, 84);
                break;
            case Kind.Fusion:
                Lantern(c, x - 4, 480, 26);
                Lantern(c, x + w + 4, 480, 26);
                FoodProp(c, Foods.Sushi, x + 80, counterTop - 4, 80);
                FoodProp(c, StreetFood.Taco, x + w - 80, counterTop - 4, 88);
                break;
        }
    }

    // ---- level 2: a shop ----

    private static void Shop(SKCanvas c, Look l)
    {
        GroundShadow(c, 320);
        const float x = 120, w = 520, top = 330;
        // The walls end at 850, 4 below the ground line, as do the plinth and the door, so their
        // feet share one edge.
        var body = RoundRect(x, top, w, Foot - top + 4, 16);
        var plinth = RoundRect(x - 8, Foot - 40, w + 16, 44, 10);
        Thing(c, new Part(body, l.Wall), new Part(plinth, l.Trim.Light(0.15f), 0.5f));
        // Comes after the walls, whose top edge it covers, and before the sign, which starts 30
        // pixels below the roof line and may be touched by hanging icing.
        Roof(c, l, x, w, top + 10);

        // The sign over the awning: a plate with the emblem, stars either side.
        var sign = RoundRect(Cx - 150, top + 40, 300, 110, 30);
        var face = RoundRect(Cx - 134, top + 54, 268, 82, 22);
        Thing(c, new Part(sign, l.Sign), new Part(face, Palette.Cream, 0.5f));
        EmblemAt(c, l.Kind, Cx, top + 95, 92);
        foreach (float sx in new[] { Cx - 98, Cx + 98 })
        {
            using var s = Star(sx, top + 96, 16, 7, 5, 2);
            Body(c, s, l.Sign, 0.5f);
        }

        Backdrops.Awning(c, x - 16, top + 180, w + 32, 70, 44, l.AwningA, l.AwningB, Outer);
        // This window covers 156 to 406 across and 630 to 800 down, with its sill's upper edge at
        // 792. The food props below use top + 462, which is also 792, so moving the window means
        // moving them too.
        Window(c, x + 36, top + 300, 250, 170, 20, l.Trim.Light(0.2f));
        Door(c, x + w - 170, top + 290, 130, 230, l.Trim);

        switch (l.Kind)
        {
            case Kind.Wok:
                Lantern(c, x + 20, top + 280, 30);
                Lantern(c, x + w - 20, top + 280, 30);
                Wok(c, x + 160, top + 456, 90);
                break;
            case Kind.Pizza:
                Flags(c, x + 10, x + w - 10, top + 170, 18);
                // Foot - 40 is the plinth's upper edge, so the oven stands on it in front of the
                // window's lower part.
                Oven(c, x + 100, Foot - 40, 120);
                break;
            case Kind.Diner:
                NeonStar(c, x + w - 40, top + 40, 46);
                Bulbs(c, x + 20, x + w - 20, top + 270, 0, 8);
                break;
            case Kind.Sweets:
                Cupcake(c, Cx, top - 40, 0.9f);
                FoodProp(c, Foods.Donut, x + 110, top + 462, 72);
                FoodProp(c, StreetFood.Cupcake, x + 210, top + 462, 72);
                break;
            case Kind.Fusion:
                Lantern(c, x + 20, top + 280, 30);
                Lantern(c, x + w - 20, top + 280, 30);
                Bulbs(c, x + 60, x + w - 60, top + 270, 10, 6);
                FoodProp(c, Foods.Sushi, x + 110, top + 462, 72);
                FoodProp(c, StreetFood.Taco, x + 210, top + 462, 78);
                break;
        }
    }

    private static void FlowerBox(SKCanvas c, float x, float y, float w)
    {
        // One flower per 40 pixels, rounded down: 184 gives 4 and 158 gives 3. The width must be
        // at least 80, because the spacing divides by n - 1.
        int n = (int)(w / 40);
        var parts = new List<Part>();
        for (int f = 0; f < n; f++)
            parts.Add(new Part(Circle(x + 20 + f * (w - 40) / (n - 1), y - 4, 11), f % 2 == 0 ? Palette.Tomato : Palette.Butter, 0.4f));
        // The leaves go to the front of the list to be drawn behind the flowers. Their shape is
        // built before the insert, from the flower circles joined with a strip, so the list holds
        // just flowers at that point.
        parts.Insert(0, new Part(Union(parts.Select(p => p.Path).Append(RoundRect(x + 6, y - 12, w - 12, 12, 6))), Palette.Mint, 0.5f));
        // Added last so the wooden box hides the lower part of the blooms, which reach 7 pixels
        // below y.
        parts.Add(new Part(RoundRect(x, y, w, 22, 8), Palette.Wood, 0.5f));
        Thing(c, parts.ToArray());
    }

    /// <summary>The grand restaurant's upstairs row of windows, in the food type's look.</summary>
    private static void UpperWindows(SKCanvas c, Look l, float x, float w, float y, float h)
    {
        var frame = l.Trim.Light(0.2f);
        switch (l.Kind)
        {
            case Kind.Wok:
                for (int i = 0; i < 3; i++)
                {
                    // Three 140 wide windows at a pitch of 196 leave equal margins of 70 in the
                    // 672 wide wall. The offsets in the other cases are likewise tuned to that
                    // width and do not adapt to w.
                    float wx = x + 70 + i * 196;
                    Window(c, wx, y, 140, h - 10, 16, frame);
                    // A lattice across the glass.
                    using var lattice = Line(l.Trim.WithAlpha(0xC0), 5);
                    c.DrawLine(wx + 70, y + 6, wx + 70, y + h - 16, lattice);
                    c.DrawLine(wx + 6, y + (h - 10) / 2, wx + 134, y + (h - 10) / 2, lattice);
                    c.DrawRect(wx + 22, y + 22, 96, h - 54, lattice);
                }
                break;
            case Kind.Pizza:
                for (int i = 0; i < 3; i++)
                {
                    // The pitch is tight: a 110 window with two 40 wide shutters takes 190 of the
                    // 196, leaving 6 between neighbouring shutters.
                    float wx = x + 86 + i * 196;
                    // Green shutters folded open either side of an arched window.
                    foreach (float sx in new[] { wx - 40, wx + 110 })
                    {
                        var shutter = RoundRect(sx, y + 8, 40, h - 26, 10);
                        Thing(c, new Part(shutter, Palette.Mint.Dark(0.1f), 0.5f));
                        using var slat = Line(Palette.MintDark.Dark(0.2f).WithAlpha(0xB0), 3);
                        for (float sy = y + 26; sy < y + h - 28; sy += 16) c.DrawLine(sx + 8, sy, sx + 32, sy, slat);
                    }
                    Window(c, wx, y, 110, h - 10, 55, frame);
                }
                break;
            case Kind.Diner:
            {
                // One long chrome-framed strip of glass, as a diner has.
                Window(c, x + 50, y + 10, w - 100, h - 30, 34, Palette.Steel);
                using var mullion = Line(Palette.SteelDark, 8);
                for (int i = 1; i < 4; i++) c.DrawLine(x + 50 + i * (w - 100) / 4, y + 14, x + 50 + i * (w - 100) / 4, y + h - 24, mullion);
                break;
            }
            case Kind.Sweets:
                for (int i = 0; i < 3; i++)
                {
                    float cx = x + 130 + i * 206, cy = y + 16 + (h - 24) / 2;
                    float r = (h - 24) / 2;
                    Thing(c, new Part(Circle(cx, cy, r), Palette.Pink.Dark(0.05f), 0.6f));
                    // The radius is half the side, which turns the pane into a circle. With h =
                    // 134, r is 55, the pane is 86 across with radius 43, and 12 pixels of the
                    // pink ring stay visible.
                    Window(c, cx - r + 12, cy - r + 12, 2 * r - 24, 2 * r - 24, r - 12, Palette.Cream);
                }
                break;
            // Fusion is drawn here, as would be a Kind that has no case of its own.
            default:
                for (int i = 0; i < 3; i++)
                {
                    float wx = x + 60 + i * 200;
                    Window(c, wx, y, 150, h, 75, frame);
                    FlowerBox(c, wx - 4, y + h + 4, 158);
                }
                break;
        }
    }

    // ---- level 3: a grand restaurant ----

    private static void Grand(SKCanvas c, Look l)
    {
        GroundShadow(c, 370);
        const float x = 44, w = 672, top = 300;
        var body = RoundRect(x, top, w, Foot - top + 4, 18);
        var ledge = RoundRect(x - 14, top + 186, w + 28, 30, 12);
        var plinth = RoundRect(x - 8, Foot - 44, w + 16, 48, 10);
        Thing(c, new Part(body, l.Wall), new Part(ledge, l.Trim.Light(0.1f), 0.6f), new Part(plinth, l.Trim.Light(0.15f), 0.5f));
        // The row starts at 336 and its flower boxes or sills end by 496, overlapping the ledge at
        // 486 at most, so the ledge has to be painted beforehand.
        UpperWindows(c, l, x, w, top + 36, 134);
        // Narrower eaves keep the swept tips at 20 and 740. The default of 40 would put them 4
        // pixels from the picture's sides, too close for the 7 pixel outline. Being drawn after
        // the windows, the roof's hanging edge lies over the front.
        Roof(c, l, x, w, top, eaves: 24);

        // The big sign on the roof, framed with bulbs.
        const float sw = 420, sh = 140, sy = 40;
        var sign = RoundRect(Cx - sw / 2, sy, sw, sh, 36);
        var face = RoundRect(Cx - sw / 2 + 18, sy + 18, sw - 36, sh - 36, 22);
        // The legs run from 170, tucked 10 behind the sign's lower edge, to 250. That is below the
        // upper edge of each roof shape, so the sign appears to stand on the roof.
        var legs = Union(new[] { RoundRect(Cx - 140, sy + sh - 10, 18, top - sy - sh - 40, 6), RoundRect(Cx + 122, sy + sh - 10, 18, top - sy - sh - 40, 6) });
        Thing(c, new Part(legs, l.Trim, 0.5f), new Part(sign, l.Sign), new Part(face, Palette.Cream, 0.5f));
        EmblemAt(c, l.Kind, Cx, sy + sh / 2, 112);
        for (int i = 0; i < 9; i++)
        {
            // Nine bulbs have eight gaps: 360 / 8 = 45 apart, from 200 to 560. The rows lie 9
            // pixels inside the sign's edges, midway across its 18 pixel rim.
            float bx = Cx - sw / 2 + 30 + i * (sw - 60) / 8;
            foreach (float by in new[] { sy + 9, sy + sh - 9 })
            {
                Street.Glow(c, bx, by, 18, Palette.Butter, 0x90);
                using var bulb = Circle(bx, by, 6);
                Flat(c, bulb, Palette.Butter.Light(0.4f));
            }
        }

        Backdrops.Awning(c, x - 18, top + 226, w + 36, 72, 48, l.AwningA, l.AwningB, Outer);
        Bulbs(c, x + 10, x + w - 10, top + 322, 10, 12);
        const float lowY = top + 364, lowH = 122;
        // The second position mirrors the first: the wall's right side less the 34 margin and the
        // 200 window width, giving 78 and 482.
        foreach (float wx in new[] { x + 34, x + w - 34 - 200 })
        {
            Window(c, wx, lowY, 200, lowH, 20, l.Trim.Light(0.2f));
            FlowerBox(c, wx + 8, lowY + lowH + 6, 184);
        }
        // The pair leaves an 8 pixel gap centred on Cx. The doors follow the windows because the
        // sills reach 8 pixels into them, as with the left sill ending at 288 and the door
        // starting at 280.
        Door(c, Cx - 100, top + 356, 96, 150, l.Trim);
        Door(c, Cx + 4, top + 356, 96, 150, l.Trim);

        switch (l.Kind)
        {
            case Kind.Wok:
                Lantern(c, x + 40, top + 16, 30);
                Lantern(c, x + w - 40, top + 16, 30);
                Lantern(c, x + 12, top + 326, 24);
                Lantern(c, x + w - 12, top + 326, 24);
                break;
            case Kind.Pizza:
                Flags(c, x + 20, x + w - 20, top + 242, 16);
                Smoke(c, x + w - 70, top - 130);
                // The chimney stands to the right of the sign, which ends at 590, and is drawn
                // over the roof. Its top at 190 lies just under the lowest smoke puff, centred at
                // 170.
                Thing(c, new Part(RoundRect(x + w - 96, top - 110, 50, 90, 8), Palette.TomatoDark.Dark(0.1f), 0.5f));
                break;
            case Kind.Diner:
                NeonStar(c, x + 56, sy + 40, 52);
                NeonStar(c, x + w - 56, sy + 40, 52);
                break;
            case Kind.Sweets:
                // At this scale the cupcake's 128 grid is about 90 wide and ends at 169, just
                // short of the sign's left edge at 170. A larger scale would run into the sign.
                Cupcake(c, x + 80, top - 20, 0.7f);
                Cupcake(c, x + w - 80, top - 20, 0.7f);
                break;
            case Kind.Fusion:
                Lantern(c, x + 40, top + 16, 30);
                Lantern(c, x + w - 40, top + 16, 30);
                FoodProp(c, Foods.Sushi, x + 62, top - 4, 86);
                FoodProp(c, StreetFood.Taco, x + w - 62, top - 4, 92);
                break;
        }
    }

    // ---- emblems, on the 128 icon grid: the restaurant's mark on its sign and on its button ----

    public static void Emblem(SKCanvas c, Kind k)
    {
        // A Kind without a case leaves its sign blank, as there is no default.
        switch (k)
        {
            case Kind.Wok:
            {
                var sticks = Union(new[] { Segment(70, 58, 104, 14, 7), Segment(78, 60, 116, 24, 7) });
                var noodles = Union(new[] { Ellipse(60, 64, 40, 12), Circle(44, 58, 10), Circle(62, 54, 12), Circle(78, 58, 10) });
                var bowl = new SKPath();
                bowl.MoveTo(10, 64);
                // The negative sweep runs from the left end through the bottom to the right end,
                // making the lower half of the bowl.
                bowl.ArcTo(new SKRect(10, 24, 110, 110), 180, -180, false);
                bowl.Close();
                var handle = RoundRect(96, 60, 28, 12, 6);
                // Sticks and noodles precede the bowl, so they seem to rise out of it with their
                // lower parts hidden.
                Icon(c, new Part(sticks, Palette.Wood), new Part(handle, Palette.WoodDark), new Part(noodles, Palette.Butter.Light(0.2f), 0.6f),
                    new Part(bowl, Palette.SteelDark.Dark(0.2f)));
                using var rim = Line(Palette.Steel.WithAlpha(0xC0), 4);
                c.DrawArc(new SKRect(18, 32, 102, 104), 30, 120, false, rim);
                break;
            }
            case Kind.Pizza:
            {
                var crust = Circle(64, 64, 54);
                var cheese = Circle(64, 64, 42);
                Icon(c, new Part(crust, Palette.Orange), new Part(cheese, Palette.Butter, 0.7f));
                foreach (var (x, y) in new[] { (46f, 48f), (80f, 46f), (64f, 70f), (42f, 80f), (86f, 80f) })
                {
                    using var pep = Circle(x, y, 9);
                    Outline(c, pep, 1.5f);
                    Body(c, pep, Palette.Tomato, 0.5f);
                }
                using var cut = Line(Palette.OrangeDark.WithAlpha(0xA0), 3);
                // The cuts go over the toppings and span 22 to 106, exactly the width of the
                // cheese, so the crust stays whole.
                c.DrawLine(64, 22, 64, 106, cut);
                c.DrawLine(22, 64, 106, 64, cut);
                using var basil = Ellipse(58, 94, 8, 5);
                Flat(c, basil, Palette.Mint);
                break;
            }
            case Kind.Diner:
            {
                var ring = Circle(64, 64, 56);
                var face = Circle(64, 64, 44);
                var star = Star(64, 67, 34, 15, 5, 4);
                Icon(c, new Part(ring, Palette.Tomato), new Part(face, Palette.Sky.Light(0.2f), 0.6f), new Part(star, Palette.Butter));
                using var shine = Line(Palette.White.WithAlpha(0xC0), 5);
                // A radius of 48 keeps this highlight on the red ring, which runs from 44 to 56,
                // and 200 to 250 degrees places it at the upper left.
                c.DrawArc(new SKRect(16, 16, 112, 112), 200, 50, false, shine);
                break;
            }
            case Kind.Sweets:
            {
                var cloud = Union(new[] { Circle(34, 92, 22), Circle(64, 84, 28), Circle(94, 92, 22), RoundRect(12, 92, 104, 26, 13) });
                Icon(c, new Part(cloud, Palette.SkyPale, 0.6f));
                c.Save();
                // Centres the cupcake near x = 64 and brings grid height 124 to about 74. The
                // cloud's top is at 56, so the cupcake, drawn second, sinks into it.
                c.Translate(22, -8);
                c.Scale(0.66f);
                StreetFood.Cupcake(c);
                c.Restore();
                break;
            }
            case Kind.Fusion:
            {
                c.Save();
                c.Translate(2, 18);
                c.Scale(0.72f);
                Foods.Sushi(c);
                c.Restore();
                c.Save();
                // The taco sits 36 to the right of the sushi and 8 lower at the same scale. The
                // grids overlap, and being drawn second puts the taco in front.
                c.Translate(38, 26);
                c.Scale(0.72f);
                StreetFood.Taco(c);
                c.Restore();
                break;
            }
        }
    }
}
