using System.Numerics;

namespace TrayToss.Engine;

/// <summary>
/// Draws a skeleton's attachments in draw order as textured quads at the object's transform; skeleton units
/// become world units through the data's pixels per unit.
/// </summary>
public class SkeletonRenderer : Renderer, IHasColor
{
    private readonly Vector2[] _positions = new Vector2[6];
    private readonly Vector2[] _uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 1), new(1, 0), new(0, 0)];
    private SkeletonData? _data;

    /// <summary>The data the skeleton is built from; setting it rebuilds the skeleton (see <see cref="Initialize"/>).</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set => Initialize(value);
    }

    public Skeleton? Skeleton { get; private set; }

    /// <summary>Tint multiplied into every slot's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Builds a fresh skeleton of <paramref name="data"/> in its set-up pose, dressed in <paramref name="initialSkin"/>
    /// when it has one of that name (else only the default skin shows). Null leaves nothing to draw.
    /// </summary>
    public virtual void Initialize(SkeletonData? data, string? initialSkin = SkeletonData.DefaultSkinName)
    {
        _data = data;
        if (data == null)
        {
            Skeleton = null;
            return;
        }
        var skeleton = new Skeleton(data);
        if (initialSkin != null && data.FindSkin(initialSkin) is { } skin) skeleton.SetSkin(skin);
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        Skeleton = skeleton;
    }

    /// <summary>A point of skeleton space (skeleton units) in the world.</summary>
    public Vector3 SkeletonToWorld(Vector2 p)
    {
        float ppu = _data?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit;
        return Transform.TransformPoint(new Vector3(p.X / ppu, p.Y / ppu, 0));
    }

    /// <summary>Where a bone's origin is in the world; the object's position when there is no such bone.</summary>
    public Vector3 BoneWorldPosition(string boneName)
    {
        var bone = Skeleton?.FindBone(boneName);
        return bone == null ? Transform.Position : SkeletonToWorld(new Vector2(bone.WorldX, bone.WorldY));
    }

    protected internal override void Render(IGraphicsBackend g, in WorldView view)
    {
        var skeleton = Skeleton;
        if (skeleton == null || Color.A <= 0f) return;
        skeleton.UpdateWorldTransform();

        // Skeleton space to window pixels is affine: find its origin and axes once for the whole skeleton.
        float ppu = skeleton.Data.PixelsPerUnit;
        var t = Transform;
        var o = t.TransformPoint(Vector3.Zero);
        var so = view.ToScreen(o);
        var ax = (view.ToScreen(t.TransformPoint(new Vector3(1f / ppu, 0, 0))) - so);
        var ay = (view.ToScreen(t.TransformPoint(new Vector3(0, 1f / ppu, 0))) - so);
        if (!float.IsFinite(ax.X + ax.Y + ay.X + ay.Y)) return;

        var order = skeleton.DrawOrder;
        Span<Vector2> corner = stackalloc Vector2[4];
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var a = slot.Attachment;
            if (a?.Texture == null) continue;
            var tint = slot.Color * Color;
            if (tint.A <= 0f) continue;
            var bone = slot.Bone;
            var off = a.Offsets;
            for (int k = 0; k < 4; k++)
            {
                float lx = off[k * 2], ly = off[k * 2 + 1];
                float sx = bone.A * lx + bone.B * ly + bone.WorldX;
                float sy = bone.C * lx + bone.D * ly + bone.WorldY;
                corner[k] = so + ax * sx + ay * sy;
            }
            // Two triangles: bottom-left, bottom-right, top-right and bottom-left, top-right, top-left.
            _positions[0] = corner[0];
            _positions[1] = corner[1];
            _positions[2] = corner[2];
            _positions[3] = corner[0];
            _positions[4] = corner[2];
            _positions[5] = corner[3];
            g.DrawTexturedTriangles(a.Texture, _positions, _uvs, tint);
        }
    }
}

/// <summary>
/// A skeleton that animates: it owns the <see cref="AnimationState"/> and advances it with game time every frame,
/// then poses the skeleton.
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    public AnimationState? AnimationState { get; private set; }

    /// <summary>Multiplies game time for this skeleton only.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Rebuilds the skeleton and starts a fresh animation state (every track empty).</summary>
    public override void Initialize(SkeletonData? data, string? initialSkin = SkeletonData.DefaultSkinName)
    {
        base.Initialize(data, initialSkin);
        AnimationState = data == null ? null : new AnimationState(data);
    }

    /// <summary>Advances and poses now, outside the frame loop (previews, tests).</summary>
    public void Advance(float seconds)
    {
        var state = AnimationState;
        var skeleton = Skeleton;
        if (state == null || skeleton == null) return;
        state.Update(seconds * TimeScale);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    protected internal override void Update() => Advance(Runtime.Time.DeltaTime);
}
