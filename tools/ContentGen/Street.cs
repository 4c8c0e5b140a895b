using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The restaurant street: the street around the building by day and by night (see-through where the sky is, so
/// the camera's sky colour shows), its side pictures for wide windows, the sky's pieces and the world coin.
/// </summary>
public static class Street
{
    public const int W = 1080, H = 1920;

    /// <summary>Where house fronts stand: the pavement's back edge. The restaurant's bottom edge goes at BuildingFoot.</summary>
    public const float Ground = 1176, BuildingFoot = 1190;
    /// <summary>The sky colours the street is drawn for (the camera's background behind the see-through sky).</summary>
    public static readonly SKColor SkyDay = Palette.Sky, SkyNight = Palette.SkyDark.Dark(0.5f);

    public const float KerbTop = 1350, RoadTop = 1384, NearKerb = 1800;
    private const float Joint = 120, DashPeriod = 180;

    public static void Generate(Output o)
    {
        foreach (bool night in new[] { false, true })
        {
            var t = new Tone(night);
            string n = night ? "night" : "day";
            o.Png($"Street/street_{n}.png", W, H, c => Front(c, t));
            o.Png($"Street/street_{n}_side.png", W, H, c => Side(c, t));
        }
        o.Png("Street/Sky/sun.png", 256, 256, Sun);
        o.Png("Street/Sky/moon.png", 256, 256, Moon);
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            o.Png($"Street/Sky/cloud_{k}.png", 400, 200, c => SkyCloud(c, k));
        }
        o.Png("Street/Sky/star.png", 48, 48, SkyStar);
        o.Png("Street/coin.png", 96, 96, c => { c.Scale(96f / Style.IconGrid); Icons.Coin(c); });
        o.Png("Street/coin_shadow.png", 96, 32, CoinShadow);
        StreetBuildings.Generate(o);
        StreetUi.Generate(o);
        StreetFood.Generate(o);
    }

    /// <summary>
    /// Day or night colours of the same street: at night every colour sinks towards a dusky blue, while lit
    /// windows and lamps keep their warmth.
    /// </summary>
    public readonly struct Tone
    {
        public readonly bool Night;
        public Tone(bool night) => Night = night;

        public static readonly SKColor Dusk = Palette.Mix(Palette.SkyDark.Dark(0.4f), Palette.Lilac.Dark(0.5f), 0.3f);

        public SKColor C(SKColor c) => Night ? Palette.Mix(c, Dusk.WithAlpha(c.Alpha), 0.6f) : c;

        /// <summary>Window glass: pale sky by day, warm lamplight by night.</summary>
        public SKColor Glass => Night ? Palette.Butter.Light(0.25f) : Palette.SkyPale;

        public SKColor Outline => Night ? Palette.Chocolate.Dark(0.3f).WithAlpha(0xD0) : Palette.Chocolate.WithAlpha(Style.BackdropOutlineAlpha);
    }

    /// <summary>A background object drawn in the street's tone: soft outline and small shadow, like the backdrops.</summary>
    internal static void Thing(SKCanvas c, Tone t, params Part[] parts)
    {
        using var silhouette = Union(parts.Select(p => p.Path));
        Shadow(c, silhouette, Style.BackdropOutline, 8, 6, Palette.Chocolate.WithAlpha(0x38));
        Outline(c, silhouette, Style.BackdropOutline, t.Outline);
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) Outline(c, parts[i].Path, 2f, t.Outline);
            var col = parts[i].Color;
            if (parts[i].Shade <= 0) Flat(c, parts[i].Path, col);
            else Body(c, parts[i].Path, col, parts[i].Shade);
        }
    }

    /// <summary>A soft round glow, for lamps and lit windows at night.</summary>
    internal static void Glow(SKCanvas c, float x, float y, float r, SKColor color, byte alpha = 0xB0)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r,
            new[] { color.WithAlpha(alpha), color.WithAlpha((byte)(alpha / 3)), color.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, glow);
    }

    // ---- the ground: the same bands in the main and the side pictures, so they meet without a seam ----

    private static void Ground_(SKCanvas c, Tone t)
    {
        // Pavement slabs: joints at half a slab from each edge, so the pattern repeats whole across the width.
        var slab = t.C(Palette.CreamDark);
        using (var pave = Fill(slab)) c.DrawRect(0, Ground, W, KerbTop - Ground, pave);
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Ground), new SKPoint(0, Ground + 40),
                new[] { Palette.Chocolate.WithAlpha(0x48), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, Ground, W, 40, shade);
        }
        using (var line = Line(t.C(Palette.CreamDark.Dark(0.2f)), 3))
        {
            c.DrawLine(0, 1262, W, 1262, line);
            for (float x = Joint / 2; x < W; x += Joint)
            {
                c.DrawLine(x, Ground + 8, x - 8, 1262, line);
                c.DrawLine(x - 8 + Joint / 2, 1262, x - 16 + Joint / 2, KerbTop - 4, line);
            }
        }
        // Kerb stones, each inside its own slab width.
        using (var under = Fill(t.C(Palette.SteelDark))) c.DrawRect(0, KerbTop, W, RoadTop - KerbTop + 8, under);
        for (float x = 0; x < W; x += Joint)
        {
            using var stone = RoundRect(x + 3, KerbTop + 2, Joint - 6, RoadTop - KerbTop - 4, 8);
            Body(c, stone, t.C(Palette.Steel.Light(0.35f)), 0.6f);
        }
        // The road: asphalt with a dashed middle line, then the near kerb and pavement (under the UI panel in a
        // portrait window, seen beside it in a wide one).
        using (var road = new SKPaint())
        {
            road.Shader = SKShader.CreateLinearGradient(new SKPoint(0, RoadTop), new SKPoint(0, NearKerb),
                new[] { t.C(Palette.SteelDark.Dark(0.15f)), t.C(Palette.SteelDark.Dark(0.28f)) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, RoadTop + 4, W, NearKerb - RoadTop, road);
        }
        using (var shade = new SKPaint())
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, RoadTop + 4), new SKPoint(0, RoadTop + 40),
                new[] { Palette.Chocolate.WithAlpha(0x50), Palette.Chocolate.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, RoadTop + 4, W, 36, shade);
        }
        float mid = (RoadTop + NearKerb) / 2;
        for (float x = DashPeriod / 2; x < W; x += DashPeriod)
        {
            using var dash = RoundRect(x - 50, mid - 9, 100, 18, 9);
            Flat(c, dash, t.C(Palette.Cream).WithAlpha(0xD0));
        }
        using (var under = Fill(t.C(Palette.SteelDark))) c.DrawRect(0, NearKerb, W, 40, under);
        for (float x = 0; x < W; x += Joint)
        {
            using var stone = RoundRect(x + 3, NearKerb + 2, Joint - 6, 30, 8);
            Body(c, stone, t.C(Palette.Steel.Light(0.35f)), 0.6f);
        }
        using (var pave = Fill(slab)) c.DrawRect(0, NearKerb + 34, W, H - NearKerb - 34, pave);
        using (var line = Line(t.C(Palette.CreamDark.Dark(0.2f)), 3))
            for (float x = Joint / 2; x < W; x += Joint) c.DrawLine(x, NearKerb + 40, x - 8, H, line);
    }

    // ---- what stands on the street ----

    private static void FarRoofs(SKCanvas c, Tone t, (float X, float W, float Top)[] roofs)
    {
        using var far = Fill(t.Night ? Tone.Dusk.Light(0.18f) : Palette.Lilac.Light(0.5f));
        foreach (var (x, w, top) in roofs) c.DrawRoundRect(x, top, w, Ground - top + 10, 36, 36, far);
        // Far windows: pale marks by day, a few still awake at night.
        using var lit = Fill(t.Night ? Palette.Butter.Light(0.2f).WithAlpha(0xA0) : Palette.Lilac.Light(0.25f));
        foreach (var (x, w, top) in roofs)
            for (float y = top + 50; y < Ground - 80; y += 110)
                c.DrawRoundRect(x + w * 0.3f, y, 22, 30, 6, 6, lit);
    }

    /// <summary>A neighbour's house front: quieter than the restaurant, so the restaurant stays the focus.</summary>
    private static void House(SKCanvas c, Tone t, float x, float w, float top, SKColor wall, SKColor roof, int seed)
    {
        var body = RoundRect(x, top, w, Ground - top + 20, 14);
        var cornice = RoundRect(x - 6, top - 12, w + 12, 36, 14);
        Thing(c, t, new Part(body, t.C(wall), 0.5f), new Part(cornice, t.C(roof), 0.6f));
        float ww = 64, wh = 96;
        int cols = w > 230 ? 2 : 1;
        float gap = (w - cols * ww) / (cols + 1);
        for (float y = top + 60; y + wh < Ground - 260; y += 170)
            for (int i = 0; i < cols; i++)
            {
                float wx = x + gap + i * (ww + gap);
                bool lit = t.Night && (seed + i + (int)(y / 170)) % 3 != 0;
                if (lit) Glow(c, wx + ww / 2, y + wh / 2, 80, Palette.Butter, 0x60);
                Thing(c, t, new Part(RoundRect(wx, y, ww, wh, ww / 2), lit ? t.Glass : t.C(Palette.SkyPale), 0.4f),
                    new Part(RoundRect(wx - 8, y + wh - 6, ww + 16, 16, 6), t.C(Palette.Cream), 0.4f));
            }
        // A door and a low window by the pavement.
        float dw = 80, dx = x + w - dw - 22;
        Thing(c, t, new Part(RoundRect(dx, Ground - 190, dw, 200, dw / 2), t.C(Palette.Wood), 0.5f),
            new Part(Circle(dx + dw - 16, Ground - 90, 6), t.C(Palette.Butter), 0.4f));
        float sw = w - dw - 66;
        if (sw > 60)
        {
            bool lit = t.Night && seed % 2 == 0;
            if (lit) Glow(c, x + 22 + sw / 2, Ground - 130, 120, Palette.Butter, 0x60);
            Thing(c, t, new Part(RoundRect(x + 22, Ground - 190, sw, 110, 12), lit ? t.Glass : t.C(Palette.SkyPale), 0.4f),
                new Part(RoundRect(x + 14, Ground - 86, sw + 16, 18, 6), t.C(Palette.Cream), 0.4f));
        }
    }

    private static void Tree(SKCanvas c, Tone t, float x, float crownY)
    {
        var trunk = Polygon(6, new(x - 16, Ground + 44), new(x + 16, Ground + 44), new(x + 10, crownY + 40), new(x - 10, crownY + 40));
        var crown = Union(new[]
        {
            Circle(x, crownY - 40, 86), Circle(x - 70, crownY + 20, 66), Circle(x + 70, crownY + 24, 66), Circle(x, crownY + 54, 70),
        });
        var pot = RoundRect(x - 44, Ground + 14, 88, 40, 12);
        Thing(c, t, new Part(trunk, t.C(Palette.WoodDark), 0.5f), new Part(crown, t.C(Palette.Mint), 0.8f), new Part(pot, t.C(Palette.CreamDark.Dark(0.15f)), 0.5f));
        using var leaf = Fill(t.C(Palette.Mint.Light(0.35f)).WithAlpha(0xB0));
        foreach (var (dx, dy) in new[] { (-36f, -80f), (24f, -60f), (-80f, 0f), (56f, 6f), (-10f, 40f) })
            c.DrawOval(x + dx, crownY + dy, 14, 9, leaf);
    }

    private static void Lamp(SKCanvas c, Tone t, float x, float top)
    {
        var post = RoundRect(x - 9, top + 40, 18, Ground + 50 - top - 40, 8);
        var foot = RoundRect(x - 26, Ground + 26, 52, 30, 10);
        var arm = RoundRect(x - 24, top + 46, 48, 14, 7);
        var head = Polygon(8, new(x - 34, top + 40), new(x + 34, top + 40), new(x + 22, top - 8), new(x - 22, top - 8));
        var cap = RoundRect(x - 30, top - 24, 60, 20, 10);
        var metal = t.C(Palette.SteelDark.Dark(0.2f));
        if (t.Night)
        {
            // Kept inside 100 px so a lamp near the edge does not spill over the seam.
            Glow(c, x, top + 16, 100, Palette.Butter, 0x90);
            // The pool of light on the pavement.
            using var pool = new SKPaint { IsAntialias = true };
            pool.Shader = SKShader.CreateRadialGradient(new SKPoint(x, Ground + 60), 100,
                new[] { Palette.Butter.WithAlpha(0x50), Palette.Butter.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            c.DrawOval(x, Ground + 60, 100, 40, pool);
        }
        Thing(c, t, new Part(post, metal, 0.5f), new Part(foot, metal, 0.5f), new Part(arm, metal, 0.5f),
            new Part(head, t.Night ? Palette.Butter.Light(0.3f) : Palette.SkyPale.Light(0.3f), 0.5f), new Part(cap, metal, 0.5f));
    }

    // Paler than any restaurant's walls, so the neighbours sit back.
    private static readonly SKColor[] Walls = { Palette.Pink.Light(0.6f), Palette.Butter.Light(0.62f), Palette.Mint.Light(0.65f), Palette.Peach.Light(0.5f) };
    private static readonly SKColor[] Roofs = { Palette.Pink.Dark(0.1f), Palette.ButterDark, Palette.MintDark, Palette.Peach.Dark(0.15f) };

    /// <summary>The street around the building: neighbours at the edges, a tree and a lamp, the middle free.</summary>
    private static void Front(SKCanvas c, Tone t)
    {
        FarRoofs(c, t, new[] { (200f, 220f, 820f), (440f, 200f, 860f), (660f, 220f, 800f) });
        House(c, t, 20, 210, 690, Walls[0], Roofs[0], 1);
        House(c, t, 850, 210, 740, Walls[3], Roofs[3], 2);
        Ground_(c, t);
        Tree(c, t, 160, 930);
        Lamp(c, t, 972, 800);
    }

    /// <summary>More street beside it, repeated outward: four houses, a lamp and a tree, nothing on an edge.</summary>
    private static void Side(SKCanvas c, Tone t)
    {
        FarRoofs(c, t, new[] { (120f, 200f, 780f), (470f, 220f, 820f), (780f, 200f, 790f) });
        float[] tops = { 720, 670, 740, 690 };
        for (int i = 0; i < 4; i++) House(c, t, 20 + i * 266, 240, tops[i], Walls[(i + 1) % 4], Roofs[(i + 1) % 4], i + 3);
        Ground_(c, t);
        Lamp(c, t, 540, 790);
        Tree(c, t, 276, 930);
        Tree(c, t, 806, 900);
    }

    // ---- the sky's pieces ----

    private static void Sun(SKCanvas c)
    {
        const float x = 128, y = 128, r = 64;
        Glow(c, x, y, 126, Palette.Butter.Light(0.3f), 0x90);
        var rays = new List<SKPath>();
        for (int i = 0; i < 12; i++)
        {
            var ray = Polygon(5, new(x - 14, y - r + 12), new(x + 14, y - r + 12), new(x, y - r - 32));
            rays.Add(Transformed(ray, SKMatrix.CreateRotationDegrees(i * 30, x, y)));
            ray.Dispose();
        }
        Object(c, new[] { new Part(Union(rays), Palette.ButterDark.Light(0.2f), 0.5f), new Part(Circle(x, y, r), Palette.Butter) },
            Style.IconOutline, 0, 0, 0);
        using var shine = Line(Palette.White.WithAlpha(0xB0), 8);
        c.DrawArc(new SKRect(x - r + 14, y - r + 14, x + r - 14, y + r - 14), 200, 50, false, shine);
    }

    private static void Moon(SKCanvas c)
    {
        const float x = 128, y = 128, r = 74;
        Glow(c, x, y, 126, Palette.SkyPale, 0x70);
        using var disc = Circle(x, y, r);
        using var bite = Circle(x + 48, y - 30, r * 0.86f);
        var crescent = Minus(disc, bite);
        Object(c, new[] { new Part(crescent, Palette.Cream, 0.8f) }, Style.IconOutline, 0, 0, 0);
        c.Save();
        c.ClipPath(crescent, SKClipOperation.Intersect, true);
        foreach (var (cx, cy, cr) in new[] { (88f, 150f, 12f), (108f, 186f, 8f), (72f, 110f, 7f) })
        {
            using var crater = Circle(cx, cy, cr);
            Flat(c, crater, Palette.CreamDark.Dark(0.1f));
        }
        c.Restore();
        crescent.Dispose();
    }

    private static void SkyCloud(SKCanvas c, int kind)
    {
        // Three shapes of the same puffy cloud, drawn so the whole outline fits the picture.
        var puffs = kind switch
        {
            0 => new[] { (120f, 112f, 58f), (200f, 80f, 72f), (285f, 108f, 56f) },
            1 => new[] { (110f, 118f, 46f), (172f, 90f, 60f), (246f, 76f, 66f), (310f, 112f, 46f) },
            _ => new[] { (140f, 104f, 66f), (240f, 100f, 60f) },
        };
        var shapes = puffs.Select(p => Circle(p.Item1, p.Item2, p.Item3)).ToList();
        shapes.Add(RoundRect(56, 108, 288, 54, 27));
        using var cloud = Union(shapes);
        foreach (var s in shapes) s.Dispose();
        Shadow(c, cloud, 4, 6, 4, Palette.SkyDark.WithAlpha(0x40));
        Outline(c, cloud, 4, Palette.SkyDark.WithAlpha(0x70));
        Body(c, cloud, Palette.White, 0.8f);
    }

    /// <summary>White so the game can tint and twinkle it; no outline, a soft halo.</summary>
    private static void SkyStar(SKCanvas c)
    {
        Glow(c, 24, 24, 23, Palette.White, 0x70);
        using var star = Star(24, 25, 17, 7, 5, 2.5f);
        Flat(c, star, Palette.White);
    }

    private static void CoinShadow(SKCanvas c)
    {
        using var p = Fill(Palette.Shadow);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        c.DrawOval(48, 16, 36, 9, p);
    }
}
