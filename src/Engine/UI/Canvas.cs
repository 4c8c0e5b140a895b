using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayToss.Engine;

/// <remarks>
/// <para>Scaling: the canvas fits <see cref="ReferenceResolution"/> to the window with one scale factor,
/// 2^lerp(log2(W / refW), log2(H / refH), <see cref="MatchWidthOrHeight"/>), so its rectangle is the window
/// in UI units (window size / <see cref="ScaleFactor"/>). The root canvas's own anchors, position and local
/// scale are not used.</para>
/// <para>Drawing: while enabled the canvas is a UI drawer of the runtime's draw pipeline and draws its active
/// subtree in tree order, parents before children. A canvas inside another canvas's subtree is a sub-canvas: it
/// lays out as an ordinary rectangle of its parent (with the root's scale factor) but draws, and takes the
/// pointer, at its own <see cref="SortingOrder"/>; the parent canvas skips its subtree. A disabled sub-canvas
/// component leaves its subtree to the parent.</para>
/// </remarks>
public sealed partial class Canvas : IUIDrawer
{
    private int _rootVersion = -1;
    private Canvas? _parentCanvas;
    private bool _drawFailedLogged;

    /// <summary>UI units to window pixels, from the window's size (the root canvas's factor for a sub-canvas).</summary>
    public float ScaleFactor
    {
        get
        {
            var parent = ParentCanvas;
            if (parent != null) return parent.ScaleFactor;
            return RootScale(UILayout.ScreenOf(Runtime));
        }
    }

    private float RootScale(Vector2 screen) => ScaleMode == CanvasScaleMode.Expand
        ? ExpandScaleFor(screen, ReferenceResolution)
        : ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The largest factor at which the whole <paramref name="reference"/> rectangle fits a window of <paramref name="screen"/> pixels.</summary>
    public static float ExpandScaleFor(Vector2 screen, Vector2 reference)
    {
        float rw = reference.X > 0 && float.IsFinite(reference.X) ? reference.X : 1080f;
        float rh = reference.Y > 0 && float.IsFinite(reference.Y) ? reference.Y : 1920f;
        return MathF.Min(MathF.Max(1f, screen.X) / rw, MathF.Max(1f, screen.Y) / rh);
    }

    /// <summary>The classic "scale with screen size" factor for a window of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        float rw = reference.X > 0 && float.IsFinite(reference.X) ? reference.X : 1080f;
        float rh = reference.Y > 0 && float.IsFinite(reference.Y) ? reference.Y : 1920f;
        float m = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0.5f;
        float lw = MathF.Log2(MathF.Max(1f, screen.X) / rw);
        float lh = MathF.Log2(MathF.Max(1f, screen.Y) / rh);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The nearest canvas above this one; null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            int v = Volatile.Read(ref Transform.HierarchyVersion);
            if (_rootVersion != v || _parentCanvas is { IsDestroyed: true })
            {
                _parentCanvas = null;
                for (var p = Transform.Parent; p != null && _parentCanvas == null; p = p.Parent)
                    _parentCanvas = p.GameObject.GetComponent<Canvas>();
                _rootVersion = v;
            }
            return _parentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The top canvas of this one's tree (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas's rectangle in UI units (y up, origin at the window's centre) and window pixels.</summary>
    public RectF Rect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out _);
            return rect;
        }
    }

    public RectF ScreenRect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out var map);
            return map.ToScreen(rect);
        }
    }

    internal void RootLayout(out RectF rect, out UIMap map)
    {
        var screen = UILayout.ScreenOf(Runtime);
        float s = RootScale(screen);
        float w = screen.X / s, h = screen.Y / s;
        rect = new RectF(-w * 0.5f, -h * 0.5f, w, h);
        map = new UIMap(screen * 0.5f, new Vector2(s, s));
    }

    protected internal override void OnEnable()
    {
        Runtime.Renderer.AddUIDrawer(this);
        UIInput.Of(Runtime).Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Renderer.RemoveUIDrawer(this);
        UIInput.Of(Runtime).Remove(this);
    }

    void IUIDrawer.Draw(IGraphicsBackend g)
    {
        if (!IsActiveAndEnabled) return;
        UILayout.Resolve(Runtime, Transform, out var rect, out var map);
        DrawObject(g, GameObject, rect, map, 1f);
    }

    private void DrawObject(IGraphicsBackend g, GameObject go, in RectF rect, in UIMap map, float alpha)
    {
        var comps = go.ComponentList;
        var kinds = go.UIKinds;
        if ((kinds & UIKind.Group) != 0)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is { UIKind: UIKind.Group, EnabledCalled: true, IsDestroyed: false } c) alpha *= Unsafe.As<CanvasGroup>(c).Alpha;
        // A fully faded subtree shows nothing; its raycast targets still take the pointer (as they would anyway).
        if (!(alpha > 0f)) return;

        if ((kinds & UIKind.Graphic) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not { UIKind: UIKind.Graphic, EnabledCalled: true, IsDestroyed: false } c) continue;
                var graphic = Unsafe.As<Graphic>(c);
                try { graphic.DrawUI(new UIDrawArgs(g, rect, map, alpha)); }
                catch (Exception e)
                {
                    if (!_drawFailedLogged) Log.Error($"Drawing {graphic} failed: {e}");
                    _drawFailedLogged = true;
                }
            }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            if (!ChildLayout(child, rect, map, out var childRect, out var childMap)) continue;
            DrawObject(g, child, childRect, childMap, alpha);
        }
    }

    /// <summary>A child's rectangle; false for a sub-canvas, which draws and takes the pointer on its own.</summary>
    private static bool ChildLayout(GameObject child, in RectF rect, in UIMap map, out RectF childRect, out UIMap childMap)
    {
        RectTransform? rt = null;
        var comps = child.ComponentList;
        if ((child.UIKinds & (UIKind.Canvas | UIKind.Rect)) != 0)
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed) continue;
                if (c.UIKind == UIKind.Canvas && c.EnabledCalled)
                {
                    childRect = default;
                    childMap = default;
                    return false;
                }
                if (rt == null && c.UIKind == UIKind.Rect) rt = Unsafe.As<RectTransform>(c);
            }
        if (rt == null)
        {
            childRect = rect;
            childMap = map;
        }
        else rt.Layout(rect, map, out childRect, out childMap);
        return true;
    }

    /// <summary>
    /// Grows a window-pixel box by the rectangles of an object and its showing subtree (sub-canvases included);
    /// false once more than <paramref name="budget"/> objects were counted.
    /// </summary>
    internal static bool Bound(GameObject go, in RectF rect, in UIMap map, ref float minX, ref float minY, ref float maxX, ref float maxY, ref int budget)
    {
        if (--budget < 0) return false;
        var r = map.ToScreen(rect);
        minX = MathF.Min(minX, r.X);
        minY = MathF.Min(minY, r.Y);
        maxX = MathF.Max(maxX, r.X + r.Width);
        maxY = MathF.Max(maxY, r.Y + r.Height);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            RectF childRect = rect;
            UIMap childMap = map;
            var rt = child.GetComponent<RectTransform>();
            rt?.Layout(rect, map, out childRect, out childMap);
            if (!Bound(child, childRect, childMap, ref minX, ref minY, ref maxX, ref maxY, ref budget)) return false;
        }
        return true;
    }

    /// <summary>The topmost raycast target of this canvas under a window pixel (the last drawn wins).</summary>
    internal Graphic? Raycast(Vector2 point)
    {
        if (!IsActiveAndEnabled) return null;
        UILayout.Resolve(Runtime, Transform, out var rect, out var map);
        return RaycastObject(GameObject, rect, map, point);
    }

    private static Graphic? RaycastObject(GameObject go, in RectF rect, in UIMap map, Vector2 point)
    {
        var comps = go.ComponentList;
        var kinds = go.UIKinds;
        if ((kinds & UIKind.Group) != 0)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is { UIKind: UIKind.Group, EnabledCalled: true, IsDestroyed: false } c && !Unsafe.As<CanvasGroup>(c).BlocksRaycasts) return null;

        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            if (!ChildLayout(child, rect, map, out var childRect, out var childMap)) continue;
            var hit = RaycastObject(child, childRect, childMap, point);
            if (hit != null) return hit;
        }

        if ((kinds & UIKind.Graphic) == 0) return null;
        Graphic? own = null;
        for (int i = comps.Count - 1; i >= 0 && own == null; i--)
            if (comps[i] is { UIKind: UIKind.Graphic, EnabledCalled: true, IsDestroyed: false } c && Unsafe.As<Graphic>(c).RaycastTarget) own = Unsafe.As<Graphic>(c);
        return own != null && map.ToScreen(rect).Contains(point) ? own : null;
    }
}

/// <summary>What a graphic is drawn with: the backend, its rectangle (own units and window pixels) and the alpha of its groups.</summary>
public readonly struct UIDrawArgs
{
    internal UIDrawArgs(IGraphicsBackend graphics, in RectF rect, in UIMap map, float alpha)
    {
        Graphics = graphics;
        Rect = rect;
        Map = map;
        Alpha = alpha;
    }

    public IGraphicsBackend Graphics { get; }
    /// <summary>The rectangle in its own units (bottom-left relative to the pivot, y up).</summary>
    public RectF Rect { get; }
    internal UIMap Map { get; }
    /// <summary>The product of the enclosing canvas groups' alphas.</summary>
    public float Alpha { get; }
    /// <summary>The rectangle in window pixels (top-left, y down).</summary>
    public RectF ScreenRect => Map.ToScreen(Rect);
    /// <summary>Window pixels per own unit (positive), per axis.</summary>
    public Vector2 PixelScale => Vector2.Abs(Map.Scale);
    /// <summary>A point in own units (relative to the pivot, y up) in window pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => Map.ToScreen(local);
}

/// <summary>
/// Fades, and stops the pointer for, a whole subtree: <see cref="Alpha"/> multiplies the alpha of every graphic
/// below (groups inside groups multiply too).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    private bool _blocksRaycasts = true;

    /// <summary>When false nothing below takes the pointer: presses go through to what lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UIVersion.Set(ref _blocksRaycasts, value, this); }
    /// <summary>When false the buttons below do not click (their graphics still block the pointer).</summary>
    public bool Interactable { get; set; } = true;
}

public static class CanvasGroupTweens
{
    /// <summary>Tweens the group's <see cref="CanvasGroup.Alpha"/>; killing the group's tweens stops it.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration, group);
}
