using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TrayToss.Engine;

/// <summary>
/// Behaviour attached to a game object. The engine calls the moments below; see <see cref="Runtime.Step"/>
/// for their order within a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InStartQueue;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal List<Routine>? OwnedRoutines;
    internal readonly ComponentHooks Hooks;
    /// <summary>What this is to the UI walks, read without a type test per component per frame.</summary>
    internal readonly UIKind UIKind;

    protected Component()
    {
        Hooks = ComponentHooks.For(GetType());
        UIKind = Hooks.UIKind;
    }

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform { get; private set; } = null!;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    private Runtime? _runtime;

    /// <summary>The runtime this component runs in (kept from its creation: every-frame code reads it a lot).</summary>
    public Runtime Runtime => _runtime ?? Runtime.Current;

    internal Runtime? RuntimeOrNull => _runtime ?? Runtime.CurrentOrNull;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own flag; disabling calls <see cref="OnDisable"/> but leaves its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject == null || !GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Lifecycle.ActivateComponent(this);
            else Lifecycle.DeactivateComponent(this, stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject != null && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Transform = owner.Transform;
        _runtime = Runtime.CurrentOrNull;
    }

    /// <summary>Once, the first time the object is active in the hierarchy; directly followed by OnEnable.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, at the start of the first frame after the component was first enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After every component's Update, routines and tweens of the frame.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>When the object or component is destroyed, if it was ever created.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger contact began between a collider of this object and <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines()
    {
        var list = OwnedRoutines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop();
        list.Clear();
    }

    public override string ToString() => $"{GetType().Name}({GameObject?.Path})";
}

/// <summary>Which moments a component type overrides, so the frame loop only calls those.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Start, Update, LateUpdate, Trigger, Pause, Focus;
    public UIKind UIKind;

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, static type => new ComponentHooks
    {
        Start = Overrides(type, nameof(Component.Start)),
        Update = Overrides(type, nameof(Component.Update)),
        LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
        Trigger = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerExit)),
        Pause = Overrides(type, nameof(Component.OnApplicationPause)),
        Focus = Overrides(type, nameof(Component.OnApplicationFocus)),
        UIKind = UIVersion.KindOf(type),
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
