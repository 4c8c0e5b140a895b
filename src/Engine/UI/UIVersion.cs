namespace TrayToss.Engine;

/// <summary>
/// Bumped by anything that can change what lies under a still pointer: activation, a component enabled, added or
/// destroyed, a rectangle, a UI scale, a canvas's order or scaling, a raycast flag. Tree shape and sibling order
/// have their own counter (<see cref="Transform.HierarchyVersion"/>). The pointer reuses last frame's hit while
/// neither moved and the pointer stands where it stood.
/// </summary>
internal static class UIVersion
{
    private static int _value;

    public static int Current => Volatile.Read(ref _value);

    // Shared by every runtime of the process: another thread's bump only costs this one a fresh hit test.
    public static void Bump() => Interlocked.Increment(ref _value);

    /// <summary>Sets a field, bumping only when the value really changes (code that sets the same value every frame keeps the hit).</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bump();
    }
}
