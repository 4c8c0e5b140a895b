using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A UI rectangle: where a widget sits inside its parent rectangle. The anchors are fractions of the parent
/// rectangle, the pivot a fraction of this one; <see cref="AnchoredPosition"/> is the pivot's offset from the
/// anchor point and <see cref="SizeDelta"/> the size beyond the anchors' span, in UI units.
/// Tweens treat the rectangle and its object's transform as one target (killing either kills both).
/// </summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
}
