/*
 * Tests how VantroAdsManager decides whether an interstitial may show, how often it retries a
 * network and how it resolves a network's name. The constructor registers two scripted adapters
 * and their names; Start or Configure then sets metadata and networks, and
 * VantroAdsManager.Initialize must follow before anything is requested. Time moves just when a
 * test steps the rig, so delays are exact to the frame. Results are read from the shared counters
 * _completed and _failed and from each adapter's Asked.
 */
using vantro;
using vantro.Ads;
using static TrayToss.Vantro.Tests.Ads.AdsRig;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>Interstitial pacing per location, the ten attempts, and how a network name finds its adapter.</summary>
public sealed class PacingTests : IDisposable
{
    private readonly AdsRig _rig = new();
    private readonly ScriptedUnity _unity = new();
    private readonly ScriptedAppLovin _applovin = new();
    private int _completed, _failed;

    /// <summary>
    /// Adapters are created through these factories at initialization, so they have to be in the
    /// list first. Returning the fields lets a test inspect the very instances the manager uses.
    /// </summary>
    public PacingTests()
    {
        AdsManager.AdapterFactories.Add(() => _unity);
        AdsManager.AdapterFactories.Add(() => _applovin);
        VantroAdsManager.SetIdForAd("unity_ads", typeof(ScriptedUnity));
        VantroAdsManager.SetIdForAd("applovin", typeof(ScriptedAppLovin));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Configures unity_ads alone, so requests go to _unity although _applovin is registered as
    /// well.
    /// </summary>
    private void Start(params (string, string)[] metadata)
    {
        Configure(metadata, "unity_ads");
        VantroAdsManager.Initialize();
        Assert.True(VantroAdsManager.Initialized);
    }

    private bool Interstitial(string location = "gameover") => VantroAdsManager.ShowInterstitial(() => _completed++, () => _failed++, location);

    /// <summary>
    /// Each row is a rule, its metadata and a series of requests at absolute game times. A delay
    /// counts from the last show, not from the last request: in the second row the show at 10.1 s
    /// makes 15.0 too early (4.9 s of 10) and 20.2 late enough (10.1 s).
    /// </summary>
    public static TheoryData<string, (string, string)[], (double Time, bool Shows)[]> Rules => new()
    {
        {
            "no metadata: first boot at 60 s, then 60 s after each show",
            Array.Empty<(string, string)>(),
            new[] { (0.0, false), (59.9, false), (60.0, true), (60.1, false), (119.9, false), (120.1, true) }
        },
        {
            "the location's key wins over the general one",
            new[] { ("interstitial_first_boot", "0"), ("interstitial_delay", "100"), ("interstitial_gameover_delay", "10") },
            new[] { (0.0, true), (9.9, false), (10.1, true), (15.0, false), (20.2, true) }
        },
        {
            "a negative delay closes the location for good, the first show too",
            new[] { ("interstitial_first_boot", "0"), ("interstitial_gameover_delay", "-1") },
            new[] { (0.0, false), (61.0, false), (100_000.0, false) }
        },
        {
            "first boot 0 with a delay of 30",
            new[] { ("interstitial_first_boot", "0"), ("interstitial_delay", "30") },
            new[] { (0.0, true), (29.9, false), (30.1, true), (59.9, false), (60.3, true) }
        },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Interstitials_at_gameover_follow_the_pacing(string rule, (string, string)[] metadata, (double Time, bool Shows)[] requests)
    {
        Start(metadata);
        // Times within a row must rise, because StepTo can only move the clock forward. Requests
        // build on each other, as each show restarts the delay.
        foreach (var (time, shows) in requests)
        {
            _rig.StepTo(time);
            // The counters run on through the row, so each request is judged by its difference.
            int failedBefore = _failed, askedBefore = _unity.Asked;
            Assert.True(shows == Interstitial(), $"{rule}: at {time} s");
            // A refusal by pacing calls onFailed exactly once and asks no network; a show asks one.
            Assert.Equal(shows ? failedBefore : failedBefore + 1, _failed);
            Assert.Equal(shows ? askedBefore + 1 : askedBefore, _unity.Asked);
        }
    }

    [Fact]
    public void A_refusal_by_pacing_says_how_long_is_left()
    {
        Start(("interstitial_first_boot", "0"), ("interstitial_delay", "30"));
        Assert.True(Interstitial());
        _rig.StepTo(10);
        Assert.False(Interstitial());
        // 10 s into a delay of 30 leaves about 20. Only the first digit and the ending are
        // compared, so the test doesn't depend on how the number is formatted.
        Assert.Contains(_rig.Log, l => l.StartsWith(Sdk_("info", "Interstitial gameover is not ready! 2"), StringComparison.Ordinal) && l.EndsWith("s to display ad", StringComparison.Ordinal));
        Assert.False(VantroAdsManager.HasInterstitial("gameover"));
    }

    [Fact]
    public void Other_locations_keep_their_own_clock()
    {
        // The pause location has its own delay of 5 s, while gameover falls back on the general 30
        // s.
        Start(("interstitial_first_boot", "0"), ("interstitial_delay", "30"), ("interstitial_pause_delay", "5"));
        Assert.True(Interstitial("gameover"));
        // Shows at once although gameover has just shown, so one location's show doesn't hold back
        // another.
        Assert.True(Interstitial("pause"));
        _rig.StepTo(5.1);
        // At 5.1 s the pause delay is over, and gameover still has almost 25 s to wait.
        Assert.True(Interstitial("pause"));
        Assert.False(Interstitial("gameover"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_failed_attempts_report_ten_failures_and_call_onFailed_once(bool video)
    {
        // A first boot of 0 lets the interstitial past pacing, so the failures counted below come
        // from the adapter.
        Start(("interstitial_first_boot", "0"));
        _unity.Shows = false;
        bool shown = video ? VantroAdsManager.ShowRewardedVideo(() => _completed++, () => _failed++) : Interstitial();

        Assert.False(shown);
        Assert.Equal((0, 1), (_completed, _failed));
        // The sole configured network is asked again on each attempt, and the caller's onFailed
        // waits until the last has failed.
        Assert.Equal(VantroAdsManager.MaxAttempts, _unity.Asked);
        Assert.Equal(10, _rig.Count(Sdk_("error", "Cant show unity_ads")));
        // The failed request does not spend the location's slot.
        if (!video) Assert.True(VantroAdsManager.CanShowInterstitial("gameover"));
    }

    [Fact]
    public void A_network_without_an_adapter_is_a_failed_attempt()
    {
        // No SetIdForAd call covers this name, so the lookup finds no adapter.
        Configure(new[] { ("interstitial_first_boot", "0") }, "ironsource");
        VantroAdsManager.Initialize();

        Assert.False(Interstitial());
        Assert.False(VantroAdsManager.ShowRewardedVideo(() => _completed++, () => _failed++));
        Assert.Equal((0, 2), (_completed, _failed));
        // Two requests of ten attempts each. The missing adapter uses up attempts just as a
        // refusal does, and each request still reports one failure.
        Assert.Equal(20, _rig.Count(Sdk_("error", "Cant show ironsource")));
        Assert.False(VantroAdsManager.HasRewardedVideo());
    }

    [Fact]
    public void A_name_finds_its_adapter_by_registration_or_by_qualified_class_name()
    {
        Start();
        Assert.Same(_unity, VantroAdsManager.GetInterstitialNetworkByName("unity_ads"));
        Assert.Same(_applovin, VantroAdsManager.GetRewardedNetworkByName("applovin"));
        // An unregistered name works if it is the class name with its namespace; the bare class
        // name in the next check does not.
        Assert.Same(_applovin, VantroAdsManager.GetRewardedNetworkByName(typeof(ScriptedAppLovin).FullName!));
        Assert.Null(VantroAdsManager.GetInterstitialNetworkByName("ScriptedAppLovin"));
        Assert.Null(VantroAdsManager.GetInterstitialNetworkByName(""));
    }

    [Fact]
    public void Only_the_configured_network_is_asked_and_its_callbacks_go_through()
    {
        // Both adapters exist and are registered, so the configuration alone decides which is
        // asked.
        Configure(new[] { ("interstitial_first_boot", "0") }, "applovin");
        VantroAdsManager.Initialize();

        Assert.True(VantroAdsManager.ShowRewardedVideo(() => _completed++, () => _failed++));
        Assert.Equal((0, 1), (_unity.Asked, _applovin.Asked));
        // The scripted adapter holds the callback until it is invoked here, as a real network
        // would at the end of its ad.
        _applovin.Completed!();
        Assert.Equal((1, 0), (_completed, _failed));
    }

    [Fact]
    public void Registering_a_name_twice_keeps_the_first_adapter()
    {
        // The second registration is logged as an error and ignored, so the lookup below still
        // gives the adapter from the constructor.
        VantroAdsManager.SetIdForAd("applovin", typeof(ScriptedUnity));
        Assert.Contains(Sdk_("error", "applovin is already set!"), _rig.Log);
        Start();
        Assert.Same(_applovin, VantroAdsManager.GetInterstitialNetworkByName("applovin"));
    }

    [Fact]
    public void Without_a_configuration_interstitials_are_paced_under_gameover_and_reach_the_ads_manager()
    {
        // The configuration failed: the façade stays in fallback, the ads manager is up.
        VantroAdsManager.Initialize();
        Assert.False(VantroAdsManager.Initialized);
        Assert.True(AdsManager.Initialized);

        // The default first boot of 60 s applies without a configuration too, so this is the first
        // of the two failures counted below.
        Assert.False(Interstitial("shop"));
        _rig.StepTo(60.05);
        // Past 60 s the request is allowed and goes to the ads manager, which spends the shared
        // slot.
        Assert.True(Interstitial("shop"));
        Assert.False(Interstitial("elsewhere")); // the same "gameover" slot, already spent
        Assert.Equal(2, _failed);
        // The ads manager picks an adapter at random, so either may have shown the ad. The one
        // that did is the one holding a completion.
        var shown = _unity.Completed ?? _applovin.Completed;
        shown!();
        Assert.Equal(1, _completed);
    }
}
