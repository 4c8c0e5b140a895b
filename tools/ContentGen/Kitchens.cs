/*
 * Paints the arcade kitchen in two kinds of 1080 x 1920 layer: a back wall per hero and a scenery
 * layer per theme, each with a second version to stand beside the first in a wide window. Generate
 * pairs each output path with a drawing function. Wall and WallSide both go through PlainWall,
 * which paints the common surface and calls back for the objects on it; the theme functions
 * combine a shared top and counter with small prop helpers placed by fixed coordinates. Paint
 * order does the layering throughout, since later shapes cover earlier ones. Mock later reads
 * finished PNGs back from disk and composes sample screens from them.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The arcade kitchen: one opaque back wall per hero (paint, a window, a clock, a menu board, tiles) and one
/// see-through prop layer per theme (a top decoration, shelves at the sides, a counter along the bottom). The
/// board's columns stand in the middle, so the wall's centre stays quiet and the props keep to the edges.
/// </summary>
public static class Kitchens
{
    public const int W = 1080, H = 1920;
    /// <summary>Where the painted wall meets the tiles.</summary>
    public const float Dado = 1000;
    /// <summary>The counter top of the prop layer.</summary>
    public const float CounterTop = 1480;

    /// <summary>
    /// The soft line colour for thin details such as ropes, hooks, cords and the window glass edge.
    /// Its strength comes from Style, so these lines change together with that setting.
    /// </summary>
    private static readonly SKColor Soft = Palette.Chocolate.WithAlpha(Style.BackdropOutlineAlpha);

    /// <summary>A hero's wall colours: paint, the tile accent, and the trim (clock rim, curtains).</summary>
    private readonly record struct Scheme(SKColor Paint, SKColor Tile, SKColor Trim, int Pattern);

    /// <summary>
    /// One row per hero. The skin name becomes the file name, and the last number picks the
    /// wallpaper in Wallpaper: 0 for stripes, 1 for dots, anything else for diamonds. Adding a row
    /// is enough to get both of that hero's walls.
    /// </summary>
    private static readonly (string Skin, Scheme Scheme)[] Heroes =
    {
        ("chef", new(Palette.Peach.Light(0.35f), Palette.Tomato.Light(0.45f), Palette.Tomato, 0)),
        ("lucia", new(Palette.Pink.Light(0.45f), Palette.Pink.Light(0.1f), Palette.Lilac.Dark(0.05f), 1)),
        ("kenji", new(Palette.Sky.Light(0.55f), Palette.Sky.Light(0.2f), Palette.SkyDark, 2)),
        ("amara", new(Palette.Butter.Light(0.5f), Palette.Orange.Light(0.35f), Palette.Orange, 1)),
        ("bruno", new(Palette.Mint.Light(0.55f), Palette.Mint.Light(0.2f), Palette.MintDark, 0)),
        ("mei", new(Palette.Lilac.Light(0.5f), Palette.Lilac.Light(0.15f), Palette.Pink.Dark(0.1f), 2)),
        ("rosa", new(Palette.Tomato.Light(0.62f), Palette.Tomato.Light(0.3f), Palette.TomatoDark, 2)),
        ("omar", new(Palette.SkyPale.Light(0.2f), Palette.Butter.Light(0.3f), Palette.SkyDark, 0)),
        ("yuki", new(Palette.Pink.Light(0.6f), Palette.Sky.Light(0.35f), Palette.Sky.Dark(0.1f), 1)),
        ("marco", new(Palette.Cream, Palette.Wood.Light(0.35f), Palette.WoodDark, 2)),
        ("priya", new(Palette.Orange.Light(0.6f), Palette.Lilac.Light(0.2f), Palette.Lilac.Dark(0.2f), 0)),
        ("diego", new(Palette.Mint.Light(0.45f), Palette.Tomato.Light(0.4f), Palette.Tomato, 1)),
    };

    /// <summary>
    /// Must stay below Heroes: static fields are set in the order they are written, so above it
    /// Select would meet a null array and the type would fail to load.
    /// </summary>
    public static readonly string[] Skins = Heroes.Select(h => h.Skin).ToArray();
    /// <summary>
    /// Generate names each theme's scenery functions by hand and doesn't read this list, so a new
    /// theme needs its two lines there as well as its name here.
    /// </summary>
    public static readonly string[] Themes = { "pizzeria", "noodle_bar", "burger_joint" };

    public static void Generate(Output o)
    {
        // Twelve heroes with two walls each give 24 files, and the scenery calls below add six
        // more. The paths built here are the ones the private Mock loads again, so the two must
        // change together.
        foreach (var (skin, scheme) in Heroes)
        {
            o.Png($"Gameplay/Kitchens/{skin}.png", W, H, c => Wall(c, scheme));
            o.Png($"Gameplay/Kitchens/{skin}_side.png", W, H, c => WallSide(c, scheme));
        }
        o.Png("Gameplay/Themes/pizzeria/scenery.png", W, H, Pizzeria);
        o.Png("Gameplay/Themes/noodle_bar/scenery.png", W, H, NoodleBar);
        o.Png("Gameplay/Themes/burger_joint/scenery.png", W, H, BurgerJoint);
        o.Png("Gameplay/Themes/pizzeria/scenery_side.png", W, H, PizzeriaSide);
        o.Png("Gameplay/Themes/noodle_bar/scenery_side.png", W, H, NoodleBarSide);
        o.Png("Gameplay/Themes/burger_joint/scenery_side.png", W, H, BurgerJointSide);
    }

    private static void Thing(SKCanvas c, params Part[] parts) => Backdrops.Thing(c, parts);

    // ---- the hero's wall ----

    private static void Wall(SKCanvas c, Scheme s)
    {
        // The objects come as a callback because they belong in the middle of the paint order,
        // over the wallpaper but under the tiles and the rail. The menu board is drawn after the
        // window on purpose: its frame starts at x 744 while the right curtain reaches 766, so the
        // board hangs in front of the curtain.
        PlainWall(c, s, () =>
        {
            Window(c, 540, 290, 380, 400, s.Trim);
            Clock(c, 200, 480, 80, s.Trim);
            MenuBoard(c, 760, 350, 200, 280);
        });
    }

    /// <summary>
    /// What a wide window shows beside the wall, repeated outward: the same paint, paper and tiles, whose patterns all
    /// repeat a whole number of times across the width so the pieces meet without a seam, and a plate rack instead
    /// of the window.
    /// </summary>
    private static void WallSide(SKCanvas c, Scheme s) => PlainWall(c, s, () =>
    {
        PlateRack(c, 540, 470, s);
        Clock(c, 170, 380, 62, s.Trim);
        Frame(c, 900, 360, s);
    });

    private static void PlainWall(SKCanvas c, Scheme s, Action features)
    {
        using (var paint = new SKPaint())
        {
            // The paint's own colour sits at half height, y 500, with a lighter top and a slightly
            // darker foot. The gradient runs straight down, so the left and right edges of the
            // picture match in colour.
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Dado),
                new[] { s.Paint.Light(0.25f), s.Paint, s.Paint.Dark(0.06f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, Dado, paint);
        }
        Wallpaper(c, s);
        features();
        // The tiles start 24 below the paint's edge, with grout from 4 above that. This leaves y
        // 1000 to 1020 unpainted until the rail, drawn last, covers it.
        Tiles(c, Dado + 24, s.Tile);
        // The rail between paint and tiles, and the shade the rail throws.
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Dado + 24), new SKPoint(0, Dado + 90),
                new[] { Palette.Chocolate.WithAlpha(0x40), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            // The height of 66 is the gradient's own length, 90 - 24, so the shade has faded to
            // nothing where the rectangle stops and shows no lower edge.
            c.DrawRect(0, Dado + 24, W, 66, shade);
        }
        // The rail spans y 992 to 1028 and hides both the paint's end and the top of the grout;
        // drawn before Tiles it would lose its lowest 8 units. It runs 20 past the canvas on both
        // sides, which keeps its rounded ends out of sight and lets it continue into the
        // neighbouring picture.
        Thing(c, new Part(RoundRect(-20, Dado - 8, W + 40, 36, 12), Palette.Wood, 0.8f));
    }

    /// <summary>
    /// Covers the paint with one of three faint patterns. Each step divides the width of 1080
    /// exactly: nine stripes at 120, twelve dots at 90 or ten diamonds at 108. Keep that property
    /// when changing a step, or a seam will show where two pictures meet.
    /// </summary>
    private static void Wallpaper(SKCanvas c, Scheme s)
    {
        using var mark = Fill(Palette.White.WithAlpha(0x30));
        using var deep = Fill(s.Paint.Dark(0.08f).WithAlpha(0x60));
        switch (s.Pattern)
        {
            case 0: // wide soft stripes
                for (float x = 0; x < W; x += 120) c.DrawRect(x, 0, 54, Dado, mark);
                break;
            case 1: // polka dots on a half-drop grid
                // Odd rows shift by 45, half the step. The last row, 11, has its dots at y 1020,
                // below the paint, where the tiles and rail drawn later hide them. The spacing
                // holds over the edge too: the last dot of an even row is at 1010 and the next
                // picture's first at 1080 + 20, again 90 apart.
                for (int row = 0; row * 90 < Dado; row++)
                for (int col = -1; col * 90 < W + 90; col++)
                    c.DrawCircle(col * 90 + (row % 2) * 45 + 20, row * 90 + 30, 11, deep);
                break;
            default: // little diamonds
                for (int row = 0; row * 100 < Dado; row++)
                for (int col = -1; col * 108 < W + 108; col++)
                {
                    float x = col * 108 + (row % 2) * 54 + 30, y = row * 100 + 40;
                    // Built afresh for each mark and disposed at the end of the pass, so the loop
                    // doesn't pile up native paths.
                    using var d = Polygon(3, new(x, y - 14), new(x + 10, y), new(x, y + 14), new(x - 10, y));
                    c.DrawPath(d, mark);
                }
                break;
        }
    }

    /// <summary>
    /// Draws a window from back to front: frame, view, glass edge, bars, sill, curtains and rod. cx
    /// is the middle and top the upper edge of the glass, while the frame, curtains and rod reach
    /// beyond w and h. The corner radius is half the width, so with 380 x 400 the glass is nearly a
    /// circle. The clouds and rooftops sit at fixed offsets that suit a width near 380.
    /// </summary>
    private static void Window(SKCanvas c, float cx, float top, float w, float h, SKColor trim)
    {
        float x = cx - w / 2;
        var frame = Union(new[] { RoundRect(x - 22, top - 22, w + 44, h + 44, w / 2 + 22) });
        var glass = RoundRect(x, top, w, h, w / 2);
        Thing(c, new Part(frame, Palette.Cream, 0.6f));
        c.Save();
        // Limits the view to the glass. The sky is a plain rectangle and the roofs reach 110 below
        // the glass, so without the clip they would spill over the frame and wall. The Restore
        // below must come before the bars, sill and curtains, which lie partly outside the glass.
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, top + h),
                new[] { Palette.Sky, Palette.SkyPale, Palette.Peach.Light(0.4f) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(x, top, w, h, sky);
        }
        Backdrops.Cloud(c, cx - 70, top + 170, 0.55f);
        Backdrops.Cloud(c, cx + 110, top + 280, 0.4f);
        using (var roofs = Fill(Palette.Lilac.Light(0.35f)))
        {
            c.DrawRoundRect(x - 20, top + h - 90, 150, 200, 26, 26, roofs);
            c.DrawRoundRect(x + 150, top + h - 130, 110, 240, 26, 26, roofs);
            c.DrawRoundRect(x + 280, top + h - 70, 150, 200, 26, 26, roofs);
        }
        c.Restore();
        using (var glassEdge = new SKPath(glass)) Outline(c, glassEdge, 3, Soft);
        // Mullions, a glint, and a sill with a little pot of herbs.
        Thing(c, new Part(RoundRect(cx - 9, top, 18, h, 6), Palette.Cream, 0.5f), new Part(RoundRect(x, top + h * 0.52f, w, 18, 6), Palette.Cream, 0.5f));
        using (var glint = Line(Palette.White.WithAlpha(0xB0), 10))
        {
            c.DrawLine(x + 60, top + 200, x + 110, top + 110, glint);
            c.DrawLine(x + 90, top + 230, x + 120, top + 176, glint);
        }
        Thing(c, new Part(RoundRect(x - 44, top + h + 8, w + 88, 30, 12), Palette.Cream, 0.7f));
        Curtain(c, x - 36, top - 40, 110, h + 30, trim, false);
        // Subtracting the curtain's width of 110 makes its outer edge, not its left one, stand 36
        // outside the glass. For the hero's window the pair covers x 314 to 424 and 656 to 766,
        // mirrored about 540.
        Curtain(c, x + w + 36 - 110, top - 40, 110, h + 30, trim, true);
        // Drawn after the curtains because their tops start at top - 40, which is 8 above the
        // rod's lower edge; the rod hides those straight cut edges.
        Thing(c, new Part(RoundRect(x - 70, top - 56, w + 140, 24, 12), Palette.Wood, 0.7f));
    }

    /// <summary>
    /// Draws one drawn-back curtain. The flag right swaps the inner and outer edges and flips the
    /// sign of the sideways offsets, so one set of numbers serves both sides. x is the left edge in
    /// either case.
    /// </summary>
    private static void Curtain(SKCanvas c, float x, float y, float w, float h, SKColor color, bool right)
    {
        var p = new SKPath();
        float inner = right ? x : x + w, outer = right ? x + w : x;
        p.MoveTo(outer, y);
        p.LineTo(inner, y);
        // The inner edge sweeps across to within 6 of the outer one at 62% of the height, the
        // pinch where the curtain is tied. The next curve lets the short tail fall back to the
        // outer edge at full height.
        p.CubicTo(inner + (right ? 10 : -10), y + h * 0.35f, (inner + outer) / 2, y + h * 0.55f, outer + (right ? -6 : 6), y + h * 0.62f);
        p.QuadTo(outer + (right ? -16 : 16), y + h * 0.8f, outer, y + h);
        p.Close();
        Thing(c, new Part(p, color.Light(0.2f), 0.7f));
        using var fold = Line(color.Dark(0.15f).WithAlpha(0x90), 4);
        using var f = new SKPath();
        float fx = outer + (right ? -w * 0.35f : w * 0.35f);
        f.MoveTo(fx, y + 14);
        f.QuadTo(fx + (right ? 8 : -8), y + h * 0.4f, outer + (right ? -10 : 10), y + h * 0.6f);
        c.DrawPath(f, fold);
        // The tie band is 22 high from 58% of the height. With h = 430 it spans about 249 to 271
        // below the top and so covers the pinch at about 267.
        Thing(c, new Part(RoundRect(outer + (right ? -34 : -6), y + h * 0.58f, 40, 22, 10), Palette.Butter, 0.6f));
    }

    /// <summary>
    /// Draws a wall clock whose rim, face and ticks scale with r, while the hands keep a fixed
    /// size. The longer hand is about 44 long and the smallest clock here, r = 62, has a face of
    /// radius 47, so a much smaller clock would need shorter hands.
    /// </summary>
    private static void Clock(SKCanvas c, float cx, float cy, float r, SKColor rim)
    {
        Thing(c, new Part(Circle(cx, cy, r), rim), new Part(Circle(cx, cy, r * 0.76f), Palette.Cream, 0.5f));
        using var tick = Line(Palette.ChocolateSoft, 6);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            // Every third tick starts nearer the centre and so comes out longer. For r = 80 the
            // quarter ticks run from 44.8 to 54.4 and the others from 49.6 to 54.4, inside the
            // face's radius of 60.8.
            float r0 = r * (i % 3 == 0 ? 0.56f : 0.62f), r1 = r * 0.68f;
            c.DrawLine(cx + (float)Math.Sin(a) * r0, cy - (float)Math.Cos(a) * r0, cx + (float)Math.Sin(a) * r1, cy - (float)Math.Cos(a) * r1, tick);
        }
        using var hand = Line(Palette.Chocolate, 9);
        c.DrawLine(cx, cy, cx - 18, cy - 40, hand);
        c.DrawLine(cx, cy, cx + 36, cy + 10, hand);
        using var hub = Fill(Palette.Tomato);
        c.DrawCircle(cx, cy, 8, hub);
        using var glint = Line(Palette.White.WithAlpha(0xC0), 7);
        // The radius 0.88r is midway between the face's 0.76r and the outer edge, which keeps the
        // glint on the rim at any size.
        c.DrawArc(new SKRect(cx - r * 0.88f, cy - r * 0.88f, cx + r * 0.88f, cy + r * 0.88f), 200, 50, false, glint);
    }

    /// <summary>A chalk menu board with no words: wavy lines for dishes, little round doodles, a chalk price dot.</summary>
    private static void MenuBoard(SKCanvas c, float x, float y, float w, float h)
    {
        var frame = RoundRect(x - 16, y - 16, w + 32, h + 32, 18);
        var board = RoundRect(x, y, w, h, 8);
        Thing(c, new Part(frame, Palette.Wood), new Part(board, Palette.Chocolate.Light(0.18f), 0.3f));
        // One half of the hanging cord is a part drawn together with the nail; the other half is
        // the plain line that follows. Both end at the nail, 80 above the board's top edge, so
        // moving the nail means changing that point in each.
        Thing(c, new Part(Segment(x + 30, y - 16, x + w / 2, y - 80, 5), Palette.WoodDark, 0), new Part(Circle(x + w / 2, y - 80, 9), Palette.Steel, 0.5f));
        using (var rope = Line(Palette.WoodDark, 5)) c.DrawLine(x + w - 30, y - 16, x + w / 2, y - 80, rope);
        using var chalk = Line(Palette.Cream.WithAlpha(0xD8), 5);
        using var faint = Line(Palette.Cream.WithAlpha(0x90), 4);
        var colors = new[] { Palette.Tomato.Light(0.3f), Palette.Butter, Palette.Mint.Light(0.2f) };
        for (int i = 0; i < 3; i++)
        {
            // Three rows, 84 apart, start 60 below the board's top, the last one at 228. A board
            // of height 280 holds them; the spacing doesn't adapt to h.
            float ly = y + 60 + i * 84;
            using var doodle = Line(colors[i].WithAlpha(0xE0), 5);
            c.DrawCircle(x + 38, ly, 16, doodle);
            using var wave = new SKPath();
            wave.MoveTo(x + 70, ly - 6);
            // The control point alternates between 10 above and 10 below the baseline at ly - 6,
            // which makes the wave. The fourth curve ends at x + 164, just short of the price dot,
            // whose left edge is at x + 167 when w is 200; a narrower board would make them touch.
            for (int k = 0; k < 4; k++) wave.QuadTo(x + 80 + k * 24, ly - 16 + (k % 2) * 20, x + 92 + k * 24, ly - 6);
            c.DrawPath(wave, chalk);
            c.DrawLine(x + 70, ly + 16, x + 140, ly + 16, faint);
            c.DrawCircle(x + w - 28, ly + 2, 5, chalk);
        }
    }

    /// <summary>Three painted plates standing on a little wooden rack.</summary>
    private static void PlateRack(SKCanvas c, float cx, float bottom, Scheme s)
    {
        var colors = new[] { s.Trim, s.Tile.Dark(0.1f), Palette.Mint };
        for (int i = -1; i <= 1; i++)
        {
            float x = cx + i * 150, y = bottom - 80;
            // The loop runs from -1 to 1 so that i places the plates evenly around cx; i + 1 turns
            // it into an index, and colors must therefore hold three entries.
            Thing(c, new Part(Circle(x, y, 66), Palette.Cream, 0.5f), new Part(Circle(x, y, 44), colors[i + 1].Light(0.35f), 0.4f));
            using var rim = Line(colors[i + 1].WithAlpha(0xC0), 5);
            c.DrawCircle(x, y, 56, rim);
        }
        Thing(c, new Part(RoundRect(cx - 250, bottom - 20, 500, 28, 10), Palette.Wood, 0.7f),
            new Part(Polygon(4, new(cx - 200, bottom + 6), new(cx - 176, bottom + 6), new(cx - 176, bottom + 60)), Palette.WoodDark, 0.5f),
            new Part(Polygon(4, new(cx + 176, bottom + 6), new(cx + 200, bottom + 6), new(cx + 176, bottom + 60)), Palette.WoodDark, 0.5f));
    }

    /// <summary>A small framed picture of a steaming bowl (no words).</summary>
    private static void Frame(SKCanvas c, float cx, float cy, Scheme s)
    {
        Thing(c, new Part(RoundRect(cx - 80, cy - 100, 160, 200, 14), Palette.Wood), new Part(RoundRect(cx - 60, cy - 80, 120, 160, 8), s.Paint.Light(0.4f), 0.3f));
        var bowl = new SKPath();
        bowl.MoveTo(cx - 44, cy + 6);
        // Starting at 180 degrees, a negative sweep goes through the bottom instead of over the
        // top, which gives the lower half of the circle. Close then draws the flat rim across it.
        bowl.ArcTo(new SKRect(cx - 44, cy - 38, cx + 44, cy + 50), 180, -180, false);
        bowl.Close();
        Thing(c, new Part(bowl, s.Trim.Light(0.2f), 0.5f));
        using var steam = Line(Palette.White.WithAlpha(0xD0), 5);
        for (int i = -1; i <= 1; i++)
        {
            using var w = new SKPath();
            w.MoveTo(cx + i * 20, cy - 4);
            w.QuadTo(cx + i * 20 - 12, cy - 26, cx + i * 20, cy - 40);
            w.QuadTo(cx + i * 20 + 12, cy - 54, cx + i * 20, cy - 66);
            c.DrawPath(w, steam);
        }
    }

    /// <summary>
    /// Lays square tiles from top down to the lower edge of the picture, over a grout rectangle
    /// that shows through the gaps. Each body is inset by 4 in its cell of 90, so the joints are 8
    /// wide. Twelve cells fill the width exactly, and as twelve is even the checker also alternates
    /// correctly from one picture to the next.
    /// </summary>
    private static void Tiles(SKCanvas c, float top, SKColor accent)
    {
        const float tile = 90;
        using (var grout = Fill(Palette.CreamDark.Dark(0.08f))) c.DrawRect(0, top - 4, W, H - top + 4, grout);
        for (int row = 0; top + row * tile < H; row++)
        for (int col = 0; col * tile < W; col++)
        {
            var t = RoundRect(col * tile + 4, top + row * tile + 4, tile - 8, tile - 8, 12);
            // A band of accent tiles with a checker above and below, so the wall has a rhythm without noise.
            bool band = row == 2, check = (row + col) % 2 == 0;
            Body(c, t, band ? accent.Dark(0.05f) : check ? Palette.Cream : accent.Light(0.55f), 0.5f);
            // Frees the native path at once; with 10 rows of 12 there are 120 of them per wall.
            t.Dispose();
        }
    }

    // ---- theme props ----

    /// <summary>A shelf plank on brackets; items stand on its top at <paramref name="y"/>.</summary>
    private static void Shelf(SKCanvas c, float x, float y, float w, SKColor wood)
    {
        foreach (var bx in new[] { x + 36, x + w - 56 })
            Thing(c, new Part(Polygon(4, new(bx, y + 20), new(bx + 20, y + 20), new(bx + 20, y + 74)), wood.Dark(0.15f), 0.5f));
        Thing(c, new Part(RoundRect(x, y, w, 26, 8), wood, 0.8f));
    }

    /// <summary>
    /// Grows upward from bottom, with the lid reaching 18 above h. The contents fill the lower 62%,
    /// inset by 8 from the glass: a jar of height 100 standing at 770 has its glass from 670 and
    /// its filling from 708 to 762. The filling must follow the glass, which would otherwise cover
    /// it.
    /// </summary>
    private static void Jar(SKCanvas c, float x, float bottom, float w, float h, SKColor glass, SKColor fill, SKColor lid)
    {
        var body = RoundRect(x, bottom - h, w, h, w * 0.28f);
        var cap = RoundRect(x + w * 0.12f, bottom - h - 18, w * 0.76f, 24, 8);
        Thing(c, new Part(body, glass, 0.6f), new Part(cap, lid, 0.7f));
        using var inner = RoundRect(x + 8, bottom - h * 0.62f, w - 16, h * 0.62f - 8, w * 0.2f);
        Flat(c, inner, fill);
        using var g = Line(Palette.White.WithAlpha(0xB0), 6);
        c.DrawLine(x + 14, bottom - h + 18, x + 14, bottom - h + 48, g);
    }

    private static void Bottle(SKCanvas c, float x, float bottom, float w, float h, SKColor glass, SKColor label, SKColor cap)
    {
        // The belly takes the lower 62% and the neck the upper 50% of h, so they overlap by 12%
        // and merge into one outline. For h = 150 that is 18 units.
        var body = Union(new[] { RoundRect(x, bottom - h * 0.62f, w, h * 0.62f, w * 0.3f), RoundRect(x + w * 0.32f, bottom - h, w * 0.36f, h * 0.5f, 8) });
        var top = RoundRect(x + w * 0.28f, bottom - h - 10, w * 0.44f, 18, 5);
        Thing(c, new Part(body, glass, 0.7f), new Part(top, cap, 0.6f), new Part(RoundRect(x, bottom - h * 0.42f, w, h * 0.2f, 4), label, 0.4f));
        using var g = Line(Palette.White.WithAlpha(0xA0), 5);
        c.DrawLine(x + 10, bottom - h * 0.52f, x + 10, bottom - 20, g);
    }

    /// <summary>
    /// Hangs a pan from a hook, with its lengths measured from hookY. The handle ends 8 inside the
    /// pan for any r, because the pan's upper edge is at hookY + 1.5r. The pan's lowest point is
    /// hookY + 3.5r: for r = 44 on a rail at 850 that is 1004.
    /// </summary>
    private static void Pan(SKCanvas c, float hookX, float hookY, float r, SKColor metal)
    {
        using (var hook = Line(Soft, 4)) c.DrawLine(hookX, hookY - 10, hookX, hookY + 12, hook);
        var handle = RoundRect(hookX - 9, hookY + 8, 18, r * 1.5f, 9);
        var pan = Circle(hookX, hookY + r * 1.5f + r, r);
        Thing(c, new Part(handle, Palette.WoodDark, 0.5f), new Part(pan, metal), new Part(Circle(hookX, hookY + r * 2.5f, r * 0.72f), metal.Dark(0.12f), 0.5f));
        using var g = Line(Palette.White.WithAlpha(0x90), 6);
        c.DrawArc(new SKRect(hookX - r * 0.6f, hookY + r * 1.9f, hookX + r * 0.6f, hookY + r * 3.1f), 200, 60, false, g);
    }

    private static void Utensil(SKCanvas c, float hookX, float hookY, float len, bool ladle, SKColor metal)
    {
        using (var hook = Line(Soft, 4)) c.DrawLine(hookX, hookY - 10, hookX, hookY + 12, hook);
        var stick = RoundRect(hookX - 7, hookY + 6, 14, len, 7);
        // Either head starts at hookY + len - 6 while the stick runs on to hookY + len + 6. The
        // head is drawn second and hides the 12 units they share, so no gap opens when len
        // changes.
        var end = ladle ? Circle(hookX, hookY + len + 20, 26) : RoundRect(hookX - 30, hookY + len - 6, 60, 62, 14);
        Thing(c, new Part(stick, metal.Dark(0.1f), 0.5f), new Part(end, metal));
        if (!ladle)
        {
            using var slot = Line(metal.Dark(0.3f), 5);
            for (int i = -1; i <= 1; i++) c.DrawLine(hookX + i * 14, hookY + len + 8, hookX + i * 14, hookY + len + 40, slot);
        }
    }

    /// <summary>
    /// Centres the bar on y, 14 thick. Pans and utensils hung from it use this y as their hookY,
    /// and their hooks run from 10 above to 12 below. Draw the rail before them so that the hooks
    /// pass in front of the bar.
    /// </summary>
    private static void Rail(SKCanvas c, float x0, float x1, float y)
    {
        Thing(c, new Part(RoundRect(x0, y - 7, x1 - x0, 14, 7), Palette.Steel, 0.6f), new Part(Circle(x0 + 8, y, 12), Palette.SteelDark, 0.5f), new Part(Circle(x1 - 8, y, 12), Palette.SteelDark, 0.5f));
    }

    /// <summary>The counter along the bottom: a worktop slab and a front of panels or tiles.</summary>
    private static void CounterBand(SKCanvas c, SKColor top, SKColor front, SKColor trim, Action<SKCanvas, float, float>? pattern)
    {
        float y = CounterTop;
        using (var body = Fill(front)) c.DrawRect(0, y + 40, W, H - y - 40, body);
        pattern?.Invoke(c, y + 40, H);
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y + 40), new SKPoint(0, y + 130),
                new[] { Palette.Chocolate.WithAlpha(0x58), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, y + 40, W, 90, shade);
        }
        // The slab runs from y 1464 to 1524, so it overlaps the front by 4 and leaves no open
        // joint. Things on the counter have their feet at CounterTop, 1480, which is 16 below the
        // slab's far edge; they must be drawn after this call or the slab would cover their feet.
        Thing(c, new Part(RoundRect(-20, y - 16, W + 40, 60, 18), top, 1f), new Part(RoundRect(-20, y + 30, W + 40, 14, 6), trim, 0.5f));
    }

    private static void Doors(SKCanvas c, float top, float bottom, SKColor door, SKColor knob)
    {
        const int n = 5;
        float w = W / (float)n;
        for (int i = 0; i < n; i++)
            Thing(c, new Part(RoundRect(i * w + 16, top + 40, w - 32, bottom - top, 16), door, 0.5f),
                new Part(Circle(i * w + (i % 2 == 0 ? w - 44 : 44), top + 120, 11), knob, 0.5f));
    }

    private static void Pennants(SKCanvas c, float x0, float x1, float y, float sag, SKColor[] colors)
    {
        // Gives the rope's height at x, so that the flags hang on it exactly. A quadratic curve
        // whose control point lies 2 * sag below the ends and midway between them is this same
        // parabola: with y = 176 and sag = 26 both reach 202 in the middle.
        float Y(float x) { float t = (x - x0) / (x1 - x0); return y + sag * 4 * t * (1 - t); }
        using (var rope = Line(Soft, 4))
        using (var path = new SKPath())
        {
            path.MoveTo(x0, y);
            path.QuadTo((x0 + x1) / 2, y + sag * 2, x1, y);
            c.DrawPath(path, rope);
        }
        int flags = 12;
        for (int i = 0; i < flags; i++)
        {
            // The half step centres each flag in its share of the rope and keeps it clear of the
            // ends. The colours repeat in turn, so the array must not be empty.
            float fx = x0 + (x1 - x0) * (i + 0.5f) / flags, top = Y(fx);
            Thing(c, new Part(Polygon(4, new(fx - 28, top), new(fx + 28, top), new(fx, top + 60)), colors[i % colors.Length], 0.6f));
        }
    }

    /// <summary>
    /// Used by both pizzeria layers, so that the awning and pennants carry on beside the middle
    /// picture. The string reaches 20 past each side, and as its curve is symmetrical it has the
    /// same height at x 0 and 1080, where two pictures meet.
    /// </summary>
    private static void PizzeriaTop(SKCanvas c)
    {
        Backdrops.Awning(c, -10, -10, W + 20, 150, 90, Palette.Tomato, Palette.Cream, Style.BackdropOutline);
        Pennants(c, -20, W + 20, 176, 26, new[] { Palette.Mint, Palette.Cream, Palette.Tomato });
    }

    private static void PizzeriaCounter(SKCanvas c) =>
        CounterBand(c, Palette.Wood, Palette.Tomato.Light(0.1f), Palette.WoodDark, (cv, top, bottom) =>
        {
            // Red and cream tiles under the worktop.
            const float tile = 90;
            for (int row = 0; top + row * tile < bottom; row++)
            for (int col = 0; col * tile < W; col++)
            {
                using var t = RoundRect(col * tile + 4, top + 10 + row * tile, tile - 8, tile - 8, 12);
                Body(cv, t, (row + col) % 2 == 0 ? Palette.Cream : Palette.Tomato.Light(0.2f), 0.5f);
            }
        });

    /// <summary>Beside the pizzeria: the awning and pennants go on, a long shelf of tins and jars, the counter.</summary>
    private static void PizzeriaSide(SKCanvas c)
    {
        PizzeriaTop(c);
        Shelf(c, 300, 770, 480, Palette.Wood);
        Jar(c, 330, 770, 70, 100, Palette.SkyPale.Light(0.3f), Palette.Butter, Palette.Tomato);
        Thing(c, new Part(RoundRect(420, 690, 70, 80, 10), Palette.Tomato, 0.7f), new Part(RoundRect(420, 712, 70, 34, 4), Palette.Cream, 0.4f));
        Thing(c, new Part(RoundRect(500, 690, 70, 80, 10), Palette.Tomato, 0.7f), new Part(RoundRect(500, 712, 70, 34, 4), Palette.Cream, 0.4f));
        Bottle(c, 600, 770, 50, 160, Palette.Mint.Dark(0.1f), Palette.Cream, Palette.Wood);
        Jar(c, 670, 770, 80, 120, Palette.SkyPale.Light(0.3f), Palette.Mint.Dark(0.2f), Palette.Mint);
        Rail(c, 330, 750, 850);
        Pan(c, 420, 850, 48, Palette.SteelDark.Light(0.2f));
        Utensil(c, 540, 850, 120, true, Palette.Steel);
        Utensil(c, 650, 850, 110, false, Palette.Steel);
        PizzeriaCounter(c);
        // Builds the stack upward. Each box is 8 wider and starts 4 further left, so the stack
        // stays centred on x 555, and a step of 38 for a height of 40 lets each box overlap the
        // one below by 2.
        for (int i = 0; i < 2; i++)
            Thing(c, new Part(RoundRect(460 - i * 4, CounterTop - 40 - i * 38, 190 + i * 8, 40, 8), Palette.Cream, 0.6f), new Part(Circle(555, CounterTop - 20 - i * 38, 10), Palette.Tomato, 0.4f));
    }

    private static void Pizzeria(SKCanvas c)
    {
        PizzeriaTop(c);
        // Garlic braid on the left, a string of chillies on the right, both hanging at the very edges.
        using (var cord = Line(Palette.Wood, 6)) { c.DrawLine(60, 150, 60, 440, cord); c.DrawLine(1034, 150, 1034, 420, cord); }
        for (int i = 0; i < 5; i++)
        {
            float gy = 230 + i * 48, gx = 60 + (i % 2 == 0 ? -12 : 12);
            Thing(c, new Part(Union(new[] { Ellipse(gx, gy, 26, 24), Polygon(3, new(gx - 7, gy - 20), new(gx + 7, gy - 20), new(gx, gy - 38)) }), Palette.Cream, 0.6f));
            using var clove = Line(Palette.CreamDark.Dark(0.2f), 3);
            c.DrawLine(gx, gy - 16, gx, gy + 18, clove);
        }
        for (int i = 0; i < 6; i++)
        {
            // dir is -1 for even peppers and 1 for odd ones. It mirrors the outline, so each
            // pepper points away from the cord on the side to which px has already moved it.
            float py = 210 + i * 38, px = 1034 + (i % 2 == 0 ? -12 : 12), dir = i % 2 == 0 ? -1 : 1;
            var pepper = Polygon(8, new(px, py - 10), new(px + dir * 14, py + 4), new(px + dir * 32, py + 30), new(px + dir * 6, py + 18));
            Thing(c, new Part(pepper, Palette.Tomato, 0.7f), new Part(Circle(px, py - 8, 7), Palette.MintDark, 0.5f));
        }
        // Shelves of tins, jars and oil at both sides.
        Shelf(c, -30, 770, 270, Palette.Wood);
        Shelf(c, 840, 770, 270, Palette.Wood);
        Jar(c, 20, 770, 70, 100, Palette.SkyPale.Light(0.3f), Palette.Butter, Palette.Tomato);
        Thing(c, new Part(RoundRect(104, 690, 70, 80, 10), Palette.Tomato, 0.7f), new Part(RoundRect(104, 712, 70, 34, 4), Palette.Cream, 0.4f));
        Thing(c, new Part(Circle(139, 729, 11), Palette.Tomato, 0.4f));
        Bottle(c, 182, 770, 46, 150, Palette.Mint.Dark(0.1f), Palette.Cream, Palette.Wood);
        Bottle(c, 860, 770, 54, 160, Palette.Butter.Dark(0.05f), Palette.Mint, Palette.Wood);
        Jar(c, 930, 770, 74, 110, Palette.SkyPale.Light(0.3f), Palette.Mint.Dark(0.2f), Palette.Mint);
        Thing(c, new Part(RoundRect(1016, 690, 70, 80, 10), Palette.Steel, 0.6f), new Part(RoundRect(1016, 712, 70, 30, 4), Palette.Tomato, 0.4f));
        // Under the shelves: a pan and a ladle on the left, the pizza peel on the right.
        Rail(c, -10, 230, 850);
        Pan(c, 70, 850, 44, Palette.SteelDark.Light(0.2f));
        Utensil(c, 180, 850, 120, true, Palette.Steel);
        Rail(c, 850, 1090, 850);
        // The handle ends at y 1006 and the blade's upper edge is at 996, so the blade, drawn
        // second, hides the joint.
        var peelHandle = RoundRect(950, 856, 20, 150, 10);
        var peel = Ellipse(960, 1060, 72, 64);
        Thing(c, new Part(peelHandle, Palette.Wood, 0.5f), new Part(peel, Palette.Wood.Light(0.15f)));
        using (var grain = Line(Palette.WoodDark.WithAlpha(0x70), 4)) { c.DrawLine(920, 1030, 930, 1090, grain); c.DrawLine(990, 1020, 996, 1080, grain); }

        PizzeriaCounter(c);
        // A stack of pizza boxes at the left end of the counter.
        for (int i = 0; i < 3; i++)
            Thing(c, new Part(RoundRect(20 - i * 4, CounterTop - 40 - i * 38, 190 + i * 8, 40, 8), Palette.Cream, 0.6f), new Part(Circle(115, CounterTop - 20 - i * 38, 10), Palette.Tomato, 0.4f));
    }

    /// <summary>
    /// Hangs a lantern with its cap at top and the rest scaled by r. The cord starts at y 120, just
    /// under the beam's gold trim, so top must be below that. The foot overlaps the body's lower
    /// end by about 8, and the tassels start exactly at the foot's lower edge, top + 36 + 1.6r.
    /// </summary>
    private static void Lantern(SKCanvas c, float x, float top, float r)
    {
        using (var cord = Line(Soft, 5)) c.DrawLine(x, 120, x, top, cord);
        var cap = RoundRect(x - r * 0.5f, top, r, 22, 6);
        var body = Ellipse(x, top + 22 + r * 0.8f, r, r * 0.82f);
        var foot = RoundRect(x - r * 0.5f, top + 14 + r * 1.6f, r, 22, 6);
        Thing(c, new Part(body, Palette.Tomato), new Part(cap, Palette.Butter, 0.6f), new Part(foot, Palette.Butter, 0.6f));
        using var rib = Line(Palette.TomatoDark.WithAlpha(0xB0), 4);
        for (int i = -1; i <= 1; i++)
            c.DrawOval(x, top + 22 + r * 0.8f, r * (0.35f + 0.3f * Math.Abs(i)) * (i == 0 ? 0.05f : 1), r * 0.8f, rib);
        using var tassel = Line(Palette.Butter, 6);
        float ty = top + 36 + r * 1.6f;
        c.DrawLine(x, ty, x, ty + 50, tassel);
        c.DrawLine(x - 8, ty + 10, x - 8, ty + 44, tassel);
        c.DrawLine(x + 8, ty + 10, x + 8, ty + 44, tassel);
    }

    private static void Bowls(SKCanvas c, float x, float bottom, int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Each further bowl sits 30 higher and is drawn later, so its foot covers the back of
            // the rim below. Three bowls at 770 have their rims at 736, 706 and 676.
            float y = bottom - i * 30;
            var bowl = new SKPath();
            bowl.MoveTo(x, y - 34);
            // The negative sweep again takes the lower half of the oval, and Close adds the flat
            // rim.
            bowl.ArcTo(new SKRect(x, y - 74, x + 110, y + 4), 180, -180, false);
            bowl.Close();
            Thing(c, new Part(bowl, Palette.Cream, 0.6f));
            using var band = Line(Palette.Sky, 5);
            c.DrawLine(x + 18, y - 22, x + 92, y - 22, band);
        }
    }

    /// <summary>
    /// Stacks baskets of height 44 upward from bottom, in two alternating shades, and adds the lid
    /// last so that it covers the top basket's edge. Two layers at 770 put the lid's middle at 682
    /// and its knob at 644, so leave about 126 units free above the base.
    /// </summary>
    private static void Steamer(SKCanvas c, float x, float bottom, float w, int layers)
    {
        var parts = new List<Part>();
        for (int i = 0; i < layers; i++)
            parts.Add(new Part(RoundRect(x, bottom - (i + 1) * 44, w, 44, 12), i % 2 == 0 ? Palette.Wood.Light(0.2f) : Palette.Wood.Light(0.3f), 0.6f));
        var lid = Union(new[] { Ellipse(x + w / 2, bottom - layers * 44, w / 2, 26), RoundRect(x + w / 2 - 14, bottom - layers * 44 - 38, 28, 16, 6) });
        parts.Add(new Part(lid, Palette.Butter.Dark(0.1f), 0.6f));
        Thing(c, parts.ToArray());
        using var weave = Line(Palette.WoodDark.WithAlpha(0x80), 3);
        for (int i = 0; i < layers; i++) c.DrawLine(x + 14, bottom - i * 44 - 22, x + w - 14, bottom - i * 44 - 22, weave);
    }

    private static void NoodleBarTop(SKCanvas c)
    {
        // A lacquered beam with gold trim and a row of cloud scallops.
        var beam = RoundRect(-20, -20, W + 40, 150, 0);
        var scallops = Union(Enumerable.Range(0, 10).Select(i => Circle(i * 120 + 60, 130, 56)));
        Thing(c, new Part(Union(new[] { beam, Minus(scallops, RoundRect(-20, -20, W + 40, 100, 0)) }), Palette.TomatoDark, 0.7f),
            new Part(RoundRect(-20, 100, W + 40, 16, 6), Palette.Butter, 0.6f));
        using (var swirl = Line(Palette.Butter.WithAlpha(0xC0), 5))
            for (int i = 0; i < 9; i++) c.DrawArc(new SKRect(i * 120 + 90, 40, i * 120 + 150, 90), 180, 270, false, swirl);
    }

    private static void NoodleBarCounter(SKCanvas c) =>
        CounterBand(c, Palette.Wood.Light(0.1f), Palette.TomatoDark, Palette.Butter, (cv, top, bottom) =>
        {
            // Gold-framed lacquer panels.
            const int n = 4;
            float w = W / (float)n;
            for (int i = 0; i < n; i++)
            {
                // The panel is as high as the whole front but starts 30 lower, so its bottom edge
                // and lower corners fall outside the picture and only the rounded top shows.
                using var panel = RoundRect(i * w + 22, top + 30, w - 44, bottom - top, 18);
                Body(cv, panel, Palette.Tomato.Dark(0.05f), 0.5f);
                using var rim = Line(Palette.Butter.WithAlpha(0xD0), 5);
                cv.DrawPath(panel, rim);
                using var knot = Line(Palette.Butter.WithAlpha(0xD0), 5);
                cv.DrawCircle(i * w + w / 2, top + 120, 20, knot);
            }
        });

    /// <summary>Beside the noodle bar: the beam goes on, two more lanterns, a shelf of bowls and a teapot, the counter.</summary>
    private static void NoodleBarSide(SKCanvas c)
    {
        NoodleBarTop(c);
        Lantern(c, 250, 230, 44);
        Lantern(c, 830, 200, 48);
        Shelf(c, 330, 770, 420, Palette.WoodDark.Light(0.1f));
        Bowls(c, 360, 770, 2);
        var pot = Union(new[] { Ellipse(560, 722, 52, 46), Polygon(6, new(510, 720), new(482, 690), new(490, 684), new(520, 706)) });
        Thing(c, new Part(pot, Palette.Mint), new Part(Ellipse(560, 678, 30, 10), Palette.MintDark, 0.5f), new Part(Circle(560, 664, 10), Palette.Butter, 0.5f));
        Steamer(c, 630, 770, 110, 2);
        Rail(c, 360, 720, 850);
        Pan(c, 450, 850, 50, Palette.SteelDark);
        Utensil(c, 560, 850, 110, true, Palette.Steel);
        Utensil(c, 650, 850, 120, false, Palette.Steel);
        NoodleBarCounter(c);
        Steamer(c, 470, CounterTop, 150, 2);
    }

    private static void NoodleBar(SKCanvas c)
    {
        NoodleBarTop(c);
        Lantern(c, 64, 210, 50);
        Lantern(c, 1026, 190, 46);
        Shelf(c, -30, 770, 270, Palette.WoodDark.Light(0.1f));
        Shelf(c, 840, 770, 270, Palette.WoodDark.Light(0.1f));
        Bowls(c, 14, 770, 3);
        // A teapot and a bottle of soy sauce.
        var pot = Union(new[] { Ellipse(190, 722, 52, 46), Polygon(6, new(140, 720), new(112, 690), new(120, 684), new(150, 706)) });
        Thing(c, new Part(pot, Palette.Mint), new Part(Ellipse(190, 678, 30, 10), Palette.MintDark, 0.5f), new Part(Circle(190, 664, 10), Palette.Butter, 0.5f));
        using (var handle = Line(Soft, 8)) c.DrawArc(new SKRect(214, 690, 262, 746), -80, 160, false, handle);
        Bottle(c, 862, 770, 50, 150, Palette.Chocolate.Light(0.25f), Palette.Cream, Palette.Tomato);
        Steamer(c, 930, 770, 130, 2);
        Rail(c, -10, 230, 850);
        // A wok and a ladle under the left shelf, chopsticks in a cup under the right one.
        Pan(c, 80, 850, 52, Palette.SteelDark);
        Utensil(c, 190, 850, 110, true, Palette.Steel);
        Rail(c, 850, 1090, 850);
        Utensil(c, 930, 850, 130, false, Palette.Steel);
        Utensil(c, 1030, 850, 100, true, Palette.Steel);

        NoodleBarCounter(c);
        Steamer(c, 24, CounterTop, 170, 2);
    }

    private static void Bulbs(SKCanvas c, float y, float x0, float x1)
    {
        // The end is inclusive: from 30 to 1050 this gives 18 bulbs. The next one would be at
        // 1110, which is x 30 of the neighbouring picture, so the row goes on evenly. The glow
        // comes before its bulb and fades out at radius 30, half the step, so neighbouring glows
        // only just touch.
        for (float x = x0; x <= x1; x += 60)
        {
            using var glow = new SKPaint { IsAntialias = true };
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 30,
                new[] { Palette.Butter.Light(0.4f).WithAlpha(0xA0), Palette.Butter.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, 30, glow);
            Thing(c, new Part(Circle(x, y, 12), Palette.Butter.Light(0.3f), 0.5f));
        }
    }

    private static void SqueezeBottle(SKCanvas c, float x, float bottom, SKColor color)
    {
        var body = RoundRect(x, bottom - 120, 60, 120, 22);
        var nozzle = Polygon(4, new(x + 18, bottom - 118), new(x + 42, bottom - 118), new(x + 32, bottom - 160), new(x + 28, bottom - 160));
        // The nozzle comes first because its base reaches 2 into the body, which then covers the
        // joint.
        Thing(c, new Part(nozzle, color.Dark(0.1f), 0.5f), new Part(body, color), new Part(RoundRect(x, bottom - 72, 60, 26, 4), Palette.Cream, 0.4f));
        using var g = Line(Palette.White.WithAlpha(0xA0), 6);
        c.DrawLine(x + 14, bottom - 104, x + 14, bottom - 84, g);
    }

    private static void Cups(SKCanvas c, float x, float bottom, int n)
    {
        // Goes from the top cup down, so each lower cup is painted over the one above and only 22
        // units of that one stay visible, like cups pushed into each other. For three cups at 770
        // the rims are at 656, 678 and 700, and the lowest, red one is in front.
        for (int i = n - 1; i >= 0; i--)
        {
            float y = bottom - i * 22;
            Thing(c, new Part(Polygon(6, new(x, y - 70), new(x + 76, y - 70), new(x + 66, y), new(x + 10, y)), i == 0 ? Palette.Tomato : Palette.Cream, 0.5f));
        }
    }

    private static void BurgerJointTop(SKCanvas c)
    {
        // A diner band: sky-blue fascia with marquee bulbs over a red and cream checker strip.
        Thing(c, new Part(RoundRect(-20, -20, W + 40, 150, 0), Palette.Sky, 0.7f));
        Bulbs(c, 56, 30, 1050);
        float cy = 130;
        for (int i = 0; i * 40 < W + 40; i++)
        for (int r = 0; r < 2; r++)
        {
            using var sq = RoundRect(i * 40, cy + r * 40, 40, 40, 0);
            Flat(c, sq, (i + r) % 2 == 0 ? Palette.Tomato : Palette.Cream);
        }
        using (var edge = Line(Soft, 6)) { c.DrawLine(0, cy, W, cy, edge); c.DrawLine(0, cy + 80, W, cy + 80, edge); }
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, cy + 80), new SKPoint(0, cy + 130),
                new[] { Palette.Chocolate.WithAlpha(0x40), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            // Starts at cy + 83 because the edge line drawn above is 6 wide and reaches 3 below cy
            // + 80; the shade then falls on the wall and leaves the line itself clear.
            c.DrawRect(0, cy + 83, W, 50, shade);
        }
    }

    /// <summary>A round star sign hanging from the diner band.</summary>
    private static void StarSign(SKCanvas c, float x)
    {
        // Must equal cy in BurgerJointTop: the cords start at cy + 80 = 210, the lower edge of the
        // checker strip. They end at 260, just inside the disc, which is drawn after them and
        // hides their ends.
        const float cy = 130;
        using (var cord = Line(Soft, 4)) { c.DrawLine(x - 24, cy + 80, x - 24, 260, cord); c.DrawLine(x + 24, cy + 80, x + 24, 260, cord); }
        Thing(c, new Part(Circle(x, 300, 50), Palette.Tomato), new Part(Circle(x, 300, 38), Palette.Cream, 0.5f), new Part(Star(x, 303, 30, 13, 5, 4), Palette.Butter));
    }

    private static void BurgerJointCounter(SKCanvas c) =>
        CounterBand(c, Palette.Steel.Light(0.2f), Palette.Sky.Light(0.1f), Palette.SteelDark, (cv, top, bottom) =>
        {
            // Diner checker under a red stripe.
            const float sq = 60;
            // Leaves 50 free at the top for the red stripe, which fills y 1526 to 1566, just under
            // the worktop. Six rows follow from 1570, and 18 squares of 60 fill the width.
            for (int row = 0; top + 50 + row * sq < bottom; row++)
            for (int col = 0; col * sq < W; col++)
            {
                using var t = RoundRect(col * sq, top + 50 + row * sq, sq, sq, 0);
                Flat(cv, t, (row + col) % 2 == 0 ? Palette.Cream : Palette.Sky.Light(0.25f));
            }
            using var stripe = Fill(Palette.Tomato);
            cv.DrawRect(0, top + 6, W, 40, stripe);
        });

    /// <summary>Beside the diner: the band and bulbs go on, a star sign, a shelf of sauces and shakes, the counter.</summary>
    private static void BurgerJointSide(SKCanvas c)
    {
        BurgerJointTop(c);
        StarSign(c, 540);
        Shelf(c, 300, 770, 480, Palette.Steel);
        SqueezeBottle(c, 340, 770, Palette.Tomato);
        SqueezeBottle(c, 410, 770, Palette.Butter);
        SqueezeBottle(c, 480, 770, Palette.Mint);
        Cups(c, 560, 770, 3);
        var glass = Polygon(8, new(660, 650), new(740, 650), new(720, 770), new(680, 770));
        var cream = Union(new[] { Circle(678, 646, 22), Circle(700, 636, 26), Circle(724, 646, 22) });
        // The order makes the glass believable: the straw first, so that glass and cream hide its
        // lower end, then the cream over the glass's rim and the cherry on top.
        Thing(c, new Part(Segment(714, 640, 738, 560, 10), Palette.Tomato, 0.5f), new Part(glass, Palette.Sky.Light(0.2f)), new Part(cream, Palette.Cream, 0.6f), new Part(Circle(700, 606, 12), Palette.Tomato, 0.6f));
        Rail(c, 330, 750, 850);
        Utensil(c, 430, 850, 110, false, Palette.Steel);
        Pan(c, 560, 850, 48, Palette.SteelDark);
        Utensil(c, 680, 850, 120, true, Palette.Steel);
        BurgerJointCounter(c);
        Thing(c, new Part(RoundRect(480, CounterTop - 80, 120, 80, 12), Palette.Steel, 0.6f), new Part(RoundRect(500, CounterTop - 100, 80, 30, 8), Palette.White, 0.4f));
    }

    private static void BurgerJoint(SKCanvas c)
    {
        BurgerJointTop(c);
        // Round star signs at the top corners.
        foreach (var x in new[] { 66f, 1024f }) StarSign(c, x);
        Shelf(c, -30, 770, 270, Palette.Steel);
        Shelf(c, 840, 770, 270, Palette.Steel);
        SqueezeBottle(c, 20, 770, Palette.Tomato);
        SqueezeBottle(c, 96, 770, Palette.Butter);
        Cups(c, 170, 770, 3);
        // A milkshake with a straw and a cherry, and a stack of napkins.
        var glass = Polygon(8, new(870, 650), new(950, 650), new(930, 770), new(890, 770));
        var cream = Union(new[] { Circle(888, 646, 22), Circle(910, 636, 26), Circle(934, 646, 22) });
        Thing(c, new Part(Segment(924, 640, 948, 560, 10), Palette.Tomato, 0.5f), new Part(glass, Palette.Pink), new Part(cream, Palette.Cream, 0.6f), new Part(Circle(910, 606, 12), Palette.Tomato, 0.6f));
        Thing(c, new Part(RoundRect(970, 710, 100, 60, 10), Palette.White, 0.4f), new Part(RoundRect(970, 690, 100, 26, 8), Palette.Sky.Light(0.3f), 0.4f));
        Rail(c, -10, 230, 850);
        Utensil(c, 70, 850, 120, false, Palette.Steel);
        Utensil(c, 170, 850, 100, true, Palette.Steel);
        Rail(c, 850, 1090, 850);
        Pan(c, 960, 850, 50, Palette.SteelDark);

        BurgerJointCounter(c);
        // A napkin box and a shaker pair on the counter's left end.
        Thing(c, new Part(RoundRect(30, CounterTop - 80, 120, 80, 12), Palette.Steel, 0.6f), new Part(RoundRect(50, CounterTop - 100, 80, 30, 8), Palette.White, 0.4f));
        Thing(c, new Part(RoundRect(166, CounterTop - 70, 36, 70, 12), Palette.White, 0.5f), new Part(RoundRect(170, CounterTop - 90, 28, 24, 8), Palette.Steel, 0.5f));
    }

    // ---- for looking ----

    /// <summary>A sample arcade screen from the pieces: wall, props, columns, trays, foods, floor, aim and hints.</summary>
    public static void Mock(string root, string file)
    {
        // The two extra pictures go beside the given file under its name plus the theme:
        // shots/k.png also gives k_noodle_bar.png and k_burger_joint.png. The pieces are read from
        // the Gameplay folder under root, so they must have been generated there first.
        var stem = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileNameWithoutExtension(file));
        Mock(root, file, "chef", "pizzeria");
        Mock(root, stem + "_noodle_bar.png", "mei", "noodle_bar");
        Mock(root, stem + "_burger_joint.png", "kenji", "burger_joint");
    }

    /// <summary>
    /// Composes one screen from finished PNGs, strictly from back to front, so the order of the Put
    /// calls is the depth order. The skin and theme must be names for which files exist.
    /// </summary>
    private static void Mock(string root, string file, string skin, string theme)
    {
        using var surface = Draw.Surface(W, H);
        var c = surface.Canvas;
        SKImage Img(string rel) => SKImage.FromEncodedData(Path.Combine(root, "Gameplay", rel + ".png"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // Places a picture by its centre. The calls take effect on the image in reverse: it is
        // drawn around the origin, scaled, turned clockwise by rot and only then moved, so neither
        // turning nor mirroring shifts it. A negative x scale does the mirroring.
        void Put(string rel, float cx, float cy, float scale = 1, float rot = 0, bool mirror = false)
        {
            using var img = Img(rel);
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(rot);
            c.Scale(mirror ? -scale : scale, scale);
            c.DrawImage(img, SKRect.Create(-img.Width / 2f, -img.Height / 2f, img.Width, img.Height), sampling);
            c.Restore();
        }
        Put($"Kitchens/{skin}", W / 2f, H / 2f);
        Put($"Themes/{theme}/scenery", W / 2f, H / 2f);
        // Four columns against the right edge, their feet just below the screen; the trays cover 0 and 2-3.
        bool[] lit = { true, false, true, true };
        for (int i = 0; i < 4; i++)
            Put($"Themes/{theme}/column_{(lit[i] ? "light" : "dark")}", 280 + 100 + i * 200, H - 500 + 25);
        for (int i = 0; i < 4; i++)
            if (lit[i]) Put("Board/hint_arrow", 380 + i * 200, 1000 + (i % 2) * 14);
        Put("Board/floor", W / 2f, H - 100);
        Put($"Themes/{theme}/tray_1", 380, 1690, 1, 0, true);
        Put($"Themes/{theme}/tray_2", 880, 1690);
        Put($"Themes/{theme}/food_3", 880, 1620, 0.8f);
        Put($"Themes/{theme}/food_0", 620, 900, 0.8f, 25);
        Put("Effects/fire_1", 620, 860, 0.9f);
        Put("Effects/spark", 700, 840, 0.6f);
        Put("Effects/smoke", 560, 960, 0.7f);
        // In the hand: an item, the aim arrow (pointing up-right) and the dots trailing behind it.
        float hx = 150, hy = 1560;
        Put($"Themes/{theme}/food_1", hx, hy, 0.8f);
        // The dots move 34 left and 34 down each time, directly opposite to the arrow at (+110,
        // -110). From the fourth on, their centres lie beyond the left edge of the screen.
        for (int i = 0; i < 6; i++) Put("Aim/dot", hx - 60 - i * 34, hy + 60 + i * 34);
        Put("Aim/arrow", hx + 110, hy - 110, 0.7f, 45);
        Put("Tutorial/hand", hx - 40, hy + 190, 0.8f, -30);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces a file that is already there; its folder must exist.
        File.WriteAllBytes(file, data.ToArray());
        Console.WriteLine($"kitchen mock: {file}");
    }
}
