using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A coin a tourist left on the street: a second later it flies into the working bar's coin icon; at a claim it
/// flies to the top-right corner instead.
/// </summary>
public sealed class WorldCoin : Component
{
    public const string CoinPicture = "Street/coin";
    public const string ShadowPicture = "Street/coin_shadow";
    public const float PixelsPerUnit = 120f;
    /// <summary>How high the coin hovers over its shadow.</summary>
    public const float Hover = 0.35f;
    public const float SecondsToBar = 1f;
    /// <summary>A coin hidden with its group for this long has flown already, as far as the player could tell.</summary>
    public const float StaleSeconds = 2.5f;
    public const float BarFlightSeconds = 0.4f;
    public const float BarShrinkSeconds = 0.8f;

    /// <summary>The coin picture's anchor, lifted over the shadow.</summary>
    public Transform? CoinOffset;
    public SpriteRenderer? Shadow;
    public SortingGroup? SortingGroup;
    private long _timeToGetIntoBar;
    private bool _timeSet;
    private bool _triggered;
    private bool _enabledOnce;

    public bool Triggered => _triggered;
    public long TimeToGetIntoBar => _timeToGetIntoBar;

    /// <summary>The coin: a picture hovering over its shadow, in a draw-order group of its own.</summary>
    public static GameObject Create()
    {
        var go = new GameObject("Coin");
        var group = go.AddComponent<SortingGroup>();
        var shadow = new GameObject("Shadow", go.Transform);
        var shadowArt = Art.Sprite(ShadowPicture);
        var shadowRenderer = shadow.AddComponent(new SpriteRenderer { Sprite = shadowArt == null ? null : new Sprite(shadowArt.Texture, shadowArt.Region, null, PixelsPerUnit) });
        var picture = new GameObject("Picture", go.Transform);
        picture.Transform.LocalPosition = new Vector3(0, Hover, 0);
        var coinArt = Art.Sprite(CoinPicture);
        var coinRenderer = picture.AddComponent(new SpriteRenderer { Sprite = coinArt == null ? null : new Sprite(coinArt.Texture, coinArt.Region, null, PixelsPerUnit) });
        coinRenderer.OrderInLayer = 1;
        shadowRenderer.OrderInLayer = 0;
        var coin = go.AddComponent<WorldCoin>();
        coin.CoinOffset = picture.Transform;
        coin.Shadow = shadowRenderer;
        coin.SortingGroup = group;
        return go;
    }

    private static long Now => TimeUtils.NowSeconds64();

    protected override void Awake()
    {
        _timeToGetIntoBar = Now + (long)SecondsToBar;
        _timeSet = true;
    }

    protected override void OnEnable()
    {
        if (!_enabledOnce)
        {
            _enabledOnce = true;
            return;
        }
        // The difference first: seconds since 1970 in a float are 128 s apart.
        if (_timeSet && Now - _timeToGetIntoBar >= (double)StaleSeconds) GameObject.Destroy(GameObject);
    }

    protected override void Update()
    {
        if (SortingGroup != null) SortingGroup.OrderInLayer = -(int)(Transform.Position.Y * 10f);
        if (_triggered || Now < _timeToGetIntoBar) return;
        _triggered = true;
        var go = GameObject;
        var target = CoinTravelTarget.Instance;
        if (target != null)
        {
            Transform.TweenPosition(target.WorldPosition, BarFlightSeconds).SetEase(Ease.InOutQuad)
                .OnComplete(() => ProgressBarCoinIcon.Instance?.Pulse());
        }
        Transform.TweenScale(Vector3.Zero, BarShrinkSeconds).SetEase(Ease.InOutQuad).OnComplete(() => GameObject.Destroy(go));
    }

    /// <summary>Flies to <paramref name="target"/> (the claim's corner) and vanishes, whatever it was doing.</summary>
    public void Claim(Vector3 target)
    {
        _triggered = true;
        Tweens.Kill(Transform);
        var go = GameObject;
        Transform.TweenPosition(target, TouristsController.ClaimFlightSeconds).SetEase(Ease.InOutQuad);
        Transform.TweenScale(Vector3.Zero, TouristsController.ClaimShrinkSeconds).SetEase(Ease.InOutQuad).SetDelay(TouristsController.ClaimShrinkDelay)
            .OnComplete(() => GameObject.Destroy(go));
        HideShadow();
    }

    public void HideShadow()
    {
        if (CoinOffset != null) CoinOffset.TweenLocalPosition(Vector3.Zero, 0.25f).SetEase(Ease.InOutQuad);
        if (Shadow != null) Shadow.Enabled = false;
    }
}
