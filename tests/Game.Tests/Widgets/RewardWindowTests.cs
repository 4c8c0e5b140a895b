/*
 * Checks that the experience window, the bonus gold window and the watch button pay the right
 * amount once, whatever moment a press, a back step or a video's answer arrives. The fields build
 * a headless game with its widgets, then an ad network the tests control: with Next set to
 * Complete a video answers inside the call that asks for it, and by default it waits for
 * CompleteAll or FailAll. Gold is read from GoldSystem, while experience is rebuilt from two
 * events subscribed to in the constructor. Two sweeps step frame by frame through a window's
 * opening and closing, comparing totals because payments pile up across rounds.
 */
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Widgets;

public sealed class RewardWindowTests : IDisposable
{
    private readonly WidgetRig _rig = new();
    private readonly HeldVideos _ads = HeldVideos.Install();
    // Experience paid, reward by reward (a gain is announced as the new total, before its level-ups).
    private readonly List<int> _expGains = new();
    /// <summary>
    /// The last two totals announced. Starting from 0, an update to 25 gives (0, 25), and a gain
    /// announced as 25 is then recorded as 25 - 0 = 25.
    /// </summary>
    private int _expBefore, _expNow;

    public RewardWindowTests()
    {
        // Starts from the current total, or the first recorded gain would include experience the
        // game already had.
        _expNow = LevelSystem.Experience;
        // The right side is read in full before either field changes, so the old total moves into
        // _expBefore. This has to happen before the gain event of the same payment, or the gain
        // would be measured from a stale total.
        PubSub.Subscribe<ExperienceUpdateEvent>(e => (_expBefore, _expNow) = (_expNow, ((ExperienceUpdateEvent)e).Experience));
        PubSub.Subscribe<ExperienceGainEvent>(e => _expGains.Add(((ExperienceGainEvent)e).Experience - _expBefore));
    }

    public void Dispose() => _rig.Dispose();

    public enum Claim { Plain, Video, AdsDisabled }

    /// <summary>
    /// The bonus is 25 * 3 = 75. With ads disabled the bonus button pays the same 75 but asks for
    /// no video.
    /// </summary>
    [Theory]
    [InlineData(Claim.Plain, 25, 0)]
    [InlineData(Claim.Video, 75, 1)]
    [InlineData(Claim.AdsDisabled, 75, 0)]
    public void The_experience_window_offers_its_amount_and_three_times_it_for_a_video(Claim how, int paid, int videos)
    {
        Game.AdsDisabled = how == Claim.AdsDisabled;
        _ads.Next = HeldVideos.Answer.Complete;
        var w = _rig.XPWindow;
        w.SetExpToClaim(25);
        _rig.ShowAndSettle(ProgressWidgets.DoubleXP);
        Assert.Equal(("25 EXP", "+25 EXP", "X3 EXP"), (w.ExpToClaimLabel!.Text, w.ClaimExpButtonLabel!.Text, w.BonusXPClaimButtonLabels[0].Text));

        Assert.True(_rig.TryClick(ProgressWidgets.DoubleXP, how == Claim.Plain ? "Claim" : "Claim Bonus"));
        _rig.SettleWindows();

        // Comparing the whole list also rejects a payment made twice or split into parts.
        Assert.Equal(new[] { paid }, _expGains);
        Assert.Equal(videos, _ads.Asked);
        Assert.Empty(_rig.Windows);
        Assert.False(AudioMixerController.Mute);
    }

    /// <summary>
    /// In the first round the watch video brings up the window with 30, and a second video turns
    /// that into 90 in all, not 30 + 90. The second round takes the plain 30 after one more video,
    /// so gold ends at 90 + 30 = 120 with three videos asked for.
    /// </summary>
    [Fact]
    public void The_watch_button_pays_thirty_through_the_bonus_window_or_ninety_for_a_second_video()
    {
        _ads.Next = HeldVideos.Answer.Complete;
        Assert.Equal("+30", _rig.Watch.Label!.Text);

        _rig.Watch.Trigger();
        _rig.SettleWindows();
        Assert.Equal(new[] { ProgressWidgets.BonusAdMoney }, _rig.Windows);
        Assert.Equal(("30", "Claim 30"), (_rig.BonusWindow.ClaimAmount!.Text, _rig.BonusWindow.ClaimButtonLabel!.Text));
        Assert.Equal(0, GoldSystem.Gold); // nothing yet: the window pays

        Assert.True(_rig.TryClick(ProgressWidgets.BonusAdMoney, "Claim Bonus"));
        _rig.SettleWindows();
        Assert.Equal((90, 2), (GoldSystem.Gold, _ads.Asked));
        Assert.Empty(_rig.Windows);

        _rig.Watch.Trigger();
        _rig.SettleWindows();
        Assert.True(_rig.TryClick(ProgressWidgets.BonusAdMoney, "Claim"));
        _rig.SettleWindows();
        Assert.Equal((120, 3), (GoldSystem.Gold, _ads.Asked));
    }

    [Fact]
    public void Without_a_bonus_window_the_watch_button_pays_at_once()
    {
        _ads.Next = HeldVideos.Answer.Complete;
        var bare = ProgressWidgets.BuildWatchAdGold(_rig.Bar.GameObject, bonusWindow: null);
        // The video answers inside this call, so the gold is there without stepping a frame.
        bare.Trigger();
        Assert.Equal(30, GoldSystem.Gold);
        Assert.Empty(_rig.Windows);
    }

    /// <summary>
    /// The experience window skips the video in this state; this one does not. Next stays at Hold,
    /// so gold remains 0 until CompleteAll answers and then becomes 30 * 3 = 90.
    /// </summary>
    [Fact]
    public void With_ads_disabled_the_bonus_gold_still_asks_for_a_video()
    {
        Game.AdsDisabled = true;
        _rig.BonusWindow.SetGold(30);
        _rig.ShowAndSettle(ProgressWidgets.BonusAdMoney);
        _rig.BonusWindow.HandleClaimBonus();
        Assert.Equal(1, _ads.Asked);
        Assert.Equal(0, GoldSystem.Gold);
        _ads.CompleteAll();
        Assert.Equal(90, GoldSystem.Gold);
    }

    public static TheoryData<string> Videos => new() { "xp bonus", "gold bonus", "watch" };

    [Theory]
    [MemberData(nameof(Videos))]
    public void The_game_is_muted_until_the_video_answers_and_a_failed_one_pays_nothing_and_leaves_the_window(string which)
    {
        // The chosen action runs twice, before and after the failure, so it sets the amount and
        // shows the window itself instead of relying on what the first run left.
        Action ask = which switch
        {
            "xp bonus" => () => { _rig.XPWindow.SetExpToClaim(25); _rig.ShowAndSettle(ProgressWidgets.DoubleXP); _rig.XPWindow.HandleClaimWithBonus(); },
            "gold bonus" => () => { _rig.BonusWindow.SetGold(30); _rig.ShowAndSettle(ProgressWidgets.BonusAdMoney); _rig.BonusWindow.HandleClaimBonus(); },
            _ => () => _rig.Watch.Trigger(),
        };
        ask();
        var before = _rig.Windows;
        _rig.Seconds(1);
        Assert.True(AudioMixerController.Mute);
        Assert.Single(_ads.Pending);

        _ads.FailAll();
        _rig.Seconds(1);

        Assert.False(AudioMixerController.Mute);
        Assert.Equal((0, 0), (GoldSystem.Gold, _expGains.Count));
        Assert.Equal(before, _rig.Windows);
        if (which == "watch") Assert.Contains(_rig.Game.Log, l => l.Contains("You failed watching rewarded ad"));

        // The window is still good for another try.
        _ads.Next = HeldVideos.Answer.Complete;
        ask();
        _rig.SettleWindows();
        Assert.False(AudioMixerController.Mute);
        Assert.Equal(2, _ads.Asked);
        // A completed watch video pays nothing by itself here: it opens the bonus window, which is
        // why that window also counts as success.
        Assert.True(GoldSystem.Gold > 0 || _expGains.Count > 0 || _rig.Windows.Contains(ProgressWidgets.BonusAdMoney));
    }

    /// <summary>
    /// Five presses ask for two videos, one for the window and one for the watch button. The plain
    /// claim made while the window's video is pending pays nothing, so the one gain is 25 * 3 = 75.
    /// </summary>
    [Fact]
    public void A_second_press_while_a_video_plays_asks_for_no_second_video_and_pays_once()
    {
        _rig.XPWindow.SetExpToClaim(25);
        _rig.ShowAndSettle(ProgressWidgets.DoubleXP);
        _rig.XPWindow.HandleClaimWithBonus();
        _rig.XPWindow.HandleClaimWithBonus();
        _rig.XPWindow.HandleClaim();
        _rig.Watch.Trigger();
        _rig.Watch.Trigger();
        Assert.Equal(2, _ads.Asked);
        _ads.CompleteAll();
        _rig.SettleWindows();
        Assert.Equal(new[] { 75 }, _expGains);
    }

    public enum Interruption { ClaimClick, BonusClick, SecondShow, Back }

    [Theory]
    [InlineData(ProgressWidgets.DoubleXP, Interruption.ClaimClick)]
    [InlineData(ProgressWidgets.DoubleXP, Interruption.BonusClick)]
    [InlineData(ProgressWidgets.DoubleXP, Interruption.SecondShow)]
    [InlineData(ProgressWidgets.DoubleXP, Interruption.Back)]
    [InlineData(ProgressWidgets.BonusAdMoney, Interruption.ClaimClick)]
    [InlineData(ProgressWidgets.BonusAdMoney, Interruption.BonusClick)]
    [InlineData(ProgressWidgets.BonusAdMoney, Interruption.SecondShow)]
    [InlineData(ProgressWidgets.BonusAdMoney, Interruption.Back)]
    public void A_window_interrupted_at_every_frame_of_its_opening_pays_at_most_once_and_comes_to_rest(string window, Interruption how)
    {
        _ads.Next = HeldVideos.Answer.Complete;
        int opening = OpeningFrames(window);
        // Guards the sweep itself: if the opening were reported as nearly instant, the loop would
        // have almost no frames to interrupt and would prove little.
        Assert.InRange(opening, 5, 120);
        // At k = 0 the interruption comes right after the show request, before a frame has run. At
        // k = opening the window is fully up, and from there a dropped click is a failure.
        for (int k = 0; k <= opening; k++)
        {
            long before = Paid(window);
            Open(window);
            _rig.Game.Step(k);
            bool acted = how switch
            {
                Interruption.ClaimClick => _rig.TryClick(window, "Claim"),
                Interruption.BonusClick => _rig.TryClick(window, "Claim Bonus"),
                Interruption.SecondShow => Do(() => _rig.Game.Overlay.Show(window)),
                _ => Do(_rig.Game.Back),
            };
            // A second tap at once, as an impatient player would.
            if (how is Interruption.ClaimClick or Interruption.BonusClick) _rig.TryClick(window, how == Interruption.ClaimClick ? "Claim" : "Claim Bonus");
            _rig.SettleWindows();

            long paid = Paid(window) - before;
            long full = how == Interruption.BonusClick ? Amount(window) * 3 : Amount(window);
            // A tap on a window still popping in may be dropped by its show, never paid twice; once it is up it pays.
            bool ok = how switch
            {
                Interruption.ClaimClick or Interruption.BonusClick => paid == full || (paid == 0 && k < opening),
                Interruption.Back => paid == Amount(window), // backing out takes the plain amount
                _ => paid == 0,
            };
            Assert.True(ok, $"frame {k}: paid {paid} (clicked: {acted})");
            Assert.False(AudioMixerController.Mute, $"frame {k}: muted");
            // A window that paid must have closed; one that did not must still be up, which is why
            // it is hidden before the next round.
            if (paid > 0) Assert.Empty(_rig.Windows);
            else Assert.Equal(new[] { window }, _rig.Windows);
            _rig.Game.Overlay.HideAll();
            _rig.SettleWindows();
        }
    }

    [Theory]
    [InlineData(ProgressWidgets.DoubleXP, "Claim")]
    [InlineData(ProgressWidgets.DoubleXP, "Claim Bonus")]
    [InlineData(ProgressWidgets.BonusAdMoney, "Claim")]
    [InlineData(ProgressWidgets.BonusAdMoney, "Claim Bonus")]
    public void Pressing_again_at_every_frame_of_the_closing_pays_once(string window, string button)
    {
        _ads.Next = HeldVideos.Answer.Complete;
        // The length of the closing is unknown at first, so the k = 0 round measures it. If that
        // round needs 20 frames, the loop goes on through k = 20.
        int closing = -1;
        for (int k = 0; closing < 0 || k <= closing; k++)
        {
            long before = Paid(window);
            Open(window);
            // Open sets the amount; showing again and settling brings the window to rest, so the
            // first press cannot be lost to the opening.
            _rig.ShowAndSettle(window);
            Assert.True(_rig.TryClick(window, button));
            // A click may need some frames to take effect, so k is counted from the payment and
            // not from the click.
            _rig.Game.StepUntil(() => Paid(window) != before, 60, "the press paid");
            _rig.Game.Step(k);
            // Both a click where the player could still hit it, and a press that reaches the handler anyway.
            _rig.TryClick(window, "Claim");
            _rig.TryClick(window, "Claim Bonus");
            Press(window, "Claim");
            Press(window, "Claim Bonus");
            int settle = _rig.Game.StepUntil(() => _rig.Game.Overlay.FindVisibleCanvases().Count == 0, 300, "closed");
            // The settling was counted after k frames had already passed, so both are added.
            if (closing < 0) closing = k + settle;
            long paid = Paid(window) - before;
            Assert.True(Amount(window) * (button == "Claim" ? 1 : 3) == paid, $"frame {k}: paid {paid}");
            Assert.False(AudioMixerController.Mute);
        }
    }

    /// <summary>
    /// Sets the amount before showing and does not wait for the opening. The amounts must agree
    /// with Amount, which the expected payments are computed from.
    /// </summary>
    private void Open(string window)
    {
        if (window == ProgressWidgets.DoubleXP) _rig.XPWindow.SetExpToClaim(25);
        else _rig.BonusWindow.SetGold(30);
        _rig.Game.Overlay.Show(window);
    }

    /// <summary>
    /// Calls the handlers directly, so a press arrives even when TryClick finds nothing it can hit.
    /// </summary>
    private void Press(string window, string button)
    {
        if (window == ProgressWidgets.DoubleXP)
        {
            if (button == "Claim") _rig.XPWindow.HandleClaim();
            else _rig.XPWindow.HandleClaimWithBonus();
        }
        else if (button == "Claim") _rig.BonusWindow.HandleClaim();
        else _rig.BonusWindow.HandleClaimBonus();
    }

    /// <summary>
    /// Opens and hides the window once beforehand, so the show being measured is not its first, and
    /// leaves it hidden for the caller.
    /// </summary>
    private int OpeningFrames(string window)
    {
        Open(window);
        _rig.Game.Overlay.HideAll();
        _rig.SettleWindows();
        int n = _rig.FramesToOpen(window);
        _rig.Game.Overlay.HideAll();
        _rig.SettleWindows();
        return n;
    }

    private static long Amount(string window) => window == ProgressWidgets.DoubleXP ? 25 : 30;

    /// <summary>
    /// A running total and not the last payment: callers subtract an earlier reading.
    /// </summary>
    private long Paid(string window) => window == ProgressWidgets.DoubleXP ? _expGains.Sum(g => (long)g) : GoldSystem.Gold;

    /// <summary>
    /// Fits an action without a result into the switch; its true says that the action ran, not that
    /// it had an effect.
    /// </summary>
    private static bool Do(Action a)
    {
        a();
        return true;
    }
}
