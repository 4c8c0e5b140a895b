using System.Diagnostics;
using TrayToss.ContentServer;
using TrayToss.Engine;
using vantro;
using Xunit.Abstractions;
using Sdk = vantro.Vantro;

namespace TrayToss.Game.Tests.Ads;

/// <summary>
/// Frame times and timeouts are wall-clock figures: these run alone, after the rest of the assembly, so other
/// tests' threads do not crowd the downloads' workers or the frames being measured.
/// </summary>
[CollectionDefinition(nameof(WallClockFigures), DisableParallelization = true)]
public sealed class WallClockFigures;

/// <summary>
/// The SDK started in the real game on the menu, against a content server that misbehaves: it settles within its
/// download timeout and the game's frames keep coming while it waits.
/// </summary>
[Collection(nameof(WallClockFigures))]
public sealed class SdkInTheGameLoopTests(ITestOutputHelper output)
{
    private const string AppKey = "0123456789abcdef0123456789abcdef";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    [Theory]
    [InlineData("hang")]
    [InlineData("drop")]
    [InlineData("status=500")]
    [InlineData("body=2147483648")] // 2 GB announced and sent
    [InlineData("endless")] // no length announced: the limit stops it while reading
    [InlineData("slow=60")]
    public async Task A_misbehaving_server_leaves_the_game_s_frames_short_and_the_sdk_settles_within_the_timeout(string rule)
    {
        var root = Directory.CreateTempSubdirectory("traytoss-cdn-").FullName;
        await using var server = await Server.StartAsync(root);
        Directory.CreateDirectory(Path.Combine(root, AppKey));
        File.WriteAllText(Path.Combine(root, AppKey, "config.json"), "{}");
        server.Rules.Add("*", Misbehaviour.Parse(rule));

        using var game = GameKit.OnMenu();
        bool? settled = null;
        Sdk.OnInitializationCompleted += ok => settled = ok;
        VantroStartup.Use(new VantroOptions { CdnBaseUrl = server.Address, TestContentHost = server.Address, AppKey = AppKey, DownloadTimeout = Timeout });
        VantroStartup.Start();

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        while (settled == null)
        {
            Assert.True(clock.Elapsed < Timeout + TimeSpan.FromSeconds(2), $"the SDK had not settled after {clock.Elapsed.TotalSeconds:0.0} s");
            long started = Stopwatch.GetTimestamp();
            game.Step();
            frames.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            Thread.Sleep(1); // the network works on the wall clock; a real frame waits for the display here
        }
        var took = clock.Elapsed;

        Assert.False(settled);
        Assert.Contains(game.Log, l => l.Contains("couldn't download any config. default behaviour is enabled.", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
        var sorted = frames.Order().ToList();
        output.WriteLine($"{rule}: settled after {took.TotalSeconds:0.00} s, {frames.Count} frames, median {sorted[sorted.Count / 2]:0.00} ms, longest {sorted[^1]:0.0} ms");
        Assert.True(sorted[^1] < 50, $"{rule}: a frame took {sorted[^1]:0.0} ms");
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
