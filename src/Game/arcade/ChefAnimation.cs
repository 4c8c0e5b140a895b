using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The chef at the bottom of the board: throws when food is thrown, smiles at a catch, slumps at a miss, and
/// goes back to "idle" after each; dressed in the selected hero's skin whenever it is enabled.
/// </summary>
public sealed class ChefAnimation : Component, IInitOnLoad
{
    public const string SkeletonPath = "Skeletons/chef";
    public const string ThrowAnimation = "trow";
    public const string IdleAnimation = "idle";
    public const string SmileAnimation = "smile";
    public const string SadAnimation = "sad";
    public const string InitialSkin = "default";
    public const string DefaultHeroSkin = "chef";
    /// <summary>A short crossfade so a cut between reactions does not jump.</summary>
    public const float Mix = 0.12f;

    /// <summary>The hero's own skeleton data, when its asset names one (every shipped hero is a skin of the chef).</summary>
    private static SkeletonData? HeroSkeletonData(Hero hero) =>
        string.IsNullOrEmpty(hero.SkeletonData) ? null : SkeletonData.Load(Runtime.Current, hero.SkeletonData);

    private SkeletonAnimation? _skeletonAnimation;

    /// <summary>The chef's skeletal animation; found on the object when not given.</summary>
    public SkeletonAnimation? SkeletonAnimation
    {
        get => _skeletonAnimation ??= GetComponent<SkeletonAnimation>();
        set => _skeletonAnimation = value;
    }

    /// <summary>The chef object: skeleton, drawing and this component, with the chef's data loaded.</summary>
    public static GameObject Create(string name = "Chef")
    {
        var go = new GameObject(name);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.Initialize(SkeletonData.Load(Runtime.Current, SkeletonPath), InitialSkin);
        go.AddComponent<ChefAnimation>().SkeletonAnimation = skeleton;
        return go;
    }

    public void InitOnLoad()
    {
        PubSub.Subscribe<ThrowEvent>(_ => OnThrew());
        PubSub.Subscribe<TrayGotFoodEvent>(_ => OnSuccess());
        PubSub.Subscribe<FailEvent>(_ => OnFail());
        // Only the worn skin's pictures are loaded; decoding them now, on the menu, keeps the first run frame short.
        if (HeroesSystem.Heroes.Count > 0 && SkeletonAnimation?.Skeleton?.Data is { } data)
            data.FindSkin(HeroesSystem.SelectedHero?.SkinName ?? DefaultHeroSkin)?.Prefetch();
    }

    protected override void OnEnable() => SetSkin(HeroesSystem.SelectedHero);

    public void OnThrew() => React(ThrowAnimation);

    public void OnSuccess() => React(SmileAnimation);

    public void OnFail() => React(SadAnimation);

    private void React(string animation)
    {
        var state = SkeletonAnimation?.AnimationState;
        if (state == null) return;
        state.DefaultMix = Mix;
        if (state.SetAnimation(0, animation, false) != null) state.AddAnimation(0, IdleAnimation, true, 0);
    }

    /// <summary>Dresses the chef as the hero; no hero (a stored selection that matches none) wears the default chef.</summary>
    public void SetSkin(Hero? hero)
    {
        if (hero == null)
        {
            SetSkin(DefaultHeroSkin, null);
            return;
        }
        SetSkin(hero.SkinName, HeroSkeletonData(hero));
    }

    /// <summary>
    /// Gives the chef <paramref name="skeletonData"/> first when there is some (a fresh skeleton in the "default"
    /// skin), then the named skin, in the set-up pose. An unknown skin is logged and the current one kept.
    /// </summary>
    public void SetSkin(string skinName, SkeletonData? skeletonData)
    {
        var player = SkeletonAnimation;
        if (player == null)
        {
            Log.Error($"Chef {GameObject.Path}: no skeletal animation to dress");
            return;
        }
        if (skeletonData != null) player.Initialize(skeletonData, InitialSkin);
        var skeleton = player.Skeleton;
        if (skeleton == null) return;
        skeleton.SetSkin(skinName);
        skeleton.SetToSetupPose();
        // A fresh player has nothing on its track: start breathing.
        if (player.AnimationState is { } state && state.GetCurrent(0) == null) state.SetAnimation(0, IdleAnimation, true);
    }
}
