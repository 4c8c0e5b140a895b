namespace TrayToss.Engine;

/// <summary>Something with a tint colour (sprites, images, labels): colour and alpha tweens drive it.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}

/// <summary>Something with a fill amount from 0 to 1 (images, bars): fill tweens drive it.</summary>
public interface IHasFillAmount
{
    float FillAmount { get; set; }
}
