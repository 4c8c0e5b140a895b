namespace TrayToss.Engine;

/// <summary>
/// Orders a run of draws so that draws of one texture come together, while the picture stays exactly the same:
/// a draw moves earlier, into the last group of its texture, only past draws it does not overlap (two draws that
/// share no pixel can be swapped). Bounds must cover every pixel a draw can touch. A draw of <see cref="AnyTexture"/>
/// (text read from a texture bound beside the batch's, a fill from any page's white patch) joins whichever group is open.
/// </summary>
public sealed class BatchPlanner
{
    /// <summary>A draw that can be sent with whatever texture the batch has open.</summary>
    public const uint AnyTexture = uint.MaxValue;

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
        if (texture == AnyTexture)
        {
            // Nothing to move: the last group, whatever its texture, takes it where it stands.
            if (_groups.Count > 0) target = _groups[^1];
        }
        else
        {
            for (int g = _groups.Count - 1; g >= 0; g--)
            {
                var group = _groups[g];
                if (group.Texture == texture || group.Texture == AnyTexture)
                {
                    // A group of such draws alone so far takes the texture of the first draw that has one.
                    group.Texture = texture;
                    target = group;
                    break;
                }
                if (Overlaps(group, bounds)) break;
            }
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
    public void Plan(List<int> order) => Plan(order, null);

    /// <summary>
    /// Every draw's index in the order to draw them, and beside each the texture its group is sent with
    /// (<see cref="AnyTexture"/> for a group of such draws alone).
    /// </summary>
    public void Plan(List<int> order, List<uint>? textures)
    {
        order.Clear();
        textures?.Clear();
        foreach (var g in _groups)
        {
            order.AddRange(g.Members);
            if (textures != null)
                for (int i = 0; i < g.Members.Count; i++) textures.Add(g.Texture);
        }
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

/// <summary>
/// Texture units bound beside a batch's own texture for a whole frame, so draws reading them (text from its font's
/// atlas) need not close the batch. A texture keeps its slot while frames use it; a slot is given to another texture
/// only once a whole frame went by without its own, so draws kept this frame never find their slot holding another.
/// </summary>
public sealed class TextureSlots
{
    private readonly uint[] _held;
    private readonly bool[] _usedThisFrame, _usedLastFrame;

    public TextureSlots(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        _held = new uint[count];
        _usedThisFrame = new bool[count];
        _usedLastFrame = new bool[count];
    }

    public int Count => _held.Length;

    /// <summary>The texture a slot holds; 0 for a free one.</summary>
    public uint this[int slot] => _held[slot];

    /// <summary>
    /// The slot of <paramref name="texture"/>, given a free one if it has none; -1 when every slot is held by a texture
    /// in use (it is drawn from its own texture then). <paramref name="taken"/> tells that the slot was just given, so
    /// the caller binds the texture there.
    /// </summary>
    public int Take(uint texture, out bool taken)
    {
        taken = false;
        if (texture == 0) return -1;
        int free = -1;
        for (int i = 0; i < _held.Length; i++)
        {
            if (_held[i] == texture)
            {
                _usedThisFrame[i] = true;
                return i;
            }
            if (free < 0 && (_held[i] == 0 || (!_usedThisFrame[i] && !_usedLastFrame[i]))) free = i;
        }
        if (free < 0) return -1;
        _held[free] = texture;
        _usedThisFrame[free] = true;
        taken = true;
        return free;
    }

    /// <summary>Between frames: a texture neither this frame nor the last one used may lose its slot from now on.</summary>
    public void NextFrame()
    {
        for (int i = 0; i < _held.Length; i++)
        {
            _usedLastFrame[i] = _usedThisFrame[i];
            _usedThisFrame[i] = false;
        }
    }

    /// <summary>The texture is gone: its slot is free at once.</summary>
    public void Release(uint texture)
    {
        for (int i = 0; i < _held.Length; i++)
            if (_held[i] == texture) (_held[i], _usedThisFrame[i], _usedLastFrame[i]) = (0, false, false);
    }

    public bool Holds(uint texture) => texture != 0 && Array.IndexOf(_held, texture) >= 0;
}
