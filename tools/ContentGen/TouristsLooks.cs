/*
 * Describes the tourist skins as data: each TouristLook names a skin and picks its colours, hair,
 * hat and extras. The table in All holds the finished looks, and the drawing methods in
 * TouristsParts take one look at a time and branch on its enums and flags. A new enum value
 * therefore needs a case there as well.
 */
using SkiaSharp;

namespace TrayToss.ContentGen;

/// <summary>
/// None matches no case in TouristsParts.Hat, which then returns a piece without parts.
/// </summary>
public enum TouristHat { Cap, Bucket, SunHat, Beanie, Visor, None }
/// <summary>
/// Short has no case of its own in the drawing code and gets the default hair shape.
/// </summary>
public enum TouristHair { Short, Ponytail, Curly, Bald, Bun, Long }

/// <summary>How one tourist skin dresses the visitor: every colour from the palette.</summary>
public sealed record TouristLook(
    string Skin,
    bool Female,
    SKColor SkinTone,
    SKColor HairColor,
    TouristHair Hair,
    SKColor Shirt,
    SKColor ShirtDetail,
    SKColor Shorts,
    SKColor Shoes,
    TouristHat Hat,
    SKColor HatColor,
    SKColor HatDetail,
    SKColor Backpack,
    bool Camera = false,
    bool Sunglasses = false,
    bool Stripes = false,
    bool Flowers = false)
{
    /// <summary>
    /// The arguments go by position and many are colours, so a swapped pair still compiles.
    /// ShirtDetail shows on the torso only together with Stripes or Flowers. The mock falls back to
    /// the skin named "default" when another lacks a picture path, so keep that name.
    /// </summary>
    public static readonly TouristLook[] All =
    {
        // The classic visitor: a cap, a striped shirt and a camera round the neck.
        new("default", false, Palette.Peach, Palette.WoodDark, TouristHair.Short, Palette.Sky, Palette.Cream,
            Palette.Wood.Light(0.2f), Palette.Tomato, TouristHat.Cap, Palette.Tomato, Palette.White, Palette.Orange,
            Camera: true, Stripes: true),
        new("hiker", true, Palette.Peach.Dark(0.06f), Palette.Chocolate.Light(0.1f), TouristHair.Ponytail, Palette.Mint, Palette.MintDark,
            Palette.WoodDark.Light(0.15f), Palette.ChocolateSoft, TouristHat.Bucket, Palette.Butter, Palette.ButterDark, Palette.Tomato),
        new("beach", false, Palette.Wood.Light(0.08f), Palette.Chocolate, TouristHair.Curly, Palette.Orange, Palette.Pink,
            Palette.Sky, Palette.Butter, TouristHat.SunHat, Palette.CreamDark, Palette.Tomato, Palette.Mint,
            Sunglasses: true, Flowers: true),
        new("student", true, Palette.Peach.Light(0.28f), Palette.Chocolate.Light(0.08f), TouristHair.Long, Palette.Lilac, Palette.White,
            Palette.SkyDark, Palette.White, TouristHat.Beanie, Palette.Pink, Palette.Cream, Palette.Sky),
        new("grandpa", false, Palette.Peach.Light(0.1f), Palette.Steel, TouristHair.Bald, Palette.Butter, Palette.Tomato,
            Palette.CreamDark.Dark(0.15f), Palette.WoodDark, TouristHat.SunHat, Palette.Cream, Palette.SkyDark, Palette.WoodDark.Light(0.1f),
            Camera: true, Flowers: true),
        new("sporty", true, Palette.Chocolate.Light(0.38f), Palette.Chocolate, TouristHair.Bun, Palette.Tomato, Palette.White,
            Palette.Chocolate.Light(0.2f), Palette.Mint, TouristHat.Visor, Palette.White, Palette.Sky, Palette.Butter,
            Sunglasses: true, Stripes: true),
    };
}
