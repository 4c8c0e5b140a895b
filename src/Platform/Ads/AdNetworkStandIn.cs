using TrayToss.Engine;
using TrayToss.Platform.Video;

namespace TrayToss.Platform.Ads;

/// <summary>
/// What the two stand-ins share: ad slots that load for a while and fill or not, one full-window ad at a time, a
/// banner, and results delivered on the main thread in a later frame, as a network's SDK delivers them.
/// </summary>
public abstract class AdNetworkStandIn
{
    /// <summary>An ad waiting to be shown for one placement or zone.</summary>
    protected sealed class Slot
    {
        public bool Loading;
        public bool Ready;
        public double LoadEndsAt;
        /// <summary>The video creative this load brings, when the network has any.</summary>
        public AdVideo? Video;
        public string? VideoUrl;
    }

    /// <summary>Whether a video creative plays, found out once by preparing it (one ffmpeg per video, not per slot).</summary>
    private sealed class VideoCheck
    {
        public VideoPlayer? Player;
        public bool Playable, Broken;
    }

    private readonly Dictionary<string, VideoCheck> _videoChecks = new(StringComparer.Ordinal);
    private Random? _videoPicks;

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    // A network's own (the two apart by their names' lengths): when its loads end depends on when the SDK settled,
    // which depends on the network, so a fill drawn from the game's generator would give a replayed run other trays.
    private readonly Random _fills;
    private AdPlayback? _playing;
    private bool _hooked;

    protected AdNetworkStandIn(string title)
    {
        Title = title;
        _fills = new Random(Runtime.Current.Options.Seed ^ title.Length ^ 0x4144_5331);
    }

    /// <summary>The name the overlay shows.</summary>
    public string Title { get; }
    public AdNetworkBehaviour Behaviour { get; set; } = new();
    public IAdSurface? Surface { get; set; }
    /// <summary>Pictures an ad may show, and the banner's.</summary>
    public IReadOnlyList<string> Creatives { get; set; } = Array.Empty<string>();
    /// <summary>Video creatives from the content host; when there are any, every ad is one of them.</summary>
    public IReadOnlyList<AdVideo> Videos { get; set; } = Array.Empty<AdVideo>();
    /// <summary>
    /// A video's address from its file path (the content host's); null while there is no host to ask (the ad then
    /// shows a poster), and videos are left out without it.
    /// </summary>
    public Func<string, string?>? VideoAddress { get; set; }
    public VideoSettings VideoSettings { get; set; } = new();
    public string Banner { get; set; } = "";

    /// <summary>From the show until the ad's result has been delivered.</summary>
    public bool IsShowing => _playing != null;
    public AdPlayback? Playing => _playing;
    public bool BannerShown { get; private set; }

    private static double Now => Runtime.Current.Time.UnscaledTime;

    /// <summary>Starts loading the slot unless it is loading or ready.</summary>
    protected void LoadSlot(string slotName)
    {
        Hook();
        var slot = SlotOf(slotName);
        if (slot.Loading || slot.Ready) return;
        slot.Loading = true;
        slot.LoadEndsAt = Now + Behaviour.LoadSeconds;
        slot.Video = null;
        slot.VideoUrl = null;
        AttachVideo(slot);
    }

    /// <summary>Gives the slot one of the network's videos once their host is known; false while it is not.</summary>
    private bool AttachVideo(Slot slot)
    {
        if (Videos.Count == 0 || VideoAddress == null || VideoAddress(Videos[0].File) == null) return false;
        // A generator of its own: whether videos are in play must not shift the game's own random draws.
        _videoPicks ??= new Random(Runtime.Current.Options.Seed ^ 0x1D0);
        var video = Videos[_videoPicks.Next(Videos.Count)];
        if (VideoAddress(video.File) is not { } url) return false;
        slot.Video = video;
        slot.VideoUrl = url;
        Check(video, url);
        return true;
    }

    /// <summary>Starts finding out whether the video plays: it counts as loaded once its first frame is in.</summary>
    private void Check(AdVideo video, string url)
    {
        if (_videoChecks.ContainsKey(video.File)) return;
        var check = _videoChecks[video.File] = new VideoCheck();
        var player = check.Player = new VideoPlayer(VideoSettings);
        player.Prepared += () =>
        {
            check.Playable = true;
            player.Dispose();
            check.Player = null;
        };
        player.ErrorReceived += _ =>
        {
            check.Broken = true;
            player.Dispose();
            check.Player = null;
        };
        player.Play(url);
    }

    /// <summary>The slot's video has been found playable, or broken (its poster stands in): either way the load is done.</summary>
    private bool VideoSettled(Slot slot) =>
        slot.Video == null || !_videoChecks.TryGetValue(slot.Video.File, out var c) || c.Playable || c.Broken;

    protected bool SlotReady(string slotName)
    {
        Settle();
        // One full-window ad at a time, whichever network shows it: while one is up, nothing else is offered.
        return !AdNetworks.AnyShowing && _slots.TryGetValue(slotName, out var slot) && slot.Ready;
    }

    protected bool SlotLoading(string slotName) => _slots.TryGetValue(slotName, out var slot) && slot.Loading;

    /// <summary>Shows the slot's ad: false when nothing could start (nothing ready, another ad up, a show failure).</summary>
    protected bool PlaySlot(string slotName, AdKind kind, Action<AdResult> ended)
    {
        if (!SlotReady(slotName)) return false;
        var slot = _slots[slotName];
        slot.Ready = false;
        if (Behaviour.Fail == AdFailure.Show || (Creatives.Count == 0 && slot.Video == null))
        {
            if (Creatives.Count == 0 && slot.Video == null) Log.Warning($"{Title}: no ad picture to show");
            return false;
        }
        var video = slot.Video;
        bool broken = video != null && _videoChecks.TryGetValue(video.File, out var check) && check.Broken;
        var picture = video?.Poster ?? Creatives[Runtime.Current.Random.Next(Creatives.Count)];
        AdPlayback? ad = null;
        ad = new AdPlayback(Title, kind, picture, Behaviour, (a, result) =>
        {
            Surface?.Close(a);
            // The network counts the ad as showing until its result is out: a request in between would otherwise
            // take over the callbacks the result is meant for.
            Runtime.Current.MainThread.Post(() =>
            {
                if (ReferenceEquals(_playing, a)) _playing = null;
                ended(result);
            }, Title + " ad result");
        });
        _playing = ad;
        if (broken && Behaviour.BrokenVideo == BrokenVideo.Fail)
        {
            // The network reports the failure as its SDK would: the show started, nothing appeared, the ad failed.
            Runtime.Current.MainThread.Post(() => ad.End(AdResult.Failed), Title + " broken video");
            return true;
        }
        Surface?.Open(ad);
        if (slot.VideoUrl is { } videoUrl && !broken)
        {
            ad.PlayVideo(videoUrl, VideoSettings, _ =>
            {
                // The player has logged why; the poster stays up, or the ad fails, as the network is set.
                if (Behaviour.BrokenVideo == BrokenVideo.Fail) ad.End(AdResult.Failed);
            });
        }
        return true;
    }

    public void ShowBanner()
    {
        BannerShown = true;
        Surface?.ShowBanner(Title, Banner);
    }

    public void HideBanner()
    {
        if (!BannerShown) return;
        BannerShown = false;
        Surface?.HideBanner();
    }

    /// <summary>Loads finish when their time has come; a load that brings no ad tries again.</summary>
    private void Settle()
    {
        double now = Now;
        foreach (var slot in _slots.Values)
        {
            // A slot that loaded before the videos' host was known takes a video as soon as it is, and is ready
            // again once that video plays.
            if (slot.Video == null && (slot.Loading || slot.Ready) && AttachVideo(slot) && slot.Ready)
            {
                slot.Ready = false;
                slot.Loading = true;
                slot.LoadEndsAt = now;
            }
            while (slot.Loading && now >= slot.LoadEndsAt && VideoSettled(slot))
            {
                if (Behaviour.Fail == AdFailure.Load) { slot.LoadEndsAt = now + Math.Max(Behaviour.LoadSeconds, 1); continue; }
                if (_fills.NextDouble() < Behaviour.Fill)
                {
                    slot.Loading = false;
                    slot.Ready = true;
                }
                else
                {
                    // No fill: the SDK asks again after another load time (never in the same frame twice).
                    slot.LoadEndsAt = Math.Max(slot.LoadEndsAt + Behaviour.LoadSeconds, now + 0.5);
                }
            }
        }
    }

    private Slot SlotOf(string name)
    {
        if (!_slots.TryGetValue(name, out var slot)) _slots[name] = slot = new Slot();
        return slot;
    }

    // The ad's countdown runs on real time at the end of every frame (each runtime has its own stand-ins).
    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        var rt = Runtime.Current;
        rt.FrameEnded += () =>
        {
            var ad = _playing;
            if (ad is { Ended: false }) ad.Advance(rt.Time.UnscaledDeltaTime);
        };
    }
}
