using System.Numerics;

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

    internal Transform(GameObject owner) => GameObject = owner;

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
    // itself: a read walks up the parents and recomputes where a parent's world moved on since it was last seen, so
    // setting a value costs the same at any depth, and a subtree nobody reads is never touched.
    private bool _dirty = true;
    private long _worldVersion;
    private long _parentVersionSeen = -1;
    private Matrix3x2 _world;
    private float _worldZScale, _worldZ, _worldRotation;
    private Vector3 _lossyScale;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _dirty = true;
        }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _dirty = true;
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
                _dirty = true;
                ui?.NoteSubtree(GameObject);
                return;
            }
            _localScale = value;
            _dirty = true;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            Refresh();
            return new Vector3(_world.M31, _world.M32, _worldZ);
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
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(xy, local.Z * _worldZScale + _worldZ);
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
        position = new Vector3(_world.M31, _world.M32, _worldZ);
        rotation = _worldRotation;
        scale = _lossyScale;
    }

    private void Refresh()
    {
        var parent = Parent;
        if (parent != null)
        {
            parent.Refresh();
            if (!_dirty && _parentVersionSeen == parent._worldVersion) return;
        }
        else if (!_dirty) return;
        // Scale, then rotate, then move: as a row-vector matrix, applied before the parent's.
        float c = 1f, s = 0f;
        if (_localRotation != 0f) (s, c) = MathF.SinCos(_localRotation * (MathF.PI / 180f));
        var local = new Matrix3x2(_localScale.X * c, _localScale.X * s, -_localScale.Y * s, _localScale.Y * c, _localPosition.X, _localPosition.Y);
        if (parent == null)
        {
            _world = local;
            _worldZScale = _localScale.Z;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _world = local * parent._world;
            _worldZScale = _localScale.Z * parent._worldZScale;
            _worldZ = _localPosition.Z * parent._worldZScale + parent._worldZ;
            _worldRotation = parent._worldRotation + _localRotation;
            _lossyScale = parent._lossyScale * _localScale;
            _parentVersionSeen = parent._worldVersion;
        }
        _worldVersion++;
        _dirty = false;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: the scene root).</summary>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale rather than the local ones.</param>
    public void SetParent(Transform? parent, bool worldPositionStays = false) => GameObject.SetParent(parent?.GameObject, worldPositionStays);

    internal void AttachTo(Transform? parent, int index = -1)
    {
        HierarchyChanged();
        Parent?._children.Remove(this);
        Parent = parent;
        _dirty = true;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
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
