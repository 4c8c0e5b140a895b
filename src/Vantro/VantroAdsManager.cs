/*
 * Decides whether an ad may be shown now and which network adapter shows it. Initialize starts
 * AdsManager in any case, but takes the cached adapters and leaves the fallback only once
 * Vantro.Initialized is true. From then on a show asks Vantro for a network name, finds the
 * adapter for it, tries it and reports the outcome, up to MaxAttempts times. Interstitials must
 * also pass a per-location time kept in FacadeState; rewarded videos have no such limit.
 */
using System.Globalization;
using TrayToss.Engine;
using vantro.Ads;

namespace vantro;

/// <summary>
/// The ad façade the game calls: interstitials paced per location, rewarded videos. Until the SDK is
/// initialized it falls back to <see cref="AdsManager"/>, pacing interstitials under the location "gameover".
/// </summary>
public static class VantroAdsManager
{
    /// <summary>
    /// Before initialization ShowInterstitial uses this in place of the caller's location, so all
    /// its early interstitials share one timer.
    /// </summary>
    public const string FallbackLocation = "gameover";

    private sealed class FacadeState
    {
        /// <summary>
        /// Network name to adapter class; filled by SetIdForAd and read by ByName.
        /// </summary>
        public readonly Dictionary<string, Type> IdMap = new(StringComparer.Ordinal);
        /// <summary>
        /// Earliest allowed show time per location, on the clock of Now. A negative time means
        /// interstitials are off there; a missing entry means the location has not been asked about
        /// yet.
        /// </summary>
        public readonly Dictionary<string, double> NextInterstitialsTimesMap = new(StringComparer.Ordinal);
        /// <summary>
        /// Null until initialization succeeds, and until then each adapter lookup by name gives
        /// null.
        /// </summary>
        public AdsManagerCachedComponentsBundle? CachedComponents;
        public bool Initialized;
    }

    private static readonly RuntimeLocal<FacadeState> State = new(() => new FacadeState());

    public static bool Initialized => State.Value.Initialized;
    public static IReadOnlyDictionary<string, Type> IdMap => State.Value.IdMap;

    /// <summary>
    /// The runtime's own time, not the wall clock; stored show times are compared only with this.
    /// </summary>
    private static double Now => Runtime.Current.Time.Time;

    /// <summary>
    /// The first registration of a name wins; a second is logged and ignored. Lookups read the map
    /// each time, so names may be registered before or after Initialize.
    /// </summary>
    public static void SetIdForAd(string id, Type adapterKind)
    {
        var map = State.Value.IdMap;
        if (map.ContainsKey(id))
        {
            Logger.Error(id + " is already set!");
            return;
        }
        map[id] = adapterKind;
    }

    public static void Initialize() => Initialize(settling: false);

    /// <param name="settling">The SDK itself settling without a configuration: its own line has said why, so
    /// the reminder to start the SDK first (meant for a caller that forgot) is left out.</param>
    internal static void Initialize(bool settling)
    {
        // Comes before both early returns, because the fallback paths need AdsManager even when
        // the SDK has no configuration.
        AdsManager.Initialize();
        var s = State.Value;
        // A repeated call keeps the adapter bundle taken the first time.
        if (s.Initialized) return;
        if (!Vantro.Initialized)
        {
            if (!settling) Logger.Error("vantro plugin is not initialized! Call Vantro.Initialize first.");
            return;
        }
        s.CachedComponents = AdsManager.GetCachedComponentsBundle();
        s.Initialized = true;
        Logger.Info("VantroAdsManagers successfully initialized");
    }

    /// <summary>
    /// The location's own key wins over the general key, and the built-in default comes last. A key
    /// that is present but not a whole number gives 0, meaning no wait, and does not pass on to the
    /// next source. A negative delay turns interstitials off.
    /// </summary>
    public static float GetInterstitialDelay(string location)
    {
        var key = string.Format(CultureInfo.InvariantCulture, VantroSettings.InterstitialDelayKeyLocationTemplate, location);
        if (Vantro.HasMetadataKey(key)) return Vantro.GetMetadataValue(key, 0);
        if (Vantro.HasMetadataKey(VantroSettings.InterstitialDelayKey)) return Vantro.GetMetadataValue(VantroSettings.InterstitialDelayKey, 0);
        return VantroSettings.DefaultInterstitialDelay;
    }

    public static double CalculateNextInterstitialTimeForLocation(string location)
    {
        float delay = GetInterstitialDelay(location);
        // At time 100 a delay of 30 gives 130; any negative delay becomes -1, the mark for a
        // location that is off.
        return delay < 0 ? -1 : Now + delay;
    }

    /// <summary>
    /// The first question about a location also creates its entry, which LogNotReady relies on. The
    /// entry then stays until a show replaces it, whatever happens to the metadata.
    /// </summary>
    public static bool CanShowInterstitial(string location)
    {
        var times = State.Value.NextInterstitialsTimesMap;
        if (!times.TryGetValue(location, out double next))
        {
            // The first-boot value is a point on the runtime's clock, not a wait counted from this
            // call: with the default 60, a location first asked about at 20 opens at 60, and one
            // first asked about at 90 is open at once.
            next = GetInterstitialDelay(location) < 0 ? -1f : Vantro.GetMetadataValue(VantroSettings.InterstitialFirstBootKey, 60);
            times[location] = next;
        }
        // The sign test is needed because Now >= -1 would hold for a location that is off.
        return next >= 0 && Now >= next;
    }

    /// <summary>
    /// Shows through AdsManager without choosing a network. A refusal by the timer calls onFailed
    /// here; after that the callbacks are handed to AdsManager.
    /// </summary>
    public static bool ShowDefaultInterstitial(Action? onCompleted, Action? onFailed, string location)
    {
        if (!CanShowInterstitial(location))
        {
            onFailed?.Invoke();
            return false;
        }
        // The slot is spent before showing, so a show that then fails still waits its delay.
        State.Value.NextInterstitialsTimesMap[location] = CalculateNextInterstitialTimeForLocation(location);
        return AdsManager.ShowInterstitial(onCompleted, onFailed);
    }

    public static bool ShowInterstitial(Action? onCompleted, Action? onFailed, string location)
    {
        if (!State.Value.Initialized)
        {
            Logger.Info("VantroAdsManager is not initialized!");
            return ShowDefaultInterstitial(onCompleted, onFailed, FallbackLocation);
        }
        // Also protects the loop below: without an installed selection this is false, whereas
        // NextAdNetworkForType would throw.
        if (!Vantro.IsAdTypeSupported(VantroSettings.InterstitialAdTypeString))
        {
            Logger.Error(VantroSettings.InterstitialAdTypeString + " is not enabled for this application!");
            onFailed?.Invoke();
            return false;
        }
        if (!CanShowInterstitial(location))
        {
            // Safe to call only after CanShowInterstitial, which has made the entry it reads.
            LogNotReady(location);
            onFailed?.Invoke();
            return false;
        }
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            // A missing name becomes an empty string, because the dictionary lookup in ByName does
            // not accept null.
            var name = Vantro.NextAdNetworkForType(VantroSettings.InterstitialAdTypeString).NetworkName ?? "";
            var adapter = GetInterstitialNetworkByName(name);
            // A name with no adapter counts as a failed attempt, just like an adapter that returns
            // false.
            if (adapter != null && adapter.ShowInterstitial(onCompleted, onFailed))
            {
                Vantro.ReportAdNetworkSuccess(VantroSettings.InterstitialAdTypeString, name);
                // The delay starts only after an adapter accepted the show, unlike in
                // ShowDefaultInterstitial. When all attempts fail, the time is unchanged and the
                // location may be tried again at once.
                State.Value.NextInterstitialsTimesMap[location] = CalculateNextInterstitialTimeForLocation(location);
                return true;
            }
            Vantro.ReportAdNetworkFail(VantroSettings.InterstitialAdTypeString, name);
            Logger.Error(string.Format(CultureInfo.InvariantCulture, "Cant show {0}", name));
        }
        onFailed?.Invoke();
        return false;
    }

    /// <summary>Tries at most this many networks for one ad.</summary>
    public const int MaxAttempts = 10;

    private static void LogNotReady(string location)
    {
        // With a next time of 130 at time 100 this gives 30. The indexer throws for a location
        // that has no entry.
        double left = State.Value.NextInterstitialsTimesMap[location] - Now;
        Logger.Info("Interstitial " + location + " is not ready! " + left.ToString(CultureInfo.InvariantCulture) + "s to display ad");
    }

    /// <summary>
    /// Spends no slot and draws no network: it asks the adapters of the supported networks in turn
    /// and stops at the first with an ad ready. Before initialization the answer is AdsManager's
    /// alone, without the timer.
    /// </summary>
    public static bool HasInterstitial(string location)
    {
        if (!State.Value.Initialized) return AdsManager.HasInterstitial();
        if (!CanShowInterstitial(location))
        {
            LogNotReady(location);
            return false;
        }
        var networks = Vantro.GetSupportedAdsNetworksForType(VantroSettings.InterstitialAdTypeString);
        if (networks == null) return false;
        foreach (var n in networks)
            if (GetInterstitialNetworkByName(n.NetworkName) is { } adapter && adapter.HasInterstitial()) return true;
        return false;
    }

    /// <summary>
    /// Works as ShowInterstitial does, with the same limit on attempts and the same reports, but
    /// with no location or delay, so a success stores no time.
    /// </summary>
    public static bool ShowRewardedVideo(Action? onCompleted, Action? onFailed)
    {
        if (!State.Value.Initialized)
        {
            Logger.Info("VantroManager is not initialized!");
            return AdsManager.ShowRewardedVideo(onCompleted, onFailed);
        }
        if (!Vantro.IsAdTypeSupported(VantroSettings.RewardedAdTypeString))
        {
            Logger.Error(string.Format(CultureInfo.InvariantCulture, "{0} is not enabled for this application!", VantroSettings.RewardedAdTypeString));
            onFailed?.Invoke();
            return false;
        }
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var name = Vantro.NextAdNetworkForType(VantroSettings.RewardedAdTypeString).NetworkName ?? "";
            var adapter = GetRewardedNetworkByName(name);
            if (adapter != null && adapter.ShowRewardedVideo(onCompleted, onFailed))
            {
                Vantro.ReportAdNetworkSuccess(VantroSettings.RewardedAdTypeString, name);
                return true;
            }
            Vantro.ReportAdNetworkFail(VantroSettings.RewardedAdTypeString, name);
            Logger.Error(string.Format(CultureInfo.InvariantCulture, "Cant show {0}", name));
        }
        onFailed?.Invoke();
        return false;
    }

    public static bool HasRewardedVideo()
    {
        if (!State.Value.Initialized) return AdsManager.HasRewardedVideo();
        var networks = Vantro.GetSupportedAdsNetworksForType(VantroSettings.RewardedAdTypeString);
        // A null list means no networks for this ad type, which is answered as no ad available.
        if (networks == null) return false;
        foreach (var n in networks)
            if (GetRewardedNetworkByName(n.NetworkName) is { } adapter && adapter.HasRewardedVideo()) return true;
        return false;
    }

    public static IHasInterstitial? GetInterstitialNetworkByName(string networkName) =>
        ByName(State.Value.CachedComponents?.InterstitialsNetworks, networkName);

    public static IHasRewardedVideo? GetRewardedNetworkByName(string networkName) =>
        ByName(State.Value.CachedComponents?.RewardedVideos, networkName);

    // A registered name finds its adapter by kind; any other name is tried as an adapter's qualified class name.
    private static T? ByName<T>(IReadOnlyList<T>? adapters, string networkName) where T : class
    {
        if (adapters == null) return null;
        // A registered name is final: if no adapter is of exactly that class, the result is null
        // and the class-name search is not tried. A subclass does not match.
        if (State.Value.IdMap.TryGetValue(networkName, out var kind))
            return adapters.FirstOrDefault(a => a.GetType() == kind);
        // FullName includes the namespace and the comparison is case-sensitive, so a bare class
        // name finds only a class outside any namespace.
        return adapters.FirstOrDefault(a => a.GetType().FullName == networkName);
    }

    /// <summary>
    /// Banners go straight to AdsManager whether or not the façade is initialized, with no network
    /// selection or pacing.
    /// </summary>
    public static bool ShowBanner() => AdsManager.ShowBanner();
    public static void HideBanner() => AdsManager.HideBanner();
}
