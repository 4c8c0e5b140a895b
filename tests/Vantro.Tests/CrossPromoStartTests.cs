using System.Text.Json.Nodes;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro.Content;
using static TrayToss.Vantro.Tests.SdkRig;
using Sdk = vantro.Vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>A promotion's budget across starts of the game, against a content server on a free port.</summary>
public sealed class CrossPromoStartTests : IAsyncLifetime
{
    private readonly TempDataDir _dir = new("crosspromo-start");
    private ServedFolder _cdn = null!;

    public async Task InitializeAsync()
    {
        _cdn = await ServedFolder.StartAsync();
        _cdn.Put("promo/hop_still.png", TestPng.Filled(1000, 500, Color.FromHex("#F6C27A")));
        Publish(Docs.Document(new[]
        {
            Docs.Content("crosspromo_hop", "video", "promo/hop.mp4", filets: 7, metats: 7, limit: "3", url: "https://example.org/hop"),
            Docs.Content("crosspromostatic_hop", "image", "promo/hop_still.png", limit: "0", url: "https://example.org/hop"),
        }));
    }

    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        _dir.Dispose();
    }

    private void Publish(JsonObject doc) => _cdn.Put(AppKey + "/config.json", doc.ToJsonString());

    /// <summary>
    /// One start of the game, as far as the promotion goes: the SDK settles, and when it reports a promotion the
    /// window asks for it (which counts the show). Returns the promotion shown, or null.
    /// </summary>
    private (string Id, int Width)? Start()
    {
        using var rig = new SdkRig(_dir, _cdn.Address);
        bool ready = false;
        (string, int)? shown = null;
        Sdk.OnCrossPromoReady += () =>
        {
            ready = true;
            if (!Sdk.CrossPromoInitialized) return;
            var data = Sdk.GetPromoData()!;
            shown = (data.VideoAsset.Id, data.StaticFrame?.Width ?? 0);
        };
        Sdk.Initialize(AppKey, debugMode: false);
        rig.StepUntil(() => ready, what: "the promotion's report");
        rig.Step(); // the store's commit at the end of a frame
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Empty(rig.Problems);
        return shown;
    }

    [Fact]
    public void A_promotion_with_a_limit_of_three_shows_on_three_starts_then_not_until_the_server_raises_its_stamp()
    {
        var shows = Enumerable.Range(0, 5).Select(_ => Start()).ToList();
        Assert.Equal(new (string, int)?[] { ("crosspromo_hop", 1000), ("crosspromo_hop", 1000), ("crosspromo_hop", 1000), null, null }, shows);

        // The description changed on the server: a fresh budget of the new limit.
        var doc = JsonNode.Parse(_cdn.Document())!.AsObject();
        doc["content"]![0]!["metats"] = "8";
        doc["content"]![0]!["limit"] = "2";
        Publish(doc);
        shows = Enumerable.Range(0, 3).Select(_ => Start()).ToList();
        Assert.Equal(new (string, int)?[] { ("crosspromo_hop", 1000), ("crosspromo_hop", 1000), null }, shows);
    }
}
