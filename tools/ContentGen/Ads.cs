/*
 * Draws the poster of each game and one banner strip, painting from back to front so that later
 * shapes cover earlier ones. Poster lays out the common scene and calls the game's Hero delegate
 * for the food in the middle. Its phase argument moves the rays, sparkles, hero and button for a
 * looping video, and phase 0, which Generate uses, is the still picture. NoodleBowl and PizzaSlice
 * are modelled around their own origin and scaled, so the banner can reuse them small.
 */
using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The desktop ad networks' creatives: posters of three made-up sibling games of ours (a noodle bar, a pizza
/// tower, a sundae stack), each with its title, its food as hero, sparkles and a "Play free" button, and the
/// banner strip.
/// </summary>
public static class Ads
{
    /// <summary>
    /// Pixel size of the posters. Many positions in Poster are plain numbers chosen for this size,
    /// so a change here needs those checked as well.
    /// </summary>
    public const int W = 1080, H = 1440;
    public const int BannerW = 1080, BannerH = 170;

    /// <summary>
    /// File becomes part of the PNG's name. Hero receives the canvas, the centre x and y, and a
    /// scale.
    /// </summary>
    internal sealed record Game(string File, string Title, SKColor Sky, SKColor SkyLow, SKColor Ribbon, Action<SKCanvas, float, float, float> Hero);

    internal static readonly Game[] Games =
    {
        new("noodle_rush", "Noodle Rush", Palette.Sky, Palette.SkyPale, Palette.Tomato, NoodleBowl),
        new("pizza_tower", "Pizza Tower", Palette.Butter, Palette.Cream, Palette.MintDark, PizzaTower),
        new("sundae_stack", "Sundae Stack", Palette.Lilac, Palette.Pink.Light(0.4f), Palette.SkyDark, Sundae),
    };

    public static void Generate(Output o)
    {
        foreach (var g in Games) o.Png($"Ads/ad_{g.File}.png", W, H, c => Poster(c, g));
        o.Png("Ads/banner.png", BannerW, BannerH, Banner);
    }

    /// <param name="phase">Where a looping video of the poster is, 0 to 1; 0 is the still poster itself.</param>
    /// <param name="callToAction">The "Play free" button; a promotion leaves it out, its window has its own.</param>
    internal static void Poster(SKCanvas c, Game g, float phase = 0, bool callToAction = true)
    {
        // wave runs two full cycles and beat four while phase goes from 0 to 1. Whole numbers of
        // cycles make the end meet the start, so a loop has no jump. At phase 0 both are 0; at
        // 0.125 wave is at its peak of 1 while beat is back at 0.
        float wave = MathF.Sin(2 * MathF.PI * 2 * phase), beat = MathF.Sin(2 * MathF.PI * 4 * phase);
        var frame = RoundRect(0, 0, W, H, 56);
        using (var sky = Fill(g.Sky))
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), new[] { g.Sky, g.SkyLow }, null, SKShaderTileMode.Clamp);
            c.DrawPath(frame, sky);
        }
        // Sun rays behind the hero.
        c.Save();
        // Keeps the rays and the counter, which both reach past the canvas, inside the rounded
        // frame. The Restore after the planks ends the clip.
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        using (var ray = Fill(Palette.White.WithAlpha(0x30)))
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays stand 30 degrees apart, each about 13 degrees wide. A full phase
                // turns them by exactly one spacing, so ray i ends where ray i + 1 began and the
                // loop closes. Their length of 1400 exceeds the 932 or so from their centre to the
                // farthest corner, so their ends stay out of sight.
                double a0 = (i + phase) * Math.PI / 6, a1 = a0 + Math.PI / 14;
                using var p = new SKPath();
                p.MoveTo(W / 2f, 760);
                p.LineTo(W / 2f + (float)Math.Cos(a0) * 1400, 760 + (float)Math.Sin(a0) * 1400);
                p.LineTo(W / 2f + (float)Math.Cos(a1) * 1400, 760 + (float)Math.Sin(a1) * 1400);
                p.Close();
                c.DrawPath(p, ray);
            }
        // A counter at the bottom for the food to stand on.
        var counter = RoundRect(-40, 1040, W + 80, 460, 40);
        // The counter extends past the left, right and bottom edges, so the clip hides its rounded
        // ends and all that shows of its outline is the top edge.
        Object(c, new[] { new Part(counter, Palette.Wood) }, Style.UiOutline, 0, 0, 0);
        using (var plank = Line(Palette.WoodDark, 6))
            for (int y = 1120; y < H; y += 90) c.DrawLine(0, y, W, y, plank);
        c.Restore();

        // Ranges from 0.7 to 1.3, so dividing by it is harmless. Two sparkles multiply and two
        // divide, so one pair shrinks while the other grows: at 1.3 the first has radius 44.2 and
        // the second 32.3.
        float twinkle = 1 + 0.3f * beat;
        Sparkle(c, 160, 540, 34 * twinkle);
        Sparkle(c, 930, 470, 42 / twinkle);
        Sparkle(c, 880, 930, 26 * twinkle);
        Sparkle(c, 200, 960, 30 / twinkle);

        // A positive wave lifts the food, since y grows downwards: at wave 1 the centre is 840 and
        // the scale passed is 1.03.
        g.Hero(c, W / 2f, 870 - 30 * wave, 1f + 0.03f * wave);

        // The title on a ribbon.
        var ribbon = RoundRect(90, 110, W - 180, 250, 60);
        Object(c, new[] { new Part(ribbon, g.Ribbon) }, Style.UiOutline, 0, Style.UiShadowDy, Style.UiShadowBlur);
        var title = Text(g.Title, 150, W / 2f, 230);
        // A long name is set smaller so it stays on its ribbon.
        float fit = (W - 280) / title.Bounds.Width;
        // The title may be 800 wide, which leaves 50 on either side of the 900-wide ribbon. A
        // title measuring 1000 gives fit 0.8 and is set again at 120; a shorter one keeps 150,
        // since text is never enlarged.
        if (fit < 1) title = Text(g.Title, 150 * fit, W / 2f, 230);
        Object(c, new[] { new Part(title, Palette.Cream, 0.6f) }, 10, 0, 6, 3);
        var pill = RoundRect(W / 2f - 300, 380, 600, 76, 38);
        Object(c, new[] { new Part(pill, Palette.Cream) }, 5, 0, 4, 3);
        var tag = Text("a TrayToss kitchen game", 42, W / 2f, 418);
        using (var ink = Fill(Palette.Chocolate)) c.DrawPath(tag, ink);

        // The call to action.
        if (callToAction)
        {
            c.Save();
            // The pivot (540, 1255) is the button's centre, so it swells in place. Negative beats
            // are cut to 0, so it grows by up to 4% and returns to its normal size but never goes
            // below it.
            c.Scale(1 + 0.04f * MathF.Max(0, beat), 1 + 0.04f * MathF.Max(0, beat), W / 2f, 1255);
            var button = RoundRect(290, 1180, 500, 150, Style.ButtonRadius);
            var lip = RoundRect(290, 1180 + Style.ButtonLip, 500, 150, Style.ButtonRadius);
            // The lip is the same shape set lower by ButtonLip and painted first, so just its
            // bottom edge shows, as the button's thickness.
            Object(c, new[] { new Part(lip, Palette.MintDark), new Part(button, Palette.Mint) }, Style.UiOutline, 0, Style.UiShadowDy, Style.UiShadowBlur);
            var label = Text("Play free", 78, W / 2f, 1252);
            Object(c, new[] { new Part(label, Palette.Cream, 0.4f) }, 7, 0, 0, 0);
            c.Restore();
        }
        // Drawn last and outside the clip, so the border lies over the ends of the sky, rays and
        // counter and keeps its full width.
        Outline(c, frame, 6, Palette.Chocolate);
    }

    private static void Banner(SKCanvas c)
    {
        // The 6-pixel inset leaves room for the outline inside the canvas.
        var strip = RoundRect(6, 6, BannerW - 12, BannerH - 12, 36);
        using (var fill = Fill(Palette.Butter))
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(BannerW, 0),
                new[] { Palette.Butter, Palette.Orange.Light(0.2f) }, null, SKShaderTileMode.Clamp);
            c.DrawPath(strip, fill);
        }
        Outline(c, strip, 3, Palette.Chocolate);
        // At 0.19 the bowl's 760 units become about 144 pixels, which fits beside the slice in the
        // 170-high strip.
        NoodleBowl(c, 100, 100, 0.19f);
        PizzaSlice(c, 238, 88, 0.26f);
        var title = Text("Noodle Rush & Pizza Tower", 50, 570, 70);
        float fit = 500 / title.Bounds.Width;
        // Limited to 500 wide around x 570, the title spans at most 320 to 820 and stays clear of
        // the button that starts at 850.
        if (fit < 1) title = Text("Noodle Rush & Pizza Tower", 50 * fit, 570, 70);
        Object(c, new[] { new Part(title, Palette.Cream, 0.4f) }, 5, 0, 3, 2);
        var sub = Text("new kitchen games by TrayToss", 30, 570, 125);
        using (var ink = Fill(Palette.Chocolate)) c.DrawPath(sub, ink);
        var button = RoundRect(850, 40, 200, 90, 30);
        Object(c, new[] { new Part(button, Palette.Mint) }, 5, 0, 3, 2);
        var label = Text("Play", 46, 950, 84);
        Object(c, new[] { new Part(label, Palette.Cream, 0.3f) }, 4, 0, 0, 0);
    }

    private static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        // Four points with an inner radius of 0.38 of the outer one. The outline below stays at 4
        // whatever r is, so small sparkles look relatively bolder.
        var star = Star(x, y, r, r * 0.38f, 4, 2, 0);
        Object(c, new[] { new Part(star, Palette.White) }, 4, 0, 0, 0);
    }

    private static void NoodleBowl(SKCanvas c, float cx, float cy, float s)
    {
        // Scales about the origin first and moves second; the other order would scale the position
        // too. With s 0.19 and centre (100, 100), the rim point (-380, -60) lands on (27.8, 88.6).
        // Outline widths do not pass through here, so they are worked out from s separately.
        SKPath T(SKPath p) => Transformed(p, SKMatrix.CreateScale(s, s, 0, 0).PostConcat(SKMatrix.CreateTranslation(cx, cy)));
        // Chopsticks first, so the bowl stands in front of them.
        var sticks = Union(new[] { Segment(120, -420, 330, -80, 26), Segment(200, -440, 360, -70, 26) });
        Object(c, new[] { new Part(T(sticks), Palette.Wood) }, 8 * MathF.Max(s, 0.4f), 0, 0, 0);
        var noodles = new List<SKPath>();
        for (int i = 0; i < 7; i++)
        {
            float x = -240 + i * 80;
            using var wave = new SKPath();
            wave.MoveTo(x, -40);
            wave.CubicTo(x + 40, -160, x - 40, -230, x + 10, -320);
            // Stroke turns the curve into a filled outline, which Union can merge with the other
            // noodles. The seven start at x from -240 to 240 in steps of 80.
            noodles.Add(Stroke(wave, 30));
        }
        var heap = Ellipse(0, -60, 330, 110);
        var bowl = new SKPath();
        bowl.MoveTo(-380, -60);
        bowl.CubicTo(-360, 200, 360, 200, 380, -60);
        bowl.Close();
        var foot = RoundRect(-130, 120, 260, 70, 30);
        // An ellipse minus the same ellipse raised by 30 leaves a crescent, which reads as a
        // stripe following the bowl's round front.
        var band = Union(new[] { Rounded(Minus(Ellipse(0, 40, 360, 60), Ellipse(0, 10, 360, 60)), 4) });
        // The floor of 0.4 keeps lines readable on small drawings: scale 1 gives 12, and the
        // banner's 0.19 gives 4.8 instead of 2.28.
        float o = 12 * MathF.Max(s, 0.4f);
        Object(c, new[] { new Part(T(Union(noodles)), Palette.Butter) }, o, 0, 0, 0);
        // The heap is centred on the bowl's rim at y -60 and painted before the bowl, so its lower
        // half disappears behind it and the food seems to sit inside.
        Object(c, new[]
        {
            new Part(T(foot), Palette.TomatoDark), new Part(T(heap), Palette.Butter),
            new Part(T(bowl), Palette.Tomato), new Part(T(band), Palette.Cream, 0),
        }, o, o * 0.5f, 14 * s, 6 * s);
        // An egg half and a leaf on top.
        var egg = Ellipse(-120, -110, 70, 50);
        var yolk = Circle(-120, -108, 28);
        var leaf = Ellipse(130, -120, 70, 34);
        Object(c, new[] { new Part(T(egg), Palette.White), new Part(T(yolk), Palette.Orange) }, o * 0.8f, o * 0.4f, 0, 0);
        Object(c, new[] { new Part(T(leaf), Palette.Mint) }, o * 0.8f, 0, 0, 0);
    }

    private static void PizzaSlice(SKCanvas c, float cx, float cy, float s)
    {
        SKPath T(SKPath p) => Transformed(p, SKMatrix.CreateScale(s, s, 0, 0).PostConcat(SKMatrix.CreateTranslation(cx, cy)));
        var slice = Polygon(24, new SKPoint(-200, -160), new SKPoint(200, -160), new SKPoint(0, 220));
        var crust = RoundRect(-230, -210, 460, 90, 44);
        float o = 12 * MathF.Max(s, 0.4f);
        // The crust comes after the slice and covers its straight top edge; the tomato rounds are
        // added last so they lie on the cheese. The slice points downwards.
        var parts = new List<Part> { new(T(slice), Palette.Butter), new(T(crust), Palette.Wood) };
        foreach (var (x, y) in new[] { (-80f, -60f), (70f, -40f), (0f, 70f) }) parts.Add(new Part(T(Circle(x, y, 36)), Palette.Tomato));
        Object(c, parts, o, o * 0.5f, 10 * s, 5 * s);
    }

    private static void PizzaTower(SKCanvas c, float cx, float cy, float s)
    {
        // Three pizzas stacked on boxes, a slice flying off the top.
        for (int i = 0; i < 3; i++)
        {
            // The boxes go from bottom to top, rising 150 and narrowing by 90 each time: widths
            // 560, 470, 380. Each box is 120 high, so its base ends level with the centre of the
            // pizza below and hides that pizza's back half.
            float y = cy + 180 - i * 150, w = 560 - i * 90;
            var box = RoundRect(cx - w / 2, y, w, 120, 18);
            var lid = RoundRect(cx - w / 2 - 12, y - 16, w + 24, 44, 16);
            var pie = Ellipse(cx, y - 30, w / 2 - 20, 46);
            Object(c, new[] { new Part(box, Palette.CreamDark), new Part(lid, Palette.Cream), new Part(pie, Palette.Butter) }, Style.UiOutline, 4, 10, 6);
            using var red = Fill(Palette.Tomato);
            for (int k = -1; k <= 1; k++) c.DrawOval(cx + k * (w / 4), y - 32, 26, 14, red);
        }
        PizzaSlice(c, cx + 250, cy - 250, 0.6f);
    }

    private static void Sundae(SKCanvas c, float cx, float cy, float s)
    {
        var glass = new SKPath();
        glass.MoveTo(cx - 260, cy - 40);
        glass.CubicTo(cx - 240, cy + 160, cx + 240, cy + 160, cx + 260, cy - 40);
        glass.Close();
        var stem = RoundRect(cx - 40, cy + 120, 80, 120, 20);
        var foot = Ellipse(cx, cy + 250, 170, 40);
        var scoops = new[]
        {
            new Part(Circle(cx - 130, cy - 90, 120), Palette.Pink),
            new Part(Circle(cx + 130, cy - 90, 120), Palette.Mint),
            new Part(Circle(cx, cy - 230, 130), Palette.Cream),
        };
        // The layers run stem and foot, scoops, sauce, cherry, glass. The order decides what
        // appears in front, so the calls cannot be swapped freely.
        Object(c, new[] { new Part(stem, Palette.SkyPale), new Part(foot, Palette.SkyPale) }, Style.UiOutline, 4, 10, 6);
        Object(c, scoops, Style.UiOutline, 5, 0, 0);
        var sauce = new SKPath();
        sauce.MoveTo(cx - 110, cy - 300);
        sauce.CubicTo(cx - 60, cy - 250, cx + 60, cy - 260, cx + 110, cy - 300);
        sauce.CubicTo(cx + 120, cy - 220, cx + 60, cy - 200, cx + 40, cy - 170);
        // The last curve returns to the starting point, so the sauce outline is closed without a
        // Close call.
        sauce.CubicTo(cx, cy - 210, cx - 60, cy - 190, cx - 110, cy - 300);
        Object(c, new[] { new Part(sauce, Palette.ChocolateSoft) }, 5, 0, 0, 0);
        var cherry = Circle(cx + 10, cy - 380, 44);
        Object(c, new[] { new Part(cherry, Palette.Tomato) }, 7, 0, 0, 0);
        // The glass is painted over the lower scoops, which dip 70 units below its rim. An alpha
        // of 0xE8, about 91%, lets them show through faintly.
        Object(c, new[] { new Part(glass, Palette.SkyPale.WithAlpha(0xE8)) }, Style.UiOutline, 0, 12, 6);
        using var stripe = Line(Palette.White.WithAlpha(0xB0), 14);
        c.DrawLine(cx - 170, cy - 10, cx - 130, cy + 70, stripe);
    }
}
