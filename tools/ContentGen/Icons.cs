/*
 * Draws the game's icons as Skia paths and writes them out twice: each as its own 128 px PNG, and
 * a chosen few again at half size, side by side in one strip. The table All ties a file name to a
 * drawing function. Generate walks it for the single files, then finds the strip's icons in the
 * same table by name, so both outputs share one drawing. Each function works in fixed coordinates
 * from 0 to 128, builds its shapes with the Draw helpers and passes them on as coloured parts,
 * keeping no state between icons.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// Icons on the 128 px grid. Glyphs meant to sit on a round button (arrows, gear, play...) are cream; things
/// (coin, star, lock...) have their own colours. Each icon is a drawing function so the inline sheet reuses it.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    public const int InlineCell = 64;

    /// <summary>Order of the inline sheet: the index is N in "&lt;sprite=N&gt;".</summary>
    public static readonly string[] InlineOrder = { "clock", "coin", "experience", "star", "lock" };

    private static readonly SKColor Glyph = Palette.Cream;

    /// <summary>
    /// The names become file names and the keys of the strip's lookup, so they must be unique:
    /// ToDictionary in Generate throws on a repeat. Icons with two states share one function
    /// through lambdas that fix its flag.
    /// </summary>
    public static readonly (string Name, Action<SKCanvas> Draw)[] All =
    {
        ("coin", Coin), ("experience", Experience), ("star", StarIcon), ("lock", Lock), ("clock", Clock),
        ("settings", Gear), ("music_on", c => Music(c, false)), ("music_off", c => Music(c, true)),
        ("sound_on", c => Sound(c, false)), ("sound_off", c => Sound(c, true)),
        ("arrow_left", c => ArrowIcon(c, true)), ("arrow_right", c => ArrowIcon(c, false)), ("close", Close),
        ("home", Home), ("pause", Pause), ("play", Play), ("restart", Restart), ("check", Check), ("question", Question),
    };

    public static void Generate(Output o)
    {
        foreach (var (name, draw) in All)
            o.Png($"UI/Icons/icon_{name}.png", Size, Size, draw);

        var lookup = All.ToDictionary(a => a.Name, a => a.Draw);
        // The strip is 64 * 5 = 320 wide and 64 high. A name in InlineOrder that has no entry in
        // All makes the lookup throw while the strip is drawn.
        o.Png("UI/inline_icons.png", InlineCell * InlineOrder.Length, InlineCell, c =>
        {
            for (int i = 0; i < InlineOrder.Length; i++)
            {
                c.Save();
                // Moving before scaling keeps the offset in sheet pixels, so cell 2 starts at 128;
                // the other way round the scale would halve it to 64. Save and Restore stop the
                // offsets from adding up.
                c.Translate(i * InlineCell, 0);
                // The cast forces a float division, 64 / 128f = 0.5. As integers it would give 0
                // and the icon would shrink to nothing.
                c.Scale(InlineCell / (float)Size);
                lookup[InlineOrder[i]](c);
                c.Restore();
            }
        });
        // The doubled braces come out as single ones. Names go into the JSON unescaped, so they
        // must hold no quotes or backslashes.
        o.AddSheet("inline_icons",
            $"{{ \"cell\": {InlineCell}, \"count\": {InlineOrder.Length}, \"names\": [{string.Join(", ", InlineOrder.Select(n => $"\"{n}\""))}] }}");
    }

    public static void Coin(SKCanvas c)
    {
        var rim = Circle(64, 60, 50);
        var face = Circle(64, 60, 37);
        var mark = Star(64, 61, 22, 10, 5, 3);
        Object(c, new[] { new Part(rim, Palette.Butter), new Part(face, Palette.ButterDark.Light(0.15f), 0.7f), new Part(mark, Palette.Butter.Light(0.25f), 0.8f) },
            Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        // A glint on the rim so the coin reads as metal at inline sizes.
        using var glint = Line(Palette.White.WithAlpha(0xD0), 5);
        // The arc's radius is 42, between the face's 37 and the rim's 50. Angles run clockwise
        // from the right, so 200 to 250 is the upper left.
        c.DrawArc(new SKRect(22, 18, 106, 102), 200, 50, false, glint);
    }

    public static void Experience(SKCanvas c)
    {
        var burst = Star(64, 60, 56, 45, 12, 5, -90);
        var text = Text("XP", 50, 64, 61);
        Icon(c, new Part(burst, Palette.Sky), new Part(text, Palette.White, 0.4f));
    }

    public static void StarIcon(SKCanvas c)
    {
        var star = Star(64, 66, 58, 27, 5, 7);
        Icon(c, new Part(star, Palette.Butter));
    }

    public static void Lock(SKCanvas c)
    {
        var l = new SKPath();
        l.MoveTo(40, 62);
        l.LineTo(40, 46);
        // From 180 degrees a positive sweep runs over the top, from (40, 46) to (88, 46). The legs
        // end at y 62, 8 below the body's top edge, so the body hides their blunt ends.
        l.ArcTo(new SKRect(40, 22, 88, 70), 180, 180, false);
        l.LineTo(88, 62);
        var shackle = Stroke(l, 14, SKStrokeCap.Butt);
        var body = RoundRect(22, 54, 84, 60, 16);
        var hole = Union(new[] { Circle(64, 78, 9), Polygon(2, new(59, 80), new(69, 80), new(72, 99), new(56, 99)) });
        Icon(c, new Part(shackle, Palette.Steel), new Part(body, Palette.Orange));
        Flat(c, hole, Palette.Chocolate);
    }

    public static void Clock(SKCanvas c)
    {
        var rim = Circle(64, 62, 52);
        var face = Circle(64, 62, 40);
        Icon(c, new Part(rim, Palette.Sky), new Part(face, Palette.Cream, 0.5f));
        using var tick = Line(Palette.ChocolateSoft, 5);
        // Steps of 3 leave four ticks. Sine for x and minus cosine for y put 0 at the top and run
        // clockwise: i = 3 gives a tick from (94, 62) to (98, 62).
        for (int i = 0; i < 12; i += 3)
        {
            double a = i * Math.PI / 6;
            c.DrawLine(64 + (float)Math.Sin(a) * 30, 62 - (float)Math.Cos(a) * 30, 64 + (float)Math.Sin(a) * 34, 62 - (float)Math.Cos(a) * 34, tick);
        }
        using var hand = Line(Palette.Chocolate, 7);
        c.DrawLine(64, 62, 64, 36, hand);
        c.DrawLine(64, 62, 83, 72, hand);
        using var hub = Fill(Palette.Tomato);
        c.DrawCircle(64, 62, 6, hub);
    }

    public static void Gear(SKCanvas c)
    {
        var parts = new List<SKPath> { Circle(64, 62, 38) };
        for (int i = 0; i < 8; i++)
        {
            // The tooth reaches down to y 38 and the disc's top is at 24, so they overlap by 14
            // and the union has no gaps.
            var tooth = RoundRect(52, 8, 24, 30, 7);
            parts.Add(Transformed(tooth, SKMatrix.CreateRotationDegrees(i * 45, 64, 62)));
        }
        using var outer = Union(parts);
        var gear = Minus(outer, Circle(64, 62, 17));
        Icon(c, new Part(gear, Glyph));
    }

    private static SKPath NoteHead(float cx, float cy)
    {
        var e = Ellipse(cx, cy, 15, 11);
        return Transformed(e, SKMatrix.CreateRotationDegrees(-20, cx, cy));
    }

    private static SKPath Slash() => Segment(24, 24, 104, 100, 14);

    public static void Music(SKCanvas c, bool off)
    {
        var shape = Union(new[]
        {
            NoteHead(42, 92), NoteHead(90, 82),
            RoundRect(48, 30, 11, 64, 4), RoundRect(96, 20, 11, 64, 4),
            Polygon(3, new(48, 28), new(107, 16), new(107, 36), new(48, 48)),
        });
        if (!off) { Icon(c, new Part(shape, Glyph)); return; }
        // The slash stays a part of its own instead of joining the union, which lets it keep its
        // own colour.
        Icon(c, new Part(shape, Glyph), new Part(Slash(), Palette.Tomato));
    }

    public static void Sound(SKCanvas c, bool off)
    {
        var speaker = Union(new[]
        {
            RoundRect(16, 46, 26, 36, 6),
            Polygon(5, new(36, 48), new(66, 22), new(66, 106), new(36, 80)),
        });
        if (off)
        {
            Icon(c, new Part(speaker, Glyph), new Part(Slash(), Palette.Tomato));
            return;
        }
        var waves = Union(new[] { Arc(66, 64, 20, -45, 90, 10), Arc(66, 64, 40, -48, 96, 10) });
        Icon(c, new Part(Union(new[] { speaker, waves }), Glyph));
    }

    public static SKPath ArrowPath(bool left)
    {
        var p = Polygon(6, new(14, 64), new(60, 20), new(60, 44), new(112, 44), new(112, 84), new(60, 84), new(60, 108));
        // Mirrors about x = 64, so x becomes 128 - x: the tip moves from 14 to 114.
        if (!left) p = Transformed(p, SKMatrix.CreateScale(-1, 1, 64, 0));
        return p;
    }

    public static void ArrowIcon(SKCanvas c, bool left) => Icon(c, new Part(ArrowPath(left), Glyph));

    public static void Close(SKCanvas c)
    {
        var x = Union(new[] { Segment(32, 30, 96, 94, 24), Segment(96, 30, 32, 94, 24) });
        Icon(c, new Part(x, Glyph));
    }

    public static void Home(SKCanvas c)
    {
        var roof = Polygon(7, new(64, 14), new(116, 60), new(12, 60));
        var body = RoundRect(26, 50, 76, 58, 8);
        var chimney = RoundRect(84, 22, 14, 30, 3);
        var house = Union(new[] { roof, body, chimney });
        var door = RoundRect(54, 76, 20, 32, 6);
        // The door is cut out, not painted, so whatever lies behind the icon shows through it.
        Icon(c, new Part(Minus(house, door), Glyph));
    }

    public static void Pause(SKCanvas c)
    {
        var bars = Union(new[] { RoundRect(30, 22, 24, 82, 8), RoundRect(74, 22, 24, 82, 8) });
        Icon(c, new Part(bars, Glyph));
    }

    public static void Play(SKCanvas c)
    {
        var tri = Polygon(10, new(36, 18), new(108, 62), new(36, 106));
        Icon(c, new Part(tri, Glyph));
    }

    public static void Restart(SKCanvas c)
    {
        // Clockwise, with the gap at the top and the head on the upper left pointing over it.
        const float cx = 64, cy = 66, r = 36, start = -50, sweep = 275;
        var arc = Arc(cx, cy, r, start, sweep, 18, SKStrokeCap.Butt);
        // The arc ends at 225 degrees, near (38.5, 40.5). There along is the clockwise tangent,
        // (0.71, -0.71), and across is at right angles to it, so the head follows if start or
        // sweep changes.
        double a = (start + sweep) * Math.PI / 180;
        var at = new SKPoint(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r);
        var along = new SKPoint(-(float)Math.Sin(a), (float)Math.Cos(a));
        var across = new SKPoint(-along.Y, along.X);
        var head = Polygon(4,
            new(at.X + across.X * 21, at.Y + across.Y * 21),
            new(at.X + along.X * 24, at.Y + along.Y * 24),
            new(at.X - across.X * 21, at.Y - across.Y * 21));
        Icon(c, new Part(Union(new[] { arc, head }), Glyph));
    }

    public static void Check(SKCanvas c)
    {
        var l = new SKPath();
        l.MoveTo(26, 66);
        l.LineTo(52, 92);
        l.LineTo(102, 34);
        Icon(c, new Part(Stroke(l, 24), Glyph));
    }

    public static void Question(SKCanvas c) => Icon(c, new Part(Text("?", 120, 64, 62), Glyph));
}
