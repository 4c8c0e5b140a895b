using TrayToss.Platform.Ads;
using vantro;
using vantro.Ads;
using vantro.Ads.Networks;
using vantro.Ads.Networks.Applovin;
using static TrayToss.Vantro.Tests.Ads.AdsRig;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>The two adapters over the desktop's network stand-ins, without a screen: results come a frame later.</summary>
public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// Eleven repeats of eight characters give 88, cut to the 86 that the constructor asserts.
    /// </summary>
    private static readonly string Key = string.Concat(Enumerable.Repeat("k3Y_ab-9", 11))[..86];
    private static readonly string[] InterZones = { "00000000000000a1", "00000000000000a2" };
    private static readonly string[] RewardedZones = { "00000000000000b1", "00000000000000b2" };

    private readonly AdsRig _rig = new();
    private int _completed, _failed;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from this account and
    /// these timings: half a second to load, two seconds of ad, closable after one.
    /// </summary>
    public AdapterTests()
    {
        Assert.Equal(86, Key.Length);
        AdNetworks.Account = new AdAccount(Key, InterZones, RewardedZones);
        foreach (var n in new AdNetworkStandIn[] { AdNetworks.Unity, AdNetworks.AppLovin })
        {
            n.Creatives = new[] { "Ads/ad_noodle_rush" };
            n.Behaviour = new AdNetworkBehaviour { LoadSeconds = 0.5, AdSeconds = 2, SkipAfterSeconds = 1 };
        }
        AdNetworks.Unity.Initialize(new[] { AdsNetworkUnity.InterstitialPlacement, AdsNetworkUnity.RewardedPlacement });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// 40 frames at 1/60 s are about 0.67 s, just past the 0.5 s load time.
    /// </summary>
    private void Loaded() => _rig.Step(40);

    [Theory]
    [InlineData("finished", 1, 0)]
    [InlineData("skipped", 1, 0)] // a skipped rewarded video counts as watched
    [InlineData("failed", 0, 1)]  // a show that was accepted and then failed: the caller must hear of it
    public void Unity_rewarded_results_reach_the_callbacks_a_frame_later(string ending, int completed, int failed)
    {
        var unity = new AdsNetworkUnity();
        // The with expression keeps the timings and changes the failure alone. Loading still
        // succeeds under AdFailure.Show, so the asserts below see a ready ad and an accepted show.
        if (ending == "failed") AdNetworks.Unity.Behaviour = AdNetworks.Unity.Behaviour with { Fail = AdFailure.Show };
        Loaded();
        Assert.True(unity.HasRewardedVideo());
        Assert.True(unity.ShowRewardedVideo(() => _completed++, () => _failed++));

        if (ending == "skipped")
        {
            // 1.05 s after the show lies past the 1 s before which the ad can't be skipped and
            // short of its 2 s end, so the close request is granted.
            _rig.StepTo(_rig.Now + 1.05);
            Assert.True(AdNetworks.Unity.Playing!.RequestClose());
        }
        Assert.Equal((0, 0), (_completed, _failed)); // never within the call or the closing frame
        // 200 frames are about 3.3 s, longer than the 2 s ad, so every ending has been delivered
        // by then.
        _rig.Step(200);
        Assert.Equal((completed, failed), (_completed, _failed));
        Assert.False(AdNetworks.Unity.IsShowing);
    }

    [Fact]
    public void Unity_refuses_a_second_ad_while_one_shows_and_the_first_ends_once()
    {
        var unity = new AdsNetworkUnity();
        Loaded();
        int first = 0, second = 0, secondFailed = 0;
        Assert.True(unity.ShowRewardedVideo(() => first++, null));
        // A refusal answers false and leaves it at that: the final tuple shows that neither
        // callback of the second request ran.
        Assert.False(unity.ShowInterstitial(() => second++, () => secondFailed++));
        Assert.False(unity.HasInterstitial());
        // The ad ends after 2 s of these 3.3 s, which leaves more than the 0.5 s a reload takes.
        _rig.Step(200);
        Assert.Equal((1, 0, 0), (first, second, secondFailed));
        Assert.True(unity.HasInterstitial()); // loaded again after the ad
    }

    [Fact]
    public void Unity_interstitial_logs_its_line()
    {
        var unity = new AdsNetworkUnity();
        // No frame has passed, so nothing has had time to load. The line is expected whatever the
        // call returns, and null callbacks must be accepted.
        unity.ShowInterstitial(null, null);
        Assert.Contains(Sdk_("info", "Interstitial - UnityAds"), _rig.Log);
    }

    /// <summary>
    /// Gives an initialized adapter with its ads loaded. Without metadata the SDK stays
    /// unconfigured, which is a case of its own for the zones. Behaviour that must affect loading,
    /// such as a fill of 0, has to be set before this call.
    /// </summary>
    private AdsNetworkAppLovin AppLovin(params (string, string)[] metadata)
    {
        if (metadata.Length > 0) Configure(metadata, "applovin");
        var applovin = new AdsNetworkAppLovin();
        applovin.Initialize();
        Loaded();
        return applovin;
    }

    [Fact]
    public void AppLovin_rewarded_hide_calls_the_stored_completion_once()
    {
        var applovin = AppLovin();
        Assert.True(applovin.ShowRewardedVideo(() => _completed++, () => _failed++));
        _rig.Step(200);
        Assert.Equal((1, 0), (_completed, _failed));
        Assert.Contains("HIDDENREWARDED", AdNetworks.AppLovin.SentMessages);

        // A second hide message finds nothing to call.
        applovin.Listener!.onAppLovinEventReceived("HIDDENREWARDED");
        Assert.Equal((1, 0), (_completed, _failed));
        Assert.Contains("[info] Applovin mess: HIDDENREWARDED", _rig.Log);
        Assert.Contains("[info] finished watching, result: True", _rig.Log);
    }

    [Fact]
    public void AppLovin_interstitial_completes_on_its_hide_message_and_other_messages_call_nothing()
    {
        var applovin = AppLovin();
        Assert.True(applovin.ShowInterstitial(() => _completed++, () => _failed++));
        applovin.Listener!.onAppLovinEventReceived("DISPLAYEDINTER");
        applovin.Listener.onAppLovinEventReceived("hiddeninter"); // the match is case-sensitive
        Assert.Equal((0, 0), (_completed, _failed));
        _rig.Step(200);
        Assert.Equal((1, 0), (_completed, _failed));
    }

    [Fact]
    public void AppLovin_ad_that_cannot_display_fails_instead_of_leaving_the_caller_waiting()
    {
        var applovin = AppLovin();
        // Set after loading, so the ad is ready and the show is accepted; the failure arrives
        // through onFailed within five frames.
        AdNetworks.AppLovin.Behaviour = AdNetworks.AppLovin.Behaviour with { Fail = AdFailure.Show };
        Assert.True(applovin.ShowRewardedVideo(() => _completed++, () => _failed++));
        _rig.Step(5);
        Assert.Equal((0, 1), (_completed, _failed));
        // Three seconds later the adapter preloads again.
        AdNetworks.AppLovin.Behaviour = AdNetworks.AppLovin.Behaviour with { Fail = AdFailure.None };
        // 240 frames are 4 s: the adapter's three-second wait plus the 0.5 s load, with some room.
        _rig.Step(240);
        Assert.True(applovin.HasRewardedVideo());
    }

    [Fact]
    public void A_request_that_shows_nothing_still_replaces_the_stored_callbacks()
    {
        // Must precede the helper, because the fill is decided while ads load. With 0 neither kind
        // becomes available.
        AdNetworks.AppLovin.Behaviour = AdNetworks.AppLovin.Behaviour with { Fill = 0 };
        var applovin = AppLovin();
        int second = 0;
        Assert.False(applovin.ShowRewardedVideo(() => _completed++, () => _failed++));
        Assert.False(applovin.ShowInterstitial(() => second++, null));
        // The hide message runs the completion of the latest request although that request showed
        // nothing. Neither refusal called a callback itself, so the first request's counters stay
        // at 0.
        applovin.Listener!.onAppLovinEventReceived("HIDDENINTER");
        Assert.Equal((0, 0, 1), (_completed, _failed, second));
    }

    [Fact]
    public void While_an_AppLovin_ad_shows_a_second_request_is_refused_and_the_first_ends_once()
    {
        var applovin = AppLovin();
        int second = 0;
        Assert.True(applovin.ShowRewardedVideo(() => _completed++, () => _failed++));
        // Unlike a request that finds no ad, one made while an ad is on screen must leave the
        // stored callbacks alone, or the running ad would report to the wrong caller.
        Assert.False(applovin.ShowRewardedVideo(() => second++, () => second++));
        Assert.False(applovin.ShowInterstitial(() => second++, () => second++));
        _rig.Step(200);
        Assert.Equal((1, 0, 0), (_completed, _failed, second));
    }

    /// <summary>
    /// Each row holds the metadata, then the zone expected for an interstitial and for a rewarded
    /// video. A kind whose zones are on uses the first of its two configured ids.
    /// </summary>
    public static TheoryData<(string, string)[], string, string> Zones => new()
    {
        // Zones off in the metadata: the default zone.
        { new[] { ("applovin_interstitial_zones", "0"), ("applovin_rewarded_zones", "0") }, "", "" },
        { new[] { ("applovin_interstitial_zones", "1"), ("applovin_rewarded_zones", "0") }, InterZones[0], "" },
        // Without a configuration both go through the zones.
        { Array.Empty<(string, string)>(), InterZones[0], RewardedZones[0] },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void AppLovin_uses_its_zones_as_the_metadata_says(( string, string)[] metadata, string interZone, string rewardedZone)
    {
        var applovin = AppLovin(metadata);
        // The notice must appear exactly when no metadata was given, so this one assert covers
        // both its presence and its absence.
        Assert.Equal(metadata.Length == 0, _rig.Log.Contains(Sdk_("info", "Vantro is not initialized, enabling applovin zones by default")));
        Assert.True(applovin.ShowInterstitial(null, null));
        Assert.Equal(interZone, AdNetworks.AppLovin.LastShownZone);
        // The interstitial has to end first, since a second ad is refused while one shows.
        _rig.Step(200);
        Assert.True(applovin.ShowRewardedVideo(null, null));
        Assert.Equal(rewardedZone, AdNetworks.AppLovin.LastShownZone);
    }

    [Fact]
    public void AppLovin_key_and_zones_never_reach_the_log()
    {
        // Without metadata the zones are on, so the zone ids really are in use during this run.
        var applovin = AppLovin();
        applovin.ShowRewardedVideo(null, null);
        // 400 frames are about 6.7 s, enough for the show, its end and another load, each of which
        // may log.
        _rig.Step(400);
        // An empty log would let the checks below pass without proving anything.
        Assert.NotEmpty(_rig.Log);
        foreach (var secret in InterZones.Concat(RewardedZones).Append(Key))
            Assert.DoesNotContain(_rig.Log, l => l.Contains(secret, StringComparison.Ordinal));
        // The account's own text form must leave the key out too, since it could end up in a
        // message.
        Assert.DoesNotContain(Key, AdNetworks.Account.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void With_fill_zero_a_rewarded_video_fails_once_and_nothing_shows()
    {
        foreach (var n in new AdNetworkStandIn[] { AdNetworks.Unity, AdNetworks.AppLovin }) n.Behaviour = n.Behaviour with { Fill = 0 };
        VantroAdsManager.SetIdForAd("unity_ads", typeof(AdsNetworkUnity));
        VantroAdsManager.SetIdForAd("applovin", typeof(AdsNetworkAppLovin));
        Configure(Array.Empty<(string, string)>(), "unity_ads", "applovin");
        VantroAdsManager.Initialize();
        _rig.Step(300);

        Assert.False(VantroAdsManager.HasRewardedVideo());
        Assert.False(VantroAdsManager.ShowRewardedVideo(() => _completed++, () => _failed++));
        _rig.Step(300);
        // The manager tries repeatedly, yet the caller hears of a single failure, even after 5 s
        // more.
        Assert.Equal((0, 1), (_completed, _failed));
        Assert.False(AdNetworks.Unity.IsShowing || AdNetworks.AppLovin.IsShowing);
    }

    [Fact]
    public void The_ads_manager_makes_the_games_adapters_in_order()
    {
        // This test adds nothing to AdapterFactories, so the manager falls back on the game's own
        // adapters.
        AdsManager.Initialize();
        var bundle = AdsManager.GetCachedComponentsBundle();
        Assert.Equal(new[] { typeof(AdsNetworkUnity), typeof(AdsNetworkAppLovin) }, bundle.AdsNetworks.Select(a => a.GetType()));
        Assert.Equal(2, bundle.InterstitialsNetworks.Count);
        Assert.Equal(2, bundle.RewardedVideos.Count);
        // Adapters can also be looked up by their full class name, so moving or renaming these
        // classes would break such a lookup.
        Assert.Equal("vantro.Ads.Networks.Applovin.AdsNetworkAppLovin", typeof(AdsNetworkAppLovin).FullName);
        Assert.Equal("vantro.Ads.Networks.AdsNetworkUnity", typeof(AdsNetworkUnity).FullName);
        Assert.NotNull(_rig.Runtime.Find(AdsNetworkAppLovin.ListenerObjectName));
        AdsManager.Initialize(); // once only
        Assert.Single(_rig.Runtime.FindObjectsOfType<AppLovinListener>());
    }
}
