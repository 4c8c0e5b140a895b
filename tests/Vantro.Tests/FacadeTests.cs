/*
 * Checks the static SDK façade in two states. The first tests work without a full start, either
 * untouched or with metadata put in directly through Meta. The ad tests call Initialized, which
 * registers two fake networks and starts the SDK from a stored backup configuration, then set
 * Shows on the fakes and count how often each was asked. The façades are static, so the rig built
 * for each test has to exist before they are used.
 */
using TrayToss.TestKit;
using vantro;
using vantro.Ads;
using vantro.Utils;
using static TrayToss.Vantro.Tests.SdkRig;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>The façade's metadata look-ups, its small helpers, and the ad façade once a configuration has selected networks.</summary>
public sealed class FacadeTests : IDisposable
{
    private readonly TempDataDir _dir = new("vantro-facade");
    private readonly SdkRig _rig;

    public FacadeTests() => _rig = new SdkRig(_dir, "http://127.0.0.1:1");

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Sets the metadata without a download or a configuration document, and marks it as
    /// initialized so that look-ups consult it.
    /// </summary>
    private static void Meta(params (string Key, string Value)[] meta) =>
        Sdk.SetMetadata(meta.Select(m => new KeyValuePair<string, string>(m.Key, m.Value)), initialized: true);

    [Fact]
    public void Before_a_configuration_no_key_is_there_and_nothing_is_logged()
    {
        Assert.False(Sdk.HasMetadataKey("show_type"));
        Assert.Null(Sdk.GetMetadataValueRaw("show_type"));
        Assert.Equal(4, Sdk.GetMetadataValue("show_type", 4));
        Assert.Equal(4L, Sdk.GetMetadataValue<long>("show_type", 4L));
        Assert.Equal("", Sdk.AppKey);
        Assert.Null(Sdk.GetPromoData());
        // The single line comes from GetPromoData; the metadata look-ups before it fall back in
        // silence.
        Assert.Equal(Line("error", "Couldn't access CrossPromoManager, probably Vantro is not initialized!"), Assert.Single(_rig.Log));
    }

    [Theory]
    [InlineData(" 42 ", 42, false)]
    [InlineData("-7", -7, false)]
    [InlineData("+7", 7, false)]
    [InlineData("abc", 5, true)]
    [InlineData("", 5, true)]
    [InlineData("4.0", 5, true)]
    [InlineData("2147483648", 5, true)]
    public void An_integer_value_reads_or_falls_back_with_its_line(string text, int expected, bool logged)
    {
        // The key is given twice and the first value counts; 99 is never returned.
        Meta(("k", text), ("k", "99"));
        Assert.Equal(expected, Sdk.GetMetadataValue("k", 5));
        Assert.Equal(expected, Sdk.GetMetadataValue<int>("k", 5));
        // Both look-ups convert the text themselves, so a bad value is logged twice. 2147483648 is
        // one more than an int can hold and falls back like text that is no number, as does "4.0".
        Assert.Equal(logged ? 2 : 0, _rig.Problems.Count());
        Assert.All(_rig.Problems, e => Assert.StartsWith(Line("error", "GetMetadataValue converting error: "), e));
    }

    [Fact]
    public void A_content_path_is_appended_to_the_host_as_it_stands()
    {
        Assert.Equal("http://127.0.0.1:1/promo/a.mp4", Sdk.GetUrlFromFilePath("promo/a.mp4"));
        // Spaces, dots and the question mark come through unchanged: nothing is escaped or
        // normalized.
        Assert.Equal("http://127.0.0.1:1/a b/../c?d", Sdk.GetUrlFromFilePath("a b/../c?d"));
    }

    [Fact]
    public void Helpers_draw_and_truncate_as_the_game_expects()
    {
        // A null or empty list gives the type's default, null for a string and 0 for an int, and
        // does not throw.
        Assert.Null(ListExtensions.RandomItem<string>(null));
        Assert.Equal(0, Array.Empty<int>().RandomItem());
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal("only", new[] { "only" }.RandomItem()));
        // The chance that 200 even draws miss one of three values is negligible, so this shows
        // that both ends of the list can be drawn.
        var seen = Enumerable.Range(0, 200).Select(_ => new[] { 1, 2, 3 }.RandomItem()).Distinct().Order();
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        // The fraction of 0.9 s is dropped, not rounded up.
        Assert.Equal(1_766_620_800, TimeUtils.ToSeconds(DateTime.UnixEpoch.AddSeconds(1_766_620_800.9)));
    }

    /// <summary>
    /// A fake network for both ad types. It refuses by returning false and never calls onFailed, so
    /// a failure counted in a test was reported by the ads manager. The two subclasses exist
    /// because ids are registered per type.
    /// </summary>
    private abstract class Network : IAdsNetwork, IHasInterstitial, IHasRewardedVideo
    {
        public bool Shows;
        public int Asked;
        public void Initialize() { }
        public bool ShowInterstitial(Action? onCompleted, Action? onFailed) => Show(onCompleted);
        public void PreloadInterstitial() { }
        public bool HasInterstitial() => Shows;
        public bool ShowRewardedVideo(Action? onComplete, Action? onFailed) => Show(onComplete);
        public void PreloadRewardedVideos() { }
        public bool HasRewardedVideo() => Shows;

        private bool Show(Action? done)
        {
            // Counted before the answer, so refusals are included.
            Asked++;
            if (Shows) done?.Invoke();
            return Shows;
        }
    }

    private sealed class Unity : Network;
    private sealed class AppLovin : Network;

    /// <summary>An SDK initialized from a document with both networks for both types (show type 1: applovin first).</summary>
    private (Unity U, AppLovin A) Initialized()
    {
        var u = new Unity();
        var a = new AppLovin();
        // The factories hand out these very objects, so a test can steer and inspect the networks
        // the SDK uses. They and the ids are registered before Initialize, which needs them when
        // the configuration selects networks.
        AdsManager.AdapterFactories.Add(() => u);
        AdsManager.AdapterFactories.Add(() => a);
        VantroAdsManager.SetIdForAd("unity_ads", typeof(Unity));
        VantroAdsManager.SetIdForAd("applovin", typeof(AppLovin));
        var json = Docs.Document(null, Docs.Meta("show_type", "1"), Docs.Meta("interstitial_first_boot", "0")).ToJsonString();
        // Stored before the start, because this text is what the SDK falls back on when its
        // download fails.
        _rig.Runtime.PlainPrefs.SetString("_vantro_config_backup", json);
        bool? done = null;
        Sdk.OnInitializationCompleted += ok => done = ok;
        Sdk.Initialize(AppKey, debugMode: false); // nothing answers on port 1: the backup is used
        _rig.StepUntil(() => done != null, 20);
        Assert.True(done);
        Assert.True(VantroAdsManager.Initialized);
        // The failed download has left its own lines, which would otherwise be counted by the
        // tests' checks on Problems.
        _rig.Log.Clear();
        return (u, a);
    }

    [Fact]
    public void Ten_refusals_report_ten_failures_and_fail_once()
    {
        var (u, a) = Initialized();
        int completed = 0, failed = 0;
        Assert.False(VantroAdsManager.ShowRewardedVideo(() => completed++, () => failed++));
        Assert.Equal((0, 1), (completed, failed));
        // Ten attempts are shared evenly between the two networks, and the caller hears of one
        // failure and not of ten.
        Assert.Equal((5, 5), (u.Asked, a.Asked));
        Assert.Equal(10, _rig.Problems.Count(e => e.StartsWith(Line("error", "Cant show "), StringComparison.Ordinal)));
        Assert.False(VantroAdsManager.HasRewardedVideo());
    }

    [Fact]
    public void The_selected_network_shows_and_a_refusal_moves_to_the_next()
    {
        var (u, a) = Initialized();
        u.Shows = true;
        int completed = 0, failed = 0;
        // Show type 1 asks applovin first; it refuses, unity_ads shows.
        Assert.True(VantroAdsManager.ShowInterstitial(() => completed++, () => failed++, "gameover"));
        // One completion, no failure and one question to each network: a refusal that another
        // network makes good is logged but does not reach the caller's failure callback.
        Assert.Equal((1, 0, 1, 1), (completed, failed, a.Asked, u.Asked));
        Assert.Equal(Line("error", "Cant show applovin"), Assert.Single(_rig.Problems));
        Assert.True(VantroAdsManager.HasInterstitial("menu"));
        // The slot at "gameover" is spent for the default delay.
        Assert.False(VantroAdsManager.ShowInterstitial(() => completed++, () => failed++, "gameover"));
        // The failure count was 0 before the second call, so a spent slot also calls the failure
        // callback.
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Adapters_are_found_by_registered_name_or_by_class_name()
    {
        var (u, a) = Initialized();
        Assert.Same(a, VantroAdsManager.GetInterstitialNetworkByName("applovin"));
        Assert.Same(u, VantroAdsManager.GetRewardedNetworkByName("unity_ads"));
        // For a nested class the full name includes the enclosing class, so the test takes it from
        // the type and does not spell it out.
        Assert.Same(u, VantroAdsManager.GetRewardedNetworkByName(typeof(Unity).FullName!));
        Assert.Null(VantroAdsManager.GetRewardedNetworkByName(""));
    }
}
