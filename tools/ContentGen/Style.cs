namespace TrayToss.ContentGen;

/// <summary>
/// Sizes of the house style, in output pixels. Icons are designed on a 128 px grid; UI pieces, the logo and the
/// backdrops at the 1080 x 1920 reference resolution, so a picture drawn at its own size is already right on screen.
/// </summary>
public static class Style
{
    public const float IconGrid = 128f;
    /// <summary>Outer outline of an icon on the 128 grid; inner detail lines are thinner.</summary>
    public const float IconOutline = 6f;
    public const float IconInnerLine = 4f;
    public const float IconShadowDy = 5f;
    public const float IconShadowBlur = 3f;

    public const float UiOutline = 8f;
    public const float UiShadowDy = 8f;
    public const float UiShadowBlur = 5f;
    /// <summary>How far a button's face sits above its darker lip; the pressed look drops it by this much.</summary>
    public const float ButtonLip = 12f;
    public const float PanelRadius = 48f;
    public const float ButtonRadius = 40f;

    public const float FlagOutline = 5f;
    public const float FlagRadius = 14f;

    public const float LogoOutline = 14f;

    /// <summary>Backdrops: outlines thinner and softer than the UI's, so the UI stays in front.</summary>
    public const float BackdropOutline = 6f;
    public const byte BackdropOutlineAlpha = 0xC0;
}
