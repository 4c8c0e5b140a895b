/*
 * Carries changes in a game object's active state down its subtree and into its components' Awake,
 * OnEnable, OnDisable and OnDestroy calls. RefreshActivation compares the wanted state with the
 * stored ActiveInHierarchy flag and starts a walk only when they differ. Enabled components are
 * registered with the current Runtime, which later runs Start and the per-frame calls. Destruction
 * takes two steps: MarkDestroyed flags a subtree, and the runtime's end-of-frame commit calls
 * DestroyNow.
 */
namespace TrayToss.Engine;

/// <summary>Activation, deactivation and destruction walks of the scene tree.</summary>
internal static class Lifecycle
{
    public static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        // A match also skips the descendants, so a subtree is expected to share its root's scene.
        if (go.Scene == scene) return;
        go.Scene = scene;
        foreach (var child in go.Transform.Children) SetSceneRecursive(child.GameObject, scene);
    }

    private static bool ShouldBeActive(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var parent = go.Transform.Parent;
        // Reads the parent's stored flag instead of climbing to the root, so a parent's flag must
        // be set before its children are tested.
        if (parent != null) return parent.GameObject.ActiveInHierarchy;
        return go.Scene is { IsLoaded: true };
    }

    public static void RefreshActivation(GameObject go)
    {
        bool should = ShouldBeActive(go);
        if (should == go.ActiveInHierarchy) return;
        if (should) ActivateSubtree(go);
        else DeactivateSubtree(go);
    }

    private static void ActivateSubtree(GameObject go)
    {
        go.ActiveInHierarchy = true;
        if (go.HasUI) UIVersion.Bump(go);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            ActivateComponent(comps[i]);
            if (!go.ActiveInHierarchy) return; // a component turned its own object off while waking up
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A callback earlier in the walk may already have activated this child.
            if (!child.ActiveInHierarchy && ShouldBeActive(child)) ActivateSubtree(child);
            if (!go.ActiveInHierarchy) return;
        }
    }

    private static void DeactivateSubtree(GameObject go)
    {
        go.ActiveInHierarchy = false;
        if (go.HasUI) UIVersion.Bump(go);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) DeactivateComponent(comps[i], stopRoutines: true);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy) DeactivateSubtree(child);
        }
    }

    public static void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            // Awake may have destroyed or deactivated its own object. Awoken stays true, so a
            // later activation goes straight to OnEnable.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.GameObject.HasUI) UIVersion.Bump(c);
            c.OnEnable();
            // OnEnable may have disabled the component again, which clears the flag; registering
            // it then would queue a disabled component.
            if (c.EnabledCalled) Runtime.Current.Register(c);
        }
    }

    public static void DeactivateComponent(Component c, bool stopRoutines)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (c.GameObject.HasUI) UIVersion.Bump(c);
            Runtime.CurrentOrNull?.Unregister(c);
            c.OnDisable();
        }
        // Outside the check above, so routines of a component that was already disabled stop too.
        if (stopRoutines) c.StopAllRoutines();
    }

    /// <summary>Forgets that a sleeping subtree's components ever woke, so they wake as new ones.</summary>
    public static void Rewind(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            c.Awoken = false;
            c.Started = false;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Rewind(children[i].GameObject);
    }

    public static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        go.Transform.Destroyed = true;
        if (go.HasUI) UIVersion.Bump(go);
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyed = true;
            c.StopAllRoutines();
        }
        foreach (var child in go.Transform.Children) MarkDestroyed(child.GameObject);
    }

    /// <summary>Disables, calls OnDestroy and detaches a subtree already marked destroyed.</summary>
    public static void DestroyNow(GameObject go)
    {
        // CallOnDestroy sets Finalized on the whole subtree, so a child queued along with its
        // parent gets no second OnDestroy.
        if (go.Finalized) return;
        if (go.ActiveInHierarchy) DeactivateSubtree(go);
        CallOnDestroy(go);
        // Detaching comes after the callbacks, so OnDestroy still sees the parent and scene.
        if (go.Transform.Parent == null) go.Scene?.RemoveRoot(go);
        else go.Transform.AttachTo(null);
        SetSceneRecursive(go, null);
    }

    private static void CallOnDestroy(GameObject go)
    {
        go.Finalized = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CallOnDestroy(children[i].GameObject);
        // Children go first, and a component that never woke gets no OnDestroy.
        foreach (var c in go.ComponentList)
            if (c.Awoken) c.OnDestroy();
    }

    public static void DestroyComponentNow(Component c)
    {
        DeactivateComponent(c, stopRoutines: true);
        if (c.Awoken) c.OnDestroy();
        c.GameObject.ComponentList.Remove(c);
        if (c.GameObject.HasUI) UIVersion.Bump(c);
    }
}
