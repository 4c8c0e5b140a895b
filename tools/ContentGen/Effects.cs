using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// Particles for the fiesta mode (four flame frames that flicker in a loop, a spark, a smoke puff) and the run's
/// moments: the splat of a missed item and the burst of a catch.
/// </summary>
public static class Effects
{
    public const int FireSize = 128, SparkSize = 64, SmokeSize = 128, SplatSize = 192, BurstSize = 256;

    public static void Generate(Output o)
    {
        for (int i = 0; i < 4; i++)
        {
            int frame = i;
            o.Png($"Gameplay/Effects/fire_{i}.png", FireSize, FireSize, c => Fire(c, frame));
        }
        o.Png("Gameplay/Effects/spark.png", SparkSize, SparkSize, Spark);
        o.Png("Gameplay/Effects/smoke.png", SmokeSize, SmokeSize, Smoke);
        o.Png("Gameplay/Effects/splat.png", SplatSize, SplatSize, Splat);
        o.Png("Gameplay/Effects/burst.png", BurstSize, BurstSize, Burst);
    }

    /// <summary>
    /// A squashed item on the floor: a flat blob with a few drops flung out, tomato red with a lighter middle,
    /// wider than tall so it lies on the floor. Drawn on the floor line (bottom third) so the game can set its
    /// centre where the item came down.
    /// </summary>
    private static void Splat(SKCanvas c)
    {
        var rng = new Random(71);
        var blob = new List<SKPath> { Ellipse(96, 118, 62, 30) };
        for (int i = 0; i < 7; i++)
        {
            double a = Math.PI * (0.05 + 0.9 * i / 6.0);
            float r = 50 + (float)rng.NextDouble() * 14;
            blob.Add(Circle(96 + (float)Math.Cos(a) * r * 1.1f, 118 - (float)Math.Sin(a) * r * 0.62f, 12 + (float)rng.NextDouble() * 7));
        }
        var body = Union(blob);
        var drops = Union(new[] { Circle(28, 64, 9), Circle(166, 58, 8), Circle(58, 40, 6), Circle(140, 34, 6), Circle(100, 24, 7) });
        Object(c, new[]
        {
            new Part(body, Palette.Tomato),
            new Part(Ellipse(92, 112, 34, 14), Palette.Orange.Light(0.15f), 0.5f),
            new Part(drops, Palette.Tomato),
        }, 5, 0, 3, 3);
        using var shine = Fill(Palette.White.WithAlpha(0xB0));
        c.DrawOval(new SKRect(70, 100, 94, 108), shine);
        c.DrawCircle(26, 61, 3, shine);
        c.DrawCircle(164, 55, 3, shine);
    }

    /// <summary>
    /// A catch's burst: a ring of rounded butter-yellow rays round a soft white glow, with small stars between the
    /// rays; the game scales it up and fades it out over the tray.
    /// </summary>
    private static void Burst(SKCanvas c)
    {
        const float cx = 128, cy = 128;
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 100,
            new[] { Palette.White.WithAlpha(0xD0), Palette.Butter.WithAlpha(0x60), Palette.Butter.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, 100, glow);
        var rays = new List<SKPath>();
        var stars = new List<SKPath>();
        for (int i = 0; i < 10; i++)
        {
            double a = i * Math.PI / 5;
            float x0 = cx + (float)Math.Cos(a) * 58, y0 = cy + (float)Math.Sin(a) * 58;
            float x1 = cx + (float)Math.Cos(a) * 104, y1 = cy + (float)Math.Sin(a) * 104;
            rays.Add(Segment(x0, y0, x1, y1, i % 2 == 0 ? 20 : 14));
            double b = a + Math.PI / 10;
            stars.Add(Star(cx + (float)Math.Cos(b) * 86, cy + (float)Math.Sin(b) * 86, 11, 4.5f, 4, 1.5f, -90));
        }
        Object(c, new[] { new Part(Union(rays), Palette.Butter), new Part(Union(stars), Palette.White, 0.3f) }, 4, 0, 0, 0);
    }

    /// <summary>
    /// One flame: a round base with three tongues. The tongues sway on a loop of four frames (a quarter turn of
    /// a sine each), so frame 3 leads back into frame 0.
    /// </summary>
    private static SKPath Flame(int frame, float scale)
    {
        double ph = frame * Math.PI / 2;
        float S(double amp, double off) => (float)(amp * Math.Sin(ph + off));
        var pts = new SKPoint[]
        {
            new(26, 92), new(30 + S(5, 0), 44 + S(6, 1)), new(48, 64),
            new(62 + S(8, 2), 6 + S(5, 0.5)), new(78, 58),
            new(98 + S(6, 3), 34 + S(7, 2.2)), new(102, 92),
        };
        var tongues = Polygon(14, pts);
        var flame = Union(new[] { Circle(64, 88, 36), tongues });
        var m = SKMatrix.CreateScale(scale, scale, 64, 118);
        return Transformed(flame, m);
    }

    private static void Fire(SKCanvas c, int frame)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 86), 62,
            new[] { Palette.Butter.WithAlpha(0x70), Palette.Orange.WithAlpha(0x28), Palette.Orange.WithAlpha(0) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(64, 86, 62, glow);
        var outer = Flame(frame, 1f);
        var mid = Transformed(Flame((frame + 1) % 4, 0.68f), SKMatrix.CreateTranslation(0, -2));
        var core = Transformed(Flame((frame + 2) % 4, 0.4f), SKMatrix.CreateTranslation(0, -2));
        Object(c, new[] { new Part(outer, Palette.Tomato), new Part(mid, Palette.Orange), new Part(core, Palette.Butter.Light(0.2f), 0.6f) },
            5, 0, 0, 0);
        using var ember = Fill(Palette.Butter);
        float[] ex = { 22, 104, 34, 96 }, ey = { 30, 20, 14, 40 };
        c.DrawCircle(ex[frame], ey[frame], 4, ember);
    }

    private static void Spark(SKCanvas c)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30,
            new[] { Palette.Butter.Light(0.5f).WithAlpha(0xC0), Palette.Butter.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        c.DrawCircle(32, 32, 30, glow);
        var star = Star(32, 32, 28, 8, 4, 2, -90);
        Object(c, new[] { new Part(star, Palette.Butter), new Part(Star(32, 32, 12, 4, 4, 1, -90), Palette.White, 0.3f) }, 3, 0, 0, 0);
    }

    private static void Smoke(SKCanvas c)
    {
        var puff = Union(new[] { Circle(44, 76, 28), Circle(70, 56, 34), Circle(92, 80, 24), RoundRect(24, 74, 86, 34, 17) });
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(0xC8) };
        c.SaveLayer(layer);
        Shadow(c, puff, 0, 4, 4, Palette.Chocolate.WithAlpha(0x30));
        Outline(c, puff, 4, Palette.SteelDark.WithAlpha(0xA0));
        Body(c, puff, Palette.Cream.Light(0.3f), 0.8f);
        using var curl = Line(Palette.SteelDark.WithAlpha(0x60), 3);
        c.DrawArc(new SKRect(54, 44, 84, 74), 200, 100, false, curl);
        c.Restore();
    }
}
