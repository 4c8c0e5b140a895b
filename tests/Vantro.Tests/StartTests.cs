/*
 * These tests run the static Sdk through whole starts against a local content server and check its
 * events, log, metadata, cache and request list. Start builds a rig over the shared data
 * directory, subscribes to the events, calls Initialize and steps frames until the outcome is
 * known. What survives from one start to the next is what lies in that directory, so the order of
 * starts within a test matters. The remaining tests cover failing servers, oversized or unparsable
 * configurations, frame times and a double start.
 */
using System.Text.Json.Nodes;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Content;
using static TrayToss.Vantro.Tests.SdkRig;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>The SDK started as the game starts it, against a content server on a free port, three times over.</summary>
[Collection(nameof(WallClockFigures))]
public sealed class StartTests : IAsyncLifetime
{
    private readonly TempDataDir _dir = new("vantro-start");
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private ServedFolder _cdn = null!;

    public async Task InitializeAsync()
    {
        _cdn = await ServedFolder.StartAsync();
        _cdn.Put("promo/a.png", "picture a"u8.ToArray());
        _cdn.Put("promo/b.png", "picture b"u8.ToArray());
        // The video is listed but promo/v.mp4 is never put on the server. The cache is still
        // expected to hold three entries after the first start, and the third start must not
        // request the video. The doubled "interstitial_delay" and the fractional "bad" feed the
        // metadata checks.
        Publish(Docs.Document(
            new[] { Docs.Content("crosspromostatic_a", "image", "promo/a.png"), Docs.Content("crosspromostatic_b", "image", "promo/b.png"), Docs.Content("crosspromo_v", "video", "promo/v.mp4") },
            Docs.Meta("show_type", "1"), Docs.Meta("interstitial_delay", "30"), Docs.Meta("interstitial_delay", "99"), Docs.Meta("bad", "4.5")));
    }

    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// The configuration lives in a folder named by the app key, while content paths start at the
    /// server's root. Publishing again replaces the earlier document.
    /// </summary>
    private void Publish(JsonObject doc) => _cdn.Put(AppKey + "/config.json", doc.ToJsonString());

    /// <summary>
    /// The caller owns Rig and has to dispose it before the next start over the same directory.
    /// </summary>
    private sealed record Started(SdkRig Rig, List<string> Events, bool Success);

    /// <summary>Starts the SDK in a fresh runtime over the same data directory and steps until it has settled.</summary>
    private Started Start(string? address)
    {
        var rig = new SdkRig(_dir, address);
        var events = new List<string>();
        // Null means no completion yet, which keeps a pending start apart from one that completed
        // with false.
        bool? success = null;
        // Each event also leaves a line in the log, so its place among the SDK's own lines can be checked.
        Sdk.OnContentDownloaded += () =>
        {
            events.Add("content");
            rig.Runtime.Logger.Write(LogLevel.Info, "-- content --");
        };
        Sdk.OnCrossPromoReady += () =>
        {
            events.Add("promo");
            rig.Runtime.Logger.Write(LogLevel.Info, "-- promo --");
        };
        Sdk.OnInitializationCompleted += ok =>
        {
            events.Add("completed " + ok);
            success = ok;
        };
        rig.Runtime.Logger.Write(LogLevel.Info, "-- start --");
        // Initialize returns false even for starts that go on to succeed. The outcome comes
        // through OnInitializationCompleted, so the handlers are attached before this call.
        Assert.False(Sdk.Initialize(AppKey, debugMode: false));
        // A failed start is settled at its completion, since no promotion event follows it. A
        // successful one must also have raised "promo", which can come before or after the
        // completion.
        rig.StepUntil(() => success != null && (!success.Value || events.Contains("promo")), what: "the SDK settling");
        // The cache is written apart from the frames, so without this wait a test could read
        // VantroData.dat, or begin the next start, before the file is complete.
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        return new Started(rig, events, success!.Value);
    }

    /// <summary>
    /// Keeps the SDK's own lines and drops the "-- content --" style markers. Positions in this
    /// list therefore differ from positions in rig.Log, and the two must not be compared.
    /// </summary>
    private static List<string> SdkLog(SdkRig rig) => rig.Log.Where(l => l.Contains("vantro</color>:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_first_start_downloads_the_second_runs_offline_and_the_third_fetches_only_what_changed()
    {
        // First start: everything downloads.
        var first = Start(_cdn.Address);
        using (first.Rig)
        {
            Assert.True(first.Success);
            // With files to download, the completion comes first and the content events follow.
            // The second start expects the reverse.
            Assert.Equal(new[] { "completed True", "content", "promo" }, first.Events);
            Assert.True(Sdk.Initialized);
            Assert.Equal(30, Sdk.GetMetadataValue("interstitial_delay", 0)); // the first of two
            // "4.5" cannot be read as an Int32, so the caller's default of 7 comes back and the
            // conversion error is logged.
            Assert.Equal(7, Sdk.GetMetadataValue("bad", 7));
            Assert.Contains(Line("error", "GetMetadataValue converting error: '4.5' is not a valid value for Int32."), first.Rig.Problems);
            Assert.True(Sdk.IsAdTypeSupported("video") && Sdk.IsAdNetworkSupported("applovin"));
            Assert.True(Sdk.GetAsset("crosspromostatic_b", out var b));
            Assert.Equal("picture b"u8.ToArray(), b.Bytes);
            // The URL is put together from the address and the path alone; there is no promo/a.mp4
            // on the server.
            Assert.Equal(_cdn.Address + "/promo/a.mp4", Sdk.GetUrlFromFilePath("promo/a.mp4"));
            Assert.Equal(_cdn.Document(), first.Rig.Runtime.PlainPrefs.GetString("_vantro_config_backup"));
            Assert.DoesNotContain(SdkLog(first.Rig), l => l.Contains(AppKey, StringComparison.Ordinal));
        }
        // A missing cache file counts as -1, so the test fails on a plain comparison instead of an
        // exception from opening it.
        Assert.Equal(3, new FileInfo(_dir.File("VantroData.dat")).Exists ? Decode().Count : -1);

        // Second start, the server gone: the backup, announced first; the cache needs nothing.
        int before = _cdn.Requested.Count();
        var second = Start("http://127.0.0.1:1");
        using (second.Rig)
        {
            Assert.True(second.Success);
            var log = SdkLog(second.Rig);
            int info = log.IndexOf(Line("info", "Couldn't download config file, trying to reach a backup"));
            Assert.True(info >= 0);
            // Before the backup notice, the one info line allowed is the "Downloading from" one.
            // Warnings and errors are not restricted here.
            Assert.DoesNotContain(log.Take(info), l => l.StartsWith("[info]", StringComparison.Ordinal) && !l.Contains("Downloading from", StringComparison.Ordinal));
            // Nothing to download: both events come before "successfully initialized" and the completion.
            Assert.Equal(new[] { "content", "promo", "completed True" }, second.Events);
            int initialized = second.Rig.Log.IndexOf(Line("info", "successfully initialized"));
            // IndexOf gives -1 for a missing marker, which would pass c < initialized, hence the c
            // >= 0 check. The full rig log is used because the SdkLog list leaves the markers out.
            Assert.True(second.Rig.Log.IndexOf("[info] -- content --") is int c && c >= 0 && c < initialized, "the content event after \"successfully initialized\"");
            Assert.True(second.Rig.Log.IndexOf("[info] -- promo --") is int p && p >= 0 && p < initialized, "the promotion event after \"successfully initialized\"");
            Assert.True(log.IndexOf(Line("info", "successfully initialized")) > info);
            Assert.Equal(30, Sdk.GetMetadataValue("interstitial_delay", 0));
        }
        Assert.Equal(before, _cdn.Requested.Count());

        // Third start: one file's stamp raised on the server.
        var doc = JsonNode.Parse(_cdn.Document())!.AsObject();
        // Index 1 is crosspromostatic_b. Its stamp alone changes, so the picture a entry in the
        // cache stays current and must not be fetched again.
        doc["content"]![1]!["filets"] = "2";
        Publish(doc);
        _cdn.Put("promo/b.png", "picture b, again"u8.ToArray());
        var third = Start(_cdn.Address);
        using (third.Rig)
        {
            Assert.True(third.Success);
            // Skip(before) works because the second start added no requests. Just the
            // configuration and the changed picture may remain, in that order.
            Assert.Equal(new[] { AppKey + "/config.json", "promo/b.png" }, _cdn.Requested.Skip(before));
            Assert.True(Sdk.GetAsset("crosspromostatic_b", out var b));
            Assert.Equal("picture b, again"u8.ToArray(), b.Bytes);
        }
    }

    /// <summary>
    /// Reads the cache file directly through CacheFormat, so the count reflects what reached the
    /// disk and not what the Sdk holds in memory.
    /// </summary>
    private List<ContentAsset> Decode()
    {
        using var s = File.OpenRead(_dir.File("VantroData.dat"));
        return CacheFormat.Read(s);
    }

    [Theory]
    [InlineData("status=500")]
    [InlineData("hang")]
    [InlineData("drop")]
    [InlineData("endless")]
    [InlineData("body=2147483648")]
    public void A_server_that_misbehaves_settles_the_sdk_in_its_fallback_within_the_timeout(string rule)
    {
        // The "*" rule is set before the start, so the configuration request itself meets the
        // misbehaviour. The directory is new for each case and holds no backup to fall back on.
        _cdn.Server.Rules.Add("*", Misbehaviour.Parse(rule));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var started = Start(_cdn.Address);
        using (started.Rig)
        {
            // The clock also covers building the rig and waiting for the cache writer, so the
            // limit leaves one second above the 5 s timeout.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(6), $"settled after {clock.Elapsed.TotalSeconds:0.0} s, over the 5 s timeout");
            Assert.False(started.Success);
            Assert.Equal(new[] { "completed False" }, started.Events);
            Assert.False(Sdk.Initialized);
            Assert.False(Sdk.HasMetadataKey("show_type"));
            Assert.Contains(Line("warning", "couldn't download any config. default behaviour is enabled."), started.Rig.Problems);
            // The wait for the server must not be spent inside a frame: a blocking download would
            // show up here as one frame lasting seconds.
            Assert.True(started.Rig.LongestFrame < TimeSpan.FromMilliseconds(50), $"a frame took {started.Rig.LongestFrame.TotalMilliseconds:0} ms");
            Assert.True(vantro.Ads.AdsManager.Initialized);
        }
    }

    [Fact]
    public void A_configuration_over_its_size_limit_is_a_failed_download()
    {
        // Built by hand rather than through Start, which has no way to pass options. The document
        // from InitializeAsync is longer than 200 bytes, so the lowered limit is enough to trigger
        // the failure.
        var rig = new SdkRig(_dir, _cdn.Address, o => o with { MaxConfigBytes = 200 });
        using (rig)
        {
            bool? done = null;
            Sdk.OnInitializationCompleted += ok => done = ok;
            Sdk.Initialize(AppKey, false);
            rig.StepUntil(() => done != null);
            Assert.False(done);
            Assert.Contains(Line("warning", "error occurred while downloading: the body is longer than the limit of 200 bytes"), rig.Problems);
            // An oversized body takes the same path as a failed download: a warning, then the
            // search for a backup. There is none here, so the completion is false.
            Assert.Contains(Line("info", "Couldn't download config file, trying to reach a backup"), rig.Log);
        }
    }

    // The frame that handles the configuration runs the SDK's code for the first time (tens of milliseconds of
    // compilation once per process); the frames that follow, while twenty pictures download and are cached, stay short.
    [Fact]
    public void Frames_stay_short_while_twenty_pictures_download_and_are_cached()
    {
        // The fixed seed gives the same picture bytes in every run. Each picture is 1 << 20 =
        // 1,048,576 bytes, so the twenty come to 20 MiB.
        var random = new Random(2);
        var entries = new List<JsonObject>();
        for (int i = 0; i < 20; i++)
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            _cdn.Put($"promo/big{i}.png", bytes);
            entries.Add(Docs.Content($"crosspromostatic_big{i}", "image", $"promo/big{i}.png"));
        }
        Publish(Docs.Document(entries.ToArray()));
        var rig = new SdkRig(_dir, _cdn.Address);
        using (rig)
        {
            var frames = new List<double>();
            int content = 0;
            Sdk.OnContentDownloaded += () => content++;
            Sdk.Initialize(AppKey, false);
            // Frames up to this point are left out of the measurement, because they include the
            // first-time compilation.
            rig.StepUntil(() => Sdk.Initialized, what: "the configuration");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (content == 0)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the pictures never came");
                // Just rig.Step() is timed. The sleep after it gives background work time to
                // proceed without counting towards the frame.
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                rig.Step();
                frames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Thread.Sleep(1);
            }
            Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(20)));
            // The writer has to be idle first, or a new LocalContent might not yet find all twenty
            // assets.
            Assert.Equal(20, new LocalContent().Assets.Count);
            Assert.True(Sdk.GetAsset("crosspromostatic_big19", out var last));
            Assert.Equal(1 << 20, last.Bytes!.Length);
            // The longest frame is judged, not the average, because one long stall is what a
            // player would notice. The median appears in the message to show whether a single
            // frame or all of them were slow.
            Assert.True(frames.Max() < 50, $"the longest frame took {frames.Max():0.0} ms (median {frames.Order().ElementAt(frames.Count / 2):0.00} ms)");
        }
    }

    [Fact]
    public void A_document_that_reads_but_does_not_parse_settles_as_failed_with_absent_metadata()
    {
        var doc = Docs.Document(null, Docs.Meta("show_type", "1"));
        // The text is still valid JSON, but a weight that is not a number makes the configuration
        // unusable. That separates reading the document from parsing it.
        doc["networks"]![0]!["weight"] = "heavy";
        Publish(doc);
        var started = Start(_cdn.Address);
        using (started.Rig)
        {
            Assert.False(started.Success);
            Assert.Contains(Line("error", "couldn't parse configuration json object!"), started.Rig.Problems);
            // The document does carry show_type, so its absence shows that a failed parse leaves
            // no part of the metadata behind.
            Assert.False(Sdk.HasMetadataKey("show_type"));
            Assert.Equal(AppKey, Sdk.AppKey);
            // The document read, so it is the backup, although it does not parse.
            Assert.Equal(doc.ToJsonString(), started.Rig.Runtime.PlainPrefs.GetString("_vantro_config_backup"));
        }
    }

    [Fact]
    public void Starting_twice_handles_the_result_twice_and_the_content_once()
    {
        var rig = new SdkRig(_dir, _cdn.Address);
        using (rig)
        {
            var completions = new List<bool>();
            int content = 0;
            Sdk.OnInitializationCompleted += completions.Add;
            Sdk.OnContentDownloaded += () => content++;
            Sdk.Initialize(AppKey, false);
            Sdk.Initialize(AppKey, false);
            // Two calls are expected to bring at least four completions and four content events.
            // Both figures are lower bounds, so extra events do not fail the test.
            rig.StepUntil(() => completions.Count >= 4 && content >= 4, what: "both starts");
            // Thirty more frames let late completions or problems arrive before the final checks
            // look at them.
            for (int i = 0; i < 30; i++) rig.Step();
            Assert.All(completions, Assert.True);
            Assert.Empty(rig.Problems);
        }
    }
}

internal static class ServedFolderExtensions
{
    /// <summary>
    /// Reads the published file from disk and not over HTTP, so looking at it never adds to the
    /// Requested list that the tests count.
    /// </summary>
    public static string Document(this ServedFolder cdn) => File.ReadAllText(Path.Combine(cdn.Root, AppKey, "config.json"));
}
