using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The window's and the desktop's icon: a burger tossed up off a tray on a sky-blue tile with a sunburst. It has to
/// read at 32 px in a task bar, so it keeps to three big shapes and the thick outline.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    public const string File = "UI/app_icon.png";

    public static void Generate(Output o) => o.Png(File, Size, Size, Draw);

    private static void Draw(SKCanvas c)
    {
        const float x = 16, y = 12, side = 224, radius = 58, cx = 128, cy = 104;
        using var tile = RoundRect(x, y, side, side, radius);
        Object(c, new[] { new Part(tile, Palette.Sky, 0.8f) }, Style.UiOutline, 0, Style.UiShadowDy, Style.UiShadowBlur);

        // The sunburst behind the toss, clipped to the tile and fading towards its edge.
        c.Save();
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 120,
                new[] { Palette.SkyPale.WithAlpha(0xE0), Palette.SkyPale.WithAlpha(0x00) }, new[] { 0f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(x, y, side, side, glow);
        }
        using (var ray = Fill(Palette.White))
        {
            ray.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 150,
                new[] { Palette.White.WithAlpha(0x70), Palette.White.WithAlpha(0x00) }, new[] { 0.2f, 1f }, SKShaderTileMode.Clamp);
            for (int i = 0; i < 12; i++)
            {
                using var wedge = new SKPath();
                wedge.MoveTo(cx, cy);
                wedge.ArcTo(new SKRect(cx - 260, cy - 260, cx + 260, cy + 260), i * 30 - 90, 15, false);
                wedge.Close();
                c.DrawPath(wedge, ray);
            }
        }
        c.Restore();

        // The tray the burger left, low on the tile.
        var rim = Ellipse(cx, 190, 88, 22);
        var inner = Ellipse(cx, 186, 74, 13);
        Object(c, new[] { new Part(rim, Palette.Steel), new Part(inner, Palette.Steel.Light(0.35f), 0.6f) }, 7, 3, 5, 4);

        // Its flight: a dotted arc from the tray's edge up to the burger.
        using (var arc = new SKPath())
        {
            arc.MoveTo(62, 172);
            arc.QuadTo(52, 110, 78, 76);
            using var under = Line(Palette.Chocolate.WithAlpha(0x90), 11);
            under.PathEffect = SKPathEffect.CreateDash(new[] { 2f, 17f }, 0);
            using var dots = Line(Palette.White, 7);
            dots.PathEffect = SKPathEffect.CreateDash(new[] { 2f, 17f }, 0);
            c.DrawPath(arc, under);
            c.DrawPath(arc, dots);
        }

        Logo.Burger(c, 140, 104, 0.66f, -12);
    }
}
