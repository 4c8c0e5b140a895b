using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// The pointer over the UI, one per runtime, shared by its canvases. It runs at the start of every frame's update,
/// before any Start or Update (see <see cref="Runtime.Step"/>), so gameplay code reading it in its Update sees this
/// frame's answer.
/// </summary>
/// <remarks>
/// A press goes to the topmost raycast target under the pointer: canvases by descending sorting order (the later
/// enabled first on a tie, as they draw later), then the last drawn in tree order. If that graphic or an
/// ancestor has an enabled <see cref="Button"/>, the nearest such button is pressed when it is interactable;
/// otherwise the press stops there (a graphic without a button, or a non-interactable button, blocks what lies
/// beneath). Releasing inside the pressed button's rectangle clicks it; releasing elsewhere does nothing.
/// Scripted input goes through the same path.
/// </remarks>
public sealed class UIInput
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _order = new Canvas[8];
    private int _orderCount;
    private Button? _pressed;
    private Graphic? _tinted;
    // What the last hit test saw; the same pointer over the same UI gets the same answer without walking the trees.
    private bool _hitValid;
    private Vector2 _hitAt, _hitScreen;
    private long _hitUIVersion;
    private int _hitHierarchy;
    // Window pixels where showing UI moved or resized since the last hit test (empty: nowhere).
    private float _dirtyMinX = float.PositiveInfinity, _dirtyMinY = float.PositiveInfinity;
    private float _dirtyMaxX = float.NegativeInfinity, _dirtyMaxY = float.NegativeInfinity;
    // Past this many objects in one moving subtree, walking all canvases next frame is cheaper than bounding it now.
    private const int SubtreeBudget = 64;

    private UIInput(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's UI pointer (made on first use).</summary>
    public static UIInput Of(Runtime runtime) => runtime.UI ??= new UIInput(runtime);

    /// <summary>The pointer is over a raycast target of an enabled canvas (current runtime).</summary>
    public static bool PointerOverUI => IsPointerOverUI(Runtime.Current);

    /// <summary>The pointer is over a raycast target of an enabled canvas: gameplay should leave the pointer alone.</summary>
    public static bool IsPointerOverUI(Runtime runtime) => runtime.UI is { OverUI: true };

    /// <summary>The runtime's current press went down over the UI (see <see cref="PressBeganOverUI"/>).</summary>
    public static bool IsPressOnUI(Runtime runtime) => runtime.UI is { PressBeganOverUI: true };

    /// <summary>The pointer is over a raycast target, as of this frame.</summary>
    public bool OverUI => Hovered != null;

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public Graphic? Hovered { get; private set; }

    /// <summary>The button being held down, if any.</summary>
    public Button? PressedButton => _pressed;

    /// <summary>The current press (held, or released this frame) went down over the UI.</summary>
    public bool PressBeganOverUI { get; private set; }

    /// <summary>Frames whose pointer was hit-tested by walking the canvases (the others reused the last answer).</summary>
    public long Walks { get; private set; }

    /// <summary>Enabled canvases.</summary>
    public int CanvasCount => _canvases.Count;

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _hitValid = false;
    }

    internal void Remove(Canvas canvas)
    {
        _hitValid = false;
        if (_canvases.Remove(canvas) && _pressed != null && _pressed.Canvas == canvas) CancelPress();
    }

    /// <summary>The topmost raycast target at a window pixel, over every enabled canvas.</summary>
    public Graphic? Raycast(Vector2 windowPixel)
    {
        SortCanvases();
        for (int i = _orderCount - 1; i >= 0; i--)
        {
            var hit = _order[i].Raycast(windowPixel);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The frame's pointer work: hover, press, release and click.</summary>
    internal void Process()
    {
        var input = _runtime.Input;
        if (PressBeganOverUI && !input.PointerHeld && !input.PointerUp) PressBeganOverUI = false;
        var at = input.PointerPosition;
        Hovered = HitTest(at);

        if (input.PointerDown)
        {
            CancelPress();
            PressBeganOverUI = Hovered != null;
            var button = Hovered == null ? null : ButtonFor(Hovered);
            if (button != null) Press(button);
        }

        if (_pressed != null)
        {
            var b = _pressed;
            if (!b.IsActiveAndEnabled || !b.InteractableInHierarchy || b.Canvas is not { IsActiveAndEnabled: true }) CancelPress();
            else SetTint(b, b.HitRect.Contains(at));
        }

        if (input.PointerUp && _pressed != null)
        {
            var b = _pressed;
            bool inside = b.HitRect.Contains(at);
            CancelPress();
            if (inside)
            {
                try { b.Click(); }
                catch (Exception e) { Log.Error($"Click of {b} failed: {e}"); }
            }
        }
    }

    private Graphic? HitTest(Vector2 at)
    {
        if (_canvases.Count == 0)
        {
            _hitValid = false;
            return null;
        }
        long ui = _version;
        int hierarchy = Volatile.Read(ref Transform.HierarchyVersion);
        var screen = _runtime.ScreenSize;
        bool moved = at.X >= _dirtyMinX - 1f && at.X <= _dirtyMaxX + 1f && at.Y >= _dirtyMinY - 1f && at.Y <= _dirtyMaxY + 1f;
        ClearDirty();
        if (_hitValid && !moved && at == _hitAt && ui == _hitUIVersion && hierarchy == _hitHierarchy && screen == _hitScreen) return Hovered;
        var hit = Raycast(at);
        Walks++;
        // Read the counters before the walk: a change made while walking (none should be) only costs the next frame a walk.
        _hitValid = true;
        _hitAt = at;
        _hitScreen = screen;
        _hitUIVersion = ui;
        _hitHierarchy = hierarchy;
        return hit;
    }

    // Counts changes to this runtime's UI that the region cannot stand for (see UIVersion).
    private long _version;

    internal void Changed() => _version++;

    private void ClearDirty()
    {
        _dirtyMinX = _dirtyMinY = float.PositiveInfinity;
        _dirtyMaxX = _dirtyMaxY = float.NegativeInfinity;
    }

    /// <summary>
    /// Adds where a showing object's subtree lies on screen now to the region the next hit test must look at;
    /// called before and after its place or size changes. A subtree too big or too odd to bound walks everything.
    /// </summary>
    internal void NoteSubtree(GameObject go)
    {
        if (!_hitValid) return;
        UILayout.Resolve(_runtime, go.Transform, out var rect, out var map);
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        int budget = SubtreeBudget;
        if (!Canvas.Bound(go, rect, map, ref minX, ref minY, ref maxX, ref maxY, ref budget)
            || !float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
        {
            _hitValid = false;
            return;
        }
        _dirtyMinX = MathF.Min(_dirtyMinX, minX);
        _dirtyMinY = MathF.Min(_dirtyMinY, minY);
        _dirtyMaxX = MathF.Max(_dirtyMaxX, maxX);
        _dirtyMaxY = MathF.Max(_dirtyMaxY, maxY);
    }

    /// <summary>The nearest enabled button at or above the graphic, if it takes clicks; null when the press stops at the graphic.</summary>
    private static Button? ButtonFor(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button { EnabledCalled: true, IsDestroyed: false } b)
                    return b.InteractableInHierarchy ? b : null;
        }
        return null;
    }

    private void Press(Button b)
    {
        _pressed = b;
        b.IsPressed = true;
        SetTint(b, true);
        try { b.RaisePressStarted(); }
        catch (Exception e) { Log.Error($"Press of {b} failed: {e}"); }
    }

    /// <summary>Lets go of the pressed button without a click.</summary>
    internal void CancelPress()
    {
        var b = _pressed;
        if (b == null) return;
        _pressed = null;
        b.IsPressed = false;
        if (_tinted != null) _tinted.PressTint = Color.White;
        _tinted = null;
        try { b.RaisePressEnded(); }
        catch (Exception e) { Log.Error($"Release of {b} failed: {e}"); }
    }

    /// <summary>Tints the pressed button's target while the pointer is inside it, as a held button looks.</summary>
    private void SetTint(Button b, bool inside)
    {
        var target = b.TargetGraphic;
        if (_tinted != null && _tinted != target) _tinted.PressTint = Color.White;
        _tinted = target;
        if (target != null) target.PressTint = inside ? b.PressedTint : Color.White;
    }

    /// <summary>Canvases by ascending sorting order, ties in the order they were enabled (as they draw).</summary>
    private void SortCanvases()
    {
        int n = _canvases.Count;
        if (_order.Length < n) _order = new Canvas[Math.Max(n, _order.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _order[j].SortingOrder > item.SortingOrder)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
        for (int i = n; i < _orderCount; i++) _order[i] = null!;
        _orderCount = n;
    }
}

public sealed partial class Button
{
    private Graphic? _target;

    /// <summary>The graphic tinted while pressed; the graphic on the button's own object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : GetComponent<Graphic>();
        set => _target = value;
    }

    /// <summary>The pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raised when the pointer goes down on the button (press animations start here).</summary>
    public event Action? PressStarted;
    /// <summary>Raised when the press ends: released (inside or not, before any click) or cancelled.</summary>
    public event Action? PressEnded;

    /// <summary><see cref="Interactable"/>, and no enclosing enabled canvas group turns interaction off.</summary>
    public bool InteractableInHierarchy
    {
        get
        {
            if (!Interactable) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.GameObject.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup { Interactable: false, EnabledCalled: true, IsDestroyed: false }) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas that draws the button.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Where a release clicks: the button's rectangle, in window pixels.</summary>
    public RectF HitRect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out var map);
            return map.ToScreen(rect);
        }
    }

    internal void RaisePressStarted() => PressStarted?.Invoke();
    internal void RaisePressEnded() => PressEnded?.Invoke();

    protected internal override void OnDisable()
    {
        if (IsPressed) Runtime.UI?.CancelPress();
    }
}
