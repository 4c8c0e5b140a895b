/*
 * Covers how the SDK settings are loaded, overridden from the command line and used when the game
 * boots. The options must be handed over before the start, because the bootstrap starts the SDK
 * with them; after that the game is stepped until the SDK gives up on its download and the first
 * screen appears.
 */
using System.Diagnostics;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.Vantro;

/// <summary>The game starts the SDK from its bootstrap; without a server it plays at once on the ads' defaults.</summary>
public sealed class SdkStartTests
{
    [Fact]
    public void With_no_server_the_game_starts_plays_and_the_sdk_falls_back()
    {
        // Port 1 on the loopback address stands for an unreachable server; the null leaves the
        // shipped app key in place.
        var options = VantroStartup.Load(Path.Combine(AppContext.BaseDirectory, "Resources"), "http://127.0.0.1:1", null);
        Assert.Equal("http://127.0.0.1:1", options.CdnBaseUrl);
        Assert.NotEqual("", options.AppKey);
        using var game = GameKit.Boot(beforeStart: () => VantroStartup.Use(options));

        // The download runs in real time, not in game frames, so the wait is limited by a real
        // clock and sleeps briefly between steps.
        var clock = Stopwatch.StartNew();
        while (!game.Log.Any(l => l.Contains("couldn't download any config. default behaviour is enabled.", StringComparison.Ordinal)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the SDK never settled");
            game.Step();
            Thread.Sleep(1);
        }
        game.StepUntil(() => Game.Instance is { Started: true } && Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 300, "the first screen");

        // Without a configuration the SDK stays uninitialized, yet the ads manager must be up on
        // its defaults.
        Assert.False(global::vantro.Vantro.Initialized);
        Assert.True(global::vantro.Ads.AdsManager.Initialized);
        // The log must show a placeholder where the download address holds the app key.
        Assert.DoesNotContain(game.Log, l => l.Contains(options.AppKey, StringComparison.Ordinal));
        Assert.Contains(game.Log, l => l.Contains("Downloading from: http://127.0.0.1:1/<app key>/config.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// Parsing itself refuses these values, before any address is built from them: a key with dots,
    /// slashes, '?' or '&amp;' could alter the path or query, and "short" has only 5 characters.
    /// </summary>
    [Theory]
    [InlineData("--cdn", "ftp://example.org", "--cdn: 'ftp://example.org' is not an absolute http or https address")]
    [InlineData("--cdn", "example.org", "--cdn: 'example.org' is not an absolute http or https address")]
    [InlineData("--app-key", "../../x", "--app-key: give 8 to 64 letters, digits, '-' or '_'")]
    [InlineData("--app-key", "a?b=1&c=2", "--app-key: give 8 to 64 letters, digits, '-' or '_'")]
    [InlineData("--app-key", "short", "--app-key: give 8 to 64 letters, digits, '-' or '_'")]
    public void Overrides_that_could_reach_another_place_are_refused(string option, string value, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { option, value }));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Overrides_replace_the_shipped_settings()
    {
        var cl = CommandLine.Parse(new[] { "--cdn", "http://127.0.0.1:9000/", "--app-key", "0123456789abcdef0123456789abcdef" });
        var options = VantroStartup.Load(Path.Combine(AppContext.BaseDirectory, "Resources"), cl.Cdn, cl.AppKey);
        // The trailing slash is dropped, and the one --cdn value replaces both the CDN address and
        // the test content host.
        Assert.Equal(("http://127.0.0.1:9000", "http://127.0.0.1:9000", "0123456789abcdef0123456789abcdef"),
            (options.CdnBaseUrl, options.TestContentHost, options.AppKey));
    }
}
