namespace vantro.Ads;

public interface IAdsNetwork
{
    void Initialize();
}

public interface IHasInterstitial
{
    /// <summary>True when an ad was started; its end is reported through the callbacks.</summary>
    bool ShowInterstitial(Action? onCompleted, Action? onFailed);
    void PreloadInterstitial();
    bool HasInterstitial();
}

public interface IHasRewardedVideo
{
    bool ShowRewardedVideo(Action? onComplete, Action? onFailed);
    void PreloadRewardedVideos();
    bool HasRewardedVideo();
}

public interface IHasBanner
{
    void ShowBanner();
    void HideBanner();
}

/// <summary>The adapter lists the pacing façade copies at its initialization (shared, not copied).</summary>
public sealed record AdsManagerCachedComponentsBundle(
    IReadOnlyList<IAdsNetwork> AdsNetworks,
    IReadOnlyList<IHasInterstitial> InterstitialsNetworks,
    IReadOnlyList<IHasRewardedVideo> RewardedVideos);
