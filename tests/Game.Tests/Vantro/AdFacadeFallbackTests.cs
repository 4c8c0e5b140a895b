/*
 * Checks what the ad façade and the metadata readers answer while no configuration is loaded. The
 * constructor boots a headless game and gives it a scene; the tests then call the static façade
 * and read return values, callback counts and the game's log. Pacing runs on game time, so Seconds
 * moves it along without real waiting.
 */
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.Vantro;

/// <summary>The ad façade before the SDK has a configuration: everything goes through the fallback.</summary>
public sealed class AdFacadeFallbackTests : IDisposable
{
    private readonly HeadlessGame _game = new(what: "facade");
    private readonly List<string> _log;
    private readonly Runtime _rt;

    public AdFacadeFallbackTests()
    {
        _log = _game.Log;
        _rt = _game.Runtime;
        _rt.Scenes.CreateScene("t");
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Advances in 0.1 s steps and drops any remainder: 60.5 becomes 605 steps.
    /// </summary>
    private void Seconds(float s)
    {
        for (int i = 0; i < (int)(s * 10); i++) _rt.Step(0.1f);
    }

    [Fact]
    public void A_rewarded_video_that_cannot_show_fails_once_and_says_why()
    {
        int completed = 0, failed = 0;
        Assert.False(VantroAdsManager.HasRewardedVideo());
        Assert.False(VantroAdsManager.ShowRewardedVideo(() => completed++, () => failed++));
        // The failure callback has run by the time the call returns, so the counts can be read
        // without stepping.
        Assert.Equal((0, 1), (completed, failed));
        Assert.Contains("[info] <color=white>vantro</color>: VantroManager is not initialized!", _log);
        Assert.Contains("[error] <color=white>vantro</color>: Ads Manager is not initialized!", _log);
    }

    [Fact]
    public void Interstitials_are_paced_under_gameover_from_the_sixtieth_second()
    {
        int failed = 0;
        Assert.False(VantroAdsManager.ShowInterstitial(null, () => failed++, "anywhere"));
        Assert.Equal(1, failed); // refused by the first-boot rule

        // Half a second past the minute keeps the check clear of rounding at the boundary.
        Seconds(60.5f);
        Assert.True(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation));
        Assert.False(VantroAdsManager.ShowInterstitial(null, () => failed++, "anywhere"));
        Assert.Equal(2, failed); // allowed by pacing, but the ads manager has nothing to show
        Assert.Contains("[error] Ads Manager is not initialized!", _log);
        // The failed attempt still used the slot, so the next one opens only after another minute.
        Assert.False(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation)); // the slot is spent
        Seconds(60.5f);
        Assert.True(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation));
    }

    [Fact]
    public void Pacing_keeps_its_minute_after_a_month_of_play()
    {
        // 30 days are 2,592,000 s, where neighbouring float values lie 0.25 s apart: a clock
        // summed in float would lose each 0.1 s step and the minute would never pass.
        _rt.Time.StartAt(30 * 86_400);
        Assert.True(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation)); // the first minute is long past
        VantroAdsManager.ShowInterstitial(null, null, "anywhere");
        Seconds(59.5f);
        Assert.False(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation));
        Seconds(1f);
        Assert.True(VantroAdsManager.CanShowInterstitial(VantroAdsManager.FallbackLocation));
    }

    [Fact]
    public void A_network_name_is_registered_once()
    {
        VantroAdsManager.SetIdForAd("applovin", typeof(string));
        VantroAdsManager.SetIdForAd("applovin", typeof(int));
        // The first registration wins; the second only logs an error.
        Assert.Equal(typeof(string), VantroAdsManager.IdMap["applovin"]);
        Assert.Contains("[error] <color=white>vantro</color>: applovin is already set!", _log);
    }

    [Fact]
    public void Metadata_reads_as_absent_before_any_configuration()
    {
        Assert.False(global::vantro.Vantro.HasMetadataKey("interstitial_delay"));
        Assert.Null(global::vantro.Vantro.GetMetadataValueRaw("interstitial_delay"));
        // The caller's default comes back for a missing key, and the interstitial delay falls to
        // the 60 s that the pacing tests step past.
        Assert.Equal(7, global::vantro.Vantro.GetMetadataValue("interstitial_delay", 7));
        Assert.Equal(60f, VantroAdsManager.GetInterstitialDelay("gameover"));
    }
}
