namespace TrayToss.Engine;

/// <summary>
/// Tells a runtime's pointer of anything that can change what lies under it: activation, a component enabled,
/// added or destroyed, a rectangle, a UI scale, a canvas's order or scaling, a raycast flag. Tree shape and
/// sibling order have their own counter (<see cref="Transform.HierarchyVersion"/>). The pointer reuses last
/// frame's hit while nothing it was told of touches where it stands.
/// </summary>
internal static class UIVersion
{
    /// <summary>A change to a UI object (the runtime found through its components).</summary>
    public static void Bump(GameObject go) => PointerOf(go)?.Changed();

    /// <summary>A change to a UI component.</summary>
    public static void Bump(Component c) => c.RuntimeOrNull?.UI?.Changed();

    /// <summary>
    /// Sets a UI component's field, bumping only when the value really changes on an object that is showing: code
    /// that sets the same value every frame keeps the hit, and a hidden one is counted when it shows.
    /// </summary>
    public static void Set<T>(ref T field, T value, Component owner)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (owner.GameObject is { ActiveInHierarchy: true }) Bump(owner);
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
        // No pointer yet: nothing was hit-tested, so nothing to tell.
        var ui = owner.RuntimeOrNull?.UI;
        ui?.NoteSubtree(go);
        field = value;
        ui?.NoteSubtree(go);
    }

    /// <summary>The pointer of the runtime a UI object belongs to (through its components, which know it).</summary>
    public static UIInput? PointerOf(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].RuntimeOrNull is { } rt) return rt.UI;
        return null;
    }

    /// <summary>What a component is to the UI walks (for the components whose objects the hit test and the draw read).</summary>
    public static UIKind KindOf(Type t) =>
        typeof(RectTransform).IsAssignableFrom(t) ? UIKind.Rect
        : typeof(Graphic).IsAssignableFrom(t) ? UIKind.Graphic
        : typeof(Canvas).IsAssignableFrom(t) ? UIKind.Canvas
        : typeof(CanvasGroup).IsAssignableFrom(t) ? UIKind.Group
        : UIKind.None;
}

/// <summary>The UI components, as flags: a component is one of them, an object has had some of them.</summary>
[Flags]
internal enum UIKind : byte
{
    None = 0,
    Rect = 1,
    Graphic = 2,
    Canvas = 4,
    Group = 8,
}
