/*
 * Fills AdsManager with ScriptedAdapter instances and checks its fallback, banner answer and error
 * lines. Factories must be added before AdsManager.Initialize, which creates the adapters; the
 * last test leaves that call out on purpose.
 */
using vantro.Ads;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>The ads manager's own rules: the random pick, then every adapter in turn.</summary>
public sealed class AdsManagerEdgeTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void When_no_adapter_can_show_each_is_asked_once_after_the_pick_and_onFailed_runs_once()
    {
        // ToArray fixes the three instances. A lazy sequence would build new ones on each pass,
        // and the counts would be read from adapters that were never asked.
        var adapters = Enumerable.Range(0, 3).Select(_ => new ScriptedAdapter { Shows = false }).ToArray();
        foreach (var a in adapters) AdsManager.AdapterFactories.Add(() => a);
        AdsManager.Initialize();
        int failed = 0;

        Assert.False(AdsManager.ShowInterstitial(null, () => failed++));

        Assert.Equal(1, failed);
        // One random pick plus three in turn makes 4 requests.
        Assert.Equal(adapters.Length + 1, adapters.Sum(a => a.Asked)); // the picked one twice
        Assert.All(adapters, a => Assert.InRange(a.Asked, 1, 2));
    }

    [Fact]
    public void Banner_without_a_banner_adapter_still_answers_true()
    {
        AdsManager.AdapterFactories.Add(() => new ScriptedAdapter());
        AdsManager.Initialize();
        Assert.True(AdsManager.ShowBanner());
        AdsManager.HideBanner();
    }

    [Fact]
    public void An_interstitial_before_initialization_logs_without_the_sdk_prefix()
    {
        // The two show methods log the same text differently: the rewarded one adds the SDK
        // prefix.
        Assert.False(AdsManager.ShowInterstitial(null, null));
        Assert.Contains("[error] Ads Manager is not initialized!", _rig.Log);
        Assert.False(AdsManager.ShowRewardedVideo(null, null));
        Assert.Contains(AdsRig.Sdk_("error", "Ads Manager is not initialized!"), _rig.Log);
    }
}
