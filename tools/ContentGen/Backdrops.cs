/*
 * Paints the menu street, its side extension and the loading screen entirely from code, then has
 * Logo write its own output. Generate passes each painter to Output as a callback that receives a
 * canvas. Every picture is built back to front, so the call order in Menu and Loading decides what
 * hides what, and several shapes run past their visible edge because a later layer covers the
 * surplus. Thing gives grouped parts one common shadow and outline, while Awning and Counter are
 * shared by the menu and loading scenes.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>Full-screen backdrops at 1080 x 1920 and the title logo. Backdrops never carry text.</summary>
public static class Backdrops
{
    /// <summary>
    /// The horizontal patterns are laid out against this width: counter tiles of 90 fit 12 times
    /// and pavement joints of 135 fit 8 times. Another width needs those steps checked again.
    /// </summary>
    public const int W = 1080, H = 1920;
    /// <summary>
    /// See-through, so scenery gets a weaker edge than the solid chocolate outline on the large
    /// awnings.
    /// </summary>
    private static readonly SKColor Soft = Palette.Chocolate.WithAlpha(Style.BackdropOutlineAlpha);

    public static void Generate(Output o)
    {
        o.Png("Backgrounds/menu.png", W, H, c => Menu(c, side: false));
        o.Png("Backgrounds/menu_side.png", W, H, c => Menu(c, side: true));
        o.Png("Backgrounds/loading.png", W, H, Loading);
        Logo.Generate(o);
    }

    /// <summary>Background objects: one soft outline and body, with a small shadow.</summary>
    internal static void Thing(SKCanvas c, params Part[] parts)
    {
        // The parts are merged first so the shadow and the thick outline follow the group as a
        // whole instead of crossing where parts overlap.
        using var silhouette = Union(parts.Select(p => p.Path));
        Shadow(c, silhouette, Style.BackdropOutline, 8, 6, Palette.Chocolate.WithAlpha(0x38));
        Outline(c, silhouette, Style.BackdropOutline, Soft);
        for (int i = 0; i < parts.Length; i++)
        {
            // Later parts get a thin line of their own to stand off from what they cover; the
            // first relies on the group outline. Parts are painted in argument order, so the last
            // lies on top.
            if (i > 0) Outline(c, parts[i].Path, 2f, Soft);
            // A Shade of zero or less asks for plain colour without modelling.
            if (parts[i].Shade <= 0) Flat(c, parts[i].Path, parts[i].Color);
            else Body(c, parts[i].Path, parts[i].Color, parts[i].Shade);
        }
    }

    private static void Sky(SKCanvas c, float horizon)
    {
        using var sky = new SKPaint();
        // Colour stops are fractions of the horizon: at 1470 the plain sky blue sits at about 515
        // and the pale blue at about 1103. Nothing is painted below the horizon, so the caller has
        // to cover that area.
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, horizon),
            new[] { Palette.Sky.Dark(0.05f), Palette.Sky, Palette.SkyPale, Palette.Peach.Light(0.3f) }, new[] { 0f, 0.35f, 0.75f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, W, horizon, sky);
    }

    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3.2f,
            new[] { Palette.Butter.Light(0.4f).WithAlpha(0xC0), Palette.Butter.WithAlpha(0x40), Palette.Butter.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        // Glow, rays and disc go down in that order, so the disc hides the point where the wedges
        // meet. With r = 96 the glow reaches 307 px and the rays 480.
        c.DrawCircle(x, y, r * 3.2f, glow);
        // Rays fade out with distance instead of ending at an edge.
        using var ray = Fill(Palette.White);
        ray.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 5,
            new[] { Palette.White.WithAlpha(0x40), Palette.White.WithAlpha(0x20), Palette.White.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        // Twelve rays start 30 degrees apart and are 12 wide, leaving gaps of 18.
        for (int i = 0; i < 12; i++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(x, y);
            // With the last argument false, ArcTo joins the centre to the start of the arc by a
            // line, and Close draws the other side of the wedge.
            wedge.ArcTo(new SKRect(x - r * 5, y - r * 5, x + r * 5, y + r * 5), i * 30, 12, false);
            wedge.Close();
            c.DrawPath(wedge, ray);
        }
        Thing(c, new Part(Circle(x, y, r), Palette.Butter));
    }

    internal static void Cloud(SKCanvas c, float x, float y, float s)
    {
        // Three circles over a rounded bar that flattens the base. At s = 1 the cloud is about 242
        // wide and 148 high, and x, y lies inside it rather than at a corner.
        var puff = Union(new[]
        {
            Circle(x - 70 * s, y + 10 * s, 48 * s), Circle(x, y - 22 * s, 66 * s), Circle(x + 72 * s, y + 4 * s, 52 * s),
            RoundRect(x - 118 * s, y + 6 * s, 240 * s, 54 * s, 27 * s),
        });
        using var silhouette = new SKPath(puff);
        Outline(c, silhouette, 4, Palette.SkyDark.WithAlpha(0x70));
        Body(c, puff, Palette.White, 0.8f);
    }

    /// <summary>A striped awning with a scalloped hem; <paramref name="stripe"/> is one stripe's width.</summary>
    internal static void Awning(SKCanvas c, float x, float y, float w, float h, float stripe, SKColor a, SKColor b, float outline)
    {
        // The requested stripe is only a target: it is stretched so a whole number fits. A width
        // of 1100 at 90 gives 12 stripes of 91.7, and 236 at 44 gives 5 of 47.2. The width must
        // exceed half a stripe, or the count rounds to zero.
        int n = (int)Math.Round(w / stripe);
        stripe = w / n;
        // Half a stripe is the radius of each scallop, so the hem has one half circle per stripe
        // and hangs this far below y + h.
        float scallop = stripe / 2;
        var shape = new SKPath();
        shape.MoveTo(x, y);
        shape.LineTo(x + w, y);
        shape.LineTo(x + w, y + h);
        // The path has just come down the right side, so the scallops are added from right to
        // left, each arc running from its right end through the bottom to its left end.
        for (int i = n - 1; i >= 0; i--)
            shape.ArcTo(new SKRect(x + i * stripe, y + h - scallop, x + (i + 1) * stripe, y + h + scallop), 0, 180, false);
        shape.Close();
        Shadow(c, shape, outline, 12, 8, Palette.Chocolate.WithAlpha(0x40));
        // The outline width also picks its colour: at UiOutline or more it is solid chocolate,
        // below that the soft scenery tone.
        Outline(c, shape, outline, outline >= Style.UiOutline ? Palette.Chocolate : Soft);
        c.Save();
        // The stripes below are plain rectangles, and this clip is what gives them the scalloped
        // hem.
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        for (int i = 0; i < n; i++)
        {
            // Each stripe overshoots by 10 px above and below, so its own ends fall outside the
            // clip.
            using var s = RoundRect(x + i * stripe, y - 10, stripe, h + scallop + 20, 0);
            Body(c, s, i % 2 == 0 ? a : b, 0.6f);
        }
        // The cloth rounds over at the top edge and falls into shade at the hem.
        using var fold = new SKPaint();
        fold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + h + scallop),
            new[] { Palette.Chocolate.WithAlpha(0x50), Palette.Chocolate.WithAlpha(0), Palette.Chocolate.WithAlpha(0), Palette.Chocolate.WithAlpha(0x38) },
            new[] { 0f, 0.25f, 0.7f, 1f }, SKShaderTileMode.Clamp);
        c.DrawRect(x, y, w, h + scallop, fold);
        c.Restore();
        shape.Dispose();
    }

    internal static void Bunting(SKCanvas c, float x0, float x1, float y, float sag)
    {
        var colors = new[] { Palette.Tomato, Palette.Butter, Palette.Mint, Palette.Sky, Palette.Orange, Palette.Pink };
        // This is the same parabola as the rope below, so the flags hang exactly on it: 0 at both
        // ends and the full sag at t = 0.5.
        float Y(float x) { float t = (x - x0) / (x1 - x0); return y + sag * 4 * t * (1 - t); }
        using var rope = Line(Soft, 4);
        using var path = new SKPath();
        path.MoveTo(x0, y);
        // A quadratic curve reaches only half way to its control point, so the point is put at
        // twice the sag.
        path.QuadTo((x0 + x1) / 2, y + sag * 2, x1, y);
        c.DrawPath(path, rope);
        int flags = 11;
        for (int i = 0; i < flags; i++)
        {
            // Flags hang at the centres of 11 equal slots, not at the rope's ends. From -20 to
            // 1100 the first is at about x = 31 and the sixth at the middle, 540.
            float fx = x0 + (x1 - x0) * (i + 0.5f) / flags, top = Y(fx);
            var tri = Polygon(4, new(fx - 30, top), new(fx + 30, top), new(fx, top + 66));
            Thing(c, new Part(tri, colors[i % colors.Length], 0.6f));
        }
    }

    private static void Shop(SKCanvas c, float x, float w, float top, float ground, SKColor wall, SKColor awningColor, int seed)
    {
        // The wall runs 20 px below the ground line; Menu paints the street afterwards and covers
        // that strip, so no gap shows at the foot.
        var body = RoundRect(x, top, w, ground - top + 20, 14);
        var cornice = RoundRect(x - 12, top - 14, w + 24, 40, 14);
        Thing(c, new Part(body, wall, 0.5f), new Part(cornice, wall.Dark(0.18f), 0.6f));
        // An upstairs window with a flower box.
        float uw = w * 0.42f, ux = x + (w - uw) / 2, uy = top + 70;
        // A corner radius of half the width rounds the window's ends fully. The box is 10 px wider
        // on each side and overlaps the bottom of the glass.
        Thing(c, new Part(RoundRect(ux, uy, uw, 110, uw / 2), Palette.SkyPale, 0.5f), new Part(RoundRect(ux - 10, uy + 104, uw + 20, 22, 8), Palette.Wood, 0.5f));
        using (var glint = Line(Palette.White.WithAlpha(0xC0), 6)) c.DrawLine(ux + 22, uy + 70, ux + 44, uy + 40, glint);
        // Four flowers spread evenly, 14 px in from each side of the window. The seed only decides
        // which of the two colours comes first.
        for (int i = 0; i < 4; i++)
            Thing(c, new Part(Circle(ux + 14 + i * (uw - 28) / 3, uy + 100, 12), (seed + i) % 2 == 0 ? Palette.Tomato : Palette.Butter, 0.5f));

        // The shop front: awning, big window, door and a blank round sign.
        float fy = ground - 260;
        // The shop front is measured up from the ground, not down from the roof, so awnings,
        // windows and doors line up along the street although the shops differ in height.
        Awning(c, x + 8, fy - 70, w - 16, 60, 44, awningColor, Palette.Cream, 5);
        float ww = w * 0.5f;
        var window = RoundRect(x + 26, fy + 30, ww, 150, 14);
        var sill = RoundRect(x + 16, fy + 176, ww + 20, 20, 8);
        Thing(c, new Part(window, Palette.SkyPale, 0.5f), new Part(sill, Palette.Cream, 0.5f));
        using (var glint = Line(Palette.White.WithAlpha(0xC0), 8))
        {
            c.DrawLine(x + 52, fy + 140, x + 92, fy + 64, glint);
            c.DrawLine(x + 80, fy + 150, x + 104, fy + 104, glint);
        }
        // The door takes what the window leaves, with 22 px between them and 26 at the right wall:
        // a shop 252 wide gets a window of 126 and a door of 52. A much narrower shop would leave
        // no room for it.
        float dx = x + 26 + ww + 22, dw = w - (dx - x) - 26;
        var door = RoundRect(dx, fy + 16, dw, 250, dw / 2);
        Thing(c, new Part(door, Palette.Wood, 0.5f), new Part(Circle(dx + dw - 18, fy + 150, 7), Palette.Butter, 0.4f));
        // Drawn last so the sign sits over the cornice; its inner disc repeats the awning's
        // colour.
        Thing(c, new Part(Circle(x + w / 2, top + 10, 34), Palette.Cream, 0.5f), new Part(Circle(x + w / 2, top + 10, 20), awningColor, 0.5f));
    }

    private static void Counter(SKCanvas c, float top)
    {
        // Front: big cream and mint tiles.
        const float tile = 90;
        // The grout is one rectangle under everything, and the joints are simply the 8 px left
        // free between tiles.
        using (var grout = Fill(Palette.CreamDark.Dark(0.1f))) c.DrawRect(0, top + 40, W, H - top, grout);
        // Rows continue until one would start below the picture: a top of 1600 gives three, the
        // last cut off by the lower edge.
        for (int row = 0; top + 50 + row * tile < H; row++)
        for (int col = 0; col * tile < W + tile; col++)
        {
            // Odd rows shift left by half a tile, 45 px. The column loop runs one tile past the
            // width, since otherwise those rows would end at 1031 and leave bare grout at the
            // right.
            float tx = col * tile - (row % 2) * tile / 2 + 4, ty = top + 52 + row * tile;
            var t = RoundRect(tx, ty, tile - 8, tile - 8, 12);
            Body(c, t, (row + col) % 2 == 0 ? Palette.Cream : Palette.Mint.Light(0.35f), 0.6f);
            t.Dispose();
        }
        // The shade the counter top throws on the tiles.
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top + 40), new SKPoint(0, top + 120),
                new[] { Palette.Chocolate.WithAlpha(0x60), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, top + 40, W, 80, shade);
        }
        // The slab reaches 20 px past both sides, which keeps its rounded ends out of the picture,
        // and 4 px below the grout's upper edge, which hides that seam. It must follow the tiles
        // and their shade.
        var slab = RoundRect(-20, top - 20, W + 40, 64, 18);
        Thing(c, new Part(slab, Palette.Wood, 1f));
        using var grain = Line(Palette.WoodDark.WithAlpha(0x60), 3);
        c.DrawLine(60, top + 6, 300, top + 6, grain);
        c.DrawLine(520, top + 14, 860, top + 14, grain);
    }

    /// <param name="side">What a wide window shows beside the street, repeated outward: more shops under the same
    /// awning, bunting and counter (their patterns repeat a whole number of times across the width), no sun.</param>
    private static void Menu(SKCanvas c, bool side)
    {
        const float ground = 1470, counter = 1600;
        // From here each layer covers part of the one before: sky, clouds, far roofs, shops,
        // street, bunting, awning and finally the counter.
        Sky(c, ground);
        if (side)
        {
            Cloud(c, 420, 470, 0.85f);
            Cloud(c, 880, 380, 0.6f);
        }
        else
        {
            Sun(c, 830, 420, 96);
            Cloud(c, 230, 400, 1.0f);
            Cloud(c, 760, 650, 0.75f);
            Cloud(c, 120, 620, 0.6f);
        }

        // Far away roofs, pale so they sit back.
        using (var far = Fill(Palette.Lilac.Light(0.45f)))
        {
            // Only the upper parts of these blocks are meant to show: they start at 720 to 790,
            // higher than the shops' 820 to 910, and the shops are painted over them.
            c.DrawRoundRect(-20, 770, 260, 700, 40, 40, far);
            c.DrawRoundRect(300, 720, 200, 700, 40, 40, far);
            c.DrawRoundRect(560, 790, 240, 700, 40, 40, far);
            c.DrawRoundRect(860, 740, 260, 700, 40, 40, far);
        }

        var walls = new[] { Palette.Pink.Light(0.25f), Palette.Butter.Light(0.35f), Palette.Mint.Light(0.4f), Palette.Peach.Light(0.15f) };
        var awnings = new[] { Palette.Tomato, Palette.Orange, Palette.Mint.Dark(0.1f), Palette.Sky.Dark(0.1f) };
        float[] tops = side ? new float[] { 900, 840, 880, 820 } : new float[] { 850, 910, 830, 890 };
        // The side street starts its colours two shops along, so the same shop never stands twice in a row.
        int shift = side ? 2 : 0;
        // Shops are 252 wide at a step of 266, so 14 px of background shows between them; the
        // fourth ends at 1064.
        for (int i = 0; i < 4; i++) Shop(c, 14 + i * 266, 252, tops[i], ground, walls[(i + shift) % 4], awnings[(i + shift) % 4], i + shift);

        // Pavement and kerb.
        using (var street = Fill(Palette.CreamDark)) c.DrawRect(0, ground, W, counter - ground, street);
        // The slanted joints are 135 px apart, an eighth of the width, so after 1080 px the next
        // one falls where a neighbouring picture's first joint stands.
        using (var line = Line(Palette.CreamDark.Dark(0.18f), 3))
            for (float x = 40; x < W; x += 135) c.DrawLine(x, ground + 20, x - 30, counter - 30, line);
        // The rope's ends lie 20 px outside the picture, so it seems to go on beyond both edges.
        Bunting(c, -20, W + 20, 742, 40);
        // Starting at -10 and being 20 px wider than the picture pushes the top and side edges out
        // of view, leaving the scalloped hem, which hangs to about 246.
        Awning(c, -10, -10, W + 20, 210, 90, Palette.Tomato, Palette.Cream, Style.UiOutline);
        Counter(c, counter);
    }

    private static void Loading(SKCanvas c)
    {
        const float cx = W / 2f, cy = 860;
        using (var bg = new SKPaint())
        {
            // The radius of 1300 exceeds the distance from the centre to the farthest corner,
            // about 1190, so the gradient never reaches its last colour inside the picture.
            bg.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 1300,
                new[] { Palette.Butter.Light(0.35f), Palette.Orange.Light(0.15f), Palette.Tomato.Light(0.05f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, W, H, bg);
        }
        using (var ray = Fill(Palette.White.WithAlpha(0x2A)))
            for (int i = 0; i < 18; i++)
            {
                using var wedge = new SKPath();
                wedge.MoveTo(cx, cy);
                // Eighteen wedges of 10 degrees with equal gaps. Their radius of 2400 puts the
                // curved ends far outside the picture, so unlike the sun's rays they need no
                // fading.
                wedge.ArcTo(new SKRect(cx - 2400, cy - 2400, cx + 2400, cy + 2400), i * 20, 10, false);
                wedge.Close();
                c.DrawPath(wedge, ray);
            }
        Awning(c, -10, -10, W + 20, 170, 90, Palette.Tomato, Palette.Cream, Style.UiOutline);
        // The counter stands 40 px lower than in the menu, and it comes after the rays so that it
        // covers their lower part.
        Counter(c, 1640);
    }
}
