using System.Runtime.InteropServices;

namespace TrayToss.Engine;

/// <summary>
/// Collects what is visible and draws it in order: the world by sorting layer, order in layer and tree order,
/// then the UI drawers by sorting order, then the world layer "OverUI".
/// </summary>
/// <remarks>
/// Renderers register themselves when enabled. The sorted list is kept from frame to frame: a frame in which no
/// renderer came or went and no layer, order or tree changed draws it as it stands; otherwise it is re-sorted by
/// insertion, and tree order is re-read only after the shape of a tree changed. A frame allocates nothing.
/// </remarks>
public sealed class DrawPipeline
{
    // Past this many new renderers in one frame a full sort beats inserting them one by one.
    private const int FullSortThreshold = 32;

    private static readonly Comparison<Renderer> ByNode = static (a, b) => SortNode.Compare(a.Node, b.Node);

    private readonly Runtime _runtime;
    private readonly List<Renderer> _renderers = new();
    private readonly List<SortingGroup> _groups = new();
    private readonly List<IUIDrawer> _uiDrawers = new();
    private IUIDrawer[] _uiFrame = new IUIDrawer[8];
    private int _holes, _added;
    private bool _treeDirty;
    // Something may have moved in drawing order since the last sort; the first renderer of "OverUI" is known otherwise.
    private bool _orderDirty = true;
    private int _layersSeen = -1;
    private int _overUIStart;
    private int _seenHierarchy = -1;
    private int _treeCounter;

    internal DrawPipeline(Runtime runtime) => _runtime = runtime;

    public SortingLayers Layers { get; } = new();

    /// <summary>Renderers that are active and enabled in the loaded scenes.</summary>
    public int RendererCount => _renderers.Count - _holes;

    /// <summary>World renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Adds a UI canvas (or anything drawn over the world); drawers draw by ascending sorting order.</summary>
    public void AddUIDrawer(IUIDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!_uiDrawers.Contains(drawer)) _uiDrawers.Add(drawer);
    }

    public bool RemoveUIDrawer(IUIDrawer drawer) => _uiDrawers.Remove(drawer);

    internal void Register(Renderer r)
    {
        if (r.Pipeline != null && r.Pipeline != this) r.Pipeline.Unregister(r);
        r.Pipeline = this;
        if (r.Registered) return;
        r.Registered = true;
        if (r.InList) _holes--;
        else
        {
            r.InList = true;
            _renderers.Add(r);
            _added++;
        }
        _treeDirty = true;
        _orderDirty = true;
    }

    /// <summary>A renderer's or group's layer or order in layer changed.</summary>
    internal void OrderChanged() => _orderDirty = true;

    internal void Unregister(Renderer r)
    {
        if (r.Pipeline != this || !r.Registered) return;
        r.Registered = false;
        _holes++;
    }

    internal void Register(SortingGroup g)
    {
        g.Pipeline = this;
        if (!_groups.Contains(g)) _groups.Add(g);
        _treeDirty = true;
        _orderDirty = true;
    }

    internal void Unregister(SortingGroup g)
    {
        if (_groups.Remove(g)) _treeDirty = _orderDirty = true;
        g.Pipeline = null;
    }

    internal void Draw(IGraphicsBackend g)
    {
        var cam = _runtime.MainCamera;
        if (cam != null && (cam.IsDestroyed || !cam.IsActiveAndEnabled)) cam = null;
        g.BeginDraw(cam?.BackgroundColor ?? Color.Black);

        Prepare();
        var list = CollectionsMarshal.AsSpan(_renderers);
        int split = _overUIStart;

        int drawn = 0;
        if (cam != null)
        {
            var view = new WorldView(cam, _runtime.ScreenSize);
            drawn += DrawRange(g, list[..split], view);
            DrawUI(g);
            drawn += DrawRange(g, list[split..], view);
        }
        else DrawUI(g);
        DrawnLastFrame = drawn;

        g.EndDraw();
    }

    /// <summary>Drops disabled renderers, refreshes tree order and layer indices, and sorts.</summary>
    private void Prepare()
    {
        if (_holes > 0)
        {
            int w = 0;
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.Registered) { r.InList = false; continue; }
                _renderers[w++] = r;
            }
            _renderers.RemoveRange(w, _renderers.Count - w);
            _holes = 0;
            _orderDirty = true;
        }

        int hierarchy = Volatile.Read(ref Transform.HierarchyVersion);
        if (_treeDirty || hierarchy != _seenHierarchy)
        {
            _treeDirty = false;
            _seenHierarchy = hierarchy;
            RefreshTreeOrder();
            _orderDirty = true;
        }

        var layers = Layers;
        if (layers.Version != _layersSeen)
        {
            _layersSeen = layers.Version;
            _orderDirty = true;
        }
        if (!_orderDirty) return;
        _orderDirty = false;

        for (int i = 0; i < _groups.Count; i++) _groups[i].Node.Refresh(layers);
        var list = CollectionsMarshal.AsSpan(_renderers);
        for (int i = 0; i < list.Length; i++) list[i].Node.Refresh(layers);

        if (_added > FullSortThreshold || !InsertionSort(list)) list.Sort(ByNode);
        _added = 0;

        int overUI = layers.OverUIIndex;
        _overUIStart = list.Length;
        for (int i = 0; i < list.Length; i++)
            if (list[i].Node.Top.Layer == overUI) { _overUIStart = i; break; }
    }

    /// <summary>Sorts a nearly sorted list; gives up (false) once it has shifted far more than a few moved renderers would need.</summary>
    private static bool InsertionSort(Span<Renderer> list)
    {
        int budget = 16 * list.Length + 64;
        for (int i = 1; i < list.Length; i++)
        {
            var item = list[i];
            int j = i - 1;
            if (SortNode.Compare(list[j].Node, item.Node) <= 0) continue;
            do
            {
                list[j + 1] = list[j];
                j--;
            } while (j >= 0 && SortNode.Compare(list[j].Node, item.Node) > 0);
            list[j + 1] = item;
            budget -= i - j;
            if (budget < 0) return false;
        }
        return true;
    }

    /// <summary>Numbers every registered renderer and group in depth-first tree order and finds its enclosing group.</summary>
    private void RefreshTreeOrder()
    {
        _treeCounter = 0;
        var scenes = _runtime.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], null);
        }
    }

    private void Visit(GameObject go, SortNode? group)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // One group per object; the renderers on the group's own object belong to it.
            if (comps[i] is SortingGroup sg && sg.Pipeline == this && sg.EnabledCalled)
            {
                Place(sg.Node, group);
                group = sg.Node;
                break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r && r.Pipeline == this && r.Registered) Place(r.Node, group);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, group);
    }

    private void Place(SortNode node, SortNode? group)
    {
        node.TreeOrder = _treeCounter++;
        node.Parent = group;
        node.Depth = group == null ? 0 : group.Depth + 1;
    }

    // As the update loop does: a failing renderer is logged and the walk resumes after it, with no try block in
    // the loop itself.
    private int DrawRange(IGraphicsBackend g, ReadOnlySpan<Renderer> list, in WorldView view)
    {
        _drawn = 0;
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                DrawSpan(g, list, i, view);
                i = list.Length;
            }
            catch (Exception e)
            {
                Log.Error($"Drawing {list[_cursor]} failed: {e}");
                i = _cursor + 1;
            }
        }
        return _drawn;
    }

    private int _cursor, _drawn;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DrawSpan(IGraphicsBackend g, ReadOnlySpan<Renderer> list, int start, in WorldView view)
    {
        for (int i = start; i < list.Length; i++)
        {
            if (list.Length >= Prefetch.MinWalk && i + Prefetch.Ahead < list.Length)
            {
                Prefetch.Object2(list[i + Prefetch.Ahead]);
                Prefetch.Object2(list[i + Prefetch.Ahead / 2].Transform);
            }
            var r = list[i];
            if (!r.Registered || r.IsDestroyed) continue;
            _cursor = i;
            r.Render(g, view);
            _drawn++;
        }
    }

    private void DrawUI(IGraphicsBackend g)
    {
        int n = _uiDrawers.Count;
        if (n == 0) return;
        // Stable: drawers with equal sorting order keep the order they were added in.
        for (int i = 1; i < n; i++)
        {
            var item = _uiDrawers[i];
            int j = i - 1;
            while (j >= 0 && _uiDrawers[j].SortingOrder > item.SortingOrder)
            {
                _uiDrawers[j + 1] = _uiDrawers[j];
                j--;
            }
            _uiDrawers[j + 1] = item;
        }
        // A drawer may add or remove drawers while drawing; this frame draws the ones it started with.
        if (_uiFrame.Length < n) _uiFrame = new IUIDrawer[Math.Max(n, _uiFrame.Length * 2)];
        _uiDrawers.CopyTo(_uiFrame);
        for (int i = 0; i < n; i++)
        {
            try { _uiFrame[i].Draw(g); }
            catch (Exception e) { Log.Error($"Drawing UI {_uiFrame[i]} failed: {e}"); }
        }
        Array.Clear(_uiFrame, 0, n);
    }
}
