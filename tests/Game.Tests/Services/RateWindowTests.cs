using TrayToss.Engine;
using TrayToss.Platform;

namespace TrayToss.Game.Tests.Services;

/// <summary>The rating window cut at every frame of its opening: it comes to rest, and a rating is taken once.</summary>
public sealed class RateWindowTests
{
    [Theory]
    [InlineData("second request")]
    [InlineData("hide")]
    [InlineData("escape")]
    public void The_rating_window_cut_at_every_frame_of_its_opening_comes_to_rest_and_rates_once(string cut)
    {
        using var rig = new ServicesRig(promptAtStart: false);
        int postponed = 0;
        for (int frame = 0; frame <= 36; frame += 2)
        {
            ReviewPrompt.Request();
            rig.Game.Step(frame);
            switch (cut)
            {
                case "second request": ReviewPrompt.Request(); break;
                case "hide": Game.OverlayMasterCanvas!.HideAll(); break;
                case "escape": rig.Game.PressKey(Key.Escape); postponed++; break;
            }
            if (cut == "second request")
            {
                rig.WaitForOverlay(ServicesScreens.RateApp);
                rig.Game.Click("Overlay/Rate App/Panel/Later");
                postponed++;
            }
            rig.WaitForNoOverlay();
            Assert.Equal(0, StoreReviewStandIn.Current.Rating);
        }
        Assert.Equal(postponed, StoreReviewStandIn.Current.Postponed);

        // After all that, one star press rates once and closes the window for good.
        ReviewPrompt.Request();
        rig.WaitForOverlay(ServicesScreens.RateApp);
        rig.Game.Click("Overlay/Rate App/Panel/Star 5");
        rig.WaitForNoOverlay();
        ReviewPrompt.Request();
        rig.Game.Step(60);
        Assert.Empty(ServicesRig.OverlayShown);
        Assert.Equal(5, StoreReviewStandIn.Current.Rating);
        Assert.Empty(rig.Game.Errors);
    }
}
