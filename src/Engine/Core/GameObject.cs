using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, an own active flag, a transform and components.
/// A new object is detached (in no scene) until it is added to a scene or parented under an object in one;
/// its components are created (and enabled) only then, so builders can set their fields first.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) SetParent(parent.GameObject);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active here and in every ancestor, inside a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Set by <see cref="Destroy"/>; from then on the object reads as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The kinds of UI component ever put on this object: the UI walks skip looking for the others.</summary>
    internal UIKind UIKinds;

    /// <summary>A UI component was ever put on this object: its activation and scale move what the pointer hits.</summary>
    internal bool HasUI => UIKinds != UIKind.None;

    /// <summary>OnDestroy has run for this object (it is out of every scene).</summary>
    internal bool Finalized;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        Lifecycle.RefreshActivation(this);
    }

    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent");
        for (var p = parent?.Transform; p != null; p = p.Parent)
            if (p == Transform) throw new InvalidOperationException("An object cannot be parented under its own child");
        Vector3 pos = default, scale = default;
        float rot = 0;
        if (worldPositionStays) { pos = Transform.Position; rot = Transform.Rotation; scale = Transform.LossyScale; }

        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.AttachTo(parent?.Transform);
        if (parent == null && Scene != null) Scene.AddRootInternal(this);
        var newScene = parent == null ? Scene : parent.Scene;
        Lifecycle.SetSceneRecursive(this, newScene);

        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y, ps.Z == 0 ? 0 : scale.Z / ps.Z);
        }
        Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an already made component (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("Component already belongs to an object");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        ComponentList.Add(component);
        if (component.UIKind != UIKind.None)
        {
            UIKinds |= component.UIKind;
            UIVersion.Bump(component);
        }
        if (ActiveInHierarchy) Lifecycle.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        if (IsDestroyed) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First match on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy && Scene != null)) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy && Scene != null)) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Path of names from the scene root, joined by '/'.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    /// <summary>
    /// Destroys the object and its subtree at the end of the frame. It reads as gone at once: look-ups skip it,
    /// its updates and routines stop.
    /// </summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Lifecycle.MarkDestroyed(obj);
        if (obj.Scene != null && Runtime.CurrentOrNull is { } rt) rt.QueueDestroy(obj);
        else Lifecycle.DestroyNow(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.IsDestroyed = true;
        if (component.GameObject.HasUI) UIVersion.Bump(component);
        component.StopAllRoutines();
        if (component.GameObject.Scene != null && Runtime.CurrentOrNull is { } rt) rt.QueueDestroy(component);
        else Lifecycle.DestroyComponentNow(component);
    }

    /// <summary>
    /// For pools: an inactive object's components wake again as a new object's would. The next time the object is
    /// active in the hierarchy, every component below it runs Awake and OnEnable, and Start the frame after, in the
    /// order a fresh build gets them. Their fields are the caller's to reset.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object is active in the hierarchy, or destroyed.</exception>
    public void ResetLifecycle()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot reuse destroyed object '{Name}'");
        if (ActiveInHierarchy) throw new InvalidOperationException($"Object '{Name}' must be inactive to be reused");
        Lifecycle.Rewind(this);
    }

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static bool IsAlive(GameObject? obj) => obj != null && !obj.IsDestroyed;

    public override string ToString() => $"GameObject({Path})";
}
