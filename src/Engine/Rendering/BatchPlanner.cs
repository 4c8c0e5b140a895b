namespace TrayToss.Engine;

/// <summary>
/// Orders a run of draws so that draws of one texture come together, while the picture stays exactly the same:
/// a draw moves earlier, into the last group of its texture, only past draws it does not overlap (two draws that
/// share no pixel can be swapped). Bounds must cover every pixel a draw can touch.
/// </summary>
public sealed class BatchPlanner
{
    private readonly List<uint> _textures = new();
    private readonly List<RectF> _bounds = new();
    private readonly List<Group> _groups = new();
    private readonly Stack<Group> _spare = new();

    private sealed class Group
    {
        public uint Texture;
        public RectF Union;
        public readonly List<int> Members = new();
    }

    public int Count => _textures.Count;

    /// <summary>Adds the next draw; its index is the count before the call.</summary>
    public void Add(uint texture, RectF bounds)
    {
        // A draw whose bounds are not numbers could touch anything: it overlaps everything.
        if (!(float.IsFinite(bounds.X) && float.IsFinite(bounds.Y) && float.IsFinite(bounds.Width) && float.IsFinite(bounds.Height)))
            bounds = new RectF(-1e30f, -1e30f, 2e30f, 2e30f);
        int index = _textures.Count;
        _textures.Add(texture);
        _bounds.Add(bounds);

        Group? target = null;
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            var group = _groups[g];
            if (group.Texture == texture)
            {
                target = group;
                break;
            }
            if (Overlaps(group, bounds)) break;
        }
        if (target == null)
        {
            target = _spare.Count > 0 ? _spare.Pop() : new Group();
            target.Texture = texture;
            target.Union = bounds;
            _groups.Add(target);
        }
        else
        {
            target.Union = Union(target.Union, bounds);
        }
        target.Members.Add(index);
    }

    /// <summary>Groups of one texture in the order they are drawn (one GL draw each).</summary>
    public int GroupCount => _groups.Count;

    /// <summary>Every draw's index in the order to draw them.</summary>
    public void Plan(List<int> order)
    {
        order.Clear();
        foreach (var g in _groups) order.AddRange(g.Members);
    }

    public void Clear()
    {
        foreach (var g in _groups)
        {
            g.Members.Clear();
            _spare.Push(g);
        }
        _groups.Clear();
        _textures.Clear();
        _bounds.Clear();
    }

    private bool Overlaps(Group group, in RectF b)
    {
        if (!Overlaps(group.Union, b)) return false;
        foreach (int m in group.Members)
            if (Overlaps(_bounds[m], b)) return true;
        return false;
    }

    // Touching edges count as overlapping: bounds are rounded outwards by the caller, not exactly.
    private static bool Overlaps(in RectF a, in RectF b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static RectF Union(in RectF a, in RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
