using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Dresses a decorative skeleton in a random skin whenever it is enabled. The first skin (the data's default) and
/// the last one are never drawn; with fewer than three skins there is nothing to draw from and the skin is kept.
/// </summary>
public sealed class RandomSkeletonSkin : Component
{
    private SkeletonRenderer? _skeleton;

    /// <summary>The skeleton to dress; found on the object when not given.</summary>
    public SkeletonRenderer? Skeleton
    {
        get => _skeleton ??= GetComponent<SkeletonRenderer>();
        set => _skeleton = value;
    }

    protected override void OnEnable() => Apply();

    /// <summary>Puts on a skin drawn from [1, count - 1); false when the skeleton has fewer than three.</summary>
    public bool Apply()
    {
        var skeleton = Skeleton?.Skeleton;
        if (skeleton == null) return false;
        var skins = skeleton.Data.Skins;
        if (skins.Count < 3) return false;
        skeleton.SetSkin(skins[Runtime.Random.Next(1, skins.Count - 1)]);
        skeleton.SetToSetupPose();
        return true;
    }
}
