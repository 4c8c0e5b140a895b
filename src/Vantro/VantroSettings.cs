/*
 * Builds the SDK's address templates from Vantro.Options at each read, so they follow options that
 * are replaced later, and keeps its fixed strings and default interstitial delay as compile-time
 * constants.
 */
namespace vantro;

/// <summary>The SDK's vocabulary. The addresses come from the game's settings (<see cref="VantroOptions"/>).</summary>
public static class VantroSettings
{
    /// <summary>
    /// VantroOptions.Checked() strips trailing slashes from the base, so the one added here does
    /// not double. The {0} stays in the text for the caller to fill.
    /// </summary>
    public static string ConfigUrlTemplate => Vantro.Options.CdnBaseUrl + "/{0}/config.json";
    public static string ProductionServerPathTemplate => Vantro.Options.CdnBaseUrl + "/{0}";
    public static string TestServerPathTemplate => Vantro.Options.TestContentHost + "/{0}";
    public const string LoggerPrefix = "<color=white>vantro</color>:";
    public const float DefaultInterstitialDelay = 60.0f;
    public const string AdsBehaviourKey = "show_type";
    public const string ConfigPrefsKey = "_vantro_config_backup";
    public const string InterstitialAdTypeString = "interstitial";
    public const string RewardedAdTypeString = "video";
    public const string InterstitialDelayKey = "interstitial_delay";
    public const string InterstitialDelayKeyLocationTemplate = "interstitial_{0}_delay";
    public const string InterstitialFirstBootKey = "interstitial_first_boot";
    public const string ApplovinInterstitialZonesKey = "applovin_interstitial_zones";
    public const string ApplovinRewardedZonesKey = "applovin_rewarded_zones";
    public const string LocalAssetsFileName = "VantroData.dat";
}
