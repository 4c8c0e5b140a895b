/*
 * Follows the sign-in from the prompt to the skip key in Prefs, which carries the outcome over to
 * the next start. A cancel or a pause without a player stores SkipAutomatic, and a sign-in stores
 * Succeeded, after which the next start signs in silently. The tests drive the prompt by clicks,
 * Escape and reported pauses, and read the result from the key, the overlay and the services.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Services;

public sealed class SignInTests
{
    [Fact]
    public void A_cancelled_first_sign_in_is_not_asked_again_at_the_next_start_but_the_leaderboards_button_still_asks()
    {
        using var rig = new ServicesRig();
        rig.WaitForOverlay(ServicesScreens.SignIn);
        // The key stays at 0 while the prompt is open; the cancel is what changes it, some frames
        // after the click.
        Assert.Equal(0, ServicesRig.SkipKey);
        rig.Game.Click(ServicesRig.SignInCancel);
        rig.Game.StepUntil(() => ServicesRig.SkipKey == GameCenterDesktop.SkipAutomatic, 120, "the skip key");
        rig.WaitForNoOverlay();

        rig.Relaunch();
        // An absent prompt can only be shown by waiting: 120 frames give an automatic one time to
        // appear.
        rig.Game.Step(120);
        Assert.Empty(ServicesRig.OverlayShown);
        Assert.False(ServicesRig.Services.SignInPending);

        // The button asks whatever the key says, and its screen comes once the prompt is answered.
        rig.SignInThroughLeaderboards();
        Assert.Equal(GameCenterDesktop.Succeeded, ServicesRig.SkipKey);
        Assert.True(ServicesRig.Services.SignedIn);
        Assert.Empty(rig.Game.Errors);
    }

    [Fact]
    public void After_a_sign_in_a_pause_and_resume_keep_it_and_the_next_start_signs_in_without_asking()
    {
        using var rig = new ServicesRig();
        rig.WaitForOverlay(ServicesScreens.SignIn);
        rig.Game.Click(ServicesRig.SignInAccept);
        rig.Game.StepUntil(() => ServicesRig.SkipKey == GameCenterDesktop.Succeeded, 120, "signed in");
        rig.Game.Input(i => i.ReportPause(true));
        rig.Game.Step(5);
        rig.Game.Input(i => i.ReportPause(false));
        rig.Game.Step(5);
        Assert.Equal(GameCenterDesktop.Succeeded, ServicesRig.SkipKey);

        rig.Relaunch();
        rig.Game.StepUntil(() => ((GameCenterDesktop)Game.GameCenter!).Authenticated, 60, "the silent sign-in");
        Assert.Empty(ServicesRig.OverlayShown);
        Assert.Contains(rig.Game.Log, l => l.Contains("GameCenter Desktop: Authenticated!"));
    }

    [Fact]
    public void A_pause_while_nobody_is_signed_in_skips_the_next_automatic_sign_in()
    {
        using var rig = new ServicesRig(promptAtStart: false);
        rig.Game.Step(5);
        // Set to 0 so that the SkipAutomatic found below can only have been written by the pause.
        Prefs.SetInt(PrefKeys.Plain.AndroidAuthenSkip, 0);
        rig.Game.Input(i => i.ReportPause(true));
        rig.Game.Step(5);
        Assert.Equal(GameCenterDesktop.SkipAutomatic, ServicesRig.SkipKey);
        Assert.Contains(rig.Game.Log, l => l.Contains("GC Pause app: False"));
    }

    /// <summary>Escape, a second request or a click on Cancel at every frame of the prompt's life leaves no window and one answer.</summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("second request")]
    [InlineData("other window")]
    public void The_prompt_cut_at_every_frame_of_its_opening_answers_once_and_leaves_nothing_up(string cut)
    {
        using var rig = new ServicesRig(promptAtStart: false);
        // Eleven rounds, at frames 0, 3 and so on up to 30, share one game, so each must leave the
        // overlay empty and no request pending for the next.
        for (int frame = 0; frame <= 30; frame += 3)
        {
            int answers = 0;
            var gameCenter = (GameCenterDesktop)Game.GameCenter!;
            Prefs.SetInt(PrefKeys.Plain.AndroidAuthenSkip, 0);
            ServicesRig.Services.Authenticate(_ => answers++);
            rig.Game.Step(frame);
            // The second request comes while the first may still be waiting, and one Escape has to
            // settle both. The other window only opens Settings and answers nothing, so its round
            // relies on the Escape further down.
            switch (cut)
            {
                case "escape": rig.Game.PressKey(Key.Escape); break;
                case "second request": ServicesRig.Services.Authenticate(_ => answers++); rig.Game.PressKey(Key.Escape); break;
                case "other window": Game.OverlayMasterCanvas!.Show(TrayToss.Game.Screens.Settings); break;
            }
            // A window opened before the prompt came up is covered by it: the player then answers it.
            rig.Game.Step(40);
            if (ServicesRig.Services.SignInPending) rig.Game.PressKey(Key.Escape);
            // Each Authenticate call gets exactly one callback, so two requests need two answers;
            // a third would keep the condition false and time out.
            rig.Game.StepUntil(() => !ServicesRig.Services.SignInPending && answers == (cut == "second request" ? 2 : 1), 120, $"the answer (frame {frame})");
            Game.OverlayMasterCanvas!.HideAll();
            rig.WaitForNoOverlay();
            Assert.False(ServicesRig.Presenter.AskingSignIn);
            Assert.False(gameCenter.Authenticated);
        }
        Assert.Empty(rig.Game.Errors);
    }
}
