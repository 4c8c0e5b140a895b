using System.Numerics;
using TrayToss.Engine;
using TrayToss.Platform.Ads;
using TrayToss.Platform.Video;
using vantro;
using vantro.CrossPromo;

namespace TrayToss.Game;

/// <summary>
/// The promotion of one of our other games, in a window of its own master canvas above the game's screens: the
/// still picture at once, then the video streamed from the content host, a close button that grows in after a
/// moment, and a tap on the ad that opens the game's page. Shown at most once a start of the game, and only when
/// the player is at rest on the street (never over the loading bar, a prompt, a run or an ad).
/// </summary>
public sealed class GameAd : Component
{
    public const string CanvasName = "Main";
    public const int SortingOrder = 100;
    public const float CloseDelay = 2.2f;
    public const float CloseGrowSeconds = 0.2f;
    public const float ClosePunchSeconds = 0.6f;
    /// <summary>The board's margin round the ad on each side, in UI units.</summary>
    public const float Margin = 32f;
    /// <summary>The board the ad is fitted into, in UI units.</summary>
    public static readonly Vector2 BoardSize = new(860, 960);

    private sealed class Slot
    {
        public GameAd? Instance;
        public bool Requested;
        public bool ForPlayer = true;
    }

    private static readonly RuntimeLocal<Slot> State = new(() => new Slot());

    private UIMasterCanvas? _masterCanvas;
    private RectTransform? _board;
    private RawImage? _adRawImage;
    private VideoPlayer? _videoPlayer;
    private RectTransform? _closeButton;
    private CrossPromoData? _crossPromoData;
    private bool _lastMuteState;
    private bool _showAdEnabled;
    // The window muted the game for its video, so closing it gives the mute back.
    private bool _muted;
    // Asked for, waiting for a moment when the player is at rest.
    private bool _waiting;
    private float _restSince = -1f;
    private Tween _closeTween;

    /// <summary>The scene's promotion window; null until it wakes.</summary>
    public static GameAd? Instance => State.Value.Instance is { IsDestroyed: false } ad ? ad : null;

    /// <summary>When the window may come up; the scene's builder puts the street's quiet moment here.</summary>
    public Func<bool> Moment { get; set; } = () => true;
    /// <summary>How long the moment must hold before the window comes up, in seconds of unscaled time.</summary>
    public float RestSeconds { get; set; } = 0.6f;

    public UIMasterCanvas? MasterCanvas => _masterCanvas;
    public RectTransform? Board => _board;
    public RawImage? AdImage => _adRawImage;
    public RectTransform? CloseButton => _closeButton;
    public VideoPlayer? Player => _videoPlayer;
    public CrossPromoData? Shown => _crossPromoData;
    public bool ShowAdEnabled => _showAdEnabled;
    /// <summary>Asked for and waiting for its moment.</summary>
    public bool Waiting => _waiting;
    /// <summary>Up on screen (or on its way out).</summary>
    public bool Visible => _masterCanvas != null && _masterCanvas.FindVisibleCanvases().Count > 0;

    /// <summary>The window as a scene root: its own master canvas, above the game's screens and windows, below the ad networks' overlay.</summary>
    public static GameAd Build(VideoSettings? video = null)
    {
        var root = Ui.Stretch("Cross Promotion", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var master = root.AddComponent<UIMasterCanvas>();
        var source = root.AddComponent<AudioSource>();
        source.Group = AudioGroup.Sfx;
        master.AudioSource = source;
        var ad = root.AddComponent<GameAd>();
        ad._masterCanvas = master;
        ad._videoSettings = video;
        GameAdWindow.Build(ad, master);
        return ad;
    }

    private VideoSettings? _videoSettings;

    /// <summary>The window's parts, put in by its builder.</summary>
    internal void Wire(RectTransform board, RawImage adImage, RectTransform closeButton)
    {
        _board = board;
        _adRawImage = adImage;
        _closeButton = closeButton;
    }

    /// <summary>
    /// False in a run a bot or a script drives (--autoplay, --input): neither can answer a window that comes when the
    /// network says, and a replayed script would click into it. The promotion is then not shown and not counted.
    /// </summary>
    public static bool ForPlayer { get => State.Value.ForPlayer; set => State.Value.ForPlayer = value; }

    /// <summary>The SDK has a promotion: the window comes up at the next quiet moment.</summary>
    public static void RequestShow()
    {
        var slot = State.Value;
        if (slot.Instance is { IsDestroyed: false } ad) ad.Show();
        else slot.Requested = true; // the scene has not woken yet
    }

    protected override void Awake()
    {
        _showAdEnabled = true;
        _videoPlayer = new VideoPlayer(_videoSettings) { Looping = true };
        _videoPlayer.ErrorReceived += OnVideoError;
        _videoPlayer.Prepared += OnVideoPlayerReady;
    }

    protected override void OnEnable()
    {
        var slot = State.Value;
        if (slot.Instance is { IsDestroyed: false } other && other != this) return;
        slot.Instance = this;
        _masterCanvas?.HideAll();
        if (slot.Requested)
        {
            slot.Requested = false;
            Show();
        }
    }

    protected override void OnDestroy()
    {
        _closeTween.Kill();
        _videoPlayer?.Dispose();
        if (_muted) AudioMixerController.Mute = _lastMuteState;
        _muted = false;
        var slot = State.Value;
        if (slot.Instance == this) slot.Instance = null;
    }

    private void OnVideoError(string message)
    {
        Log.Error(string.Format("couldn't play video: {0}", message));
        Hide();
    }

    /// <summary>Answers the SDK's promotion: shown now if the player is at rest, else at the next quiet moment.</summary>
    public void Show()
    {
        if (!Vantro.CrossPromoInitialized || !TutorialPlay.PlayTutorialDone || !_showAdEnabled) return;
        if (!ForPlayer)
        {
            Log.Info("Cross-promotion: not shown in a run a bot or a script drives");
            _showAdEnabled = false;
            return;
        }
        if (_crossPromoData != null || Visible) return; // already up
        _waiting = true;
        _restSince = -1f;
        Update();
    }

    protected override void Update()
    {
        if (!_waiting) return;
        if (!_showAdEnabled)
        {
            _waiting = false;
            return;
        }
        if (!SafeMoment())
        {
            _restSince = -1f;
            return;
        }
        float now = (float)Runtime.Time.UnscaledTime;
        if (_restSince < 0f) _restSince = now;
        if (now - _restSince < RestSeconds) return;
        _waiting = false;
        ShowNow();
    }

    private bool SafeMoment()
    {
        try
        {
            return Moment();
        }
        catch (Exception e)
        {
            Log.Error($"Cross-promotion: the moment check failed ({e.Message}); not showing");
            _showAdEnabled = false;
            return false;
        }
    }

    private void ShowNow()
    {
        if (_masterCanvas == null || _adRawImage == null || _closeButton == null || _videoPlayer == null) return;
        _masterCanvas.Show(CanvasName);
        _crossPromoData = Vantro.GetPromoData();
        if (_crossPromoData == null)
        {
            Hide();
            return;
        }
        ShowPicture(_crossPromoData.StaticFrame);
        if (_crossPromoData.StaticFrame is { } still) SetAdSize(still.Width, still.Height);
        _videoPlayer.Play(Vantro.GetUrlFromFilePath(_crossPromoData.VideoAsset.FilePath));

        var close = _closeButton.Transform;
        _closeTween.Kill();
        close.LocalScale = Vector3.Zero;
        var data = _crossPromoData;
        _closeTween = close.TweenScale(Vector3.One, CloseGrowSeconds).SetDelay(CloseDelay).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            _closeTween = close.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), ClosePunchSeconds, vibrato: 2, elasticity: 0.5f);
            Analytics.Send("crosspromo_video_show", new Dictionary<string, object?> { ["id"] = data.VideoAsset.Id });
        });
        Log.Info($"Cross-promotion: showing {data.VideoAsset.Id} ({data.ShowCounter} shows left, frame {Runtime.Time.FrameCount})");
    }

    /// <summary>The video's first frame is up: it takes the still's place, and the game goes quiet while it plays.</summary>
    public void OnVideoPlayerReady()
    {
        var player = _videoPlayer;
        if (player?.Texture == null || _adRawImage == null || _crossPromoData == null) return;
        ShowPicture(player.Texture);
        SetAdSize(player.Width, player.Height);
        if (!_muted)
        {
            _lastMuteState = AudioMixerController.Mute;
            _muted = true;
        }
        AudioMixerController.Mute = true;
    }

    private void ShowPicture(Texture? picture)
    {
        if (_adRawImage == null) return;
        _adRawImage.Texture = picture;
        // An empty picture would draw a plain rectangle: the dark screen of the frame shows instead.
        _adRawImage.Enabled = picture != null;
    }

    /// <summary>Fits the ad into the board, keeping its shape, with the margin on every side.</summary>
    public void SetAdSize(float w, float h)
    {
        if (_adRawImage?.RectTransform is not { } rect || _board == null) return;
        rect.SizeDelta = Fit(w, h, _board.SizeDelta);
    }

    /// <summary>The largest size of the ad's shape that fits into the board less its margins.</summary>
    public static Vector2 Fit(float w, float h, Vector2 board)
    {
        // First far larger than any board, then brought down to the board's height and then its width.
        float w0 = w * 10000f, h0 = h * 10000f;
        float maxW = board.X - 2 * Margin, maxH = board.Y - 2 * Margin;
        float width = w0, height = h0;
        if (height > maxH)
        {
            width = w0 / h0 * maxH;
            height = maxH;
        }
        if (width > maxW)
        {
            height = h0 / w0 * maxW;
            width = maxW;
        }
        return new Vector2(width, height);
    }

    /// <summary>Closes the window for the rest of this start of the game.</summary>
    public void Hide()
    {
        StopAllRoutines();
        _waiting = false;
        // A window closed before its button grew in has not been seen through: no show is reported for it.
        _closeTween.Kill();
        _masterCanvas?.HideAll();
        // The still, if any, stays while the window shrinks away: the video's texture goes with the player.
        ShowPicture(_crossPromoData?.StaticFrame);
        if (_crossPromoData?.StaticFrame is { } still) SetAdSize(still.Width, still.Height);
        _videoPlayer?.Stop();
        bool wasMuted = _muted;
        if (_muted) AudioMixerController.Mute = _lastMuteState;
        _muted = false;
        _showAdEnabled = false;
        if (_crossPromoData != null)
            Log.Info($"Cross-promotion: closed{(wasMuted ? $", the sound back {(_lastMuteState ? "off" : "on")}" : "")} (frame {Runtime.Time.FrameCount})");
        _crossPromoData = null;
    }

    /// <summary>A tap on the ad: the promoted game's page opens, and its promotions stop.</summary>
    public void HandleAdClick()
    {
        var data = _crossPromoData;
        if (data != null)
        {
            if (!string.IsNullOrEmpty(data.VideoAsset.TargetUrl)) UrlOpener.Open(data.VideoAsset.TargetUrl);
            Vantro.CrossPromoAdClicked(data);
            Analytics.Send("crosspromo_video_click", new Dictionary<string, object?> { ["id"] = data.VideoAsset.Id });
        }
        Hide();
    }

    /// <summary>
    /// The street's quiet moment: the menu alone on the main master and at rest, no window over it, no run and no
    /// ad network's overlay.
    /// </summary>
    public static bool StreetAtRest()
    {
        var main = Game.MasterCanvas;
        var overlay = Game.OverlayMasterCanvas;
        if (main == null || overlay == null || GameplayController.Playing || AdNetworks.AnyShowing) return false;
        if (overlay.FindVisibleCanvases().Count > 0) return false;
        var visible = main.FindVisibleCanvases();
        return visible.Count == 1 && visible[0].CanvasName == Screens.Menu && visible[0].CheckAllElementsReachedDesiredState(UIElement.State.Idle);
    }
}
