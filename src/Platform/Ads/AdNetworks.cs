using TrayToss.Engine;

namespace TrayToss.Platform.Ads;

/// <summary>The desktop's ad network SDKs, one of each per game, and the account settings they were given.</summary>
public static class AdNetworks
{
    private sealed class Networks
    {
        public readonly UnityAdsStandIn Unity = new();
        public readonly AppLovinStandIn AppLovin = new();
        public AdAccount Account = AdAccount.Empty;
    }

    private static readonly RuntimeLocal<Networks> State = new(() => new Networks());

    public static UnityAdsStandIn Unity => State.Value.Unity;
    public static AppLovinStandIn AppLovin => State.Value.AppLovin;

    public static bool AnyShowing => Unity.IsShowing || AppLovin.IsShowing;

    /// <summary>Zone ids and the SDK key: account settings, never written to the log.</summary>
    public static AdAccount Account { get => State.Value.Account; set => State.Value.Account = value; }

    /// <summary>Puts both networks' ads on <paramref name="surface"/>.</summary>
    public static void UseSurface(IAdSurface? surface)
    {
        Unity.Surface = surface;
        AppLovin.Surface = surface;
    }
}

/// <summary>An ad network account: the AppLovin SDK key and zones, and the pictures the stand-ins show.</summary>
public sealed record AdAccount(string AppLovinSdkKey, IReadOnlyList<string> InterstitialZones, IReadOnlyList<string> RewardedZones)
{
    public static readonly AdAccount Empty = new("", Array.Empty<string>(), Array.Empty<string>());

    /// <summary>Never the key itself: a record's default text would put it in any log line that prints the account.</summary>
    public override string ToString() =>
        $"AdAccount {{ key set: {AppLovinSdkKey.Length > 0}, {InterstitialZones.Count} interstitial zones, {RewardedZones.Count} rewarded zones }}";
}
