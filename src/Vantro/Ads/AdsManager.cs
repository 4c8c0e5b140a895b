using TrayToss.Engine;

namespace vantro.Ads;

/// <summary>
/// The game-side ads manager: one instance of every adapter, sorted by what they can show, and a selection-free
/// way to show an ad (a random capable adapter, then all of them in turn).
/// </summary>
public static class AdsManager
{
    private sealed class ManagerState
    {
        public bool Initialized;
        public List<IAdsNetwork> AdsNetworks = new();
        public List<IHasInterstitial> InterstitialNetworks = new();
        public List<IHasRewardedVideo> RewardingNetworks = new();
        public List<IHasBanner> NetworksWithBanner = new();
        public List<Func<IAdsNetwork>> AdapterFactories = new();
    }

    private static readonly RuntimeLocal<ManagerState> State = new(() => new ManagerState());

    /// <summary>
    /// Stand-ins for the game's adapters, in order (tests); while empty, <see cref="CreateAdsNetworks"/> makes the
    /// game's own, <see cref="Networks.AdsNetworkUnity"/> then <see cref="Networks.Applovin.AdsNetworkAppLovin"/>.
    /// </summary>
    public static List<Func<IAdsNetwork>> AdapterFactories => State.Value.AdapterFactories;

    private static readonly Func<IAdsNetwork>[] GameAdapters =
    {
        () => new Networks.AdsNetworkUnity(),
        () => new Networks.Applovin.AdsNetworkAppLovin(),
    };

    public static bool Initialized => State.Value.Initialized;

    public static void Initialize()
    {
        var s = State.Value;
        if (!s.Initialized)
        {
            CreateAdsNetworks();
            CacheComponents();
            foreach (var network in s.AdsNetworks) network.Initialize();
        }
        s.Initialized = true;
    }

    public static void CreateAdsNetworks()
    {
        var s = State.Value;
        s.AdsNetworks = new List<IAdsNetwork>();
        IReadOnlyList<Func<IAdsNetwork>> makers = AdapterFactories.Count > 0 ? AdapterFactories : GameAdapters;
        foreach (var make in makers) s.AdsNetworks.Add(make());
    }

    public static void CacheComponents()
    {
        var s = State.Value;
        s.InterstitialNetworks = s.AdsNetworks.OfType<IHasInterstitial>().ToList();
        s.RewardingNetworks = s.AdsNetworks.OfType<IHasRewardedVideo>().ToList();
        s.NetworksWithBanner = s.AdsNetworks.OfType<IHasBanner>().ToList();
    }

    public static AdsManagerCachedComponentsBundle GetCachedComponentsBundle()
    {
        var s = State.Value;
        return new AdsManagerCachedComponentsBundle(s.AdsNetworks, s.InterstitialNetworks, s.RewardingNetworks);
    }

    /// <remarks>
    /// Before initialization nothing can be shown: the request fails, and its failure callback runs once so the
    /// caller (which muted the game for the ad) is never left waiting.
    /// </remarks>
    public static bool ShowInterstitial(Action? onCompleted, Action? onFailed)
    {
        var s = State.Value;
        if (!s.Initialized)
        {
            Log.Error("Ads Manager is not initialized!");
            onFailed?.Invoke();
            return false;
        }
        return ShowThrough(s.InterstitialNetworks, n => n.ShowInterstitial(onCompleted, onFailed), onFailed);
    }

    public static bool HasInterstitial()
    {
        var s = State.Value;
        return s.Initialized && s.InterstitialNetworks.Any(n => n.HasInterstitial());
    }

    /// <remarks>As <see cref="ShowInterstitial"/>: before initialization the failure callback runs once.</remarks>
    public static bool ShowRewardedVideo(Action? onComplete, Action? onFailed)
    {
        var s = State.Value;
        if (!s.Initialized)
        {
            Logger.Error("Ads Manager is not initialized!");
            onFailed?.Invoke();
            return false;
        }
        return ShowThrough(s.RewardingNetworks, n => n.ShowRewardedVideo(onComplete, onFailed), onFailed);
    }

    public static bool HasRewardedVideo()
    {
        var s = State.Value;
        return s.Initialized && s.RewardingNetworks.Any(n => n.HasRewardedVideo());
    }

    public static bool ShowBanner()
    {
        var banners = State.Value.NetworksWithBanner;
        banners.RandomItem()?.ShowBanner();
        return true;
    }

    public static void HideBanner()
    {
        foreach (var b in State.Value.NetworksWithBanner) b.HideBanner();
    }

    // A random pick first, then every adapter in order, the picked one included.
    private static bool ShowThrough<T>(List<T> networks, Func<T, bool> show, Action? onFailed)
    {
        if (networks.Count == 0)
        {
            onFailed?.Invoke();
            return false;
        }
        var picked = networks.RandomItem()!;
        if (show(picked)) return true;
        foreach (var n in networks)
            if (show(n)) return true;
        onFailed?.Invoke();
        return false;
    }
}
