using System.Numerics;
using System.Runtime.CompilerServices;

namespace TrayToss.Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of a game object, relative to its parent.
/// World space has y up; one world unit is whatever the camera makes of it.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _root = this;
    }

    public GameObject GameObject { get; }

    /// <summary>Mirrors the object's destroyed flag here, where tweens already look.</summary>
    internal bool Destroyed;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped whenever any tree's shape or sibling order changes; the draw pipeline re-reads tree order then.</summary>
    internal static int HierarchyVersion;

    internal static void HierarchyChanged() => Interlocked.Increment(ref HierarchyVersion);

    // The world transform, kept until this transform or one above it changes. A change marks only the transform
    // itself (setting a value costs the same at any depth) and bumps its tree's version, kept at the root. A read
    // in a tree that has not changed since the transform was last checked is answered at once; otherwise the
    // parents are checked (each once per change of the tree, not once per read) and what moved is recomputed. The
    // rotation and scale part of the world matrix is worked out only when a child or a point needs it.
    // Plain fields, not vectors, so that the runtime lays them out next to the flags the reads test first.
    private Transform _root;
    private long _treeVersion;
    private long _checkedAt = -1;
    private long _computedAt = -1;
    private float _worldRotation;
    private float _m11, _m12, _m21, _m22;
    private bool _dirty = true;
    private bool _linearStale = true;
    private bool _hasChildren;
    private Vector3 _worldPosition;
    private Vector3 _lossyScale;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale && GameObject.HasUI && GameObject.ActiveInHierarchy)
            {
                // A UI scale moves the subtree on screen: the pointer hears where it was and where it now is.
                var ui = UIVersion.PointerOf(GameObject);
                ui?.NoteSubtree(GameObject);
                _localScale = value;
                Changed();
                ui?.NoteSubtree(GameObject);
                return;
            }
            _localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World z rotation in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (Parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would cause.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return _localScale;
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        EnsureLinear();
        var w = _worldPosition;
        return new Vector3(local.X * _m11 + local.Y * _m21 + w.X, local.X * _m12 + local.Y * _m22 + w.Y, local.Z * _lossyScale.Z + w.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p -= _localPosition;
        var (s, c) = MathF.SinCos(-_localRotation * (MathF.PI / 180f));
        p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>World position, rotation and scale after one refresh (the draw reads all three).</summary>
    internal void GetWorld(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (Parent == null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        Refresh();
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _lossyScale;
    }

    // A transform already dirty has had nothing below it checked since it changed: no need to bump again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Changed()
    {
        if (_dirty) return;
        _dirty = true;
        _root._treeVersion++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        long version = _root._treeVersion;
        if (_checkedAt != version) Check(version);
    }

    /// <param name="version">The tree's version now (a parent shares its child's tree).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Check(long version)
    {
        var parent = Parent;
        if (parent == null)
        {
            if (_dirty)
            {
                _worldPosition = _localPosition;
                _worldRotation = _localRotation;
                _lossyScale = _localScale;
                Computed(version);
            }
        }
        else
        {
            if (parent._checkedAt != version) parent.Check(version);
            // Within one version of the tree a transform is recomputed at most once, and a parent before its children.
            if (_dirty || parent._computedAt > _computedAt)
            {
                if (parent._linearStale) parent.ComputeLinear();
                var l = _localPosition;
                var at = parent._worldPosition;
                _worldPosition = new Vector3(l.X * parent._m11 + l.Y * parent._m21 + at.X, l.X * parent._m12 + l.Y * parent._m22 + at.Y, l.Z * parent._lossyScale.Z + at.Z);
                _worldRotation = parent._worldRotation + _localRotation;
                _lossyScale = parent._lossyScale * _localScale;
                Computed(version);
            }
        }
        _checkedAt = version;
    }

    // A parent's children will want its matrix: work it out while its fields are at hand.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Computed(long version)
    {
        _computedAt = version;
        _dirty = false;
        if (_hasChildren) ComputeLinear();
        else _linearStale = true;
    }

    /// <summary>World rotation and scale as a matrix, for a transform just refreshed (so are its parents).</summary>
    private void EnsureLinear()
    {
        if (_linearStale) ComputeLinear();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ComputeLinear()
    {
        // Scale, then rotate: as a row-vector matrix, applied before the parent's.
        float c = 1f, s = 0f;
        if (_localRotation != 0f) (s, c) = MathF.SinCos(_localRotation * (MathF.PI / 180f));
        float a = _localScale.X * c, b = _localScale.X * s, d = -_localScale.Y * s, e = _localScale.Y * c;
        var parent = Parent;
        if (parent == null)
        {
            _m11 = a; _m12 = b; _m21 = d; _m22 = e;
        }
        else
        {
            if (parent._linearStale) parent.ComputeLinear();
            _m11 = a * parent._m11 + b * parent._m21;
            _m12 = a * parent._m12 + b * parent._m22;
            _m21 = d * parent._m11 + e * parent._m21;
            _m22 = d * parent._m12 + e * parent._m22;
        }
        _linearStale = false;
    }

    /// <summary>
    /// A moved subtree answers to its new root's version, which may equal one it was checked at before: all of it
    /// counts as unchecked and changed. Nothing outside it depends on it, so no version needs a bump.
    /// </summary>
    private void SetRoot(Transform root)
    {
        _root = root;
        _checkedAt = -1;
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].SetRoot(root);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale rather than the local ones.</param>
    public void SetParent(Transform? parent, bool worldPositionStays = false) => GameObject.SetParent(parent?.GameObject, worldPositionStays);

    internal void AttachTo(Transform? parent, int index = -1)
    {
        HierarchyChanged();
        if (Parent is { } old)
        {
            old._children.Remove(this);
            old._hasChildren = old._children.Count > 0;
        }
        Parent = parent;
        SetRoot(parent?._root ?? this);
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent._hasChildren = true;
        }
    }

    public int SiblingIndex => Parent == null ? GameObject.Scene?.RootIndex(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        HierarchyChanged();
        if (Parent == null) { GameObject.Scene?.MoveRootToEnd(GameObject); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        HierarchyChanged();
        if (Parent == null) { GameObject.Scene?.MoveRootToStart(GameObject); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name && !c.GameObject.IsDestroyed) return c;
        return null;
    }
}
