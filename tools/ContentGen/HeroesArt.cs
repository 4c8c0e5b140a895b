using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The heroes shop's own pictures: the podium each hero of the carousel stands on, the heart of the like button and
/// the toque of the street's shop button (icons on the 128 grid, like <see cref="Icons"/>).
/// </summary>
public static class HeroesArt
{
    public const int PodiumW = 420, PodiumH = 200;

    public static void Generate(Output o)
    {
        o.Png("UI/Icons/icon_like.png", Icons.Size, Icons.Size, Heart);
        o.Png("UI/Icons/icon_hero.png", Icons.Size, Icons.Size, Toque);
        o.Png("Shop/podium.png", PodiumW, PodiumH, Podium);
    }

    /// <summary>A plump red heart with a shine: the page's like.</summary>
    public static void Heart(SKCanvas c)
    {
        var heart = new SKPath();
        heart.MoveTo(64, 108);
        heart.CubicTo(30, 84, 12, 64, 14, 44);
        heart.CubicTo(16, 24, 32, 16, 44, 16);
        heart.CubicTo(54, 16, 61, 22, 64, 30);
        heart.CubicTo(67, 22, 74, 16, 84, 16);
        heart.CubicTo(96, 16, 112, 24, 114, 44);
        heart.CubicTo(116, 64, 98, 84, 64, 108);
        heart.Close();
        Icon(c, new Part(heart, Palette.Tomato));
        using var shine = Line(Palette.White.WithAlpha(0xC0), 6);
        c.DrawArc(new SKRect(24, 26, 52, 54), 190, 70, false, shine);
    }

    /// <summary>A chef's toque, white with its pleats: the heroes.</summary>
    public static void Toque(SKCanvas c)
    {
        var puff = Union(new[] { Circle(40, 50, 24), Circle(64, 38, 28), Circle(88, 50, 24), RoundRect(30, 50, 68, 30, 6) });
        var band = RoundRect(28, 78, 72, 26, 9);
        Icon(c, new Part(puff, Palette.White), new Part(band, Palette.Cream.Dark(0.04f), 0.7f));
        using var pleat = Line(Palette.CreamDark, 4);
        foreach (float x in new[] { 48f, 64f, 80f }) c.DrawLine(x, 76, x + (x - 64) * 0.2f, 50, pleat);
    }

    /// <summary>A round wooden podium seen from a little above: a cream top on a banded wooden drum.</summary>
    public static void Podium(SKCanvas c)
    {
        const float cx = PodiumW / 2f, rx = 180, ry = 44, top = 70, depth = 62;
        var drum = new SKPath();
        drum.AddRect(new SKRect(cx - rx, top, cx + rx, top + depth));
        drum.AddOval(new SKRect(cx - rx, top + depth - ry, cx + rx, top + depth + ry));
        var side = Union(new[] { drum });
        var face = Ellipse(cx, top, rx, ry);
        var inner = Ellipse(cx, top + 2, rx - 26, ry - 10);
        Object(c, new[] { new Part(side, Palette.Wood), new Part(face, Palette.Cream), new Part(inner, Palette.CreamDark.Light(0.3f), 0.5f) },
            Style.IconOutline, Style.IconInnerLine, Style.IconShadowDy, Style.IconShadowBlur);
        // A gold band round the drum.
        using var band = Line(Palette.ButterDark, 7);
        using var arc = new SKPath();
        arc.AddArc(new SKRect(cx - rx + 2, top + 30 - ry, cx + rx - 2, top + 30 + ry), 10, 160);
        c.DrawPath(arc, band);
    }
}
