/*
 * Plays rewarded videos and a banner through the ad overlay in a headless game, checking what is
 * visible and how many callbacks each request gets. A test builds a Rig, which sets up scene,
 * overlay, ad behaviour and ads manager in that order, waits for a loaded ad, and shows it through
 * a Request that counts the answers. The ad classes are reached through static members, so the rig
 * has to exist before a request is made. Two tests sweep a frame number over the ad's life and
 * interrupt or quit the game at that point.
 */
using TrayToss.Engine;
using TrayToss.Platform.Ads;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.Ads;

/// <summary>
/// The ad overlay over the real network stand-ins and adapters, interrupted at every frame of an ad's life:
/// its fade-in, its countdown, its close and its fade-out.
/// </summary>
public sealed class AdOverlayTests
{
    // A short ad keeps "every frame" affordable: 1 s, closable after 0.5 s, fades of 0.2 s.
    private const string Behaviour = "load=0.1s,length=1s,skip=0.5s";
    /// <summary>
    /// Counted in frames at 60 a second: 0.2 s of fade-in is 12, the 1 s ad is 60, the fade-out is
    /// 12, and 6 more reach past the end. The sum is 90, so a sweep runs from frame 0 to 89. Change
    /// it together with the behaviour string above.
    /// </summary>
    private const int Life = 12 + 60 + 12 + 6;
    // Without a configuration the façade says so once and serves ads through the ads manager.
    private static bool UnexpectedError(string line) =>
        line.StartsWith("[error]", StringComparison.Ordinal) && !line.Contains("vantro plugin is not initialized!", StringComparison.Ordinal);

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessGame Game = new(what: "ad-overlay");
        public readonly AdOverlay Overlay;

        public Rig(string behaviour = Behaviour)
        {
            // The overlay is added to the active scene below, so a scene has to be created first.
            Game.Runtime.Scenes.CreateScene("ads");
            Overlay = AdOverlay.Build();
            Game.Runtime.Scenes.ActiveScene!.Add(Overlay.GameObject);
            GameAds.CommandLine = AdsCommandLine.Parse(behaviour);
            GameAds.Start(); // the shipped settings, the behaviour, and the adapters under the network names
            VantroAdsManager.Initialize();
        }

        /// <summary>
        /// The limit of 120 frames is 2 s, ample for the 0.1 s load the behaviours here ask for.
        /// </summary>
        public void WaitForAnAd() => Game.StepUntil(VantroAdsManager.HasRewardedVideo, 120, "a loaded ad");

        /// <summary>
        /// Waits for both the overlay and the networks, because either could still be busy when the
        /// other is done. On a timeout the exception is wrapped with each network's state and
        /// elapsed time, which tells a stuck ad from a stuck overlay.
        /// </summary>
        public void WaitUntilGone()
        {
            try { Game.StepUntil(() => !Overlay.AdVisible && !AdNetworks.AnyShowing, 300, "the ad's end"); }
            catch (Exception e)
            {
                throw new InvalidOperationException($"visible {Overlay.AdVisible} unity {AdNetworks.Unity.IsShowing} {AdNetworks.Unity.Playing?.Elapsed} applovin {AdNetworks.AppLovin.IsShowing} {AdNetworks.AppLovin.Playing?.Elapsed} t={Game.Runtime.Time.UnscaledTime}", e);
            }
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Each instance counts its own answers, so two overlapping requests can be told apart. Calls
    /// adds both kinds: a request answered once by each callback gives 2 and fails a check for 1.
    /// </summary>
    private sealed class Request
    {
        public int Completed, Failed;
        public int Calls => Completed + Failed;
        public bool Show() => VantroAdsManager.ShowRewardedVideo(() => Completed++, () => Failed++);
    }

    [Fact]
    public void An_ad_opens_above_everything_counts_down_and_closes_with_one_completion()
    {
        using var rig = new Rig();
        rig.WaitForAnAd();
        var r = new Request();
        Assert.True(r.Show());
        rig.Game.Step();
        Assert.True(rig.Overlay.AdVisible);
        var ad = rig.Overlay.Playing!;
        Assert.Contains(ad.NetworkTitle, new[] { "Unity Ads", "AppLovin" });
        Assert.StartsWith("Ads/ad_", ad.Picture, StringComparison.Ordinal);
        Assert.False(rig.Overlay.CloseButton!.ActiveSelf); // no way out before the skip time
        // Equal orders are allowed because the search covers every canvas found, which may include
        // the overlay's own.
        Assert.True(rig.Game.Runtime.FindObjectsOfType<Canvas>().All(c => c.SortingOrder <= AdOverlay.SortingOrder));
        rig.WaitUntilGone();
        Assert.Equal((1, 0), (r.Completed, r.Failed));
    }

    [Fact]
    public void The_close_button_appears_after_the_skip_time_and_a_skipped_video_still_pays()
    {
        // The early Escape and the 30 frames after it take about 0.5 s, which stays short of the 1
        // s skip time, so the overlay must still be up.
        using var rig = new Rig("load=0.1s,length=5s,skip=1s");
        rig.WaitForAnAd();
        var r = new Request();
        Assert.True(r.Show());
        rig.Game.Back(); // too early: Escape does nothing yet
        rig.Game.Step(30);
        Assert.True(rig.Overlay.AdVisible);
        rig.Game.StepUntil(() => rig.Overlay.CloseButton!.ActiveInHierarchy, 120, "the close button");
        rig.Game.Click(rig.Overlay.CloseButton!.GetComponent<RectTransform>()!);
        rig.WaitUntilGone();
        Assert.Equal((1, 0), (r.Completed, r.Failed));
    }

    /// <summary>
    /// Each name must have a case in the switch below. It has no default, so an unknown name would
    /// let the ad run undisturbed and the test could still pass.
    /// </summary>
    public static TheoryData<string> Interruptions => new() { "second show", "focus loss", "escape", "banner" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Interrupted_at_every_frame_the_ad_leaves_no_overlay_and_each_request_gets_one_callback(string interruption)
    {
        // One rig serves all 90 rounds, so anything a round leaves behind can surface in the next.
        // That is why each round waits for a fresh ad.
        using var rig = new Rig();
        for (int frame = 0; frame < Life; frame++)
        {
            rig.WaitForAnAd();
            var first = new Request();
            var second = new Request();
            Assert.True(first.Show(), $"frame {frame}");
            // In round 0 the interruption follows Show with no frame between them.
            rig.Game.Step(frame);
            switch (interruption)
            {
                // The result is ignored, since the second show may be accepted or refused
                // depending on the frame. Either way it must be answered once.
                case "second show": second.Show(); break;
                case "focus loss":
                    rig.Game.Input(i => i.ReportFocus(false));
                    rig.Game.Step();
                    rig.Game.Input(i => i.ReportFocus(true));
                    break;
                case "escape": rig.Game.Back(); break;
                case "banner":
                    VantroAdsManager.ShowBanner();
                    rig.Game.Step();
                    VantroAdsManager.HideBanner();
                    break;
            }
            rig.WaitUntilGone();
            // Three more frames give a late or repeated callback the chance to be counted.
            rig.Game.Step(3);
            Assert.True(first.Calls == 1, $"{interruption} at frame {frame}: the first request had {first.Calls} callbacks");
            // The second request is only shown in the "second show" case; in the others its count
            // stays 0 and is not checked.
            Assert.True(interruption != "second show" || second.Calls == 1, $"second show at frame {frame}: {second.Calls} callbacks");
            Assert.False(rig.Overlay.AdVisible, $"{interruption} at frame {frame}: the overlay stayed");
            Assert.False(rig.Overlay.BannerVisible);
        }
        Assert.DoesNotContain(rig.Game.Log, UnexpectedError);
    }

    [Fact]
    public void A_quit_at_every_frame_of_an_ad_runs_no_callback_afterwards_and_logs_no_error()
    {
        // Every quit needs a new game, so only every third frame is tried: 0, 3 and so on up to
        // 87, which makes 30 games.
        for (int frame = 0; frame < Life; frame += 3)
        {
            var rig = new Rig();
            rig.WaitForAnAd();
            var r = new Request();
            Assert.True(r.Show());
            rig.Game.Step(frame);
            // The count may be 0 or 1 here, depending on whether the ad had already answered. What
            // matters is that disposing the game does not change it.
            int before = r.Calls;
            var log = rig.Game.Log;
            rig.Dispose();
            Assert.Equal(before, r.Calls);
            Assert.InRange(before, 0, 1);
            Assert.DoesNotContain(log, UnexpectedError);
        }
    }

    [Fact]
    public void With_fill_zero_nothing_shows_and_the_request_fails_once()
    {
        using var rig = new Rig("fill=0,load=0.1s");
        rig.Game.Step(60);
        var r = new Request();
        // A refused request returns false and still reports through its failure callback. The 120
        // frames that follow would reveal a second one.
        Assert.False(r.Show());
        rig.Game.Step(120);
        Assert.Equal((0, 1), (r.Completed, r.Failed));
        Assert.False(rig.Overlay.AdVisible);
    }

    [Fact]
    public void The_banner_strip_shows_and_hides()
    {
        using var rig = new Rig();
        // The banner needs no loaded video, and its visibility is checked right after each call,
        // without a step between.
        Assert.True(VantroAdsManager.ShowBanner());
        Assert.True(rig.Overlay.BannerVisible);
        VantroAdsManager.HideBanner();
        Assert.False(rig.Overlay.BannerVisible);
    }
}
