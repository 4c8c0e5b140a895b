/*
 * Exercises the gold label, experience bar, coin icon and gold popup of a WidgetRig, frame by
 * frame. Tests change GoldSystem, LevelSystem or the stored values, or call a widget directly,
 * then step the game and read text, position and scale. Several replay an animation once for each
 * frame it lasts and interrupt it there, so that a leftover tween shows up as a wrong size or
 * place at rest.
 */
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Widgets;

public sealed class ProgressWidgetTests : IDisposable
{
    private readonly WidgetRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private UIText GoldText => _rig.Gold.Label!;

    /// <summary>The label's text each frame for <paramref name="frames"/> frames, the frame this one ends included.</summary>
    private List<string> Watch(int frames)
    {
        // Taken before any step, so the index in the list is the number of frames since the change
        // and the list has frames + 1 entries.
        var seen = new List<string> { GoldText.Text };
        for (int i = 0; i < frames; i++)
        {
            _rig.Game.Step();
            seen.Add(GoldText.Text);
        }
        return seen;
    }

    /// <summary>
    /// Gains of 1 to 5 count up; 6 or more, and losses, land at once. From 120 to 123 the label
    /// shows 121 immediately, then 122 and 123 a tenth of a second apart.
    /// </summary>
    [Theory]
    [InlineData(120, 123, new[] { 121, 122, 123 })]
    [InlineData(120, 125, new[] { 121, 122, 123, 124, 125 })]
    [InlineData(120, 126, new[] { 126 })]
    [InlineData(120, 130, new[] { 130 })]
    [InlineData(130, 30, new[] { 30 })]
    [InlineData(130, 130, new[] { 130 })]
    public void Small_gains_count_up_a_tenth_of_a_second_a_step_and_big_ones_and_losses_jump(int from, int to, int[] shown)
    {
        GoldSystem.GiveGold(from);
        // Sets the label to the starting balance without a count, so only the second gift is
        // observed.
        _rig.Gold.UpdateGold(from, animate: false);

        GoldSystem.GiveGold(to - from);
        var seen = Watch(60);

        var changes = new List<(int Frame, int Value)>();
        // The first entry is compared with the starting balance, later ones with the frame before,
        // so a change made at once counts as frame 0.
        for (int i = 0; i < seen.Count; i++)
            if (i == 0 ? seen[0] != from.ToString(CultureInfo.InvariantCulture) : seen[i] != seen[i - 1])
                changes.Add((i, int.Parse(seen[i], CultureInfo.InvariantCulture)));
        // An unchanged balance leaves no change to record; this entry gives the asserts below
        // something to compare.
        if (from == to) changes.Add((0, to));
        Assert.Equal(shown, changes.Select(c => c.Value));
        Assert.Equal(0, changes[0].Frame); // the first step shows at once
        // A tenth of a second is 6 frames at 60 a second; 7 allows for rounding.
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i].Frame - changes[i - 1].Frame, 6, 7);
        Assert.Equal(Vector3.One, GoldText.Transform.LocalScale);
    }

    [Fact]
    public void A_label_changed_at_every_frame_of_its_count_ends_on_the_balance_at_its_own_size()
    {
        GoldSystem.GiveGold(100);
        _rig.Gold.UpdateGold(100, animate: false);
        for (int frame = 0; frame < 40; frame++)
        {
            // A change each frame interrupts the count before its next step is due. Each seventh
            // is a loss, which jumps: 35 gains and 5 losses of 3 add up to +20.
            GoldSystem.GiveGold(frame % 7 == 6 ? -3 : 1);
            _rig.Game.Step();
        }
        _rig.Seconds(1.5f);
        Assert.Equal(GoldSystem.Gold.ToString(CultureInfo.InvariantCulture), GoldText.Text);
        AssertNear(Vector3.One, GoldText.Transform.LocalScale);
    }

    [Fact]
    public void A_label_that_is_not_a_number_takes_no_step()
    {
        GoldText.Text = "many";
        // A gain of 2 would count up on a numeric label; with no number to count from, the text
        // must stay untouched.
        GoldSystem.GiveGold(2);
        Assert.All(Watch(30), t => Assert.Equal("many", t));
    }

    /// <summary>Level 3 with 48 of 50: a catch of 6 levels up and leaves 4 of the next level's 100.</summary>
    private void NearLevelFour()
    {
        SecurePrefs.SetInt(PrefKeys.Secure.Level, 3);
        SecurePrefs.SetInt(PrefKeys.Secure.Experience, 48);
        // The values were written past LevelSystem, so the bar hears nothing; switching it off and
        // on makes it read them again.
        _rig.Bar.GameObject.SetActive(false);
        _rig.Bar.GameObject.SetActive(true);
    }

    /// <summary>
    /// Where the fill is now; the bar's own FillX is where it stands when full.
    /// </summary>
    private float FillX => _rig.Bar.Fill!.AnchoredPosition.X;

    /// <summary>
    /// Where the fill belongs for the current experience, on a straight line from empty to full: 25
    /// of 100 is a quarter of the way.
    /// </summary>
    private float Progress => _rig.Bar.EmptyX + (_rig.Bar.FillX - _rig.Bar.EmptyX) * LevelSystem.Experience / LevelSystem.ExperienceToLevelUp;

    /// <summary>
    /// Both conditions are needed, as the fill can still be sliding after Animating has turned
    /// false.
    /// </summary>
    private void SettleBar() => _rig.Game.StepUntil(() => !_rig.Bar.Animating && !Tweens.IsTweening(_rig.Bar.Fill), 600, "the bar at rest");

    [Fact]
    public void A_catch_that_levels_up_fills_punches_and_empties_the_bar_and_shows_the_remainder()
    {
        NearLevelFour();
        var bar = _rig.Bar;
        Assert.Equal(bar.EmptyX + (bar.FillX - bar.EmptyX) * 48f / 50f, FillX, 3);

        LevelSystem.NotifySuccessfulHit(6);
        // The full bar and the punch pass by during the animation, so their peaks are kept. The
        // fill's position may be negative, hence the lowest float as a start.
        float full = float.MinValue, biggest = 0;
        for (int i = 0; i < 200 && (bar.Animating || Tweens.IsTweening(bar.Fill)); i++)
        {
            _rig.Game.Step();
            full = MathF.Max(full, FillX);
            biggest = MathF.Max(biggest, bar.Transform.LocalScale.X);
        }
        SettleBar();

        Assert.Equal(bar.FillX, full, 3);
        Assert.True(biggest > 1.05f, $"no punch: {biggest}");
        // 48 + 6 passes 50 and leaves 4: the text tells the remainder while the fill rests at
        // empty.
        Assert.Equal(bar.EmptyX, FillX, 3);
        Assert.Equal(("LVL 4", "4/100 EXP"), (bar.CurrentLevel!.Text, bar.NextLevel!.Text));
        AssertNear(Vector3.One, bar.Transform.LocalScale);
    }

    /// <summary>
    /// What interrupts the level-up: a further level-up, a hide and show, or a small gain.
    /// </summary>
    public enum Cut { SecondLevelUp, Hide, Gain }

    [Theory]
    [InlineData(Cut.SecondLevelUp)]
    [InlineData(Cut.Hide)]
    [InlineData(Cut.Gain)]
    public void A_level_up_cut_at_every_frame_ends_at_rest_and_in_shape(Cut cut)
    {
        var bar = _rig.Bar;
        NearLevelFour();
        LevelSystem.NotifySuccessfulHit(6);
        // An undisturbed run measures the animation, so the loop can cut it at each frame from 0
        // up to the one where it has come to rest.
        int length = _rig.Game.StepUntil(() => !bar.Animating && !Tweens.IsTweening(bar.Fill), 600, "a whole level-up");

        for (int k = 0; k <= length; k++)
        {
            NearLevelFour();
            LevelSystem.NotifySuccessfulHit(6);
            _rig.Game.Step(k);
            // Read before the cut, which may change it; the expected place of the fill after a
            // gain depends on it.
            bool animating = bar.Animating;
            switch (cut)
            {
                case Cut.SecondLevelUp:
                    // What is missing to the next level plus 10, so it levels up at whatever
                    // progress the bar stands: at 4 of 100 that is 106.
                    LevelSystem.GiveExp(LevelSystem.ExperienceToLevelUp - LevelSystem.Experience + 10);
                    break;
                case Cut.Hide:
                    bar.GameObject.SetActive(false);
                    _rig.Game.Step();
                    bar.GameObject.SetActive(true);
                    break;
                default:
                    LevelSystem.NotifySuccessfulHit(3);
                    break;
            }
            SettleBar();

            AssertNear(Vector3.One, bar.Transform.LocalScale, $"frame {k}");
            float expected = cut switch
            {
                Cut.SecondLevelUp => bar.EmptyX,
                // Shown again, the bar tells the stored progress; a gain during the animation is overtaken by it.
                Cut.Hide => Progress,
                // A gain while the level-up plays is left to it; once it is emptying, the gain moves the bar.
                _ => animating ? bar.EmptyX : Progress,
            };
            Assert.True(MathF.Abs(expected - FillX) < 0.01f, $"frame {k}: fill at {FillX}, expected {expected}");
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0}/{1} EXP", LevelSystem.Experience, LevelSystem.ExperienceToLevelUp), bar.NextLevel!.Text);
        }
    }

    [Fact]
    public void The_bar_is_told_the_gain_while_it_is_hidden_and_shows_it_at_once_when_shown()
    {
        var bar = _rig.Bar;
        bar.GameObject.SetActive(false);
        // Raises a change without any gain while the bar is off; the values stored next are then
        // picked up when it is enabled.
        LevelSystem.GiveExp(0);
        SecurePrefs.SetInt(PrefKeys.Secure.Level, 4);
        SecurePrefs.SetInt(PrefKeys.Secure.Experience, 25);
        bar.GameObject.SetActive(true);
        Assert.Equal(bar.EmptyX + (bar.FillX - bar.EmptyX) * 0.25f, FillX, 3);
        Assert.Equal(("LVL 4", "25/100 EXP"), (bar.CurrentLevel!.Text, bar.NextLevel!.Text));
    }

    [Fact]
    public void The_coin_icon_pulses_up_and_back_and_a_hide_mid_pulse_leaves_it_at_its_size()
    {
        var icon = new GameObject("Coin Icon");
        icon.SetParent(_rig.Bar.GameObject);
        icon.AddComponent<RectTransform>();
        var (target, pulse) = ProgressWidgets.AddCoinTargets(icon);
        Assert.Same(target, CoinTravelTarget.Instance);
        Assert.Same(pulse, ProgressBarCoinIcon.Instance);

        // Hides the icon after 0 to 16 frames of a pulse, so the cut falls on the way up, at the
        // peak and on the way back.
        for (int k = 0; k <= 16; k++)
        {
            pulse.Pulse();
            float biggest = 0;
            for (int i = 0; i < k; i++)
            {
                _rig.Game.Step();
                biggest = MathF.Max(biggest, icon.Transform.LocalScale.X);
            }
            // Only from 8 frames on has the pulse had time to reach its peak.
            if (k >= 8) Assert.Equal(ProgressBarCoinIcon.PulseScale, biggest, 2);
            icon.SetActive(false);
            _rig.Game.Step(20);
            // The size must be right as soon as the icon is shown, with no frame stepped in
            // between.
            icon.SetActive(true);
            AssertNear(Vector3.One, icon.Transform.LocalScale, $"frame {k}");
        }
    }

    public enum PopupCut { SecondChange, Hide }

    [Theory]
    [InlineData(PopupCut.SecondChange)]
    [InlineData(PopupCut.Hide)]
    public void The_gold_popup_cut_at_every_frame_shows_the_newest_amount_and_ends_shrunk(PopupCut cut)
    {
        var label = Ui.Label(_rig.Bar.GameObject, "Change", null, 52, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(260, 70));
        var popup = _rig.Bar.GameObject.AddComponent<GoldWidget>();
        popup.GoldChangeLabel = label;
        // The widget was added before it had a label; switching it off and on runs its enabling
        // again with the label set, which must hide it.
        popup.Enabled = false;
        popup.Enabled = true;
        Assert.False(label.GameObject.ActiveSelf);
        // Growing, showing and shrinking in frames at 60 a second, plus 2 so that the last cuts
        // fall after the popup has ended.
        int life = (int)MathF.Ceiling((GoldWidget.PopSeconds * 2 + GoldWidget.ShowSeconds) * 60) + 2;
        for (int k = 0; k <= life; k++)
        {
            popup.ShowGoldChange(1, 0f);
            _rig.Game.Step(k);
            float biggest = 0;
            if (cut == PopupCut.SecondChange)
            {
                popup.ShowGoldChange(2, 0f);
                for (int i = 0; i < 20; i++)
                {
                    _rig.Game.Step();
                    biggest = MathF.Max(biggest, label.Transform.LocalScale.X);
                }
                // The peak must be exactly full size: a shrink left over from the first popup
                // would hold the second below it.
                Assert.True(MathF.Abs(biggest - 1f) < 1e-3f, $"frame {k}: the second popup grew to {biggest}");
                Assert.Equal("+2<sprite=1>", label.Text);
            }
            else
            {
                popup.GameObject.SetActive(false);
                _rig.Game.Step();
                popup.GameObject.SetActive(true);
                Assert.False(label.GameObject.ActiveSelf, $"frame {k}: the popup shows after a hide");
            }
            _rig.Seconds(1.5f);
            // Once its time is over, the label may be either switched off or shrunk to nothing.
            Assert.True(!label.GameObject.ActiveSelf || label.Transform.LocalScale == Vector3.Zero, $"frame {k}: left at {label.Transform.LocalScale}");
        }
    }

    /// <summary>
    /// Compares by distance, since tweened scales need not land on the exact float.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} {actual} is not {expected}");
}
