/*
 * Paints the throwable foods and writes them as square PNGs, one folder per theme. Generate walks
 * ByTheme, scales the canvas from icon grid units to pixels and calls the food's painter, so the
 * painters share one coordinate system centred near 64, 64. A painter typically builds its
 * silhouettes as paths, hands them to Icon as a list of parts, then adds details on top. Order
 * matters, because later strokes cover earlier ones. Details laid over a tilted part repeat its
 * angle and pivot, so those numbers have to change together.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The throwable foods, six per kitchen theme. Each is drawn on the icon grid and scaled up, so it keeps the icon
/// outline and shadow and still reads at half size in flight.
/// </summary>
public static class Foods
{
    public const int Size = 160;

    /// <summary>
    /// Theme names become folder names and array positions become file numbers, so reordering a row
    /// renames its pictures: Tomato, at index 1, is written as pizzeria/food_1.png.
    /// </summary>
    public static readonly (string Theme, Action<SKCanvas>[] Foods)[] ByTheme =
    {
        ("pizzeria", new Action<SKCanvas>[] { PizzaSlice, Tomato, Mushroom, CheeseWedge, Basil, OliveJar }),
        ("noodle_bar", new Action<SKCanvas>[] { Dumpling, NoodleBowl, SpringRoll, Bao, Sushi, FortuneCookie }),
        ("burger_joint", new Action<SKCanvas>[] { Burger, Fries, HotDog, Donut, Soda, IceCream }),
    };

    public static void Generate(Output o)
    {
        foreach (var (theme, foods) in ByTheme)
            for (int i = 0; i < foods.Length; i++)
            {
                // Taken out of the array here because the lambda would otherwise capture the
                // loop's shared i and read whatever value it holds when the lambda runs.
                var draw = foods[i];
                o.Png($"Gameplay/Themes/{theme}/food_{i}.png", Size, Size, c =>
                {
                    c.Scale(Size / Style.IconGrid);
                    draw(c);
                });
            }
    }

    /// <summary>
    /// Turns a path about (cx, cy). Positive degrees turn clockwise on screen, because y grows
    /// downwards.
    /// </summary>
    private static SKPath Rot(SKPath p, float deg, float cx, float cy) => Transformed(p, SKMatrix.CreateRotationDegrees(deg, cx, cy));

    private static void Glint(SKCanvas c, float x0, float y0, float x1, float y1, float width = 5)
    {
        using var g = Line(Palette.White.WithAlpha(0xC8), width);
        c.DrawLine(x0, y0, x1, y1, g);
    }

    private static void Detail(SKCanvas c, SKPath p, SKColor color, float width = 3)
    {
        using var l = Line(color, width);
        c.DrawPath(p, l);
    }

    // ---- pizzeria ----

    public static void PizzaSlice(SKCanvas c)
    {
        var cheese = Polygon(10, new(16, 30), new(112, 30), new(64, 118));
        // The crust spans y 14 to 42 and so overlaps the cheese, whose top edge is at 30. The
        // overlap hides the joint.
        var crust = RoundRect(10, 14, 108, 28, 14);
        var drip = Union(new[] { Circle(40, 44, 7), RoundRect(33, 38, 14, 20, 7) });
        Icon(c, new Part(Union(new[] { cheese, drip }), Palette.Butter), new Part(crust, Palette.Orange));
        // The slices are added after Icon, so they need an outline of their own. It goes down
        // before the body, which then covers its inner half.
        foreach (var (x, y, r) in new[] { (46f, 56f, 10f), (80f, 58f, 9f), (64f, 86f, 8f) })
        {
            using var pep = Circle(x, y, r);
            Outline(c, pep, 1.5f);
            Body(c, pep, Palette.Tomato, 0.7f);
        }
        using var leaf = Rot(Ellipse(84, 80, 8, 4.5f), -35, 84, 80);
        Flat(c, leaf, Palette.MintDark);
        Glint(c, 22, 22, 40, 22);
    }

    public static void Tomato(SKCanvas c)
    {
        var body = Union(new[] { Ellipse(64, 72, 50, 44) });
        // The star is centred on y 32, where the stem ends, and is listed after the stem so that
        // it hides the stem's base.
        var leaves = Star(64, 32, 22, 8, 5, 3);
        var stem = RoundRect(60, 12, 8, 20, 4);
        Icon(c, new Part(body, Palette.Tomato), new Part(stem, Palette.MintDark), new Part(leaves, Palette.Mint));
        using var shine = Ellipse(40, 56, 9, 14);
        Flat(c, shine, Palette.White.WithAlpha(0x90));
    }

    public static void Mushroom(SKCanvas c)
    {
        var stem = RoundRect(44, 60, 40, 54, 16);
        var capFull = Ellipse(64, 64, 56, 48);
        // Cutting the ellipse at y 70 leaves a dome from 16 to 70. The bar joined on next, y 56 to
        // 72, gives it a thick rim, and the final rounding softens the corners where the two meet.
        var cap = Minus(capFull, RoundRect(0, 70, 128, 60, 0));
        cap = Rounded(Union(new[] { cap, RoundRect(8, 56, 112, 16, 8) }), 4);
        Icon(c, new Part(stem, Palette.Cream), new Part(cap, Palette.Tomato));
        foreach (var (x, y, r) in new[] { (44f, 40f, 9f), (78f, 30f, 7f), (92f, 54f, 6f), (60f, 58f, 5f) })
        {
            using var spot = Circle(x, y, r);
            Flat(c, spot, Palette.Cream);
        }
        // A smile: the arc runs from 20 to 160 degrees, evenly about 90, which points straight
        // down.
        Detail(c, ArcPath(64, 80, 10, 20, 140), Palette.CreamDark.Dark(0.2f));
    }

    /// <summary>
    /// Builds an open arc from a centre and radius, where Skia wants the circle's bounding box.
    /// Angles are in degrees, start at the right-hand side and run clockwise on screen for a
    /// positive sweep.
    /// </summary>
    private static SKPath ArcPath(float cx, float cy, float r, float start, float sweep)
    {
        var p = new SKPath();
        p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        return p;
    }

    public static void CheeseWedge(SKCanvas c)
    {
        // Front and top share the edge from (12, 62) to (116, 50). Move those two points in both
        // polygons or the wedge comes apart.
        var front = Polygon(6, new(12, 62), new(116, 50), new(116, 110), new(12, 110));
        var top = Polygon(6, new(12, 62), new(116, 50), new(92, 20));
        Icon(c, new Part(front, Palette.Butter), new Part(top, Palette.Butter.Light(0.35f), 0.6f));
        foreach (var (x, y, rx, ry) in new[] { (36f, 84f, 10f, 9f), (70f, 94f, 7f, 7f), (96f, 74f, 9f, 10f), (58f, 70f, 5f, 5f) })
        {
            using var hole = Ellipse(x, y, rx, ry);
            Flat(c, hole, Palette.ButterDark.Dark(0.1f));
        }
        // Twice as wide as it is high, so that it seems to lie on the slanted top face.
        using var topHole = Ellipse(86, 40, 8, 4);
        Flat(c, topHole, Palette.ButterDark);
    }

    public static void Basil(SKCanvas c)
    {
        var leaves = new List<Part>();
        // The dark outer leaves come first so that the lighter middle pair lies over them. Length
        // sets the shape: at 50 the widest points are at y 59 and the tip at 11.5.
        foreach (var (deg, len, color) in new[] { (-38f, 44f, Palette.MintDark), (38f, 44f, Palette.MintDark), (-12f, 50f, Palette.Mint), (14f, 48f, Palette.Mint) })
        {
            var leaf = Polygon(0, new(64, 104), new(50, 104 - len * 0.9f), new(64, 104 - len * 1.85f), new(78, 104 - len * 0.9f));
            leaf = Rounded(leaf, 18);
            // The pivot is the leaf's own base point, so the four leaves fan out from a single
            // spot.
            leaves.Add(new Part(Rot(leaf, deg, 64, 104), color));
        }
        var stems = Union(new[] { Segment(64, 104, 58, 122, 6), Segment(64, 104, 70, 122, 6) });
        var tie = RoundRect(52, 98, 24, 12, 6);
        // Stems go in at the front of the list, behind the leaves, and the tie goes at the end to
        // cover the spot where leaves and stems meet.
        leaves.Insert(0, new Part(stems, Palette.MintDark));
        leaves.Add(new Part(tie, Palette.Tomato));
        Icon(c, leaves.ToArray());
        using var vein = Line(Palette.MintDark.Dark(0.2f).WithAlpha(0xB0), 2.5f);
        // These are the angles of the two middle leaves above. Change one there and its vein has
        // to follow.
        foreach (var deg in new[] { -12f, 14f })
        {
            c.Save();
            c.RotateDegrees(deg, 64, 104);
            c.DrawLine(64, 96, 64, 30, vein);
            c.Restore();
        }
    }

    public static void OliveJar(SKCanvas c)
    {
        var jar = RoundRect(26, 30, 76, 86, 24);
        var lid = RoundRect(32, 12, 64, 24, 8);
        Icon(c, new Part(jar, Palette.SkyPale.Light(0.4f), 0.6f), new Part(lid, Palette.Tomato));
        c.Save();
        // The clip lies 4 units inside the jar's edge, so olives near the wall are cut off there
        // and a rim of glass stays visible.
        using (var inside = RoundRect(30, 34, 68, 78, 20)) c.ClipPath(inside, SKClipOperation.Intersect, true);
        foreach (var (x, y) in new[] { (44f, 98f), (66f, 102f), (86f, 96f), (54f, 80f), (78f, 78f), (42f, 60f), (64f, 58f), (88f, 62f) })
        {
            using var olive = Ellipse(x, y, 11, 9);
            Outline(c, olive, 1.2f);
            Body(c, olive, Palette.Mint.Dark(0.2f), 0.6f);
            using var pimento = Circle(x + 3, y - 1, 3.5f);
            Flat(c, pimento, Palette.Tomato);
        }
        c.Restore();
        // The label is as wide as the jar, 26 to 102, and so reaches past the clip. It has to be
        // drawn after the Restore.
        using var label = RoundRect(26, 70, 76, 22, 4);
        Outline(c, label, 1.5f);
        Body(c, label, Palette.Cream, 0.5f);
        using var mark = Ellipse(64, 81, 12, 6);
        Flat(c, mark, Palette.MintDark);
        Glint(c, 36, 44, 36, 62, 6);
    }

    // ---- noodle bar ----

    public static void Dumpling(SKCanvas c)
    {
        var bottom = Ellipse(64, 84, 56, 28);
        var top = Union(new[] { Ellipse(64, 72, 48, 38), Circle(30, 52, 12), Circle(50, 40, 13), Circle(74, 38, 13), Circle(96, 50, 12) });
        // The folded top is cut at y 96, so the lower edge belongs to the bottom ellipse. The
        // union turns both into one silhouette with no line between them.
        var body = Union(new[] { bottom, Minus(top, RoundRect(0, 96, 128, 40, 0)) });
        Icon(c, new Part(body, Palette.Cream));
        using var pleat = Line(Palette.CreamDark.Dark(0.25f), 3);
        foreach (var x in new[] { 40f, 62f, 86f })
            c.DrawLine(x, 48, x + (64 - x) * 0.25f, 70, pleat);
        using var blush = Ellipse(64, 92, 32, 6);
        Flat(c, blush, Palette.CreamDark.WithAlpha(0x90));
    }

    public static void NoodleBowl(SKCanvas c)
    {
        var sticks = Union(new[] { Segment(62, 50, 96, 8, 7), Segment(70, 52, 112, 16, 7) });
        var broth = Ellipse(64, 62, 52, 12);
        var noodles = Union(new[] { Ellipse(64, 58, 40, 14), Circle(46, 52, 10), Circle(66, 48, 12), Circle(84, 52, 10) });
        var bowl = new SKPath();
        bowl.MoveTo(8, 62);
        // The negative sweep goes from the left side through the bottom to the right side, tracing
        // the lower half of the oval down to y 112. With false, a line joins the arc to the point
        // set by MoveTo.
        bowl.ArcTo(new SKRect(8, 18, 120, 112), 180, -180, false);
        bowl.Close();
        var foot = RoundRect(42, 100, 44, 16, 6);
        Icon(c, new Part(sticks, Palette.Wood), new Part(broth, Palette.ButterDark, 0.5f), new Part(noodles, Palette.Butter.Light(0.2f), 0.6f),
            new Part(foot, Palette.TomatoDark), new Part(bowl, Palette.Tomato));
        using var band = Line(Palette.Cream, 5);
        // Ten units drawn and eight skipped turn the arc into a broken band around the bowl.
        band.PathEffect = SKPathEffect.CreateDash(new[] { 10f, 8f }, 0);
        using var wave = ArcPath(64, 30, 52, 62, 56);
        c.DrawPath(wave, band);
        using var curl = Line(Palette.ButterDark.Dark(0.15f), 2.5f);
        using var squiggle = new SKPath();
        squiggle.MoveTo(36, 58);
        squiggle.CubicTo(44, 48, 52, 66, 60, 54);
        squiggle.CubicTo(68, 44, 76, 64, 88, 54);
        c.DrawPath(squiggle, curl);
        // Drawn after the curl because it covers the curl's left end: (36, 58) lies inside this
        // ellipse.
        using var egg = Ellipse(44, 60, 10, 6);
        Outline(c, egg, 1.5f);
        Flat(c, egg, Palette.White);
        using var yolk = Circle(44, 60, 3.5f);
        Flat(c, yolk, Palette.Orange);
    }

    public static void SpringRoll(SKCanvas c)
    {
        var back = Rot(RoundRect(16, 36, 92, 34, 17), -22, 64, 53);
        var front = Rot(RoundRect(18, 62, 96, 36, 18), 12, 66, 80);
        // The cut end and its filling turn about the same pivot and by the same angle as the back
        // roll, which keeps them on its tip.
        var backEnd = Rot(Ellipse(104, 53, 9, 16), -22, 64, 53);
        Icon(c, new Part(back, Palette.ButterDark), new Part(backEnd, Palette.Cream, 0.5f), new Part(front, Palette.Orange.Light(0.15f)));
        using var fill = Rot(Ellipse(104, 53, 5, 10), -22, 64, 53);
        Flat(c, fill, Palette.Mint);
        using var wrap = Line(Palette.OrangeDark.Dark(0.15f), 3);
        foreach (var x in new[] { 42f, 64f, 86f })
        {
            c.Save();
            // Same turn as the front roll, so the wrap lines can be given in its untilted frame.
            // There they run from y 66 to 94, 4 units short of both edges.
            c.RotateDegrees(12, 66, 80);
            c.DrawLine(x, 66, x - 8, 94, wrap);
            c.Restore();
        }
        foreach (var (x, y) in new[] { (30f, 70f), (52f, 88f), (80f, 92f), (98f, 86f) })
        {
            using var bubble = Circle(x, y, 2.5f);
            Flat(c, bubble, Palette.Butter.Light(0.3f));
        }
    }

    public static void Bao(SKCanvas c)
    {
        var paper = RoundRect(12, 98, 104, 16, 4);
        // The bar is exactly as wide as the ellipse, 10 to 118, and gives the bun upright sides
        // and a fuller base.
        var bun = Union(new[] { Ellipse(64, 72, 54, 42), RoundRect(10, 72, 108, 32, 16) });
        var knot = Union(new[] { Circle(64, 36, 9), Ellipse(64, 40, 14, 7) });
        Icon(c, new Part(paper, Palette.CreamDark, 0.5f), new Part(bun, Palette.Cream), new Part(knot, Palette.Cream.Light(0.3f), 0.5f));
        // Pleats twisting up into the knot on top.
        using var pleat = Line(Palette.CreamDark.Dark(0.25f), 3);
        foreach (var (x, bend) in new[] { (30f, -10f), (46f, -6f), (82f, 6f), (98f, 10f) })
        {
            using var l = new SKPath();
            l.MoveTo(x, 64);
            // The bend pushes the curve outwards and the end closes in on the knot. From x 30 the
            // control point is at 30.2 and the end at 57.2; from 98 they are 97.8 and 70.8, the
            // mirror image about 64.
            l.QuadTo(x + bend + (64 - x) * 0.3f, 46, 64 + (x - 64) * 0.2f, 40);
            c.DrawPath(l, pleat);
        }
        using var dot = Circle(64, 35, 4.5f);
        Flat(c, dot, Palette.Tomato);
        using var blush = Ellipse(64, 96, 40, 5);
        Flat(c, blush, Palette.CreamDark.WithAlpha(0x90));
    }

    public static void Sushi(SKCanvas c)
    {
        var nori = RoundRect(22, 40, 84, 72, 22);
        var rice = Ellipse(64, 42, 42, 22);
        Icon(c, new Part(nori, Palette.MintDark.Dark(0.55f), 0.6f), new Part(rice, Palette.White, 0.5f));
        foreach (var (x, y) in new[] { (44f, 36f), (54f, 54f), (82f, 34f), (88f, 48f), (40f, 46f) })
        {
            using var grain = Ellipse(x, y, 4, 2.5f);
            Flat(c, grain, Palette.CreamDark);
        }
        using var salmon = Ellipse(64, 42, 16, 10);
        Outline(c, salmon, 1.5f);
        Body(c, salmon, Palette.Orange.Light(0.2f), 0.6f);
        using var cucumber = Circle(72, 40, 5);
        Flat(c, cucumber, Palette.Mint);
        // Square corners work here because the wrapper's sides are straight between y 62 and 90,
        // so the band meets both edges without sticking out.
        using var band = RoundRect(22, 74, 84, 12, 0);
        Flat(c, band, Palette.MintDark.Dark(0.45f));
        Glint(c, 32, 64, 32, 96, 4);
    }

    public static void FortuneCookie(SKCanvas c)
    {
        // Seen from the front: a plump crescent folded at the middle, the paper slip peeking out of the fold.
        var body = Minus(Ellipse(64, 66, 56, 42), Ellipse(64, 114, 26, 24));
        // Removing all left of x 64 leaves the right half, laid over the body in a darker colour
        // to show the fold.
        var right = Minus(body, RoundRect(0, 0, 64, 128, 0));
        var slip = Rot(RoundRect(62, 86, 56, 16, 3), 18, 64, 92);
        Icon(c, new Part(slip, Palette.White, 0.4f), new Part(body, Palette.Butter), new Part(right, Palette.ButterDark, 0.8f));
        using var dash = Line(Palette.Tomato, 3);
        c.Save();
        c.RotateDegrees(18, 64, 92);
        // After the turn the dash starts near (94, 104), just under the cookie's edge, so it falls
        // on the part of the slip that shows.
        c.DrawLine(96, 94, 110, 94, dash);
        c.Restore();
        using var fold = new SKPath();
        fold.MoveTo(64, 26);
        // The fold bows about 3 units to the left of the straight colour boundary at x 64, and
        // stops just above the notch.
        fold.QuadTo(58, 60, 64, 88);
        Detail(c, fold, Palette.OrangeDark.Dark(0.2f), 3);
        using var shine = Rot(Ellipse(36, 46, 12, 6), -30, 36, 46);
        Flat(c, shine, Palette.White.WithAlpha(0x90));
    }

    // ---- burger joint ----

    public static void Burger(SKCanvas c) => Logo.Burger(c, 64, 64, 0.68f, 0);

    public static void Fries(SKCanvas c)
    {
        var sticks = new List<SKPath>();
        // Each entry gives centre x, top and tilt. Tilts go from -12 at the left to 12 at the
        // right, and the turn about y 80, inside the box, spreads the tops while the feet stay
        // together.
        foreach (var (x, top, deg) in new[] { (34f, 26f, -12f), (50f, 14f, -5f), (64f, 20f, 2f), (78f, 12f, 6f), (94f, 24f, 12f), (42f, 36f, -2f), (86f, 34f, 4f) })
            sticks.Add(Rot(RoundRect(x - 7, top, 14, 70, 4), deg, x, 80));
        var box = Polygon(8, new(22, 58), new(106, 58), new(96, 118), new(32, 118));
        // The circles reach up to y 48. Cutting the lip at 56 in the next statement stops them
        // from rising in front of the fries.
        var lip = Union(new[] { Circle(36, 60, 12), Circle(64, 64, 12), Circle(92, 60, 12), RoundRect(22, 56, 84, 12, 4) });
        Icon(c, new Part(Union(sticks), Palette.Butter, 0.7f), new Part(Union(new[] { box, Minus(lip, RoundRect(0, 0, 128, 56, 0)) }), Palette.Tomato));
        using var stick = Line(Palette.ButterDark, 2.5f);
        foreach (var p in sticks) c.DrawPath(p, stick);
        using var star = Star(64, 90, 14, 6, 5, 2);
        Outline(c, star, 1.5f);
        Body(c, star, Palette.Butter, 0.5f);
    }

    public static void HotDog(SKCanvas c)
    {
        // The three pieces tilt by the same angle, each about its own centre. The sausage is 8
        // units longer than the bun at both ends, so its tips stick out.
        var sausage = Rot(RoundRect(6, 52, 116, 26, 13), -10, 64, 65);
        var bunBack = Rot(RoundRect(14, 44, 100, 26, 13), -10, 64, 57);
        var bunFront = Rot(RoundRect(14, 66, 100, 30, 15), -10, 64, 81);
        Icon(c, new Part(bunBack, Palette.OrangeDark.Light(0.2f)), new Part(sausage, Palette.TomatoDark), new Part(bunFront, Palette.Orange));
        using var mustard = Line(Palette.Butter, 5);
        using var w = new SKPath();
        w.MoveTo(18, 66);
        // The end points climb 2.8 for 16 across, close to the 10 degree tilt of the bun, and run
        // from (32, 62) to (112, 48). Control heights alternate between 52 and 58 to make the
        // wave.
        for (int i = 0; i < 6; i++) w.QuadTo(24 + i * 16, 52 + (i % 2) * 6, 32 + i * 16, 62 - i * 2.8f);
        c.Save();
        using (var outlineW = Line(Palette.Chocolate, 8)) c.DrawPath(w, outlineW);
        c.DrawPath(w, mustard);
        c.Restore();
    }

    public static void Donut(SKCanvas c)
    {
        var ring = Minus(Ellipse(64, 68, 56, 44), Ellipse(64, 64, 16, 11));
        // The icing's hole is larger than the dough's, so a rim of dough shows around it, 6 units
        // at the sides and 4 above and below. The small circles are drips along the lower edge.
        var icing = Minus(Union(new[] { Ellipse(64, 62, 50, 36), Circle(26, 78, 9), Circle(52, 92, 8), Circle(84, 90, 9), Circle(104, 74, 7) }), Ellipse(64, 64, 22, 15));
        Icon(c, new Part(ring, Palette.ButterDark), new Part(icing, Palette.Pink));
        var colors = new[] { Palette.Sky, Palette.Butter, Palette.Mint, Palette.Cream, Palette.Tomato };
        // A constant seed, so the sprinkles keep their angles from one run to the next.
        var noise = new Audio.Noise(7);
        int k = 0;
        foreach (var (x, y) in new[] { (34f, 52f), (50f, 40f), (76f, 38f), (94f, 50f), (96f, 70f), (80f, 84f), (46f, 84f), (30f, 70f), (62f, 34f), (88f, 62f), (40f, 62f), (64f, 88f) })
        {
            float a = noise.Next() * 3.14f;
            using var s = Line(colors[k++ % colors.Length], 4.5f);
            // The position is the sprinkle's middle and the line extends 4 units both ways.
            // Colours repeat after five, so the twelfth sprinkle takes index 1.
            c.DrawLine(x - MathF.Cos(a) * 4, y - MathF.Sin(a) * 4, x + MathF.Cos(a) * 4, y + MathF.Sin(a) * 4, s);
        }
        using var shine = Rot(Ellipse(38, 44, 10, 4), -30, 38, 44);
        Flat(c, shine, Palette.White.WithAlpha(0xA0));
    }

    public static void Soda(SKCanvas c)
    {
        var l = new SKPath();
        l.MoveTo(70, 30);
        l.LineTo(78, 6);
        l.LineTo(96, 6);
        // Turns the bent line into a filled shape, since a part needs an area to colour. The lid,
        // y 24 to 42, hides the straw's lower end at 30.
        var straw = Stroke(l, 9);
        var cup = Polygon(6, new(26, 34), new(102, 34), new(92, 118), new(36, 118));
        var lid = RoundRect(20, 24, 88, 18, 8);
        Icon(c, new Part(straw, Palette.Tomato), new Part(cup, Palette.Sky), new Part(lid, Palette.Cream, 0.5f));
        // The slanted ends follow the cup's taper. At y 64 the cup's left side is at about 29.6
        // and the stripe starts at 30.
        using var stripe = Polygon(2, new(30, 64), new(98, 64), new(96, 80), new(32, 80));
        Flat(c, stripe, Palette.Cream);
        using var dot = Circle(64, 72, 9);
        Outline(c, dot, 1.5f);
        Body(c, dot, Palette.Tomato, 0.5f);
        Glint(c, 38, 50, 44, 104, 5);
    }

    public static void IceCream(SKCanvas c)
    {
        var cone = Polygon(8, new(34, 64), new(94, 64), new(64, 122));
        // The small circles along the bottom make the scoop's edge look melted.
        var scoopLow = Union(new[] { Circle(64, 56, 32), Circle(38, 66, 10), Circle(60, 72, 10), Circle(86, 68, 10) });
        var scoopTop = Circle(64, 32, 22);
        var cherry = Circle(70, 10, 8);
        Icon(c, new Part(cone, Palette.ButterDark), new Part(scoopLow, Palette.Pink), new Part(scoopTop, Palette.Cream), new Part(cherry, Palette.Tomato));
        // Repeats the cone's corners and rounding, so both have to be edited together.
        using (var clip = Polygon(8, new(34, 64), new(94, 64), new(64, 122)))
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using var waffle = Line(Palette.WoodDark.WithAlpha(0xB0), 2.5f);
            for (int i = -3; i < 6; i++)
            {
                c.DrawLine(20 + i * 16, 60, 60 + i * 16, 124, waffle);
                c.DrawLine(108 - i * 16, 60, 68 - i * 16, 124, waffle);
            }
            c.Restore();
        }
        using var shine = Ellipse(52, 24, 6, 4);
        Flat(c, shine, Palette.White);
        Glint(c, 42, 48, 48, 40, 5);
    }
}
