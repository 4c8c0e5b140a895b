/*
 * Parses option strings with AdsCommandLine.Parse and checks what the result does to a fresh
 * AdNetworkBehaviour, or which message the refusal carries. A piece without a network prefix
 * applies to both networks, while a prefixed one touches just the network it names. The expected
 * values for settings an option leaves out (fill 1, load 2 s, no failure) come from that fresh
 * behaviour.
 */
using TrayToss.Platform.Ads;

namespace TrayToss.Vantro.Tests.Ads;

/// <summary>The "--ads" option's forms and its refusals.</summary>
public sealed class AdSettingsTests
{
    [Theory]
    [InlineData("fill=0.7,load=2s,fail=none", "unity_ads", 0.7, 2.0, AdFailure.None)]
    [InlineData("fill=0.7,load=2s,fail=none", "applovin", 0.7, 2.0, AdFailure.None)]
    [InlineData("unity_ads:fill=0;applovin:fail=show", "unity_ads", 0.0, 2.0, AdFailure.None)]
    [InlineData("unity_ads:fill=0;applovin:fail=show", "applovin", 1.0, 2.0, AdFailure.Show)]
    [InlineData("load=0 , FAIL=Load;applovin:load=5", "applovin", 1.0, 5.0, AdFailure.Load)] // later pieces win
    [InlineData("load=0.25", "unity_ads", 1.0, 0.25, AdFailure.None)]
    public void Settings_apply_to_the_networks_they_name(string option, string network, double fill, double load, AdFailure fail)
    {
        // Apply is given the network's name, so one parsed option can yield different behaviours,
        // as the second pair of rows shows.
        var b = AdsCommandLine.Parse(option).Apply(network, new AdNetworkBehaviour());
        Assert.Equal((fill, load, fail), (b.Fill, b.LoadSeconds, b.Fail));
    }

    [Theory]
    [InlineData("", "off")]
    [InlineData("fill=1.5", "fill=1.5")]
    [InlineData("fill=-0.1", "fill=-0.1")]
    [InlineData("fill=NaN", "fill=NaN")]
    [InlineData("load=2m", "load=2m")]
    [InlineData("fail=sometimes", "fail is none, load or show")]
    [InlineData("speed=3", "unknown setting 'speed'")]
    [InlineData("fill", "not KEY=VALUE")]
    [InlineData("admob:fill=1", "'admob' is not a network")]
    public void A_bad_option_is_refused_with_the_piece_that_is_wrong(string option, string said)
    {
        // Out-of-range and non-numeric values must fail while parsing, before a network is
        // involved.
        var e = Assert.Throws<FormatException>(() => AdsCommandLine.Parse(option));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Off_turns_ads_off_and_changes_no_behaviour()
    {
        // The word is accepted in another case and with blanks around it.
        var off = AdsCommandLine.Parse(" OFF ");
        Assert.True(off.Off);
        Assert.Equal(new AdNetworkBehaviour(), off.Apply("unity_ads", new AdNetworkBehaviour()));
    }
}
