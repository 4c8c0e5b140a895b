using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A screen-wide swipe detector: every release of the primary pointer publishes a <see cref="SwipeEvent"/>.
/// The game steps it once a frame (<see cref="Update"/>).</summary>
public static class SwipeSystem
{
    private sealed class State
    {
        public bool Dragging;
        public Vector2 StartPos;
    }

    private static readonly RuntimeLocal<State> Local = new(() => new State());

    public static void Update()
    {
        var s = Local.Value;
        var input = Runtime.Current.Input;
        if (input.PointerDown)
        {
            s.Dragging = true;
            s.StartPos = input.PointerPosition;
        }
        else if (s.Dragging && input.PointerUp)
        {
            s.Dragging = false;
            var v = input.PointerPosition - s.StartPos;
            // Window pixels grow downwards; a swipe up is a move towards y = 0.
            v = new Vector2(v.X, -v.Y);
            if (v != Vector2.Zero) v = Vector2.Normalize(v);
            PubSub.Publish(new SwipeEvent(DirectionFromVector(v)));
        }
    }

    /// <summary>The direction of a unit vector (y up); the horizontal directions win on exact diagonals.</summary>
    public static SwipeDirection DirectionFromVector(Vector2 v)
    {
        if (v.X >= 0.5f) return SwipeDirection.Right;
        if (v.X <= -0.5f) return SwipeDirection.Left;
        if (v.Y >= 0.5f) return SwipeDirection.Up;
        if (v.Y <= -0.5f) return SwipeDirection.Down;
        return SwipeDirection.None;
    }
}
