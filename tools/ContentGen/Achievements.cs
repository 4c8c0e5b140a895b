/*
 * Generate draws the achievement images and hands each to Output as a PNG with a drawing callback.
 * Medals are layered from ribbon tails, two discs, a mark and a labelled banner, with the rim
 * colour taken from the threshold's position in its group. Medal, Mark and Trophy use coordinates
 * in a 192 grid, while Podium and the shared icons are used at 128, so crossing between the two
 * needs a canvas scale. Nothing is kept between images.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The achievements' medals (one per achievement: the group's colour and mark, the threshold on a ribbon, the rim
/// bronze, silver or gold by rank), the locked medal, the services' badge, the leaderboards' table marks and the
/// two street buttons' glyphs, under Achievements/.
/// </summary>
public static class Achievements
{
    /// <summary>
    /// The side of the grid in which Medal, Mark, Trophy and Locked place their shapes. Their
    /// coordinates are plain numbers, so changing this alone would change the canvas but not the
    /// drawings.
    /// </summary>
    public const int Size = 192;

    private static readonly SKColor Bronze = new(0xD9, 0x8A, 0x4E);
    private static readonly SKColor Silver = Palette.Steel;
    private static readonly SKColor Gold = Palette.Butter;

    /// <summary>
    /// Group serves twice, as the file name's prefix and as the case that Mark switches on, so a
    /// new group needs a case there too. Thresholds must stay in ascending order, because their
    /// index is the rank that picks the rim.
    /// </summary>
    private static readonly (string Group, SKColor Color, int[] Thresholds)[] Groups =
    {
        ("throws", Palette.Tomato, new[] { 10, 50, 100, 200 }),
        ("discos", Palette.Lilac, new[] { 1, 10 }),
        ("level", Palette.Sky, new[] { 5, 10, 15, 20 }),
        ("heroes", Palette.Mint, new[] { 5, 10, 20, 30 }),
        ("restaurants", Palette.Orange, new[] { 1, 2, 3, 4, 5 }),
    };

    public static void Generate(Output o)
    {
        foreach (var (group, color, thresholds) in Groups)
            for (int i = 0; i < thresholds.Length; i++)
            {
                // The callback captures t and rim, which are fresh in each pass, and not the loop
                // counter i.
                int t = thresholds[i];
                var rim = RimOf(i, thresholds.Length);
                o.Png($"Achievements/{group}_{t}.png", Size, Size, c => Medal(c, color, rim, group, t.ToString()));
            }
        o.Png("Achievements/all_heroes.png", Size, Size, c => Medal(c, Palette.Mint, Gold, "crown", "ALL"));
        o.Png("Achievements/locked.png", Size, Size, Locked);
        o.Png("Achievements/services.png", Size, Size, c => Trophy(c, Palette.Butter, 1f));
        o.Png("Achievements/board_best_score.png", 128, 128, Icons.StarIcon);
        // Scaling by 128/192 brings the 192-grid mark down to the smaller canvas: the middle at 96
        // lands on 64.
        o.Png("Achievements/board_throws.png", 128, 128, c => { c.Scale(128f / Size); Mark(c, "throws", Palette.Tomato); });
        o.Png("Achievements/board_level.png", 128, 128, Icons.Experience);
        o.Png("Achievements/button_achievements.png", 128, 128, c => { c.Scale(128f / Size); Trophy(c, Palette.Cream, 1f); });
        o.Png("Achievements/button_leaderboards.png", 128, 128, Podium);
    }

    /// <summary>
    /// The last rank is tested first, so the top threshold is gold whatever the count. With four
    /// thresholds the rims run bronze, bronze, silver, gold; with five, bronze, bronze, silver,
    /// silver, gold. With two, rank 0 is below 2 / 2 = 1, so the rims are bronze and gold, with no
    /// silver.
    /// </summary>
    private static SKColor RimOf(int rank, int count) =>
        rank == count - 1 ? Gold : rank >= count / 2 ? Silver : Bronze;

    /// <summary>A round medal on two ribbon tails, the group's mark inside and the threshold on a banner.</summary>
    private static void Medal(SKCanvas c, SKColor face, SKColor rim, string mark, string label)
    {
        var tailL = Polygon(4, new SKPoint(62, 112), new SKPoint(92, 120), new SKPoint(78, 182), new SKPoint(64, 168), new SKPoint(46, 176));
        var tailR = Polygon(4, new SKPoint(130, 112), new SKPoint(100, 120), new SKPoint(114, 182), new SKPoint(128, 168), new SKPoint(146, 176));
        // The tails are drawn before the discs, so the disc hides their upper ends, which start at
        // y 112 while the disc reaches down to 154.
        Object(c, new[] { new Part(tailL, Palette.TomatoDark), new Part(tailR, Palette.TomatoDark) }, Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        var outer = Circle(96, 84, 70);
        var inner = Circle(96, 84, 54);
        // Radii 70 and 54 leave a rim 16 wide around the face.
        Object(c, new[] { new Part(outer, rim), new Part(inner, face) }, Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        c.Save();
        // Together with the scale this fits the 192 grid into a square of 0.62 * 140 = 86.8. It
        // runs from 52.6 to 139.4 across, centred on 96, and from 35 to 121.8 down. That is a
        // little above the disc's centre, so the mark stays clear of the banner that starts at
        // 128.
        c.Translate(96 - 70 * 0.62f, 84 - 70 * 0.7f);
        c.Scale(0.62f * 140 / Size);
        Mark(c, mark, face);
        c.Restore();
        var banner = RoundRect(40, 128, 112, 40, 14);
        // Three-character labels such as "100" or "ALL" are set at 28 so they fit the banner;
        // shorter ones get 32.
        var text = Text(label, label.Length > 2 ? 28 : 32, 96, 149);
        Object(c, new[] { new Part(banner, Palette.Cream), new Part(text, Palette.Chocolate, 0) }, Style.IconOutline * 0.8f, 0, 0, 0);
    }

    /// <summary>The group's sign, drawn in a 192 grid.</summary>
    private static void Mark(SKCanvas c, string mark, SKColor face)
    {
        var light = Palette.Cream;
        // A name without a case draws nothing and raises no error, so a misspelt group would give
        // a medal with an empty face.
        switch (mark)
        {
            case "throws":
            {
                // A tossed plate on its arc.
                var arc = Arc(96, 130, 70, 200, 100, 12);
                var plate = Ellipse(140, 70, 34, 16);
                var food = Circle(140, 58, 16);
                Icon(c, new Part(arc, light), new Part(plate, Palette.White), new Part(food, Palette.Orange));
                break;
            }
            case "discos":
            {
                var ball = Circle(96, 104, 56);
                var glint = Star(140, 56, 26, 8, 4, 2, 0);
                Icon(c, new Part(ball, Palette.SkyPale), new Part(glint, Palette.White));
                using var grid = Line(Palette.SkyDark, 5);
                c.Save();
                // The clip keeps the grid lines inside the ball, and the Restore below lifts it
                // again. Both sets of five lines are centred on the ball: x from 52 to 140 around
                // 96, y from 60 to 148 around 104.
                c.ClipPath(ball, antialias: true);
                for (int x = 52; x <= 140; x += 22) c.DrawLine(x, 40, x, 170, grid);
                for (int y = 60; y <= 150; y += 22) c.DrawLine(30, y, 170, y, grid);
                c.Restore();
                break;
            }
            case "level":
            {
                var arrow = Polygon(6, new SKPoint(96, 26), new SKPoint(160, 96), new SKPoint(122, 96), new SKPoint(122, 160),
                    new SKPoint(70, 160), new SKPoint(70, 96), new SKPoint(32, 96));
                Icon(c, new Part(arrow, light));
                break;
            }
            case "heroes":
            case "crown":
            {
                // A chef's hat.
                var puff = Union(new[] { Circle(66, 86, 34), Circle(96, 66, 40), Circle(126, 86, 34) });
                var band = RoundRect(58, 100, 76, 50, 10);
                // Puffs and band are merged into one shape so that no outline runs between them.
                // "heroes" and "crown" share this hat and differ in the colour of the strip across
                // it.
                Icon(c, new Part(Union(new[] { puff, band }), Palette.White), new Part(RoundRect(58, 126, 76, 24, 8), mark == "crown" ? Palette.Butter : Palette.CreamDark));
                break;
            }
            case "restaurants":
            {
                var house = Polygon(8, new SKPoint(96, 30), new SKPoint(164, 88), new SKPoint(150, 88), new SKPoint(150, 162),
                    new SKPoint(42, 162), new SKPoint(42, 88), new SKPoint(28, 88));
                var door = RoundRect(80, 112, 32, 50, 8);
                var awning = RoundRect(40, 84, 112, 22, 8);
                Icon(c, new Part(house, light), new Part(awning, Palette.Tomato), new Part(door, Palette.Wood));
                break;
            }
        }
    }

    private static void Locked(SKCanvas c)
    {
        var outer = Circle(96, 84, 70);
        var inner = Circle(96, 84, 54);
        // The same two discs as in Medal, in steel and without tails, mark or banner, so a locked
        // medal lines up with an earned one.
        Object(c, new[] { new Part(outer, Palette.SteelDark), new Part(inner, Palette.Steel) }, Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        c.Save();
        c.Translate(96 - 50, 84 - 52);
        // The lock is scaled as a 128 drawing to 100 units, covering 46 to 146 across and 32 to
        // 132 down, close to the disc's centre at (96, 84).
        c.Scale(100f / 128);
        Icons.Lock(c);
        c.Restore();
    }

    /// <summary>A cup on a stand: the services' badge, and the achievements button's glyph.</summary>
    private static void Trophy(SKCanvas c, SKColor color, float shade)
    {
        var cup = new SKPath();
        cup.MoveTo(46, 34);
        cup.LineTo(146, 34);
        cup.CubicTo(146, 100, 124, 120, 96, 122);
        cup.CubicTo(68, 120, 46, 100, 46, 34);
        cup.Close();
        // The arcs are centred on the cup's side edges at x 46 and 146. They are drawn as the
        // first part, so the cup covers whatever reaches inside it.
        var handles = Union(new[] { Arc(46, 62, 22, 90, 180, 11), Arc(146, 62, 22, 270, 180, 11) });
        var stem = RoundRect(86, 118, 20, 26, 4);
        var foot = RoundRect(58, 142, 76, 22, 8);
        // The stem overlaps the cup by 4 units and the foot by 2, so the union is one connected
        // shape with a single outline.
        Icon(c, new Part(handles, color, shade), new Part(Union(new[] { cup, stem, foot }), color, shade));
    }

    private static void Podium(SKCanvas c)
    {
        var glyph = Palette.Cream;
        var mid = RoundRect(46, 38, 36, 72, 6);
        var left = RoundRect(12, 62, 36, 48, 6);
        var right = RoundRect(80, 76, 36, 34, 6);
        var star = Star(64, 22, 16, 7, 5, 2);
        // The three blocks end at the same y of 110 and overlap their neighbour by 2 units, so
        // they merge into one silhouette. The star's centre is 16 above the middle block's top,
        // equal to its outer radius, so it appears to stand on it.
        Icon(c, new Part(Union(new[] { left, mid, right }), glyph), new Part(star, Palette.Butter));
    }
}
