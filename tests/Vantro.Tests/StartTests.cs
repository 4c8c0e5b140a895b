using System.Text.Json.Nodes;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Content;
using static TrayToss.Vantro.Tests.SdkRig;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>The SDK started as the game starts it, against a content server on a free port, three times over.</summary>
public sealed class StartTests : IAsyncLifetime
{
    private readonly TempDataDir _dir = new("vantro-start");
    private ServedFolder _cdn = null!;

    public async Task InitializeAsync()
    {
        _cdn = await ServedFolder.StartAsync();
        _cdn.Put("promo/a.png", "picture a"u8.ToArray());
        _cdn.Put("promo/b.png", "picture b"u8.ToArray());
        Publish(Docs.Document(
            new[] { Docs.Content("crosspromostatic_a", "image", "promo/a.png"), Docs.Content("crosspromostatic_b", "image", "promo/b.png"), Docs.Content("crosspromo_v", "video", "promo/v.mp4") },
            Docs.Meta("show_type", "1"), Docs.Meta("interstitial_delay", "30"), Docs.Meta("interstitial_delay", "99"), Docs.Meta("bad", "4.5")));
    }

    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _dir.Dispose();
    }

    private void Publish(JsonObject doc) => _cdn.Put(AppKey + "/config.json", doc.ToJsonString());

    private sealed record Started(SdkRig Rig, List<string> Events, bool Success);

    /// <summary>Starts the SDK in a fresh runtime over the same data directory and steps until it has settled.</summary>
    private Started Start(string? address)
    {
        var rig = new SdkRig(_dir, address);
        var events = new List<string>();
        bool? success = null;
        Sdk.OnContentDownloaded += () => events.Add("content");
        Sdk.OnCrossPromoReady += () => events.Add("promo");
        Sdk.OnInitializationCompleted += ok =>
        {
            events.Add("completed " + ok);
            success = ok;
        };
        rig.Runtime.Logger.Write(LogLevel.Info, "-- start --");
        Assert.False(Sdk.Initialize(AppKey, debugMode: false));
        rig.StepUntil(() => success != null && (!success.Value || events.Contains("promo")), what: "the SDK settling");
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        return new Started(rig, events, success!.Value);
    }

    private static List<string> SdkLog(SdkRig rig) => rig.Log.Where(l => l.Contains("vantro</color>:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_first_start_downloads_the_second_runs_offline_and_the_third_fetches_only_what_changed()
    {
        // First start: everything downloads.
        var first = Start(_cdn.Address);
        using (first.Rig)
        {
            Assert.True(first.Success);
            Assert.Equal(new[] { "completed True", "content", "promo" }, first.Events);
            Assert.True(Sdk.Initialized);
            Assert.Equal(30, Sdk.GetMetadataValue("interstitial_delay", 0)); // the first of two
            Assert.Equal(7, Sdk.GetMetadataValue("bad", 7));
            Assert.Contains(Line("error", "GetMetadataValue converting error: '4.5' is not a valid value for Int32."), first.Rig.Errors);
            Assert.True(Sdk.IsAdTypeSupported("video") && Sdk.IsAdNetworkSupported("applovin"));
            Assert.True(Sdk.GetAsset("crosspromostatic_b", out var b));
            Assert.Equal("picture b"u8.ToArray(), b.Bytes);
            Assert.Equal(_cdn.Address + "/promo/a.mp4", Sdk.GetUrlFromFilePath("promo/a.mp4"));
            Assert.Equal(_cdn.Document(), first.Rig.Runtime.PlainPrefs.GetString("_vantro_config_backup"));
            Assert.DoesNotContain(SdkLog(first.Rig), l => l.Contains(AppKey, StringComparison.Ordinal));
        }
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
            Assert.DoesNotContain(log.Take(info), l => l.StartsWith("[info]", StringComparison.Ordinal) && !l.Contains("Downloading from", StringComparison.Ordinal));
            // Nothing to download: both events come before "successfully initialized" and the completion.
            Assert.Equal(new[] { "content", "promo", "completed True" }, second.Events);
            Assert.True(log.IndexOf(Line("info", "successfully initialized")) > info);
            Assert.Equal(30, Sdk.GetMetadataValue("interstitial_delay", 0));
        }
        Assert.Equal(before, _cdn.Requested.Count());

        // Third start: one file's stamp raised on the server.
        var doc = JsonNode.Parse(_cdn.Document())!.AsObject();
        doc["content"]![1]!["filets"] = "2";
        Publish(doc);
        _cdn.Put("promo/b.png", "picture b, again"u8.ToArray());
        var third = Start(_cdn.Address);
        using (third.Rig)
        {
            Assert.True(third.Success);
            Assert.Equal(new[] { AppKey + "/config.json", "promo/b.png" }, _cdn.Requested.Skip(before));
            Assert.True(Sdk.GetAsset("crosspromostatic_b", out var b));
            Assert.Equal("picture b, again"u8.ToArray(), b.Bytes);
        }
    }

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
    public void A_server_that_misbehaves_settles_the_sdk_in_its_fallback_within_the_timeout(string rule)
    {
        _cdn.Server.Rules.Add("*", Misbehaviour.Parse(rule));
        var started = Start(_cdn.Address);
        using (started.Rig)
        {
            Assert.False(started.Success);
            Assert.Equal(new[] { "completed False" }, started.Events);
            Assert.False(Sdk.Initialized);
            Assert.False(Sdk.HasMetadataKey("show_type"));
            Assert.Contains(Line("error", "couldn't download any config. default behaviour is enabled."), started.Rig.Errors);
            Assert.True(started.Rig.LongestFrame < TimeSpan.FromMilliseconds(50), $"a frame took {started.Rig.LongestFrame.TotalMilliseconds:0} ms");
            Assert.True(vantro.Ads.AdsManager.Initialized);
        }
    }

    [Fact]
    public void A_document_that_reads_but_does_not_parse_settles_as_failed_with_absent_metadata()
    {
        var doc = Docs.Document(null, Docs.Meta("show_type", "1"));
        doc["networks"]![0]!["weight"] = "heavy";
        Publish(doc);
        var started = Start(_cdn.Address);
        using (started.Rig)
        {
            Assert.False(started.Success);
            Assert.Contains(Line("error", "couldn't parse configuration json object!"), started.Rig.Errors);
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
            rig.StepUntil(() => completions.Count >= 4 && content >= 4, what: "both starts");
            for (int i = 0; i < 30; i++) rig.Step();
            Assert.All(completions, Assert.True);
            Assert.Empty(rig.Errors);
        }
    }
}

internal static class ServedFolderExtensions
{
    public static string Document(this ServedFolder cdn) => File.ReadAllText(Path.Combine(cdn.Root, AppKey, "config.json"));
}
