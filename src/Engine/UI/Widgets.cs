using System.Numerics;

namespace TrayToss.Engine;

// The UI toolkit's public surface. Layout, drawing and pointer hit-testing live in the canvas.

/// <summary>
/// The root of a UI tree: draws its subtree in window space, scaled from <see cref="ReferenceResolution"/>
/// into the window, above the world and ordered against other canvases by <see cref="SortingOrder"/>.
/// </summary>
public sealed partial class Canvas : Component
{
    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1080, 1920);
    private float _match = 0.5f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>Canvases draw in ascending order; the highest gets the pointer first.</summary>
    public int SortingOrder { get => _sortingOrder; set => UIVersion.Set(ref _sortingOrder, value, this); }
    /// <summary>The design size in UI units (portrait).</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => UIVersion.Set(ref _referenceResolution, value, this); }
    /// <summary>0 fits the width, 1 the height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set => UIVersion.Set(ref _match, value, this); }
    /// <summary>How <see cref="ReferenceResolution"/> is fitted to the window.</summary>
    public CanvasScaleMode ScaleMode { get => _scaleMode; set => UIVersion.Set(ref _scaleMode, value, this); }
}

public enum CanvasScaleMode
{
    /// <summary>By <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits inside the window at every shape; the extra room lies around it.</summary>
    Expand,
}

/// <summary>Anything a canvas draws: a colour and whether it takes the pointer.</summary>
public abstract partial class Graphic : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
    private bool _raycastTarget = true;

    /// <summary>Whether it blocks and receives the pointer.</summary>
    public bool RaycastTarget { get => _raycastTarget; set => UIVersion.Set(ref _raycastTarget, value, this); }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: Left/Bottom/Top/Right for the straight fills; for radial, the angle the wedge starts at.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A picture in a UI rectangle: whole, nine-sliced, or partly filled.</summary>
public sealed partial class Image : Graphic, IHasFillAmount
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    private float _fill = 1f;
    /// <summary>0 to 1; only used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public bool PreserveAspect { get; set; }
    /// <summary>For sliced pictures: the border in picture pixels (left, bottom, right, top).</summary>
    public Vector4 Border { get; set; }
}

/// <summary>A whole texture (or a part of it) in a UI rectangle.</summary>
public sealed partial class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A numbered set of small pictures that rich text shows inline as "&lt;sprite=N&gt;".</summary>
public sealed class SpriteSheet
{
    public SpriteSheet(IReadOnlyList<Sprite> sprites) => Sprites = sprites;
    public IReadOnlyList<Sprite> Sprites { get; }
}

/// <summary>
/// Text in a UI rectangle. With <see cref="RichText"/> on, it understands "&lt;color=#RRGGBB&gt;…&lt;/color&gt;",
/// "&lt;b&gt;…&lt;/b&gt;", "&lt;size=N&gt;…&lt;/size&gt;" and inline icons "&lt;sprite=N&gt;" from <see cref="InlineSprites"/>.
/// </summary>
public sealed partial class UIText : Graphic, IHasText
{
    private string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Null for the default font.</summary>
    public Font? Font { get; set; }
    /// <summary>Line height in UI units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; }
    /// <summary>Shrinks the text (down to half) rather than let it overflow its rectangle.</summary>
    public bool BestFit { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public SpriteSheet? InlineSprites { get; set; }
    /// <summary>An outline drawn around the letters (none when its alpha is 0).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; } = 3f;
    /// <summary>
    /// Rings of outline copies, each a step further in: 1 is the plain rim; 2 also fills the letters' small
    /// counters solid, for big digits whose holes a single ring leaves speckled.
    /// </summary>
    public int OutlineRings { get; set; } = 1;
}

/// <summary>
/// Clicks when the pointer goes down and is released inside it, while <see cref="Interactable"/>.
/// Only the topmost interactable widget under the pointer gets the press.
/// </summary>
public sealed partial class Button : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>Raised on a click.</summary>
    public event Action? Clicked;
    /// <summary>A tint applied to the target graphic while pressed (white: none).</summary>
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>Raises <see cref="Clicked"/> as a real click would (the pointer path calls this).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !InteractableInHierarchy) return;
        Clicked?.Invoke();
    }
}
