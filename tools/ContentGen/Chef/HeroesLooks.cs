using SkiaSharp;
using static TrayToss.ContentGen.Draw;

namespace TrayToss.ContentGen;

/// <summary>
/// The shop's later heroes: more skins of the chef's skeleton, and the two hats only they wear (a beret and a
/// cap). Each look keeps a voice of its own through <see cref="ChefLook.Female"/>.
/// </summary>
public static class HeroesLooks
{
    public static readonly ChefLook[] More =
    {
        new("rosa", true, Palette.Peach.Dark(0.12f), Palette.TomatoDark.Dark(0.35f), Hair.Curly, Palette.Cream, Palette.Tomato,
            Palette.Chocolate.Light(0.3f), Palette.Mint, Headwear.Beret, Palette.Tomato, Palette.TomatoDark),
        new("omar", false, Palette.Wood, Palette.Chocolate, Hair.Short, Palette.Sky.Light(0.1f), Palette.Cream,
            Palette.SkyDark.Dark(0.35f), Palette.Butter, Headwear.Cap, Palette.SkyDark, Palette.Cream, Moustache: true),
        new("yuki", true, Palette.Peach.Light(0.3f), Palette.Chocolate.Light(0.05f), Hair.Bob, Palette.Sky.Light(0.35f), Palette.SkyDark,
            Palette.SteelDark.Dark(0.25f), Palette.Pink, Headwear.Headband, Palette.Pink.Light(0.2f), Palette.White),
        new("marco", false, Palette.Peach.Dark(0.04f), Palette.WoodDark.Dark(0.15f), Hair.Sideburns, Palette.Butter.Light(0.25f), Palette.OrangeDark,
            Palette.WoodDark, Palette.Tomato, Headwear.TallToque, Palette.White, Palette.CreamDark, Apron: Palette.Wood, Moustache: true),
        new("priya", true, Palette.Wood.Light(0.2f), Palette.Chocolate, Hair.Ponytail, Palette.Orange, Palette.Butter,
            Palette.Lilac.Dark(0.4f), Palette.Lilac, Headwear.Bandana, Palette.Lilac.Dark(0.1f), Palette.Butter),
        new("diego", false, Palette.Wood.Light(0.1f), Palette.Chocolate.Light(0.1f), Hair.Spiky, Palette.Mint.Light(0.2f), Palette.Cream,
            Palette.MintDark.Dark(0.45f), Palette.Tomato, Headwear.Beret, Palette.Chocolate.Light(0.25f), Palette.Butter, Apron: Palette.Tomato),
    };

    /// <summary>The hats of <see cref="More"/> that the first heroes do not wear; false for any other.</summary>
    public static bool Hat(ChefParts.Piece piece, ChefLook l)
    {
        var hat = l.HatColor;
        switch (l.Headwear)
        {
            case Headwear.Beret:
            {
                // A soft disc tipped towards the back, on a snug band, with its little stalk.
                piece.Parts.Add(new Part(Circle(12, 246, 6), hat.Dark(0.1f)));
                var disc = Transformed(Ellipse(6, 228, 56, 19), SKMatrix.CreateRotationDegrees(8, 6, 228));
                piece.Parts.Add(new Part(disc, hat));
                piece.Parts.Add(new Part(RoundRect(-38, 204, 86, 16, 8), hat.Dark(0.12f), 0.7f));
                return true;
            }
            case Headwear.Cap:
            {
                // A round crown over the top of the head and a peak pointing the way the chef looks.
                using var head = Circle(4, 189, 46);
                using var top = RoundRect(-50, 204, 110, 60, 0);
                piece.Parts.Add(new Part(Polygon(6, new SKPoint(28, 212), new SKPoint(84, 204), new SKPoint(82, 196), new SKPoint(28, 200)), hat.Dark(0.15f)));
                piece.Parts.Add(new Part(head.Op(top, SKPathOp.Intersect) ?? new SKPath(), hat));
                piece.Parts.Add(new Part(Circle(2, 236, 5), l.HatDetail));
                return true;
            }
            default:
                return false;
        }
    }

    public static void HatDetails(SKCanvas c, ChefLook l)
    {
        switch (l.Headwear)
        {
            case Headwear.Beret:
            {
                using var seam = Line(l.HatDetail.WithAlpha(0xB0), 2.2f);
                c.DrawArc(new SKRect(-30, 240, 40, 216).Standardized, 200, 120, false, seam);
                break;
            }
            case Headwear.Cap:
            {
                using var seam = Line(l.HatDetail, 2.4f);
                c.DrawLine(2, 232, -14, 208, seam);
                c.DrawLine(2, 232, 22, 208, seam);
                using var badge = Fill(l.HatDetail);
                c.DrawCircle(-20, 216, 5.5f, badge);
                break;
            }
        }
    }
}
