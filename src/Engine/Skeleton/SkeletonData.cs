using System.Numerics;

namespace TrayToss.Engine;

/// <summary>A bone's set-up pose: its place, turn and scale relative to its parent, in skeleton units.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    /// <summary>Only a drawing aid; it changes no pose.</summary>
    public float Length { get; internal set; }
}

/// <summary>A place in the draw order bound to a bone, with the attachment and colour it shows in the set-up pose.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>Attachment name looked up in the skin; null shows nothing.</summary>
    public string? Attachment { get; internal set; }
    public Color Color { get; internal set; } = Color.White;
}

/// <summary>
/// A picture placed on a bone: centred on (X, Y) of the bone, turned and scaled, Width x Height skeleton units.
/// </summary>
public sealed class RegionAttachment
{
    private readonly float[] _offsets = new float[8];

    private Texture? _texture;
    private Func<Texture?>? _load;
    private readonly Action? _prefetch;

    public RegionAttachment(string name, Texture? texture, float x = 0, float y = 0, float rotation = 0,
        float scaleX = 1, float scaleY = 1, float width = 0, float height = 0)
        : this(name, texture, null, null, texture?.Width ?? 0, texture?.Height ?? 0, x, y, rotation, scaleX, scaleY, width, height)
    {
    }

    /// <summary>
    /// An attachment whose picture loads the first time it is drawn (or asked for): a skin nobody wears costs no
    /// memory. <paramref name="prefetch"/> starts decoding it ahead, for a skin about to be shown.
    /// </summary>
    public RegionAttachment(string name, Func<Texture?> load, Action? prefetch, int pictureWidth, int pictureHeight, float x = 0, float y = 0,
        float rotation = 0, float scaleX = 1, float scaleY = 1, float width = 0, float height = 0)
        : this(name, null, load, prefetch, pictureWidth, pictureHeight, x, y, rotation, scaleX, scaleY, width, height)
    {
    }

    private RegionAttachment(string name, Texture? texture, Func<Texture?>? load, Action? prefetch, int pictureWidth, int pictureHeight,
        float x, float y, float rotation, float scaleX, float scaleY, float width, float height)
    {
        Name = name;
        _texture = texture;
        _load = load;
        _prefetch = prefetch;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Width = width > 0 ? width : pictureWidth;
        Height = height > 0 ? height : pictureHeight;
        UpdateOffsets();
    }

    public string Name { get; }

    /// <summary>Null when the picture did not load: the attachment keeps its place and draws nothing.</summary>
    public Texture? Texture
    {
        get
        {
            if (_load != null)
            {
                var load = _load;
                _load = null;
                _texture = load();
            }
            return _texture;
        }
    }

    /// <summary>False while the picture waits for its first use.</summary>
    public bool IsLoaded => _load == null;

    /// <summary>Starts decoding the picture ahead of its first use; nothing once it is loaded.</summary>
    public void Prefetch()
    {
        if (_load != null) _prefetch?.Invoke();
    }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>Corners in bone space: bottom-left, bottom-right, top-right, top-left (x, y pairs).</summary>
    public ReadOnlySpan<float> Offsets => _offsets;

    private void UpdateOffsets()
    {
        float hw = Width * ScaleX * 0.5f, hh = Height * ScaleY * 0.5f;
        var (s, c) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        Span<Vector2> corners = stackalloc Vector2[] { new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh) };
        for (int i = 0; i < 4; i++)
        {
            var p = corners[i];
            _offsets[i * 2] = X + p.X * c - p.Y * s;
            _offsets[i * 2 + 1] = Y + p.X * s + p.Y * c;
        }
    }
}

/// <summary>A named set of attachments by slot and attachment name; a skeleton falls back to the "default" skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }
    public int Count => _attachments.Count;

    public void SetAttachment(int slotIndex, string name, RegionAttachment attachment) => _attachments[(slotIndex, name)] = attachment;

    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    /// <summary>Every attachment of the skin, for preloading or listing.</summary>
    public IEnumerable<(int Slot, RegionAttachment Attachment)> Attachments
    {
        get
        {
            foreach (var kv in _attachments) yield return (kv.Key.Slot, kv.Value);
        }
    }

    /// <summary>Starts decoding every picture of the skin that is not loaded yet, so that showing it costs no more than uploads.</summary>
    public void Prefetch()
    {
        foreach (var a in _attachments.Values) a.Prefetch();
    }

    public override string ToString() => $"Skin({Name})";
}

/// <summary>
/// A skeleton asset: bones, slots, skins and animations, loaded once and shared by every <see cref="Skeleton"/>
/// built from it. <see cref="Load"/> reads the JSON format described there.
/// </summary>
public sealed partial class SkeletonData
{
    public const string DefaultSkinName = "default";

    private readonly List<BoneData> _bones = new();
    private readonly List<SlotData> _slots = new();
    private readonly List<Skin> _skins = new();
    private readonly List<Animation> _animations = new();
    private readonly Dictionary<string, BoneData> _boneByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SlotData> _slotByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skinByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _animationByName = new(StringComparer.Ordinal);

    internal SkeletonData(string name) => Name = name;

    /// <summary>Where it came from (the resource path), for log lines.</summary>
    public string Name { get; }
    /// <summary>Skeleton units per world unit.</summary>
    public float PixelsPerUnit { get; internal set; } = Sprite.DefaultPixelsPerUnit;

    /// <summary>Parents come before their children; index 0 is the root.</summary>
    public IReadOnlyList<BoneData> Bones => _bones;
    /// <summary>In set-up draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots => _slots;
    /// <summary>In file order.</summary>
    public IReadOnlyList<Skin> Skins => _skins;
    public IReadOnlyList<Animation> Animations => _animations;
    /// <summary>The skin named "default"; null when the data has none.</summary>
    public Skin? DefaultSkin { get; private set; }

    /// <summary>No bones: what a file that does not load gives.</summary>
    public bool IsEmpty => _bones.Count == 0;

    public BoneData? FindBone(string name) => _boneByName.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => _slotByName.GetValueOrDefault(name);
    public Skin? FindSkin(string name) => _skinByName.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => _animationByName.GetValueOrDefault(name);

    internal void Add(BoneData b)
    {
        _bones.Add(b);
        _boneByName[b.Name] = b;
    }

    internal void Add(SlotData s)
    {
        _slots.Add(s);
        _slotByName[s.Name] = s;
    }

    internal void Add(Skin s)
    {
        _skins.Add(s);
        _skinByName[s.Name] = s;
        if (s.Name == DefaultSkinName) DefaultSkin = s;
    }

    internal void Add(Animation a)
    {
        _animations.Add(a);
        _animationByName[a.Name] = a;
    }

    public override string ToString() => $"SkeletonData({Name}: {_bones.Count} bones, {_slots.Count} slots, {_skins.Count} skins, {_animations.Count} animations)";
}
