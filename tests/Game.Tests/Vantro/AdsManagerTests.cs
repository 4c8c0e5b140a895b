/*
 * Installs FakeAdapters in the static AdsManager and checks which are asked, what the call returns
 * and which callback runs. The fakes answer inside the call, so the counters are final when it
 * returns.
 */
using TrayToss.TestKit;
using vantro.Ads;

namespace TrayToss.Game.Tests.Vantro;

/// <summary>The ads manager over adapters that refuse or show: a refusal passes the request on to the others.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly HeadlessGame _game = new(what: "ads");
    private int _completed, _failed;

    public void Dispose() => _game.Dispose();

    private bool ShowVideo() => AdsManager.ShowRewardedVideo(() => _completed++, () => _failed++);
    private bool ShowInterstitial() => AdsManager.ShowInterstitial(() => _completed++, () => _failed++);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_every_adapter_refuses_each_is_asked_and_the_request_fails_once(bool video)
    {
        var adapters = Enumerable.Range(0, 4).Select(_ => new FakeAdapter { Answer = FakeAdapter.Outcome.Refuse }).ToArray();
        FakeAdapter.Install(adapters);

        Assert.False(video ? ShowVideo() : ShowInterstitial());

        // At least once, not exactly once: the rule is that no adapter is skipped, while the
        // caller still hears of a single failure.
        Assert.All(adapters, a => Assert.True(a.Asked >= 1));
        Assert.Equal((0, 1), (_completed, _failed));
    }

    [Fact]
    public void The_one_adapter_that_can_show_is_found_whichever_is_drawn_first()
    {
        var refusing = Enumerable.Range(0, 3).Select(_ => new FakeAdapter { Answer = FakeAdapter.Outcome.Refuse }).ToArray();
        var showing = new FakeAdapter();
        FakeAdapter.Install(refusing.Append(showing).ToArray());

        // Eight requests give different adapters the chance to be drawn first; the showing one
        // must be reached in each and asked once per request.
        for (int i = 0; i < 8; i++) Assert.True(ShowVideo());

        Assert.Equal((8, 0), (_completed, _failed));
        Assert.Equal(8, showing.Asked);
    }

    [Fact]
    public void Adapters_belong_to_one_game()
    {
        FakeAdapter.Install(new FakeAdapter());
        // Starting a second game makes the static members answer for that game, so the adapter
        // installed above must not appear.
        using var other = new HeadlessGame(what: "ads-other");
        Assert.Empty(AdsManager.AdapterFactories);
        Assert.False(AdsManager.Initialized);
    }
}
