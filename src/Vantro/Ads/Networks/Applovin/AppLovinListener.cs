using TrayToss.Engine;

namespace vantro.Ads.Networks.Applovin;

/// <summary>Receives AppLovin's event messages; a hidden ad of either kind ends the stored request as watched.</summary>
public sealed class AppLovinListener : Component
{
    public const string HiddenRewarded = "HIDDENREWARDED";
    public const string HiddenInterstitial = "HIDDENINTER";
    public const string DisplayFailed = "DISPLAYFAILED";

#pragma warning disable IDE1006 // the network's own name for its receiver
    public void onAppLovinEventReceived(string ev)
#pragma warning restore IDE1006
    {
        Log.Info("Applovin mess: " + ev);
        if (ev.Contains(HiddenRewarded, StringComparison.Ordinal) || ev.Contains(HiddenInterstitial, StringComparison.Ordinal))
            AdsNetworkAppLovin.FinishedWatchingAd(true);
        // An ad that could not be displayed sends no hide message: without this the caller, which muted the game
        // for the ad, would wait for ever.
        else if (ev.Contains(DisplayFailed, StringComparison.Ordinal))
            AdsNetworkAppLovin.FinishedWatchingAd(false);
    }
}
