/*
 * Plays a one-shot skeleton animation on request through a static entry point, then hides it.
 * OnEnable registers the component as the runtime's current instance, Trigger looks that instance
 * up, and Play runs as a routine that shows, waits and hides.
 */
using System.Collections;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The burst of dust and stars over the street's building after an upgrade.</summary>
public sealed class UpgradeAnimation : Component
{
    public const string AnimationName = "animation";
    public const float ShownSeconds = 1.5f;

    private static readonly RuntimeLocal<Holder> Last = new(() => new Holder());
    private sealed class Holder { public UpgradeAnimation? Instance; }

    private SkeletonAnimation? _skeleton;
    private Routine? _playing;

    public SkeletonAnimation? Skeleton { get => _skeleton; set => _skeleton = value; }

    /// <summary>The last one enabled.</summary>
    public static UpgradeAnimation? Instance => Last.Value.Instance is { IsDestroyed: false } i ? i : null;

    protected override void OnEnable()
    {
        Last.Value.Instance = this;
        _skeleton?.GameObject.SetActive(false);
    }

    public static void Trigger()
    {
        var instance = Instance;
        if (instance == null || !instance.IsActiveAndEnabled) return;
        // Stopping the earlier run first keeps its closing hide from cutting the new one short:
        // triggered again after 1 second, the effect would otherwise vanish 0.5 seconds into its
        // replay.
        instance.StopRoutine(instance._playing);
        instance._playing = instance.StartRoutine(instance.Play());
    }

    private IEnumerator Play()
    {
        if (_skeleton == null) yield break;
        _skeleton.GameObject.SetActive(true);
        _skeleton.AnimationState?.SetAnimation(0, AnimationName, false);
        yield return Wait.Seconds(ShownSeconds);
        _skeleton.GameObject.SetActive(false);
    }
}
