/*
 * Plays the show after restaurant money is claimed. InitOnLoad subscribes to the claim event,
 * whose handler passes the paid amount and the multiplier to Trigger; that fills the amount
 * window, pops it up for a doubled claim, then launches the coins as delayed tweens. A coin sits
 * in _flying from launch until Land removes it or OnDisable clears the list, so that list decides
 * who destroys it.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// Coins flying from the action panel to the gold label after a claim, a chime as each lands; a doubled claim
/// also pops up the amount.
/// </summary>
public sealed class ClaimMoneyAnimation : Component, IInitOnLoad
{
    public const int CoinsPerClaim = 10;
    public const float FlightSeconds = 0.55f;

    /// <summary>
    /// Holds the component enabled last, in a box whose field can be reassigned; the Instance
    /// getter turns a destroyed one into null, but still returns one that is merely disabled.
    /// </summary>
    private static readonly RuntimeLocal<Holder> Current = new(() => new Holder());
    private sealed class Holder { public ClaimMoneyAnimation? Instance; }

    private Func<GameObject>? _coinTemplate;
    private RectTransform? _start, _end;
    private AudioClip? _collectSfx;
    private GameObject? _claimedWindow;
    private UIText? _claimedAmount;
    private readonly List<GameObject> _flying = new();

    /// <summary>Makes one UI coin (a rectangle with its picture).</summary>
    public Func<GameObject>? CoinTemplate { get => _coinTemplate; set => _coinTemplate = value; }
    public RectTransform? StartPoint { get => _start; set => _start = value; }
    public RectTransform? EndPoint { get => _end; set => _end = value; }
    public AudioClip? CollectSfx { get => _collectSfx; set => _collectSfx = value; }
    public GameObject? ClaimedWindow { get => _claimedWindow; set => _claimedWindow = value; }
    public UIText? ClaimedAmount { get => _claimedAmount; set => _claimedAmount = value; }
    /// <summary>Plays the chime (the screen's UI sound player).</summary>
    public AudioSource? Sfx { get; set; }

    public static ClaimMoneyAnimation? Instance => Current.Value.Instance is { IsDestroyed: false } i ? i : null;

    /// <summary>The coins in the air.</summary>
    public int Flying => _flying.Count;

    public void InitOnLoad() =>
        PubSub.Subscribe<RestaurantClaimedMoney>(e =>
        {
            // Nothing here unsubscribes, so a claim can arrive after this component is destroyed.
            if (IsDestroyed) return;
            var claim = (RestaurantClaimedMoney)e;
            Trigger(CoinsPerClaim, claim.ClaimedMoney, claim.Bonus);
        });

    protected override void OnEnable()
    {
        Current.Value.Instance = this;
        _claimedWindow?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Coins cut off by the screen going away land at once: nothing stays hanging mid-air for the next visit.
        foreach (var coin in _flying) GameObject.Destroy(coin);
        _flying.Clear();
        if (_claimedWindow != null)
        {
            Tweens.Kill(_claimedWindow.Transform);
            _claimedWindow.SetActive(false);
        }
    }

    public void Trigger(int coins, int moneyClaimed, float bonus)
    {
        if (_claimedAmount != null) _claimedAmount.Text = string.Format(CultureInfo.InvariantCulture, "+{0}<sprite=1>", moneyClaimed);
        if (_claimedWindow != null)
        {
            var panel = _claimedWindow.Transform;
            Tweens.Kill(panel);
            // Only a claim paid at twice or more shows the window: it grows for 0.3 s, holds for
            // 0.9 s and shrinks for 0.3 s. It then stays active at zero scale until the next
            // Trigger or OnDisable.
            if (bonus >= 2f)
            {
                _claimedWindow.SetActive(true);
                panel.LocalScale = Vector3.Zero;
                panel.TweenScale(1f, 0.3f).SetEase(Ease.InOutQuad)
                    .OnComplete(() => panel.TweenScale(0f, 0.3f).SetEase(Ease.InOutQuad).SetDelay(0.9f));
            }
            else _claimedWindow.SetActive(false);
        }

        // The amount above is set even while disabled; coins need an enabled component, since
        // OnDisable is what clears away those still in the air.
        if (!IsActiveAndEnabled || _coinTemplate == null || _start == null || _end == null) return;
        var root = GetComponent<RectTransform>();
        if (root == null) return;
        var from = root.ScreenToLocal(_start.LocalToScreen(Vector2.Zero));
        var to = root.ScreenToLocal(_end.LocalToScreen(Vector2.Zero));
        var random = Runtime.Random;
        for (int i = 0; i < coins; i++)
        {
            var coin = _coinTemplate();
            coin.SetParent(GameObject);
            var rect = coin.GetComponent<RectTransform>();
            if (rect == null) { GameObject.Destroy(coin); continue; }
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = from;
            // Coins leave one after another with some jitter: coin 3 waits 0.3 to 0.4 s, and the
            // last of ten lands about 1.45 to 1.55 s after the claim.
            float delay = 0.1f * i + (float)random.NextDouble() * 0.1f;
            _flying.Add(coin);
            rect.TweenAnchoredPosition(to, FlightSeconds).SetEase(Ease.InOutQuad).SetDelay(delay).OnComplete(() => Land(coin));
        }
    }

    private void Land(GameObject coin)
    {
        // False means OnDisable has already taken this coin, so it is neither destroyed twice nor
        // given a chime.
        if (!_flying.Remove(coin)) return;
        GameObject.Destroy(coin);
        if (_collectSfx != null && Sfx != null) { Sfx.Stop(); Sfx.Clip = _collectSfx; Sfx.Play(); }
    }
}
