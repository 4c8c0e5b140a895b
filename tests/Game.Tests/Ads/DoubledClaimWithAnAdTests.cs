/*
 * Claims a restaurant's money doubled in the street scene and checks gold, sound and restaurant
 * state around the rewarded video that pays for it. The rig prepares a claimable restaurant, then
 * the ads are started with the row's behaviour and a video is awaited before the claim window is
 * opened. The paid figure of a row is the gold expected, and zero also marks the row whose video
 * fails to show.
 */
using TrayToss.Engine;
using TrayToss.Game.Tests.Street;
using TrayToss.Platform.Ads;
using vantro;

namespace TrayToss.Game.Tests.Ads;

/// <summary>The claim window's doubled claim, paid with a rewarded video from the desktop's ad networks.</summary>
public sealed class DoubledClaimWithAnAdTests
{
    [Theory]
    [InlineData("load=0.1s,length=1s,skip=0.5s", false, 20)]
    [InlineData("unity_ads:load=0.1s,length=4s,skip=0.5s;applovin:fail=load", true, 20)] // skipped on unity_ads: still watched
    [InlineData("fail=show,load=0.1s", false, 0)]
    public void The_doubled_claim_pays_twice_after_the_video_and_nothing_when_it_fails(string ads, bool skip, int paid)
    {
        using var s = new StreetRig(rig => { rig.Ready("Lucky Wok"); SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true); }, draw: true);
        GameAds.CommandLine = AdsCommandLine.Parse(ads);
        GameAds.Start();
        VantroAdsManager.Initialize();
        // The limit is 300 frames, as the shipped load time may be longer than the row's 0.1 s.
        s.Game.StepUntil(VantroAdsManager.HasRewardedVideo, 300, "a loaded video"); // the first loads began with the shipped behaviour
        var overlay = s.Rt.FindObjectOfType<AdOverlay>()!;
        long gold = GoldSystem.Gold;

        s.Click(StreetRig.Bar);
        s.Game.StepUntil(() => GameKit.Settled(GameKit.Canvas(s.Game.Overlay, StreetScreens.Claim)), 120, "the claim window");
        s.Click("Overlay/Claim/Panel/Claim Double");
        if (paid > 0)
        {
            s.Game.StepUntil(() => overlay.AdVisible, 60, "the ad overlay");
            Assert.True(AudioMixerController.Mute);
            Assert.Equal(gold, GoldSystem.Gold); // nothing before the video ends
            if (skip)
            {
                // AppLovin's loads fail in this row, so only Unity can serve the video.
                Assert.Equal(AdNetworks.Unity.Title, overlay.Playing!.NetworkTitle);
                s.Game.StepUntil(() => overlay.CloseButton!.ActiveInHierarchy, 120, "the skip button");
                s.Game.Back();
            }
        }
        s.Game.StepUntil(() => !AdNetworks.AnyShowing && !AudioMixerController.Mute, 400, "the video's end");
        // Another second of frames would expose a payment that comes late or twice.
        s.Game.Step(60);

        Assert.Equal(gold + paid, GoldSystem.Gold);
        // After a failure the restaurant stays claimable, so the player has not lost the money.
        Assert.Equal(paid > 0 ? RestaurantState.Working : RestaurantState.ReadyToClaim, StreetRig.R("Lucky Wok").State);
    }
}
