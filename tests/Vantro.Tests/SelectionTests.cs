/*
 * These tests check which network AdsNetworksSystem hands out next for an ad type, and what it
 * reports when a type, name, weight or count is of no use. The System helper writes the metadata
 * into the static Sdk first and then builds the system, so a test chooses a show behaviour by its
 * "show_type" text. Calls go straight to the system, and logged problems are read back from the
 * rig. The Sdk alias is needed because plain Vantro would resolve to the enclosing TrayToss.Vantro
 * namespace.
 */
using TrayToss.TestKit;
using vantro.AdsNetworks;
using vantro.Config;
using static TrayToss.Vantro.Tests.SdkRig;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>Grouping by ad type and the four show behaviours, driven through the system as the ad façade drives it.</summary>
public sealed class SelectionTests : IDisposable
{
    private readonly TempDataDir _dir = new("vantro-selection");
    private readonly SdkRig _rig;

    /// <summary>
    /// Field initialisers run before this body, so _dir exists by the time the rig is built over
    /// it. xUnit makes a new instance per test case, so no case inherits another's problems list.
    /// </summary>
    public SelectionTests() => _rig = new SdkRig(_dir);

    public void Dispose()
    {
        // The rig goes first because it was built over the directory that the next line removes.
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The last argument is the weight: 1 here against 3 for applovin. The expected orders and the
    /// three-quarters share below all rest on that pair.
    /// </summary>
    private static readonly AdsNetworkInfo U = new(1, 1, "unity_ads", "interstitial", 1);
    private static readonly AdsNetworkInfo A = new(2, 1, "applovin", "interstitial", 3);

    private static AdsNetworksSystem System(string? showType, AdsNetworkInfo[] networks, params (string, string)[] meta)
    {
        var all = meta.ToList();
        // A null showType leaves the key out altogether, which is a different case from an unknown
        // value such as "7".
        if (showType != null) all.Insert(0, ("show_type", showType));
        Sdk.SetMetadata(all.Select(m => new KeyValuePair<string, string>(m.Item1, m.Item2)), initialized: true);
        return new AdsNetworksSystem(networks);
    }

    [Fact]
    public void Networks_group_by_type_in_first_seen_order_and_list_each_network_once()
    {
        // Network id 1 comes back under a second name and a second type, so grouping by type and
        // listing by id can be told apart.
        var video = new AdsNetworkInfo(1, 2, "unity_ads_again", "video", 1);
        var system = System(null, new[] { U, A, video });

        Assert.Equal(new[] { new SupportedAdsType(1, "interstitial"), new SupportedAdsType(2, "video") }, system.SupportedAdsTypes);
        Assert.Equal(new[] { new SupportedAdsNetwork(1, "unity_ads"), new SupportedAdsNetwork(2, "applovin") }, system.GetSupportedAdsNetworksForType("interstitial"));
        // The same network id under another name is listed once, by its first name.
        Assert.Equal(new[] { new SupportedAdsNetwork(1, "unity_ads"), new SupportedAdsNetwork(2, "applovin") }, system.SupportedAdsNetworks);
        // An unknown type gives null rather than an empty list, and leaves exactly one error line.
        Assert.Null(system.GetSupportedAdsNetworksForType("banner"));
        Assert.Equal(Line("error", "couldn't find ad type by name: banner"), Assert.Single(_rig.Problems));
    }

    // A script: N asks for the next network and expects the letter; u, a report a failure (lower case) of that
    // network; S reports a success of the next letter's network.
    public static TheoryData<string, string, string> Sequences => new()
    {
        { "1", "NA NU NA NU uNA NU", "rotation from the highest weight, whatever the outcome" },
        { "3", "NU NU NU uNA NA aNU NU uNA SA NU", "the lowest weight until it fails; a success starts over" },
        { "2", "NU NA NA NU NA NA NU", "each network its count, applovin two" },
        { "2", "NU uNA NA NU", "a failure moves on at once" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_show_behaviour_gives_the_networks_in_its_order(string showType, string script, string what)
    {
        // The applovin count is passed to every row, but the expected orders show it in behaviour
        // "2": one unity_ads, two applovin, then unity_ads again. unity_ads has no count of its
        // own and is expected once a round.
        var system = System(showType, new[] { U, A }, ("applovin", "2"));
        var names = new Dictionary<char, string> { ['U'] = "unity_ads", ['A'] = "applovin" };
        foreach (var step in script.Split(' '))
        {
            for (int i = 0; i < step.Length; i++)
            {
                char c = step[i];
                // N consumes the letter after it through ++i. S merely peeks at its letter, and
                // the loop then passes over that capital because no branch matches it. So "uNA"
                // reports a unity_ads failure and expects applovin, while "SA" is a single report.
                if (c == 'N') Assert.True(names[step[++i]] == system.NextAdNetworkForType("interstitial").NetworkName, $"{what}: at {step}");
                else if (c == 'u' || c == 'a') system.ReportAdNetworkFail("interstitial", names[char.ToUpperInvariant(c)]);
                else if (c == 'S') system.ReportAdNetworkSuccess("interstitial", names[step[i + 1]]);
            }
        }
        Assert.Empty(_rig.Problems);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData(null)]
    public void Random_by_weight_follows_the_weights_and_gives_nothing_when_all_are_zero(string? showType)
    {
        var system = System(showType, new[] { U, A });
        int a = Enumerable.Range(0, 4000).Count(_ => system.NextAdNetworkForType("interstitial").NetworkName == "applovin");
        // Weights 1 and 3 give applovin 3/4 of 4000 draws, so 3000 are expected. The standard
        // deviation is about 27, so a margin of 200 lets the test run without a fixed seed.
        Assert.InRange(a, 2800, 3200); // three quarters

        var zero = System(showType, new[] { U with { Weight = 0 }, A with { Weight = 0 } });
        Assert.Equal(SupportedAdsNetwork.Empty, zero.NextAdNetworkForType("interstitial"));
        // Single covers the whole test, so the 4000 weighted draws before must have logged
        // nothing.
        Assert.Equal(Line("error", "couldn't find ad type by id."), Assert.Single(_rig.Problems));
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("-1", "0")]
    [InlineData("-3", "none")]
    public void Counts_of_zero_or_less_give_the_empty_network_and_end(string unityCount, string applovinCount)
    {
        var system = System("2", new[] { U, A }, ("unity_ads", unityCount), ("applovin", applovinCount));
        // Three calls in a row must each return, so a round in which no network has a turn left
        // cannot spin in search of one. The "none" row does the same with a count that is not a
        // number.
        for (int i = 0; i < 3; i++) Assert.Equal(SupportedAdsNetwork.Empty, system.NextAdNetworkForType("interstitial"));
        Assert.All(_rig.Problems, e => Assert.StartsWith(Line("error", ""), e));
    }

    [Fact]
    public void Unknown_types_and_names_never_fail_the_caller()
    {
        var system = System("3", new[] { U, A });
        Assert.Equal(SupportedAdsNetwork.Empty, system.NextAdNetworkForType("video"));
        Assert.Equal(SupportedAdsNetwork.Empty, system.NextAdNetworkForType(9));
        system.ReportAdNetworkFail("video", "applovin");
        system.ReportAdNetworkFail("interstitial", "nobody");
        // Neither report above may move the choice: unity_ads, the lowest weight, is still the one
        // behaviour "3" gives.
        Assert.Equal("unity_ads", system.NextAdNetworkForType("interstitial").NetworkName);
        // The list is compared whole, so the number and order of the error lines matter as well as
        // their text.
        Assert.Equal(new[]
        {
            Line("error", "couldn't find ad type by name: video"), Line("error", "couldn't find ad type by id."), Line("error", "couldn't find ad type by id."),
        }, _rig.Problems);
    }
}
