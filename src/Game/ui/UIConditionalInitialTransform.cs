using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Another resting position and scale for the element beside it, used on screens of one aspect ratio.
/// An element may carry several; the first that matches the screen wins.
/// </summary>
public class UIConditionalInitialTransform : Component
{
    /// <summary>Ratio tolerance: close enough to count as the same screen shape.</summary>
    public const float AspectTolerance = 0.1f;

    /// <summary>An aspect ratio given as width and height.</summary>
    public Vector2 Resolution { get; set; } = new(16, 9);
    public Vector2 InitialAnchoredPosition { get; set; }
    public Vector3 InitialScale { get; set; } = Vector3.One;

    /// <summary>The screen's width-to-height ratio is within <see cref="AspectTolerance"/> of <see cref="Resolution"/>'s.</summary>
    public bool MeetsTheRequirements()
    {
        var screen = Runtime.ScreenSize;
        float difference = MathF.Abs(screen.X / screen.Y - Resolution.X / Resolution.Y);
        // A zero height gives infinity or NaN, and neither compares as a match.
        return difference < AspectTolerance;
    }

    /// <summary>Copies the rectangle's current anchored position into the record.</summary>
    public void CaptureAnchoredPosition()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            Log.Warning($"{Name} has no RectTransform to capture the position of");
            return;
        }
        InitialAnchoredPosition = rect.AnchoredPosition;
    }

    /// <summary>Copies the object's current local scale into the record.</summary>
    public void CaptureScale() => InitialScale = Transform.LocalScale;
}
