using TrayToss.Platform.Ads;
using vantro.AdsNetworks;
using vantro.Utils;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>
/// The ad networks and the SDK draw from generators of their own. When they draw depends on the network (a load
/// that ends, a configuration that arrives a frame sooner or later); were it the game's generator, a replayed run
/// would get other trays than the recorded one.
/// </summary>
public sealed class RandomSequenceTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed record Weighted(double Weight) : IWeighted;

    [Fact]
    public void Loads_network_picks_and_random_items_leave_the_game_s_sequence_as_the_seed_made_it()
    {
        var expected = new Random(11);
        foreach (var n in new AdNetworkStandIn[] { AdNetworks.Unity, AdNetworks.AppLovin })
        {
            n.Creatives = new[] { "Ads/ad_noodle_rush" };
            n.Behaviour = new AdNetworkBehaviour { Fill = 0.5, LoadSeconds = 0.1, AdSeconds = 1, SkipAfterSeconds = 1 };
        }
        AdNetworks.Unity.Initialize(new[] { "video", "rewardedVideo" });
        for (int frame = 0; frame < 120; frame++)
        {
            _rig.Step();
            AdNetworks.Unity.IsReady("video"); // each look settles the loads that ended, drawing their fill
        }
        Assert.True(new RandomWeightedPicker<Weighted>(new[] { new Weighted(1), new Weighted(2) }).Next(out _));
        Assert.NotEqual(0, new[] { 1, 2, 3 }.RandomItem());

        Assert.Equal(expected.Next(), _rig.Runtime.Random.Next());
    }
}
