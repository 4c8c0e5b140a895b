using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// An element that reacts to a tap of the engine button on its object: plays the click sound through its
/// master canvas, squeezes its scale, and only then raises <see cref="OnClick"/>.
/// </summary>
public class UIButton : UIElement
{
    public enum OnClickAnimationType { None = 0, Scale = 1 }

    public class BaseOnClickAnimation
    {
        public float Duration = 0.3f;
        public Ease Easing = Ease.InOutQuad;
    }

    public class OnClickAnimationScaleInfo : BaseOnClickAnimation
    {
        public float ScaleMultiplier = 0.8f;
    }

    private Button? _button;
    private Tween _press;
    private OnClickAnimationScaleInfo _onClickAnimationScale = new();

    /// <summary>Raised once a click has been handled, after the press animation when there is one.</summary>
    public event Action? OnClick;

    public AudioClip? OnClickAudioClip { get; set; }
    public OnClickAnimationType OnClickAnimation { get; set; }

    public OnClickAnimationScaleInfo OnClickAnimationScale
    {
        get => _onClickAnimationScale;
        set => _onClickAnimationScale = value ?? new OnClickAnimationScaleInfo();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_button != null) return;
        // Subscribed once, on the first enable that finds the widget.
        _button = GetComponent<Button>();
        if (_button != null) _button.Clicked += HandleButtonClick;
        else Log.Warning($"UI Button {Name} has no Button widget; it cannot be tapped");
    }

    public void HandleButtonClick()
    {
        // A button on its way out takes no taps: a click now would act on a window that is already closing.
        if (RequestedOut) return;

        if (OnClickAudioClip != null)
        {
            if (MasterCanvas != null) MasterCanvas.PlayAudioClip(OnClickAudioClip);
            else Log.Error(string.Format("Master Canvas is not assigned on UI Element: {0}", Name));
        }

        if (OnClickAnimation == OnClickAnimationType.None)
        {
            OnClick?.Invoke();
            return;
        }

        StopIdleAnimation();

        if (OnClickAnimation == OnClickAnimationType.Scale)
        {
            // Killing without completing drops an earlier press's completion, so a second tap raises one OnClick.
            Tweens.Kill(Rect, complete: false);
            var rest = InitialScale;
            var info = OnClickAnimationScale;
            float half = BaseAnimationInOut.SafeSeconds(info.Duration) * 0.5f;
            var transform = Transform;
            long request = Request;
            _press = transform.TweenScale(rest * info.ScaleMultiplier, half)
                .SetEase(info.Easing)
                .OnComplete(() =>
                {
                    if (request != Request) return;
                    _press = transform.TweenScale(rest, half)
                        .SetEase(info.Easing)
                        .OnComplete(() =>
                        {
                            // A show or hide of the canvas since the tap has the last word; the tap is void.
                            if (request == Request) OnClickBehaviour();
                        });
                });
        }
        else
        {
            // A press animation this build does not know must not swallow the click.
            Log.Warning($"UI Button {Name} has an unknown click animation {(int)OnClickAnimation}; clicking without it");
            OnClickBehaviour();
        }
    }

    /// <summary>A tap still squeezing when its canvas is shown or hidden is dropped with its OnClick.</summary>
    protected override void OnSuperseded() => _press.Kill();

    public void OnClickBehaviour()
    {
        StartIdleAnimation();
        OnClick?.Invoke();
    }
}
