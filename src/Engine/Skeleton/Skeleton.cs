using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// A posed bone. X, Y, Rotation and scale are local (set by animations); the world matrix
/// [A B; C D] + (WorldX, WorldY) maps bone space to skeleton space once <see cref="Skeleton.UpdateWorldTransform"/> ran.
/// </summary>
public sealed class Bone
{
    private readonly Skeleton _skeleton;
    private float _x, _y, _rotation, _scaleX, _scaleY;

    internal Bone(BoneData data, Bone? parent, Skeleton skeleton)
    {
        Data = data;
        Parent = parent;
        _skeleton = skeleton;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    public float X { get => _x; set => Pose(ref _x, value); }
    public float Y { get => _y; set => Pose(ref _y, value); }
    public float Rotation { get => _rotation; set => Pose(ref _rotation, value); }
    public float ScaleX { get => _scaleX; set => Pose(ref _scaleX, value); }
    public float ScaleY { get => _scaleY; set => Pose(ref _scaleY, value); }

    // An animation writes every bone every frame, mostly the values they hold: only a real change re-poses.
    private void Pose(ref float field, float value)
    {
        if (field.Equals(value)) return;
        field = value;
        _skeleton.Posed = false;
    }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in skeleton space, degrees counter-clockwise.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of bone space in skeleton space.</summary>
    public Vector2 LocalToSkeleton(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    internal void UpdateWorld(float flipX, float flipY, float rootX, float rootY)
    {
        var (s, c) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        float la = c * ScaleX, lb = -s * ScaleY, lc = s * ScaleX, ld = c * ScaleY;
        var p = Parent;
        if (p == null)
        {
            // The flip mirrors the whole skeleton about its origin.
            A = la * flipX;
            B = lb * flipX;
            C = lc * flipY;
            D = ld * flipY;
            WorldX = X * flipX + rootX;
            WorldY = Y * flipY + rootY;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A slot of a posed skeleton: its colour and the attachment it shows now.</summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;
    private string? _attachmentName;
    private int _skinVersion = -1;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        _skeleton = skeleton;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; }

    /// <summary>What the slot draws; set it directly to show a picture that no skin holds.</summary>
    public RegionAttachment? Attachment { get; set; }

    /// <summary>The name last given to <see cref="SetAttachment"/> (or the set-up one).</summary>
    public string? AttachmentName => _attachmentName;

    /// <summary>Shows the attachment of that name from the skeleton's skin (then the default skin); null shows nothing.</summary>
    public void SetAttachment(string? name)
    {
        // Animations call this every frame: skip the skin look-up when nothing changed.
        if (ReferenceEquals(name, _attachmentName) && _skinVersion == _skeleton.SkinVersion) return;
        _attachmentName = name;
        _skinVersion = _skeleton.SkinVersion;
        Attachment = name == null ? null : _skeleton.GetAttachment(Data.Index, name);
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        _skinVersion = -1;
        SetAttachment(Data.Attachment);
    }

    internal void RefreshForSkin()
    {
        _skinVersion = -1;
        SetAttachment(_attachmentName);
    }

    public override string ToString() => Data.Name;
}

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots in draw order, the current skin and the flip.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent == null ? null : _bones[bd.Parent.Index], this);
        }
        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            var sd = data.Slots[i];
            _slots[i] = new Slot(sd, _bones[sd.Bone.Index], this);
        }
        _drawOrder = (Slot[])_slots.Clone();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    /// <summary>Null: only the default skin's attachments show.</summary>
    public Skin? Skin { get; private set; }
    internal int SkinVersion { get; private set; }

    private bool _flipX, _flipY;
    private float _x, _y;

    /// <summary>The bones' world matrices match their local poses, the flip and the offset (nothing changed since they were worked out).</summary>
    internal bool Posed;

    /// <summary>Mirrors the skeleton left to right about its origin.</summary>
    public bool FlipX { get => _flipX; set { if (_flipX != value) { _flipX = value; Posed = false; } } }
    public bool FlipY { get => _flipY; set { if (_flipY != value) { _flipY = value; Posed = false; } } }
    /// <summary>Offset of the root in skeleton units.</summary>
    public float X { get => _x; set { if (!_x.Equals(value)) { _x = value; Posed = false; } } }
    public float Y { get => _y; set { if (!_y.Equals(value)) { _y = value; Posed = false; } } }

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones)
            if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots)
            if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Dresses the skeleton in the named skin: every slot keeps its attachment name and shows that name's picture
    /// from the new skin. An unknown name is logged and changes nothing.
    /// </summary>
    public bool SetSkin(string? name)
    {
        if (name == null)
        {
            SetSkin((Skin?)null);
            return true;
        }
        var skin = Data.FindSkin(name);
        if (skin == null)
        {
            Log.Error($"Skeleton {Data.Name}: no skin named '{name}'");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    public void SetSkin(Skin? skin)
    {
        // Pictures of a skin load when first drawn; decoding them now on a worker keeps that frame short.
        skin?.Prefetch();
        Skin = skin;
        SkinVersion++;
        foreach (var s in _slots) s.RefreshForSkin();
    }

    /// <summary>The attachment of that name for a slot: the current skin's, else the default skin's.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Shows a named attachment in a slot; false (and logged) when there is no such slot.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot == null)
        {
            Log.Error($"Skeleton {Data.Name}: no slot named '{slotName}'");
            return false;
        }
        slot.SetAttachment(attachmentName);
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _drawOrder[i] = _slots[i];
            _slots[i].SetToSetupPose();
        }
    }

    /// <summary>Computes every bone's world matrix from the local poses (parents come first in the data).</summary>
    public void UpdateWorldTransform()
    {
        // The draw asks again after the update posed the skeleton; the second time costs a look at this flag.
        if (Posed) return;
        float fx = FlipX ? -1f : 1f, fy = FlipY ? -1f : 1f;
        foreach (var b in _bones) b.UpdateWorld(fx, fy, X, Y);
        Posed = true;
    }

    public override string ToString() => $"Skeleton({Data.Name}, skin {Skin?.Name ?? "none"})";
}
