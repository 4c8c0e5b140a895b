/*
 * Runs UnityAdsStandIn against videos from a local content server and follows an ad from loading
 * to its result. Each test creates a PlayerRig first, builds a network with Network, and then
 * steps frames until the slot is ready, the video shows a frame or a result arrives. A recording
 * Surface reveals which ad was opened. The tests end by checking that no ffmpeg process is left,
 * and some also check textures and warnings.
 */
using TrayToss.Platform.Ads;

namespace TrayToss.Platform.Tests.Video;

/// <summary>Ad networks whose creatives are videos on a real content server.</summary>
[Collection("video")]
public sealed class VideoAdTests
{
    /// <summary>
    /// Shared with the other tests of the collection, so a rule added to it must be removed again.
    /// </summary>
    private readonly VideoServer _server;

    public VideoAdTests(VideoServer server) => _server = server;

    /// <summary>An ad surface that only records what it was asked to show.</summary>
    private sealed class Surface : IAdSurface
    {
        public List<AdPlayback> Opened { get; } = new();
        public void Open(AdPlayback ad) => Opened.Add(ad);
        public void Close(AdPlayback ad) { }
        public void ShowBanner(string networkTitle, string picture) { }
        public void HideBanner() { }
    }

    /// <summary>
    /// Builds a network with one slot, "video", the name the tests pass to IsReady and Show. The
    /// plain creative and the video's poster are different pictures, so ad.Picture tells whether a
    /// video ad was chosen. An address function that returns null stands for a host not known yet.
    /// </summary>
    private (UnityAdsStandIn Unity, Surface Surface) Network(string file, string behaviour = "load=0.1s,length=3s,skip=1s", Func<string, string?>? address = null)
    {
        var surface = new Surface();
        var unity = new UnityAdsStandIn
        {
            Behaviour = new AdNetworkBehaviour().With(behaviour),
            Creatives = new[] { "Ads/ad_noodle_rush" },
            Videos = new[] { new AdVideo(file, "Ads/ad_pizza_tower") },
            VideoAddress = address ?? (f => _server.Address + "/" + f),
            Surface = surface,
        };
        unity.Initialize(new[] { "video" });
        return (unity, surface);
    }

    [FfmpegFact]
    public void A_video_ad_is_ready_once_its_video_plays_and_shows_its_frames_until_it_ends()
    {
        using var rig = new PlayerRig();
        var (unity, surface) = Network("short.mp4", "load=0s,length=3s,skip=1s");
        rig.Step();
        rig.Step();
        // The load time is over at once, but the video has not shown a frame yet: not ready.
        Assert.False(unity.IsReady("video"));
        rig.StepUntil(() => unity.IsReady("video"), "the ad ready");
        // Finding out that the video plays must leave no texture behind before the ad is shown.
        Assert.Equal(0, rig.Graphics.LiveMemoryTextures);

        var results = new List<AdResult>();
        unity.Show("video", results.Add);
        var ad = Assert.Single(surface.Opened);
        Assert.Equal("Ads/ad_pizza_tower", ad.Picture);
        // No frame has been decoded yet at this point, so the surface has just the poster to show.
        Assert.Null(ad.VideoFrame);
        rig.StepUntil(() => ad.VideoFrame != null, "the video's first frame");
        Assert.True(ad.VideoFrame!.InMemory);
        long updates = rig.Graphics.TextureUpdates;
        // Waits for at least four more uploads, for example from 10 to 14, which a single still
        // frame would not give.
        rig.StepUntil(() => rig.Graphics.TextureUpdates > updates + 3, "more frames");

        rig.StepUntil(() => results.Count > 0, "the ad's end");
        Assert.Equal(new[] { AdResult.Finished }, results);
        Assert.Null(ad.VideoFrame);
        Assert.Equal(0, rig.Graphics.LiveMemoryTextures);
        PlayerRig.AssertNoFfmpeg("after the ad");
        Assert.Empty(rig.Warnings);
    }

    /// <summary>The game's networks load before the SDK knows the content host: their first ads must still be videos.</summary>
    [FfmpegFact]
    public void A_slot_loaded_before_the_video_host_was_known_takes_a_video_once_it_is()
    {
        using var rig = new PlayerRig();
        bool hostKnown = false;
        // The lambda reads hostKnown on each call, so flipping it later changes the answer for a
        // slot that has already loaded.
        var (unity, surface) = Network("short.mp4", address: f => hostKnown ? _server.Address + "/" + f : null);
        rig.StepUntil(() => unity.IsReady("video"), "the poster ad ready");
        hostKnown = true;
        // Ready again only once the video has been found to play.
        Assert.False(unity.IsReady("video"));
        rig.StepUntil(() => unity.IsReady("video"), "the video ad ready");
        unity.Show("video", _ => { });
        var ad = Assert.Single(surface.Opened);
        Assert.Equal("Ads/ad_pizza_tower", ad.Picture);
        rig.StepUntil(() => ad.VideoFrame != null, "the video's first frame");
        // The test does not wait for the ad to end, so it stops the video itself; otherwise ffmpeg
        // could still be running at the check below.
        ad.Video!.Stop();
        PlayerRig.AssertNoFfmpeg("after the ad");
    }

    /// <summary>
    /// The slot becomes ready in both cases. With "poster" the ad opens and runs to Finished
    /// without its video; with "fail" nothing is opened and the result is Failed.
    /// </summary>
    [FfmpegTheory]
    [InlineData("poster")]
    [InlineData("fail")]
    public void A_video_that_does_not_play_shows_its_poster_or_fails_as_the_network_is_set(string broken)
    {
        using var rig = new PlayerRig();
        var (unity, surface) = Network("missing.mp4", $"load=0.1s,length=1s,skip=1s,broken={broken}");
        rig.StepUntil(() => unity.IsReady("video"), "the ad ready");
        var results = new List<AdResult>();
        unity.Show("video", results.Add);
        rig.StepUntil(() => results.Count > 0, "the ad's end");
        if (broken == "poster")
        {
            var ad = Assert.Single(surface.Opened);
            Assert.Equal("Ads/ad_pizza_tower", ad.Picture);
            Assert.Equal(new[] { AdResult.Finished }, results);
        }
        else
        {
            Assert.Empty(surface.Opened);
            Assert.Equal(new[] { AdResult.Failed }, results);
        }
        // One line for the one video that failed, however many loads and shows asked about it.
        Assert.Single(rig.Warnings);
        PlayerRig.AssertNoFfmpeg("after a broken video");
    }

    [FfmpegFact]
    public void A_video_that_breaks_during_the_ad_keeps_the_poster_up()
    {
        using var rig = new PlayerRig();
        // The ad lasts 30 seconds so that it is still running when the video's failure is noticed,
        // which the checks on Ended and results depend on.
        var (unity, surface) = Network("long.mp4", "load=0.1s,length=30s,skip=1s");
        rig.StepUntil(() => unity.IsReady("video"), "the ad ready");
        // Added after the slot is ready: the video has already been found to play, so the 404 hits
        // the playback during the ad and not the load.
        _server.Server.Rules.Add("long.mp4", new TrayToss.ContentServer.Misbehaviour { Status = 404 });
        try
        {
            var results = new List<AdResult>();
            unity.Show("video", results.Add);
            var ad = Assert.Single(surface.Opened);
            rig.StepUntil(() => rig.Warnings.Any(), "the video's failure");
            // The failure alone neither ends the ad nor reports a result; without a frame, the
            // poster stays.
            Assert.Null(ad.VideoFrame);
            Assert.False(ad.Ended);
            Assert.Empty(results);
        }
        finally
        {
            // Runs even when an assertion fails, or later tests on the shared server would get a
            // 404 for long.mp4.
            _server.Server.Rules.Clear();
        }
        PlayerRig.AssertNoFfmpeg("after the failure");
    }
}
