/*
 * Holds the table of outfits that the generator loops over, one record for each hero skin.
 * Chef.Generate uses Skin as folder and skin name, while ChefParts reads the colours and enum
 * values to pick shapes. The looks of HeroesLooks.More follow the six listed here.
 */
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// Beret and Cap have no case in ChefParts.Hat and are passed on to HeroesLooks.
/// </summary>
public enum Headwear { Toque, TallToque, ShortToque, Bandana, Headband, Buns, Beret, Cap }
/// <summary>
/// A new value needs a case in ChefParts.HairShape; Ponytail and Curly also get parts behind the
/// skull in ChefParts.Head.
/// </summary>
public enum Hair { Short, Ponytail, Spiky, Curly, Sideburns, Bob }

/// <summary>How one hero skin dresses the chef: every colour from the palette.</summary>
public sealed record ChefLook(
    string Skin,
    bool Female,
    SKColor SkinTone,
    SKColor HairColor,
    Hair Hair,
    SKColor Jacket,
    SKColor Buttons,
    SKColor Pants,
    SKColor Scarf,
    Headwear Headwear,
    SKColor HatColor,
    SKColor HatDetail,
    SKColor? Apron = null,
    bool Moustache = false)
{
    /// <summary>
    /// The first entry has to stay the classic chef, because Chef.Generate writes skins[0] a second
    /// time as "default".
    /// </summary>
    public static readonly ChefLook[] All = new ChefLook[]
    {
        new("chef", false, Palette.Peach, Palette.WoodDark, Hair.Short, Palette.White, Palette.SteelDark,
            Palette.ChocolateSoft, Palette.Tomato, Headwear.Toque, Palette.White, Palette.CreamDark),
        new("lucia", true, Palette.Peach.Dark(0.06f), Palette.WoodDark.Dark(0.25f), Hair.Ponytail, Palette.White, Palette.Tomato,
            Palette.SteelDark, Palette.Butter, Headwear.Bandana, Palette.Tomato, Palette.Cream),
        new("kenji", false, Palette.Peach.Light(0.12f), Palette.Chocolate, Hair.Spiky, Palette.Chocolate.Light(0.14f), Palette.Cream,
            Palette.Chocolate.Light(0.32f), Palette.Cream, Headwear.Headband, Palette.White, Palette.Tomato),
        new("amara", true, Palette.Wood.Light(0.08f), Palette.Chocolate, Hair.Curly, Palette.Mint, Palette.Cream,
            Palette.Chocolate.Light(0.38f), Palette.Orange, Headwear.TallToque, Palette.White, Palette.MintDark),
        new("bruno", false, Palette.Peach, Palette.ChocolateSoft, Hair.Sideburns, Palette.White, Palette.SteelDark,
            Palette.SteelDark.Dark(0.2f), Palette.Tomato, Headwear.ShortToque, Palette.White, Palette.CreamDark,
            Apron: Palette.SkyDark, Moustache: true),
        new("mei", true, Palette.Peach.Light(0.28f), Palette.Chocolate.Light(0.08f), Hair.Bob, Palette.Pink, Palette.White,
            Palette.Lilac.Dark(0.35f), Palette.Cream, Headwear.Buns, Palette.Chocolate.Light(0.08f), Palette.Pink.Dark(0.15f)),
    }.Concat(HeroesLooks.More).ToArray();
}
