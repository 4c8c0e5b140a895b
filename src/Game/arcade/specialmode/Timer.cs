using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The fiesta's countdown: 8 seconds from the start plus 3 per catch. It counts only while enabled and while
/// throwing is possible, so a pause or the fiesta's intro freezes it.
/// </summary>
public abstract class SpecialModeTimer : Component, IInitOnLoad
{
    public const float StartTime = 8f;
    public const float CatchBonus = 3f;
    public const float ModifierFromY = -140f, ModifierToY = -40f;

    /// <summary>The pop-up that shows the bonus seconds.</summary>
    public UIText? TimeModifierLabel;

    private bool _timerEnabled;
    private float _timeLeft;
    private bool _subscribed;

    public bool TimerEnabled => _timerEnabled;
    public float TimeLeft => _timeLeft;

    public virtual void InitOnLoad()
    {
        if (_subscribed) return;
        _subscribed = true;
        PubSub.Subscribe<StartSpecialModeEvent>(_ => { if (!IsDestroyed) StartTimer(); });
        PubSub.Subscribe<TrayGotFoodEvent>(_ => { if (!IsDestroyed) OnSuccess(); });
    }

    public void StartTimer()
    {
        _timeLeft = StartTime;
        _timerEnabled = true;
        ShowTime(_timeLeft);
    }

    // Every catch counts, also outside the fiesta: the start resets the time anyway.
    private void OnSuccess() => AddTimeLeft(CatchBonus);

    public void AddTimeLeft(float time)
    {
        _timeLeft += time;
        var label = TimeModifierLabel;
        if (label == null || label.IsDestroyed) return;
        Tweens.Kill(label);
        label.Text = "+" + ((int)time).ToString(CultureInfo.InvariantCulture) + "s";
        label.TweenAlpha(1f, 0.25f).SetEase(Ease.InOutQuad);
        if (label.GetComponent<RectTransform>() is { } rect)
        {
            Tweens.Kill(rect);
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = ModifierFromY };
            rect.TweenAnchoredY(ModifierToY, 4f).SetEase(Ease.InOutQuad);
        }
        label.TweenAlpha(0f, 1f).SetDelay(1.5f).SetEase(Ease.InOutQuad).OnComplete(() => Tweens.Kill(label));
    }

    protected override void OnDisable()
    {
        _timerEnabled = false;
        var label = TimeModifierLabel;
        if (label == null || label.IsDestroyed) return;
        Tweens.Kill(label);
        if (label.GetComponent<RectTransform>() is { } rect) Tweens.Kill(rect);
        label.Color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void Update()
    {
        if (!_timerEnabled || !GameplayController.CanThrow) return;
        _timeLeft = MathF.Max(_timeLeft - Runtime.Time.DeltaTime, 0f);
        if (_timeLeft <= 0f)
        {
            PubSub.Publish(SpecialModeTimeoutEvent.Empty);
            _timerEnabled = false;
        }
        ShowTime(_timeLeft);
    }

    protected abstract void ShowTime(float timeLeft);
}

/// <summary>The fiesta's countdown as whole seconds.</summary>
public sealed class Timer : SpecialModeTimer
{
    public UIText? Label;

    /// <summary>Seconds rounded to the nearest whole, halves up.</summary>
    public static string Text(float timeLeft) => ((int)(timeLeft + 0.5f)).ToString(CultureInfo.InvariantCulture);

    protected override void ShowTime(float timeLeft)
    {
        if (Label != null && !Label.IsDestroyed) Label.Text = Text(timeLeft);
    }
}
