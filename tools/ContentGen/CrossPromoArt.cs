using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The promotion window's pieces: a marquee frame round the promoted game's video (a warm rim with little bulbs,
/// round a dark screen), drawn at the window's own size, and a star burst for the "NEW!" sticker on its corner.
/// </summary>
public static class CrossPromoArt
{
    /// <summary>
    /// The frame's size: the window's board (860 x 960 UI units) and 40 more on each side. The screen inside is the
    /// board less its 32-unit margin, where the video is fitted.
    /// </summary>
    public const int FrameW = 940, FrameH = 1040;
    /// <summary>From the frame's edge to the screen.</summary>
    public const int Rim = 72;
    public const int BurstSize = 240;

    public static void Generate(Output o)
    {
        o.Png("UI/CrossPromo/frame.png", FrameW, FrameH, Frame);
        o.Png("UI/CrossPromo/burst.png", BurstSize, BurstSize, Burst);
    }

    private static void Frame(SKCanvas c)
    {
        const float inset = 6, r = Style.PanelRadius;
        var outer = RoundRect(inset, inset - 2, FrameW - 2 * inset, FrameH - 2 * inset - 4, r);
        var screen = RoundRect(Rim, Rim, FrameW - 2 * Rim, FrameH - 2 * Rim, 18);
        using var rim = Minus(outer, screen);
        Object(c, new[] { new Part(rim, Palette.Orange) }, Style.UiOutline, 0, Style.UiShadowDy, Style.UiShadowBlur);
        // The screen: dark, with a soft shade from the rim so it sits behind it.
        using (var dark = Fill(new SKColor(0x2B, 0x1A, 0x14)))
        {
            dark.Shader = SKShader.CreateLinearGradient(new SKPoint(0, Rim), new SKPoint(0, FrameH - Rim),
                new[] { new SKColor(0x3A, 0x24, 0x1B), new SKColor(0x24, 0x15, 0x10) }, null, SKShaderTileMode.Clamp);
            c.DrawPath(screen, dark);
        }
        using (var inner = Line(Palette.Chocolate, 6)) c.DrawPath(screen, inner);
        using (var lip = Line(Palette.OrangeDark, 4))
        {
            using var edge = RoundRect(Rim - 5, Rim - 5, FrameW - 2 * Rim + 10, FrameH - 2 * Rim + 10, 22);
            c.DrawPath(edge, lip);
        }
        // Marquee bulbs along the rim, evenly spaced on each side between the corners.
        float mid = (inset + Rim) / 2f - 2;
        void Bulbs(float x0, float y0, float x1, float y1)
        {
            float length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
            int n = Math.Max(2, (int)MathF.Round(length / 76f));
            for (int i = 0; i <= n; i++)
            {
                float t = i / (float)n;
                Bulb(c, x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, (i & 1) == 0);
            }
        }
        float near = r + 18;
        Bulbs(near, mid, FrameW - near, mid);
        Bulbs(near, FrameH - mid - 3, FrameW - near, FrameH - mid - 3);
        Bulbs(mid, near, mid, FrameH - near);
        Bulbs(FrameW - mid, near, FrameW - mid, FrameH - near);
        // A shine along the rim's top, as on the other windows.
        using var shine = Fill(Palette.White.WithAlpha(0x90));
        c.DrawRoundRect(r + 40, inset + 9, 120, 9, 4.5f, 4.5f, shine);
        c.DrawRoundRect(r + 176, inset + 9, 18, 9, 4.5f, 4.5f, shine);
    }

    private static void Bulb(SKCanvas c, float x, float y, bool warm)
    {
        var color = warm ? Palette.Butter : Palette.Cream;
        using (var glow = Fill(color.WithAlpha(0x80)))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawCircle(x, y, 17, glow);
        }
        using (var ring = Fill(Palette.Chocolate)) c.DrawCircle(x, y, 13, ring);
        using (var body = Fill(color)) c.DrawCircle(x, y, 9, body);
        using var spark = Fill(Palette.White);
        c.DrawCircle(x - 3, y - 3, 3, spark);
    }

    private static void Burst(SKCanvas c)
    {
        const float cx = BurstSize / 2f, cy = BurstSize / 2f - 4;
        var star = Star(cx, cy, 104, 82, points: 14, round: 6, rotDeg: -90);
        var middle = Circle(cx, cy, 70);
        Object(c, new[] { new Part(star, Palette.Tomato), new Part(middle, Palette.TomatoDark, 0.5f) },
            Style.UiOutline, 4, Style.UiShadowDy, Style.UiShadowBlur);
        using var shine = Line(Palette.White.WithAlpha(0xB0), 8);
        c.DrawArc(new SKRect(cx - 56, cy - 56, cx + 56, cy + 56), 200, 50, false, shine);
    }
}
