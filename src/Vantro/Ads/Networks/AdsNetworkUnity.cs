using TrayToss.Platform.Ads;

namespace vantro.Ads.Networks;

/// <summary>Unity Ads behind the capability interfaces. The network loads its placements by itself.</summary>
public sealed class AdsNetworkUnity : IAdsNetwork, IHasInterstitial, IHasRewardedVideo
{
    public const string NetworkName = "unity_ads";
    public const string InterstitialPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    private static UnityAdsStandIn Sdk => AdNetworks.Unity;

    public void Initialize() { }
    public void PreloadInterstitial() { }
    public void PreloadRewardedVideos() { }

    public bool ShowInterstitial(Action? onCompleted, Action? onFailed)
    {
        Logger.Info("Interstitial - UnityAds");
        return Show(InterstitialPlacement, onCompleted, onFailed);
    }

    public bool HasInterstitial() => Sdk.IsReady(InterstitialPlacement);

    public bool ShowRewardedVideo(Action? onComplete, Action? onFailed) => Show(RewardedPlacement, onComplete, onFailed);

    public bool HasRewardedVideo() => Sdk.IsReady(RewardedPlacement);

    private static bool Show(string placement, Action? onComplete, Action? onFailed)
    {
        if (!Sdk.IsReady(placement) || Sdk.IsShowing) return false;
        Sdk.Show(placement, result =>
        {
            // The network's answer, so a session's log tells what the player saw come of an ad.
            Logger.Info(placement + " - UnityAds: " + result);
            HandleResult(result, onComplete, onFailed);
        });
        return true;
    }

    /// <summary>
    /// A skipped ad counts as watched. A failed one calls the failure callback: the show was accepted, so the caller
    /// has muted the game and holds its offer open, and without an answer it would stay muted for good.
    /// </summary>
    internal static void HandleResult(AdResult result, Action? onComplete, Action? onFailed)
    {
        if (result is AdResult.Finished or AdResult.Skipped)
        {
            if (onComplete != null) onComplete();
            else onFailed?.Invoke();
        }
        else onFailed?.Invoke();
    }
}
