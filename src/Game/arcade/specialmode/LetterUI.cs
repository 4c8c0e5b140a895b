using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One letter of the word strip: its outline until collected, then its filling pops in over it.</summary>
public sealed class LetterUI : Component
{
    /// <summary>The name of the outline's object: the word strip measures the word by it.</summary>
    public const string StrokeName = "Stroke";

    public const float FillDuration = 0.2f;

    private Word.Letter? _letter;
    private Image? _stroke;
    private Image? _fill;

    public Word.Letter? Letter
    {
        get => _letter;
        set
        {
            _letter = value;
            StrokeSprite = value?.Stroke;
            FillSprite = value?.Fill;
        }
    }

    public char Character => _letter?.Character ?? '\0';

    public Sprite? StrokeSprite
    {
        get => _stroke?.Sprite;
        set
        {
            if (_stroke == null) return;
            _stroke.Sprite = value;
            Resize(_stroke, value);
            // The letter's own rectangle follows its outline, so the strip lays out by it.
            if (GetComponent<RectTransform>() is { } rect && value != null) rect.SizeDelta = NaturalSize(value);
        }
    }

    public Sprite? FillSprite
    {
        get => _fill?.Sprite;
        set
        {
            if (_fill == null) return;
            _fill.Sprite = value;
            Resize(_fill, value);
        }
    }

    public float LetterWidth => _stroke?.GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;

    public bool Fill
    {
        get => _fill != null && _fill.Enabled;
        set
        {
            if (_fill == null) return;
            var t = _fill.Transform;
            Tweens.Kill(t);
            if (value)
            {
                _fill.Enabled = true;
                t.LocalScale = Vector3.Zero;
                t.TweenScale(1f, FillDuration).SetEase(Ease.InOutQuad);
            }
            else
            {
                _fill.Enabled = false;
                t.TweenScale(0f, FillDuration).SetEase(Ease.InOutQuad);
            }
        }
    }

    /// <summary>How much of the filling shows (the timer's word empties it as time runs out).</summary>
    public float FillAmount
    {
        get => _fill?.FillAmount ?? 0f;
        set { if (_fill != null) _fill.FillAmount = value; }
    }

    private static Vector2 NaturalSize(Sprite s) => new(s.Region.Width, s.Region.Height);

    private static void Resize(Image image, Sprite? sprite)
    {
        if (sprite != null && image.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = NaturalSize(sprite);
    }

    /// <summary>The strip's letter: an outline with its filling over it, laid out from its left edge.</summary>
    public static GameObject Build()
    {
        var go = new GameObject("Letter");
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(100, 120);
        var ui = go.AddComponent<LetterUI>();
        ui._stroke = Picture(go, StrokeName);
        ui._fill = Picture(go, "Fill");
        // Empties from the top down, like a draining glass.
        ui._fill.Type = ImageType.Filled;
        ui._fill.FillMethod = FillMethod.Vertical;
        ui._fill.FillOrigin = FillOrigin.Bottom;
        ui._fill.Enabled = false;
        return go;
    }

    private static Image Picture(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(100, 120);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }
}
