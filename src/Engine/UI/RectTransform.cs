using System.Numerics;

namespace TrayToss.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// A UI rectangle: where a widget sits inside its parent rectangle. The anchors are fractions of the parent
/// rectangle, the pivot a fraction of this one; <see cref="AnchoredPosition"/> is the pivot's offset from the
/// anchor point and <see cref="SizeDelta"/> the size beyond the anchors' span, in UI units.
/// Tweens treat the rectangle and its object's transform as one target (killing either kills both).
/// </summary>
/// <remarks>
/// <para>UI units grow <b>up</b>: inside a rectangle x goes right and y goes up, so a positive anchored y moves a
/// widget up the screen, and (0, 0) anchors are the parent's bottom-left corner. Window pixels grow down; only
/// <see cref="ScreenRect"/> is in window pixels.</para>
/// <para>The rectangle is the whole truth for a UI object's place: <see cref="Transform.LocalPosition"/> and
/// <see cref="Transform.LocalRotation"/> are not used. <see cref="Transform.LocalScale"/> (x, y) scales the
/// rectangle and its subtree about the pivot, which is what the UI animations tween.</para>
/// <para>The root is a <see cref="Canvas"/>: its rectangle is the window, in UI units of the canvas's scale. An
/// object without a RectTransform under a canvas takes its parent's rectangle unchanged. A rectangle in no
/// canvas lays out in the window at one unit per pixel.</para>
/// </remarks>
public partial class RectTransform : Component, IHasScreenRect
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => UIVersion.SetGeometry(ref _anchorMin, value, this); }
    public Vector2 AnchorMax { get => _anchorMax; set => UIVersion.SetGeometry(ref _anchorMax, value, this); }
    public Vector2 Pivot { get => _pivot; set => UIVersion.SetGeometry(ref _pivot, value, this); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => UIVersion.SetGeometry(ref _anchoredPosition, value, this); }
    public Vector2 SizeDelta { get => _sizeDelta; set => UIVersion.SetGeometry(ref _sizeDelta, value, this); }

    /// <summary>
    /// The rectangle in its own units: x, y is the bottom-left corner relative to the pivot (y up), so
    /// x = −pivot.x × width. The local scale is not in it (it applies outside, about the pivot).
    /// </summary>
    public RectF Rect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out _);
            return rect;
        }
    }

    /// <summary>Width and height in own units.</summary>
    public Vector2 Size
    {
        get
        {
            var r = Rect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>The rectangle in window pixels (top-left corner, y down), with every scale of the chain applied.</summary>
    public RectF ScreenRect
    {
        get
        {
            UILayout.Resolve(Runtime, Transform, out var rect, out var map);
            return map.ToScreen(rect);
        }
    }

    /// <summary>Whether a window pixel falls inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 windowPixel) => ScreenRect.Contains(windowPixel);

    /// <summary>A window pixel in this rectangle's own units (relative to the pivot, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 windowPixel)
    {
        UILayout.Resolve(Runtime, Transform, out _, out var map);
        return map.ToLocal(windowPixel);
    }

    /// <summary>A point in own units (relative to the pivot, y up) in window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        UILayout.Resolve(Runtime, Transform, out _, out var map);
        return map.ToScreen(local);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> units along an axis, keeping its anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = SizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else d.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Fills the parent rectangle: anchors at its corners, no offset, no extra size.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size and an offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Size of the parent rectangle in its own units (the window for a rectangle in no canvas).</summary>
    public Vector2 ParentSize()
    {
        var p = Transform.Parent;
        if (p == null || UILayout.IsRootCanvasObject(GameObject)) return UILayout.ScreenOf(Runtime);
        UILayout.Resolve(Runtime, p, out var rect, out _);
        return new Vector2(rect.Width, rect.Height);
    }

    /// <summary>Lays this rectangle out in its parent's rectangle (parent units) and the parent's mapping.</summary>
    internal void Layout(in RectF parentRect, in UIMap parentMap, out RectF rect, out UIMap map)
    {
        var amin = AnchorMin;
        var amax = AnchorMax;
        float minX = parentRect.X + amin.X * parentRect.Width;
        float minY = parentRect.Y + amin.Y * parentRect.Height;
        float spanX = (amax.X - amin.X) * parentRect.Width;
        float spanY = (amax.Y - amin.Y) * parentRect.Height;
        var sd = SizeDelta;
        float w = spanX + sd.X, h = spanY + sd.Y;
        var pivot = Pivot;
        var ap = AnchoredPosition;
        var pivotAt = new Vector2(minX + spanX * pivot.X + ap.X, minY + spanY * pivot.Y + ap.Y);
        rect = new RectF(-pivot.X * w, -pivot.Y * h, w, h);
        var s = Transform.LocalScale;
        map = new UIMap(parentMap.ToScreen(pivotAt), new Vector2(parentMap.Scale.X * s.X, parentMap.Scale.Y * s.Y));
        if (!float.IsFinite(rect.Width) || !float.IsFinite(rect.Height)) rect = default;
    }
}

/// <summary>From a rectangle's own units (y up, origin at its pivot) to window pixels (y down).</summary>
internal readonly struct UIMap(Vector2 origin, Vector2 scale)
{
    /// <summary>Window pixel of the own-units origin.</summary>
    public readonly Vector2 Origin = origin;
    /// <summary>Window pixels per own unit, per axis.</summary>
    public readonly Vector2 Scale = scale;

    public Vector2 ToScreen(Vector2 local) => new(Origin.X + local.X * Scale.X, Origin.Y - local.Y * Scale.Y);

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (Origin.Y - screen.Y) / Scale.Y);

    /// <summary>An own-units rectangle (bottom-left, y up) as a window rectangle (top-left, y down); a mirrored one is flipped back.</summary>
    public RectF ToScreen(in RectF r)
    {
        float x0 = Origin.X + r.X * Scale.X, x1 = Origin.X + (r.X + r.Width) * Scale.X;
        float y0 = Origin.Y - (r.Y + r.Height) * Scale.Y, y1 = Origin.Y - r.Y * Scale.Y;
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Resolving a UI object's rectangle from the root canvas down.</summary>
internal static class UILayout
{
    public static Vector2 ScreenOf(Runtime runtime)
    {
        var s = runtime.ScreenSize;
        return new Vector2(MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
    }

    public static bool IsRootCanvasObject(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        return canvas != null && canvas.IsRootCanvas;
    }

    /// <summary>The rectangle of <paramref name="t"/> in its own units, and the mapping of those units to the window.</summary>
    public static void Resolve(Runtime runtime, Transform t, out RectF rect, out UIMap map)
    {
        var go = t.GameObject;
        RectTransform? rt = null;
        Canvas? canvas = null;
        var comps = go.ComponentList;
        if ((go.UIKinds & (UIKind.Rect | UIKind.Canvas)) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (rt == null && c.UIKind == UIKind.Rect) rt = System.Runtime.CompilerServices.Unsafe.As<RectTransform>(c);
                else if (canvas == null && c.UIKind == UIKind.Canvas) canvas = System.Runtime.CompilerServices.Unsafe.As<Canvas>(c);
            }
        if (canvas != null && canvas.IsRootCanvas)
        {
            canvas.RootLayout(out rect, out map);
            return;
        }
        RectF parentRect;
        UIMap parentMap;
        if (t.Parent != null) Resolve(runtime, t.Parent, out parentRect, out parentMap);
        else
        {
            // Outside any canvas: the window, one unit a pixel, origin bottom-left.
            var screen = ScreenOf(runtime);
            parentRect = new RectF(0, 0, screen.X, screen.Y);
            parentMap = new UIMap(new Vector2(0, screen.Y), Vector2.One);
        }
        if (rt == null)
        {
            rect = parentRect;
            map = parentMap;
            return;
        }
        rt.Layout(parentRect, parentMap, out rect, out map);
    }
}
