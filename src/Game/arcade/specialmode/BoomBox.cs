using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's boom box: falls onto the left wall above the hand, then bounces to the beat.</summary>
public sealed class BoomBox : Component
{
    public const string SkeletonPath = "Skeletons/boombox";
    public const string AnimationName = "animation";
    /// <summary>High on the left wall, clear of the chef and of the item in the hand and its aim below it.</summary>
    public static readonly Vector2 CornerOffset = new(1.3f, 7.5f);
    public const float DropHeight = 12f, DropSeconds = 0.3f;

    public SkeletonAnimation? SkeletonAnimation;

    protected override void OnEnable()
    {
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        var target = new Vector3(CornerOffset, 0);
        if (camera != null)
        {
            // Window pixels run y down: the bottom-left corner is (0, height).
            var corner = camera.ScreenToWorld(new Vector3(0, Runtime.ScreenSize.Y, 0));
            // A window wider than a phone keeps the box by the portrait play area, as the board does.
            float frameLeft = camera.Transform.Position.X - camera.OrthographicSize * Board.PortraitFrameAspect;
            target = new Vector3(MathF.Max(corner.X, frameLeft) + CornerOffset.X, corner.Y + CornerOffset.Y, 0);
        }
        Transform.Position = target + new Vector3(0, DropHeight, 0);
        SkeletonAnimation?.AnimationState?.ClearTrack(0);
        Tweens.Kill(Transform);
        Transform.TweenPosition(target, DropSeconds).SetEase(Ease.InOutQuad)
            .OnComplete(() => SkeletonAnimation?.AnimationState?.SetAnimation(0, AnimationName, true));
    }

    protected override void OnDisable()
    {
        if (!IsDestroyed) Tweens.Kill(Transform);
    }
}
