using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>A flying coin of the claim animation; it only keeps its rectangle at hand.</summary>
public sealed class UICoin : Component
{
    private RectTransform? _rectTransform;

    public RectTransform? RectTransform => _rectTransform;

    protected override void Awake() => _rectTransform = GetComponent<RectTransform>();
}

/// <summary>Where the street's coins fly to: the last one enabled.</summary>
public sealed class CoinTravelTarget : Component
{
    private sealed class Slot
    {
        public CoinTravelTarget? Value;
    }

    private static readonly RuntimeLocal<Slot> _instance = new(() => new Slot());

    public static CoinTravelTarget? Instance => _instance.Value.Value is { IsDestroyed: false } t ? t : null;

    protected override void OnEnable() => _instance.Value.Value = this;

    /// <summary>
    /// The target in the world. A target on the UI is seen through the main camera from the middle of its
    /// rectangle on the window, so a coin on the street meets the icon where the player sees it.
    /// </summary>
    public Vector3 WorldPosition
    {
        get
        {
            var rect = GetComponent<RectTransform>();
            var camera = Game.MainCamera ?? Runtime.MainCamera;
            if (rect == null || camera == null) return Transform.Position;
            var r = rect.ScreenRect;
            var world = camera.ScreenToWorld(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0));
            return new Vector3(world.X, world.Y, 0);
        }
    }
}

/// <summary>The coin icon of the working bar: it pulses when a coin arrives. The last one enabled answers.</summary>
public sealed class ProgressBarCoinIcon : Component
{
    public const float PulseScale = 1.15f;
    public const float PulseSeconds = 0.12f;

    private sealed class Slot
    {
        public ProgressBarCoinIcon? Value;
    }

    private static readonly RuntimeLocal<Slot> _instance = new(() => new Slot());

    public static ProgressBarCoinIcon? Instance => _instance.Value.Value is { IsDestroyed: false } i ? i : null;

    protected override void OnEnable() => _instance.Value.Value = this;

    // A hide mid-pulse would otherwise leave the icon big when it comes back.
    protected override void OnDisable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }

    public void Pulse()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        var t = Transform;
        t.TweenScale(PulseScale, PulseSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (!t.GameObject.IsDestroyed) t.TweenScale(1f, PulseSeconds).SetEase(Ease.InOutQuad);
        });
    }
}
