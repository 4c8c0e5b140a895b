/*
 * Shows gold on screen in two ways: a running balance and a short popup for a single gain. The
 * balance label listens for gold events from load on and writes the stored balance whenever it is
 * enabled, so changes that came while it was hidden are caught up then. Each widget keeps at most
 * one routine of its own, and a new request stops the old one before starting the next.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The gold balance; small gains count up one by one, big ones and losses jump.</summary>
public sealed class GoldLabel : Component, IInitOnLoad
{
    public const int MaxCountedGain = 5;
    public const float StepSeconds = 0.1f;

    public UIText? Label;
    private Routine? _count;
    private Tween _punch;

    public void InitOnLoad() => PubSub.Subscribe<GoldUpdateEvent>(e => OnGoldUpdated((GoldUpdateEvent)e));

    protected override void OnEnable() => UpdateGold(GoldSystem.Gold, animate: false);

    protected override void OnDisable() => EndPunch();

    public void OnGoldUpdated(GoldUpdateEvent e)
    {
        // The subscription is not removed in this class, so an event can still arrive after the
        // label is destroyed.
        if (IsDestroyed) return;
        UpdateGold(e.Gold, animate: true);
    }

    public void UpdateGold(int gold, bool animate)
    {
        if (Label == null) return;
        // A stopped count leaves its last number on the label, and the next count starts from
        // there.
        StopRoutine(_count);
        _count = null;
        if (animate && IsActiveAndEnabled) _count = StartRoutine(Count(gold));
        else Label.Text = gold.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator Count(int gold)
    {
        var label = Label!;
        if (!int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int shown)) yield break;
        // From 10, a balance of 13 shows 11, 12, 13 a step apart; 16 is a gain of 6 and jumps. The
        // subtraction is done in long so that distant values cannot overflow.
        if (gold <= shown || (long)gold - shown > MaxCountedGain)
        {
            label.Text = gold.ToString(CultureInfo.InvariantCulture);
            Punch(label);
            yield return Wait.Seconds(StepSeconds);
            yield break;
        }
        while (shown < gold)
        {
            shown++;
            label.Text = shown.ToString(CultureInfo.InvariantCulture);
            Tweens.Kill(label.Transform, complete: true);
            Punch(label);
            yield return Wait.Seconds(StepSeconds);
        }
    }

    private void Punch(UIText label)
    {
        // A punch starts from the scale it finds: one cut short mid-swing would leave the label that size for good.
        EndPunch();
        _punch = label.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), StepSeconds, 10, 1f);
    }

    private void EndPunch()
    {
        // Also runs before any punch has started, so it relies on completing an empty tween being
        // harmless.
        _punch.Complete();
        _punch = Tween.None;
    }
}

/// <summary>The "+N coin" popup of the arcade run.</summary>
public sealed class GoldWidget : Component
{
    public const float PopSeconds = 0.15f;
    public const float ShowSeconds = 0.75f;

    public UIText? GoldChangeLabel;
    private Routine? _show;

    protected override void OnEnable() => Hide();

    protected override void OnDisable()
    {
        StopRoutine(_show);
        _show = null;
        Hide();
    }

    private void Hide()
    {
        if (GoldChangeLabel == null) return;
        // The scale stays wherever the tween stopped; Show sets it to zero before growing the
        // label again.
        Tweens.Kill(GoldChangeLabel.Transform);
        GoldChangeLabel.GameObject.SetActive(false);
    }

    public void ShowGoldChange(int amount, float additionalDuration)
    {
        StopRoutine(_show);
        _show = IsActiveAndEnabled ? StartRoutine(Show(amount, additionalDuration)) : null;
    }

    private IEnumerator Show(int amount, float additionalDuration)
    {
        var label = GoldChangeLabel;
        if (label == null) yield break;
        // The last popup's shrink would otherwise keep running over this one's growth.
        Tweens.Kill(label.Transform);
        label.GameObject.SetActive(true);
        label.Transform.LocalScale = Vector3.Zero;
        label.Text = "+" + amount.ToString(CultureInfo.InvariantCulture) + "<sprite=1>";
        label.Transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.InOutQuad);
        // The wait includes the growth: with 0.5 extra seconds the shrink starts 1.25 seconds
        // after the popup appears.
        yield return Wait.Seconds(additionalDuration + ShowSeconds);
        label.Transform.TweenScale(Vector3.Zero, PopSeconds).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(PopSeconds);
        yield return null;
    }
}
