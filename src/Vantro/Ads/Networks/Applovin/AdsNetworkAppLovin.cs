/*
 * Shows AppLovin ads for the ads manager and turns the SDK's event messages back into the caller's
 * callbacks. Initialize has to run first: it creates the listener, decides for each ad kind
 * between named zones and the default zone, starts the SDK and requests the first ads. A show call
 * stores its callbacks, starts an ad that is ready and schedules a new preload. When the ad is
 * hidden or fails to display, the listener calls FinishedWatchingAd, which runs one of the stored
 * callbacks. Interstitials and rewarded videos share that single pair, so neither can start while
 * an ad is up.
 */
using System.Collections;
using TrayToss.Engine;
using TrayToss.Platform.Ads;

namespace vantro.Ads.Networks.Applovin;

/// <summary>
/// AppLovin behind the capability interfaces: ads preloaded per zone (or the default zone), results through
/// the event messages its listener receives, and the banner.
/// </summary>
public sealed class AdsNetworkAppLovin : IAdsNetwork, IHasInterstitial, IHasRewardedVideo, IHasBanner
{
    public const string NetworkName = "applovin";
    public const string ListenerObjectName = "[AppLovinListener)]";
    // The SDK's position constants.
    public const float BannerCenter = -10000f;
    public const float BannerBottom = -50000f;
    public const float PreloadDelaySeconds = 3f;

    private sealed class Callbacks
    {
        public Action? OnCompleted;
        public Action? OnFailed;
    }

    /// <summary>
    /// Static because the listener ends a request through the static FinishedWatchingAd, without a
    /// reference to the adapter.
    /// </summary>
    private static readonly RuntimeLocal<Callbacks> Stored = new(() => new Callbacks());

    private bool _interstitialZonesEnabled;
    private bool _rewardedZonesEnabled;
    private AppLovinListener? _listener;

    private static AppLovinStandIn Sdk => AdNetworks.AppLovin;

    /// <summary>The account's interstitial zones (settings, not code).</summary>
    public static IReadOnlyList<string> InterstitialZones => AdNetworks.Account.InterstitialZones;
    public static IReadOnlyList<string> RewardedZones => AdNetworks.Account.RewardedZones;

    public static Action? OnCompleted { get => Stored.Value.OnCompleted; set => Stored.Value.OnCompleted = value; }
    public static Action? OnFailed { get => Stored.Value.OnFailed; set => Stored.Value.OnFailed = value; }

    internal bool InterstitialZonesEnabled => _interstitialZonesEnabled;
    internal bool RewardedZonesEnabled => _rewardedZonesEnabled;
    internal AppLovinListener? Listener => _listener;

    public void Initialize()
    {
        var host = new GameObject(ListenerObjectName);
        var scenes = Runtime.Current.Scenes;
        (scenes.ActiveScene ?? scenes.CreateScene("[Ads]")).Add(host);
        _listener = host.AddComponent<AppLovinListener>();

        // The zone flags are set only here, so Vantro has to be initialized earlier for its
        // metadata to count. A value of 1 turns zones on, while 0 or less selects the default
        // zone.
        if (Vantro.Initialized)
        {
            _interstitialZonesEnabled = Vantro.GetMetadataValue(VantroSettings.ApplovinInterstitialZonesKey, 0) > 0;
            _rewardedZonesEnabled = Vantro.GetMetadataValue(VantroSettings.ApplovinRewardedZonesKey, 0) > 0;
        }
        else
        {
            Logger.Info("Vantro is not initialized, enabling applovin zones by default");
            _interstitialZonesEnabled = true;
            _rewardedZonesEnabled = true;
        }

        Sdk.SetSdkKey(AdNetworks.Account.AppLovinSdkKey);
        Sdk.InitializeSdk();
        // The handler captures this local, not the field, so it stays tied to the listener made by
        // this call. Messages that arrive after that listener is destroyed are dropped.
        var listener = _listener;
        Sdk.SetUnityAdListener(message => { if (!listener.IsDestroyed) listener.onAppLovinEventReceived(message); });

        // The preloads come last because they read the zone flags and need a started SDK.
        PreloadInterstitial();
        PreloadRewardedVideos();
    }

    /// <summary>
    /// Requests only what is not ready, so it can be called repeatedly: with zone A loaded and zone
    /// B used up, only B is requested.
    /// </summary>
    public void PreloadInterstitial()
    {
        if (_interstitialZonesEnabled)
        {
            foreach (var zone in InterstitialZones)
                if (!Sdk.HasPreloadedInterstitial(zone)) Sdk.PreloadInterstitial(zone);
        }
        else if (!HasInterstitial()) Sdk.PreloadInterstitial();
    }

    public void PreloadRewardedVideos()
    {
        if (_rewardedZonesEnabled)
        {
            foreach (var zone in RewardedZones)
                if (!Sdk.IsIncentInterstitialReady(zone)) Sdk.LoadRewardedInterstitial(zone);
        }
        else if (!HasRewardedVideo()) Sdk.LoadRewardedInterstitial();
    }

    /// <summary>
    /// With zones on, only the listed zones count: an empty list gives false even if the default
    /// zone holds an ad.
    /// </summary>
    public bool HasInterstitial()
    {
        if (!_interstitialZonesEnabled) return Sdk.HasPreloadedInterstitial();
        foreach (var zone in InterstitialZones)
            if (Sdk.HasPreloadedInterstitial(zone)) return true;
        return false;
    }

    public bool HasRewardedVideo()
    {
        if (!_rewardedZonesEnabled) return Sdk.IsIncentInterstitialReady();
        foreach (var zone in RewardedZones)
            if (Sdk.IsIncentInterstitialReady(zone)) return true;
        return false;
    }

    public bool ShowInterstitial(Action? onCompleted, Action? onFailed)
    {
        // While an ad is up its callbacks stay: the next hide message belongs to it.
        if (Sdk.IsShowing) return false;
        OnCompleted = onCompleted;
        OnFailed = onFailed;
        // Returns false without running onFailed, because AdsManager.ShowThrough then tries the
        // other adapters and reports the failure itself.
        if (!HasInterstitial()) return false;
        // First throws when nothing matches, so it relies on the check above. List order decides:
        // if only the second and third zones are ready, the second is shown.
        if (_interstitialZonesEnabled) Sdk.ShowInterstitial(InterstitialZones.First(z => Sdk.HasPreloadedInterstitial(z)));
        else Sdk.ShowInterstitial();
        // The delay counts from the start of the show, not from the moment the ad is hidden.
        StartDelayed(PreloadInterstitial);
        return true;
    }

    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed)
    {
        if (Sdk.IsShowing) return false;
        // Stored before the check, so even a request that shows nothing replaces the earlier callbacks.
        OnCompleted = onComplete;
        OnFailed = onFailed;
        if (!HasRewardedVideo()) return false;
        if (_rewardedZonesEnabled) Sdk.ShowRewardedInterstitial(RewardedZones.First(z => Sdk.IsIncentInterstitialReady(z)));
        else Sdk.ShowRewardedInterstitial();
        StartDelayed(PreloadRewardedVideos);
        return true;
    }

    public void ShowBanner() => Sdk.ShowAd(BannerCenter, BannerBottom);
    public void HideBanner() => Sdk.HideAd();

    public static void FinishedWatchingAd(bool success)
    {
        Log.Info("finished watching, result: " + (success ? "True" : "False"));
        var s = Stored.Value;
        var call = success ? s.OnCompleted : s.OnFailed;
        // Cleared before the call, so a callback that requests another ad keeps the new pair it
        // stores, and a repeated message finds nothing to run.
        s.OnCompleted = null;
        s.OnFailed = null;
        call?.Invoke();
    }

    public static IEnumerator DelayedAction(float delay, Action? action)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    private void StartDelayed(Action action)
    {
        // The adapter is no component, so the listener runs the routine. Without a live listener
        // the preload is skipped, though the ad is still shown.
        if (_listener is { IsDestroyed: false } listener) listener.StartRoutine(DelayedAction(PreloadDelaySeconds, action));
    }
}
