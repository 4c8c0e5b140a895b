using TrayToss.Engine;

namespace vantro.CrossPromo;

/// <summary>An animated promotion: its size and its frames, each shown for its own time.</summary>
public sealed class CrossPromoGif
{
    public readonly record struct Frame(Texture Texture, float Duration);

    public int Width { get; set; }
    public int Height { get; set; }
    public Frame[] Frames { get; set; } = Array.Empty<Frame>();
}
