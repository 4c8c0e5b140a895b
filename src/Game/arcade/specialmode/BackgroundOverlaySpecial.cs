using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's pulsing tint over the kitchen, a beat of about 0.63 s.</summary>
public sealed class BackgroundOverlaySpecial : Component
{
    public Color StartColor = new(1f, 0.2f, 0.8f, 0.18f);
    public Color EndColor = new(0.2f, 0.85f, 1f, 0.34f);
    public SpriteRenderer? SpriteRenderer;

    public static Color ColorAt(Color start, Color end, double time) => Color.Lerp(start, end, (float)((Math.Sin(10 * time) + 1) / 2));

    protected override void Update()
    {
        if (SpriteRenderer != null) SpriteRenderer.Color = ColorAt(StartColor, EndColor, Runtime.Time.Time);
    }
}
