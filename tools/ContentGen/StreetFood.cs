/*
 * Writes one PNG per dish by walking a table of drawing delegates and handing each to the output
 * with its file name. A delegate needs only a canvas, so dishes drawn here and dishes from Foods
 * sit side by side in the table. The three drawn here work alike: build the big shapes as paths,
 * pass them to Icon as coloured parts, then draw the small details straight onto the canvas on
 * top. Their coordinates are absolute on the icon grid and do not scale with Size.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// What the street's tourists order, three dishes per food type, on the icon grid (128 x 128). The arcade's
/// foods are reused where the kitchen already has the dish; the cupcake, the pasta and the taco are new.
/// </summary>
public static class StreetFood
{
    public const int Size = 128;

    /// <summary>
    /// Both the type and the position in its array go into the file name, so Foods.Dumpling becomes
    /// Street/Food/china_1.png. Reordering dishes changes which picture a name holds; new ones
    /// belong at the end.
    /// </summary>
    public static readonly (string Type, Action<SKCanvas>[] Dishes)[] ByType =
    {
        ("china", new Action<SKCanvas>[] { Foods.NoodleBowl, Foods.Dumpling, Foods.FortuneCookie }),
        ("italian", new Action<SKCanvas>[] { Foods.PizzaSlice, Pasta, Foods.CheeseWedge }),
        ("american", new Action<SKCanvas>[] { Foods.Burger, Foods.Fries, Foods.HotDog }),
        ("sweet", new Action<SKCanvas>[] { Cupcake, Foods.Donut, Foods.IceCream }),
        ("fusion", new Action<SKCanvas>[] { Foods.Sushi, Taco, Foods.Bao }),
    };

    public static void Generate(Output o)
    {
        foreach (var (type, dishes) in ByType)
            for (int i = 0; i < dishes.Length; i++)
                o.Png($"Street/Food/{type}_{i}.png", Size, Size, dishes[i]);
    }

    public static void Cupcake(SKCanvas c)
    {
        var cup = Polygon(6, new(24, 72), new(104, 72), new(94, 118), new(34, 118));
        var frosting = Union(new[] { Ellipse(64, 66, 46, 18), Circle(44, 54, 20), Circle(64, 42, 24), Circle(84, 54, 20), Circle(64, 24, 14) });
        var cherry = Circle(70, 10, 8);
        Icon(c, new Part(cup, Palette.Sky), new Part(frosting, Palette.Pink), new Part(cherry, Palette.Tomato));
        // Repeats the corner points of the cup above, so a change to the cup's shape must be made
        // in both places.
        using (var clip = Polygon(6, new(24, 72), new(104, 72), new(94, 118), new(34, 118)))
        {
            c.Save();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using var pleat = Line(Palette.SkyDark.WithAlpha(0xB0), 3);
            // Five pleats, at x = 34, 48, 62, 76 and 90. The lower end moves 12% of the way to the
            // centre line at 64, so the first runs from 34 to 37.6 and the last from 90 to 86.9,
            // following the cup's taper.
            for (float x = 34; x < 104; x += 14) c.DrawLine(x, 74, x + (64 - x) * 0.12f, 118, pleat);
            // The clip has to end here: the sprinkles and the shine lie above the cup's top edge
            // at y = 72 and would be cut away.
            c.Restore();
        }
        var colors = new[] { Palette.Butter, Palette.Mint, Palette.Sky, Palette.Cream };
        int k = 0;
        foreach (var (x, y) in new[] { (40f, 56f), (56f, 40f), (78f, 46f), (88f, 62f), (52f, 66f), (70f, 62f), (62f, 26f) })
        {
            // Seven sprinkles share four colours; the remainder wraps the index, so the fifth is
            // Butter again.
            using var s = Line(colors[k++ % colors.Length], 4);
            c.DrawLine(x - 3, y - 2, x + 3, y + 2, s);
        }
        using var shine = Ellipse(46, 38, 7, 4);
        Flat(c, shine, Palette.White.WithAlpha(0xA0));
    }

    public static void Taco(SKCanvas c)
    {
        // A folded shell seen from the side, tipped a little, the back half of the shell rising behind the filling.
        c.Save();
        c.RotateDegrees(-10, 64, 72);
        var front = new SKPath();
        // Angles run clockwise from the right because y points down, so this sweep is the lower
        // half of a circle of radius 54 round (64, 68). Closing it adds the straight opening edge
        // at y = 68.
        front.AddArc(new SKRect(10, 14, 118, 122), 0, 180);
        front.Close();
        var back = Transformed(front, SKMatrix.CreateTranslation(8, -12));
        var lettuce = Union(new[] { Circle(24, 64, 12), Circle(42, 54, 13), Circle(62, 50, 13), Circle(82, 52, 13), Circle(102, 60, 12) });
        var filling = Union(new[] { Circle(38, 64, 9), Circle(58, 60, 10), Circle(80, 62, 9) });
        // The parts run from the back shell to the front one, whose straight edge crosses the
        // lower part of the filling.
        Icon(c, new Part(back, Palette.ButterDark), new Part(lettuce, Palette.Mint), new Part(filling, Palette.Tomato, 0.6f), new Part(front, Palette.Butter));
        using var dots = Fill(Palette.ButterDark);
        foreach (var (x, y) in new[] { (34f, 80f), (58f, 94f), (84f, 84f), (98f, 74f), (50f, 76f), (72f, 104f) }) c.DrawCircle(x, y, 3f, dots);
        using var cheese = Line(Palette.Butter.Light(0.3f), 4);
        c.DrawLine(48, 54, 56, 46, cheese);
        c.DrawLine(70, 48, 78, 54, cheese);
        using var shine = Line(Palette.White.WithAlpha(0xA0), 5);
        // Shares its centre with the front shell but has radius 42, so the highlight runs 12
        // inside the rim at the lower left.
        c.DrawArc(new SKRect(22, 26, 106, 110), 140, 30, false, shine);
        c.Restore();
    }

    public static void Pasta(SKCanvas c)
    {
        var plate = Ellipse(64, 84, 58, 26);
        var rim = Ellipse(64, 80, 44, 17);
        var noodles = Union(new[] { Ellipse(64, 66, 36, 20), Circle(50, 56, 14), Circle(72, 50, 16), Circle(84, 62, 12) });
        var fork = Union(new[] { Segment(90, 58, 110, 10, 7), RoundRect(104, 4, 14, 12, 4) });
        Icon(c, new Part(plate, Palette.Cream), new Part(rim, Palette.CreamDark, 0.4f), new Part(noodles, Palette.Butter.Light(0.15f), 0.7f), new Part(fork, Palette.Steel));
        using var curl = Line(Palette.ButterDark.Dark(0.1f), 2.5f);
        using var sq = new SKPath();
        sq.MoveTo(38, 64);
        sq.CubicTo(46, 52, 54, 72, 62, 58);
        sq.CubicTo(70, 46, 78, 68, 88, 58);
        c.DrawPath(sq, curl);
        // These come after the sauce line so that the meatballs lie over it, each outlined before
        // its body is filled.
        foreach (var (x, y, r) in new[] { (56f, 50f, 9f), (74f, 56f, 8f) })
        {
            using var ball = Circle(x, y, r);
            Outline(c, ball, 1.5f);
            Body(c, ball, Palette.TomatoDark, 0.6f);
        }
        using var basil = Ellipse(64, 42, 7, 4);
        Flat(c, basil, Palette.Mint);
    }
}
