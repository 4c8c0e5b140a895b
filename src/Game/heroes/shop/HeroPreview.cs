using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One hero of the shop's carousel: the chef's skeleton in the hero's skin, its padlock while locked.</summary>
public sealed class HeroPreview : Component
{
    public const string IdleAnimation = ChefAnimation.IdleAnimation;
    public const string InitialSkin = ChefAnimation.InitialSkin;
    /// <summary>Locked heroes stand a little in the shade, so the padlock reads as theirs.</summary>
    public static readonly Color LockedTint = new(0.62f, 0.6f, 0.66f, 1f);

    public SkeletonAnimation? Skeleton;
    public GameObject? Lock;
    /// <summary>Never switched: the shop's panel shows the selected marker.</summary>
    public GameObject? Selected;
    public Hero? Data;
    /// <summary>The other pictures of this hero (its podium, its padlock), hidden with it when it is out of view.</summary>
    public Renderer[] Extras = Array.Empty<Renderer>();

    private bool _inView = true;

    /// <summary>Whether the hero is drawn (and breathes); the carousel hides those out of the window's sight.</summary>
    public bool InView => _inView;

    /// <summary>
    /// Gives the skeleton <paramref name="skeletonData"/> first when there is some (fresh, in the "default" skin),
    /// then the named skin in the set-up pose, breathing.
    /// </summary>
    public void SetSkin(string skin, SkeletonData? skeletonData)
    {
        if (Skeleton == null) return;
        if (skeletonData != null) Skeleton.Initialize(skeletonData, InitialSkin);
        var skeleton = Skeleton.Skeleton;
        if (skeleton == null) return;
        skeleton.SetSkin(skin);
        skeleton.SetToSetupPose();
        if (Skeleton.AnimationState is { } state && state.GetCurrent(0) == null) state.SetAnimation(0, IdleAnimation, true);
    }

    public void SetLocked(bool locked)
    {
        Lock?.SetActive(locked);
        if (Skeleton != null) Skeleton.Color = locked ? LockedTint : Color.White;
    }

    public void SetSelected(bool selected) { }

    /// <summary>Draws the hero or not: one outside the window costs neither its pictures nor its animation.</summary>
    public void SetInView(bool inView)
    {
        if (_inView == inView) return;
        _inView = inView;
        if (Skeleton != null) Skeleton.Enabled = inView;
        foreach (var r in Extras) r.Enabled = inView;
    }
}
