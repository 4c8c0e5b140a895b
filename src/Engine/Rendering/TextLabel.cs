using System.Numerics;

namespace TrayToss.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world, anchored at the object's position: the alignment picks which end of the line sits there,
/// and the line is centred vertically on it. Labels scale with the object but do not rotate.
/// </summary>
public sealed class TextLabel : Renderer, IHasColor, IHasText
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Null for the backend's default font.</summary>
    public Font? Font { get; set; }
    /// <summary>Line height in world units.</summary>
    public float FontSize { get; set; } = 0.5f;
    /// <summary>Extra space between letters in world units.</summary>
    public float LetterSpacing { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    protected internal override void Render(IGraphicsBackend g, in WorldView view)
    {
        if (_text.Length == 0 || Color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        float size = FontSize * MathF.Abs(scale.Y) * view.PixelsPerUnit;
        if (!(size > 0) || !float.IsFinite(size)) return;
        float spacing = LetterSpacing * MathF.Abs(scale.X) * view.PixelsPerUnit;
        var measured = g.MeasureText(Font, _text, size, spacing);
        var at = view.ToScreen(t.Position);
        float x = Alignment switch
        {
            TextAlignment.Left => at.X,
            TextAlignment.Right => at.X - measured.X,
            _ => at.X - measured.X * 0.5f,
        };
        g.DrawText(Font, _text, new Vector2(x, at.Y - measured.Y * 0.5f), size, spacing, Color);
    }
}
