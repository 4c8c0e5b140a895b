using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The gold balance; small gains count up one by one, big ones and losses jump.</summary>
public sealed class GoldLabel : Component, IInitOnLoad
{
    public UIText? Label;
    private Routine? _count;

    public void InitOnLoad() => PubSub.Subscribe<GoldUpdateEvent>(e => OnGoldUpdated((GoldUpdateEvent)e));

    protected override void OnEnable() => UpdateGold(GoldSystem.Gold, animate: false);

    private void OnGoldUpdated(GoldUpdateEvent e)
    {
        if (IsDestroyed) return;
        UpdateGold(e.Gold, animate: true);
    }

    public void UpdateGold(int gold, bool animate)
    {
        if (Label == null) return;
        StopRoutine(_count);
        _count = null;
        if (animate && IsActiveAndEnabled) _count = StartRoutine(Count(gold));
        else Label.Text = gold.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator Count(int gold)
    {
        var label = Label!;
        if (!int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int shown)) yield break;
        if (gold <= shown || gold - shown > 5)
        {
            label.Text = gold.ToString(CultureInfo.InvariantCulture);
            Punch(label);
            yield return Wait.Seconds(0.1f);
            yield break;
        }
        while (shown < gold)
        {
            shown++;
            label.Text = shown.ToString(CultureInfo.InvariantCulture);
            Tweens.Kill(label.Transform);
            Punch(label);
            yield return Wait.Seconds(0.1f);
        }
    }

    private static void Punch(UIText label) => label.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.1f, 10, 1f);
}

/// <summary>The "+N coin" popup of the arcade run.</summary>
public sealed class GoldWidget : Component
{
    public UIText? GoldChangeLabel;
    private Routine? _show;

    protected override void OnEnable()
    {
        if (GoldChangeLabel != null) GoldChangeLabel.GameObject.SetActive(false);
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
        label.GameObject.SetActive(true);
        label.Transform.LocalScale = Vector3.Zero;
        label.Text = "+" + amount.ToString(CultureInfo.InvariantCulture) + "<sprite=1>";
        label.Transform.TweenScale(Vector3.One, 0.15f).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(additionalDuration + 0.75f);
        label.Transform.TweenScale(Vector3.Zero, 0.15f).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(0.15f);
        yield return null;
    }
}
