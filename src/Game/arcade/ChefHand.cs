using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Holds the item in the chef's front hand: after the animation has posed him, the front arm turns so the hand is
/// under the item, and follows it when the finger pulls it back, the body sinking back and the arm shortening
/// as if drawn in towards him. The throw lets go: the hold fades out and the throw animation has the arm.
/// </summary>
public sealed class ChefHand : Component
{
    public const string ArmBone = "arm_front", HandBone = "hand_front", BodyBone = "torso";
    /// <summary>Where the hand holds the item, from its picture's centre (world units): its lower left.</summary>
    public static readonly Vector2 Grip = new(-0.22f, -0.3f);
    /// <summary>How long the arm takes to reach for a new item, or to let go of a thrown one.</summary>
    public const float BlendSeconds = 0.12f;
    /// <summary>Of a pull that brings the item nearer, the share the body takes by sinking back; the arm takes the rest.</summary>
    public const float LeanShare = 0.5f;
    /// <summary>How far the arm may shorten or lengthen to follow the item.</summary>
    public const float MinArmScale = 0.6f, MaxArmScale = 1.15f;

    public SkeletonAnimation? Skeleton { get; set; }
    public ThrowSystem? ThrowSystem { get; set; }

    private float _weight;

    /// <summary>How much of the hold is on (0 while the hand is empty, 1 while it holds an item).</summary>
    public float Weight => _weight;

    protected override void OnEnable() => _weight = 0f;

    protected override void LateUpdate()
    {
        var item = ThrowSystem?.InHand;
        var picture = item != null && item.GameObject.ActiveInHierarchy ? item.SpriteRenderer : null;
        float step = BlendSeconds > 0 ? Runtime.Time.DeltaTime / BlendSeconds : 1f;
        _weight = Math.Clamp(_weight + (picture != null ? step : -step), 0f, 1f);
        if (picture == null || _weight <= 0f) return;
        var p = picture.Transform.Position;
        Hold(new Vector3(p.X + Grip.X, p.Y + Grip.Y, p.Z), _weight);
    }

    /// <summary>Poses the arm (and the body) over the animation so the front hand lies at <paramref name="target"/> (world).</summary>
    public void Hold(Vector3 target, float weight)
    {
        var renderer = Skeleton;
        var skeleton = renderer?.Skeleton;
        if (renderer == null || skeleton == null) return;
        var arm = skeleton.FindBone(ArmBone);
        var hand = skeleton.FindBone(HandBone);
        if (arm == null || hand == null) return;
        var body = skeleton.FindBone(BodyBone);

        float ppu = skeleton.Data.PixelsPerUnit;
        var local = renderer.Transform.InverseTransformPoint(target);
        var t = new Vector2(local.X * ppu, local.Y * ppu);

        skeleton.UpdateWorldTransform();
        var s = new Vector2(arm.WorldX, arm.WorldY);
        float reach = Vector2.Distance(new Vector2(hand.WorldX, hand.WorldY), s);
        if (reach <= 0f) return;
        float distance = Vector2.Distance(t, s);
        if (distance <= 0f) return;

        // A nearer item: the body sinks back along the arm's line first.
        if (body != null && distance < reach)
        {
            var away = (s - t) / distance * ((reach - distance) * LeanShare * weight);
            if (body.Parent != null)
            {
                // The body bone moves in its parent's frame: undo the parent's turn and scale.
                var p = body.Parent;
                float det = p.A * p.D - p.B * p.C;
                if (MathF.Abs(det) > 1e-6f)
                    away = new Vector2((p.D * away.X - p.B * away.Y) / det, (-p.C * away.X + p.A * away.Y) / det);
            }
            body.X += away.X;
            body.Y += away.Y;
            skeleton.UpdateWorldTransform();
            s = new Vector2(arm.WorldX, arm.WorldY);
            distance = Vector2.Distance(t, s);
        }

        float k = 1f + (Math.Clamp(distance / reach, MinArmScale, MaxArmScale) - 1f) * weight;
        arm.ScaleY *= k;
        // The hand stays round while the sleeve shortens.
        hand.ScaleY /= k;

        float animated = arm.Rotation;
        for (int i = 0; i < 3; i++)
        {
            skeleton.UpdateWorldTransform();
            s = new Vector2(arm.WorldX, arm.WorldY);
            var h = new Vector2(hand.WorldX, hand.WorldY) - s;
            var want = t - s;
            float turn = (MathF.Atan2(want.Y, want.X) - MathF.Atan2(h.Y, h.X)) * (180f / MathF.PI);
            turn = Wrap(turn);
            // The parent's frame may be mirrored or turned; a bone turn of one degree turns the arm one degree either way.
            arm.Rotation += turn * MathF.Sign(Determinant(arm.Parent));
        }
        arm.Rotation = animated + Wrap(arm.Rotation - animated) * weight;
        skeleton.UpdateWorldTransform();
    }

    /// <summary>The front hand's position in the world, as drawn.</summary>
    public Vector3 HandPosition => Skeleton?.BoneWorldPosition(HandBone) ?? Transform.Position;

    private static float Determinant(Bone? b) => b == null ? 1f : (b.A * b.D - b.B * b.C) is var d && d != 0 ? d : 1f;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
