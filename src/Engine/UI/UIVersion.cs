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

    /// <summary>
    /// Sets a UI component's field, bumping only when the value really changes on an object that is showing: code
    /// that sets the same value every frame keeps the hit, and a hidden one is counted when it shows.
    /// </summary>
    public static void Set<T>(ref T field, T value, Component owner)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (owner.GameObject is { ActiveInHierarchy: true }) Bump();
    }

    /// <summary>
    /// Sets a rectangle's field: a change of a showing object's place or size only matters to a pointer inside
    /// where its subtree was or now is, so the pointer is told both instead of walking everything again.
    /// </summary>
    public static void SetGeometry<T>(ref T field, T value, Component owner)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        var go = owner.GameObject;
        if (go is not { ActiveInHierarchy: true })
        {
            field = value;
            return;
        }
        var ui = owner.RuntimeOrNull?.UI;
        ui?.NoteSubtree(go);
        field = value;
        if (ui == null) Bump();
        else ui.NoteSubtree(go);
    }

    /// <summary>The pointer of the runtime a UI object belongs to (through its components, which know it).</summary>
    public static UIInput? PointerOf(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].RuntimeOrNull is { } rt) return rt.UI;
        return null;
    }

    /// <summary>The components whose objects the hit test reads: their activation, enabling and destruction count.</summary>
    public static bool IsUI(Component c) => c is RectTransform or Graphic or Canvas or CanvasGroup;
}
