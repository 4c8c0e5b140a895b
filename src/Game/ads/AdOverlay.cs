using System.Globalization;
using System.Numerics;
using TrayToss.Engine;
using TrayToss.Platform.Ads;

namespace TrayToss.Game;

/// <summary>
/// What the player sees of an ad network: the full-window ad above everything (the network's name, a countdown,
/// the creative fitted to the window (a video's frames once it plays, its poster until then), a progress bar, and a skip or close button once it may be closed) and the
/// banner strip at the bottom. It only draws and passes the player's close on: the networks keep the time.
/// </summary>
public sealed class AdOverlay : Component, IAdSurface
{
    public const int SortingOrder = 1000;
    public const float FadeSeconds = 0.2f;
    public const float BannerHeight = 170f;

    private GameObject? _ad;
    private CanvasGroup? _adGroup;
    private Image? _creative;
    private UIText? _title;
    private UIText? _countdown;
    private GameObject? _countdownBadge;
    private GameObject? _close;
    private UIText? _closeLabel;
    private Image? _progress;
    private GameObject? _banner;
    private Image? _bannerPicture;
    private UIText? _bannerTitle;

    private AdPlayback? _playing;
    private float _alpha;
    private bool _closing;
    private string _shownCountdown = "";
    // The video frame texture the creative shows, when the ad's video plays; null while it shows the poster.
    private Texture? _shownFrame;

    /// <summary>The ad on screen, until its fade-out ends.</summary>
    public AdPlayback? Playing => _playing;
    public bool AdVisible => _ad is { ActiveSelf: true };
    public bool BannerVisible => _banner is { ActiveSelf: true };
    public GameObject? CloseButton => _close;

    /// <summary>The overlay's own top-most master canvas, built as a scene root.</summary>
    public static AdOverlay Build()
    {
        var root = Ui.Stretch("Ads", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        root.AddComponent<UIMasterCanvas>();
        var overlay = root.AddComponent<AdOverlay>();
        overlay.BuildAd(root);
        overlay.BuildBanner(root);
        return overlay;
    }

    private void BuildAd(GameObject root)
    {
        var ad = _ad = Ui.Stretch("Ad", root);
        _adGroup = ad.AddComponent<CanvasGroup>();
        var backdrop = ad.AddComponent<Image>();
        backdrop.Color = Color.FromHex("#2B1A14");
        backdrop.RaycastTarget = true; // nothing below takes a tap while an ad is up

        var picture = Ui.Stretch("Creative", ad);
        var rect = picture.GetComponent<RectTransform>()!;
        // Margins: 24 at the sides, the progress bar's 60 below, the top bar's 170 above.
        rect.SizeDelta = new Vector2(-48, -230);
        rect.AnchoredPosition = new Vector2(0, -55);
        _creative = picture.AddComponent<Image>();
        _creative.PreserveAspect = true;
        _creative.RaycastTarget = false;

        var top = Ui.Rect("Top", ad, new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(1032, 130));
        var pill = Ui.Rect("Tag", top, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(620, 104), new Vector2(0f, 0.5f));
        Ui.Picture(pill, "UI/pill");
        _title = Ui.Label(pill, "Network", null, 50, Ui.Cream, Ui.Center, new Vector2(0, 4), new Vector2(560, 80), outline: true);

        _countdownBadge = Ui.Rect("Countdown", top, new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(120, 120));
        Ui.Picture(_countdownBadge, "UI/badge");
        _countdown = Ui.Label(_countdownBadge, "Seconds", null, 60, Ui.Cream, Ui.Center, new Vector2(0, 4), new Vector2(100, 90), outline: true);

        _close = Ui.Rect("Close", top, new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(120, 120));
        Ui.Picture(_close, "UI/button_round_red", raycast: true);
        var icon = Ui.Rect("Icon", _close, Ui.Center, new Vector2(0, 6), new Vector2(72, 72));
        Ui.Picture(icon, "UI/Icons/icon_close");
        _close.AddComponent<Button>().Clicked += () => _playing?.RequestClose();
        _closeLabel = Ui.Label(top, "Skip", null, 52, Ui.Cream, new Vector2(1f, 0.5f), new Vector2(-230, 2), new Vector2(200, 90),
            TextAnchor.MiddleRight, outline: true);

        var bar = Ui.Rect("Progress", ad, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(1000, 28));
        Ui.Picture(bar, "UI/bar_bg");
        var fill = Ui.Stretch("Fill", bar);
        _progress = Ui.Picture(fill, "UI/bar_fill");
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;

        ad.AddComponent<AndroidBackButton>().OnClicked.Add(() => _playing?.RequestClose());
        ad.SetActive(false);
    }

    private void BuildBanner(GameObject root)
    {
        var banner = _banner = Ui.Rect("Banner", root, new Vector2(0.5f, 0f), new Vector2(0, BannerHeight / 2), new Vector2(1080, BannerHeight));
        var rect = banner.GetComponent<RectTransform>()!;
        // The strip runs the window's whole width at every shape.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.SizeDelta = new Vector2(0, BannerHeight);
        var strip = banner.AddComponent<Image>();
        strip.Color = Color.FromHex("#2B1A14");
        strip.RaycastTarget = true;
        var picture = Ui.Rect("Picture", banner, Ui.Center, Vector2.Zero, new Vector2(1080, BannerHeight));
        _bannerPicture = picture.AddComponent<Image>();
        _bannerPicture.PreserveAspect = true;
        _bannerPicture.RaycastTarget = false;
        // The network's tag sits on the strip's top edge, clear of the picture.
        var tag = Ui.Rect("Tag", banner, new Vector2(0f, 1f), new Vector2(12, -4), new Vector2(300, 56), new Vector2(0f, 0f));
        Ui.Picture(tag, "UI/pill");
        _bannerTitle = Ui.Label(tag, "Network", null, 30, Ui.Ink, Ui.Center, new Vector2(0, 2), new Vector2(270, 44));
        banner.SetActive(false);
    }

    protected override void OnEnable() => AdNetworks.UseSurface(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AdNetworks.Unity.Surface, this)) AdNetworks.UseSurface(null);
    }

    public void Open(AdPlayback ad)
    {
        if (_ad == null) return;
        _playing = ad;
        _closing = false;
        if (!_ad.ActiveSelf) _alpha = 0f;
        _creative!.Sprite = Art.Sprite(ad.Picture);
        _shownFrame = null;
        _title!.Text = "Ad · " + ad.NetworkTitle;
        _shownCountdown = "";
        _ad.SetActive(true);
        Refresh();
    }

    public void Close(AdPlayback ad)
    {
        // A late close of an ad that another has replaced leaves the new one up.
        if (!ReferenceEquals(ad, _playing)) return;
        _closing = true;
        Refresh();
    }

    public void ShowBanner(string networkTitle, string picture)
    {
        if (_banner == null) return;
        _bannerPicture!.Sprite = Art.Sprite(picture);
        _bannerTitle!.Text = "Ad · " + networkTitle;
        _banner.SetActive(true);
    }

    public void HideBanner() => _banner?.SetActive(false);

    protected override void Update()
    {
        if (_ad is not { ActiveSelf: true } || _adGroup == null) return;
        float step = Runtime.Time.UnscaledDeltaTime / FadeSeconds;
        _alpha = Math.Clamp(_alpha + (_closing ? -step : step), 0f, 1f);
        _adGroup.Alpha = _alpha;
        if (_closing && _alpha <= 0f)
        {
            _ad.SetActive(false);
            _playing = null;
            _closing = false;
            return;
        }
        Refresh();
    }

    /// <summary>The poster until the ad's video has its first frame, then the video; the poster again if the video goes.</summary>
    private void ShowCreative(AdPlayback ad)
    {
        var frame = ad.VideoFrame;
        if (ReferenceEquals(frame, _shownFrame)) return;
        _shownFrame = frame;
        _creative!.Sprite = frame != null ? new Sprite(frame) : Art.Sprite(ad.Picture);
    }

    private void Refresh()
    {
        var ad = _playing;
        if (ad == null) return;
        ShowCreative(ad);
        bool closable = ad.CanClose && !_closing;
        _close!.SetActive(closable);
        _countdownBadge!.SetActive(!closable && !_closing);
        _closeLabel!.GameObject.SetActive(closable && ad.Kind == AdKind.Rewarded);
        _closeLabel.Text = "Skip";
        var seconds = ad.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        if (seconds != _shownCountdown) _countdown!.Text = _shownCountdown = seconds;
        _progress!.FillAmount = ad.Length > 0 ? (float)(ad.Elapsed / ad.Length) : 1f;
        // While it fades out the ad takes no more taps.
        _adGroup!.BlocksRaycasts = true;
        _adGroup.Interactable = !_closing;
    }
}
