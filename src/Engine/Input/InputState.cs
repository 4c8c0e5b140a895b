using System.Numerics;

namespace TrayToss.Engine;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, F11, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
}

/// <summary>
/// What the player did this frame. Hosts write it before the frame's update; everything in the game reads it.
/// Positions are window pixels with y growing downwards.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _pressed = new bool[(int)Key.F12 + 1];
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];

    /// <summary>Where the primary pointer is (last known position).</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>The primary pointer is held (also true in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Escape: the back key.</summary>
    public bool BackPressed => KeyPressed(Key.Escape);

    public bool KeyPressed(Key key) => _pressed[(int)key];
    public bool KeyHeld(Key key) => _held[(int)key];

    /// <summary>Focus change reported this frame (null when none).</summary>
    public bool? FocusChanged { get; private set; }
    /// <summary>Pause (minimise) change reported this frame (null when none).</summary>
    public bool? PauseChanged { get; private set; }

    /// <summary>Clears the per-frame edges; held state and position stay.</summary>
    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(_pressed);
        FocusChanged = null;
        PauseChanged = null;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerPress(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerDown = true;
        PointerHeld = true;
    }

    public void PointerRelease(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
    }

    /// <summary>A key pressed (and, for scripted input, released) in this frame.</summary>
    public void PressKey(Key key)
    {
        if (key == Key.None) return;
        _pressed[(int)key] = true;
    }

    public void SetKeyHeld(Key key, bool held)
    {
        if (key == Key.None) return;
        if (held && !_held[(int)key]) _pressed[(int)key] = true;
        _held[(int)key] = held;
    }

    public void ReportFocus(bool focused) => FocusChanged = focused;
    public void ReportPause(bool paused) => PauseChanged = paused;
}
