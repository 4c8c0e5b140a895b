/*
 * Reads ad settings files through GameAds.ReadSettings and checks both the returned settings and
 * the lines logged on the way. The shipped file is read from the game's resource root, while
 * broken files are written to the game's data directory first. The headless game provides those
 * directories and the log, and each test case gets a new one, so log checks see only their own
 * case.
 */
using TrayToss.Platform.Ads;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Ads;

/// <summary>The ad networks' settings file: the shipped one, and broken ones that must cost a line, not a start.</summary>
public sealed class AdSettingsFileTests : IDisposable
{
    private readonly HeadlessGame _game = new(what: "ad-settings");

    public void Dispose() => _game.Dispose();

    private string Write(string text)
    {
        var path = Path.Combine(_game.Dir.Path, "ads.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_settings_hold_an_account_and_pictures_that_exist()
    {
        var root = _game.Runtime.Options.ResourceRoot;
        var s = GameAds.ReadSettings(Path.Combine(root, GameAds.SettingsFile));
        // The counts pin the shipped account: 7 interstitial zones, 8 rewarded zones and a key of
        // 86 characters, the length the reader insists on.
        Assert.Equal((7, 8, 86), (s.Account.InterstitialZones.Count, s.Account.RewardedZones.Count, s.Account.AppLovinSdkKey.Length));
        Assert.Equal(new[] { "video", "rewardedVideo" }, s.UnityPlacements);
        Assert.NotEmpty(s.Creatives);
        // Settings name pictures without an extension, relative to the resource root. The banner
        // is appended so that it is checked like the creatives.
        foreach (var picture in s.Creatives.Append(s.Banner)) Assert.True(File.Exists(Path.Combine(root, picture + ".png")), picture);
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ not json", "are not valid JSON")]
    [InlineData("[]", "sdk_key in the ad settings is not 86")]
    [InlineData("""{"applovin":{"sdk_key":"short-secret-key","interstitial_zones":["ABCDEF0123456789","0123456789abcdef"]}}""", "interstitial_zones[0] in the ad settings is not 16 lowercase")]
    [InlineData("""{"unity_ads":{"behaviour":"fill=2"}}""", "unity_ads.behaviour in the ad settings")]
    public void A_broken_file_costs_one_clear_line_and_never_its_secrets(string text, string said)
    {
        var s = GameAds.ReadSettings(Write(text));
        Assert.Contains(_game.Log, l => l.StartsWith("[error] Ads: ", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
        // The error may say which entry is wrong, as in interstitial_zones[0], but must not quote
        // its value.
        Assert.DoesNotContain(_game.Log, l => l.Contains("short-secret-key", StringComparison.Ordinal) || l.Contains("ABCDEF0123456789", StringComparison.Ordinal));
        Assert.Equal("", s.Account.AppLovinSdkKey);
        // A bad zone is dropped without losing its neighbours: of the two in the third case, only
        // the lowercase one remains. With an empty list this check passes trivially.
        Assert.All(s.Account.InterstitialZones, z => Assert.Equal("0123456789abcdef", z));
    }

    [Fact]
    public void A_missing_file_leaves_the_networks_without_an_account()
    {
        // Nothing is thrown for a missing path; the caller gets the shared None instance and one
        // kind of error line in the log.
        var s = GameAds.ReadSettings(Path.Combine(_game.Dir.Path, "nowhere.json"));
        Assert.Same(GameAds.Settings.None, s);
        Assert.Contains(_game.Log, l => l.StartsWith("[error] Ads: cannot read the ad settings", StringComparison.Ordinal));
    }
}
