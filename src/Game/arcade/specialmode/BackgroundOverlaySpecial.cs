using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's pulsing tint over the kitchen, a beat of about 0.63 s.</summary>
public sealed class BackgroundOverlaySpecial : Component
{
    public Color StartColor = new(1f, 0.2f, 0.8f, 0.18f);
    public Color EndColor = new(0.2f, 0.85f, 1f, 0.34f);
    public SpriteRenderer? SpriteRenderer;
    /// <summary>The picture, taken when the overlay first shows (decoded ahead by <see cref="Prefetch"/> when the fiesta is near).</summary>
    public string? PicturePath;

    /// <summary>Starts decoding the overlay's picture on a worker: the fiesta is one letter away.</summary>
    public static void Prefetch()
    {
        var art = Runtime.Current.Resources;
        if (!art.IsLoaded(FiestaScreens.OverlayPicture)) art.Prefetch(FiestaScreens.OverlayPicture);
    }

    protected override void OnEnable()
    {
        if (SpriteRenderer is { Sprite: null } r && PicturePath != null) r.Sprite = Art.Sprite(PicturePath);
    }

    public static Color ColorAt(Color start, Color end, double time) => Color.Lerp(start, end, (float)((Math.Sin(10 * time) + 1) / 2));

    protected override void Update()
    {
        if (SpriteRenderer != null) SpriteRenderer.Color = ColorAt(StartColor, EndColor, Runtime.Time.Time);
    }
}
