using System.Numerics;

namespace TrayToss.Engine;

/// <summary>Where a sort unit (a renderer or a sorting group) stands in drawing order.</summary>
internal sealed class SortNode
{
    public string LayerName = SortingLayers.Default;
    public int LayerVersion = -1;
    public int Layer;
    public int Order;
    public int TreeOrder;
    /// <summary>The enclosing sorting group's node; null at the top level.</summary>
    public SortNode? Parent;
    /// <summary>How many sorting groups enclose this unit.</summary>
    public int Depth;

    public void SetLayer(string? name)
    {
        LayerName = name ?? SortingLayers.Default;
        LayerVersion = -1;
    }

    public void Refresh(SortingLayers layers)
    {
        if (LayerVersion == layers.Version) return;
        Layer = layers.Resolve(LayerName);
        LayerVersion = layers.Version;
    }

    public SortNode Top
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    /// <summary>Layer, then order in layer, then tree order; units in different groups compare through the groups.</summary>
    public static int Compare(SortNode a, SortNode b)
    {
        if (a.Parent != b.Parent)
        {
            while (a.Depth > b.Depth) a = a.Parent!;
            while (b.Depth > a.Depth) b = b.Parent!;
            while (a.Parent != b.Parent) { a = a.Parent!; b = b.Parent!; }
        }
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.TreeOrder.CompareTo(b.TreeOrder);
    }
}

/// <summary>The projection of one frame: the main camera and the window it draws into.</summary>
public readonly struct WorldView
{
    internal WorldView(Camera camera, Vector2 screen)
    {
        Camera = camera;
        Screen = screen;
        PixelsPerUnit = screen.Y <= 0 || camera.OrthographicSize <= 0 ? 0 : screen.Y / (2f * camera.OrthographicSize);
        // The camera holds still while a frame draws: its place and scale are read once, not per sprite.
        _cameraAt = camera.Transform.Position;
        _unitsPerPixel = camera.UnitsPerPixel(screen);
    }

    private readonly Vector3 _cameraAt;
    private readonly float _unitsPerPixel;

    public Camera Camera { get; }
    /// <summary>Window size in pixels.</summary>
    public Vector2 Screen { get; }
    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Where a world point lands in the window, as <see cref="Camera.WorldToScreen(Vector3, Vector2)"/> puts it.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        float upp = _unitsPerPixel;
        if (upp == 0) return new Vector2(Screen.X * 0.5f, Screen.Y * 0.5f);
        return new Vector2(Screen.X * 0.5f + (world.X - _cameraAt.X) / upp, Screen.Y * 0.5f - (world.Y - _cameraAt.Y) / upp);
    }
}

/// <summary>
/// Something drawn in the world, sorted by sorting layer, order in layer, then tree order.
/// Renderers join the draw pipeline when enabled and leave it when disabled; the pipeline never walks the
/// scene to find them.
/// </summary>
public abstract class Renderer : Component
{
    internal readonly SortNode Node = new();
    internal DrawPipeline? Pipeline;
    /// <summary>Enabled and known to <see cref="Pipeline"/>.</summary>
    internal bool Registered;
    /// <summary>Present in the pipeline's list (it may stay there, unregistered, until the next draw).</summary>
    internal bool InList;

    /// <summary>Name of a layer of <see cref="SortingLayers"/>; an unknown name draws in "Default".</summary>
    public string SortingLayer
    {
        get => Node.LayerName;
        set
        {
            Node.SetLayer(value);
            Pipeline?.OrderChanged();
        }
    }

    /// <summary>Higher draws later (on top) within the layer.</summary>
    public int OrderInLayer
    {
        get => Node.Order;
        set
        {
            if (Node.Order == value) return;
            Node.Order = value;
            Pipeline?.OrderChanged();
        }
    }

    /// <summary>Draws this renderer for the frame; called only while it is active and enabled.</summary>
    protected internal abstract void Render(IGraphicsBackend g, in WorldView view);

    protected internal override void OnEnable() => Runtime.Renderer.Register(this);

    protected internal override void OnDisable() => Pipeline?.Unregister(this);
}

/// <summary>
/// Makes the object's subtree sort as one unit at the group's layer and order; the renderers inside sort among
/// themselves by their own layer and order.
/// </summary>
public sealed class SortingGroup : Component
{
    internal readonly SortNode Node = new();
    internal DrawPipeline? Pipeline;

    public string SortingLayer
    {
        get => Node.LayerName;
        set
        {
            Node.SetLayer(value);
            Pipeline?.OrderChanged();
        }
    }

    public int OrderInLayer
    {
        get => Node.Order;
        set
        {
            if (Node.Order == value) return;
            Node.Order = value;
            Pipeline?.OrderChanged();
        }
    }

    protected internal override void OnEnable() => Runtime.Renderer.Register(this);

    protected internal override void OnDisable() => Pipeline?.Unregister(this);
}

/// <summary>Something drawn over the world (a UI canvas). Drawers draw by ascending sorting order, ties in the order they were added.</summary>
public interface IUIDrawer
{
    int SortingOrder { get; }
    void Draw(IGraphicsBackend g);
}
