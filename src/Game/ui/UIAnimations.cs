using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One in/out tween of an element: whether it plays, how long, after what delay, with which ease.</summary>
public class BaseAnimationInOut
{
    public bool Enabled;
    public float Duration = 0.5f;
    public float Delay;
    public Ease Easing = Ease.InOutQuad;

    // A bad number from a builder must not leave a routine waiting forever (NaN never elapses).
    internal float SafeDuration => SafeSeconds(Duration);
    internal float SafeDelay => SafeSeconds(Delay);

    internal static float SafeSeconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}

/// <summary>Slides the rectangle between its resting position and the resting position plus an offset.</summary>
public class AnimationInOutSlide : BaseAnimationInOut
{
    /// <summary>In the rectangle's anchored units.</summary>
    public Vector2 HiddenElementOffset;
}

/// <summary>Scales the object between its resting scale and a hidden scale.</summary>
public class AnimationInOutScale : BaseAnimationInOut
{
    public Vector3 HiddenScale;
}

/// <summary>The slide and the scale that an element plays together on the way in or out.</summary>
public class AnimationsSet
{
    public AnimationInOutSlide BaseAnimationSlide = new();
    public AnimationInOutScale BaseAnimationScale = new();

    /// <summary>
    /// Puts the start values in place at once and starts the tweens.
    /// </summary>
    /// <returns>
    /// Seconds to wait: the durations and delays of both tweens added up, not the longer of the two, so an
    /// element with both waits for the sum even though they play together.
    /// </returns>
    public float Animate(RectTransform rectTransform, Vector2 initialAnchoredPosition, Vector3 initialScale, bool animateIn) =>
        Animate(rectTransform, initialAnchoredPosition, initialScale, animateIn, out _, out _);

    /// <summary>As <see cref="Animate(RectTransform, Vector2, Vector3, bool)"/>, handing back the two tweens (none when off).</summary>
    internal float Animate(RectTransform rectTransform, Vector2 initialAnchoredPosition, Vector3 initialScale, bool animateIn,
        out Tween slideTween, out Tween scaleTween)
    {
        float total = 0f;
        slideTween = scaleTween = Tween.None;
        if (rectTransform == null) return total;

        var slide = BaseAnimationSlide;
        if (slide is { Enabled: true })
        {
            var hidden = initialAnchoredPosition + slide.HiddenElementOffset;
            // The start value is shown now, so a delayed slide sits at its start for the whole delay.
            rectTransform.AnchoredPosition = animateIn ? hidden : initialAnchoredPosition;
            slideTween = rectTransform.TweenAnchoredPosition(animateIn ? initialAnchoredPosition : hidden, slide.SafeDuration)
                .SetEase(slide.Easing)
                .SetDelay(slide.SafeDelay);
            total += slide.SafeDuration + slide.SafeDelay;
        }

        var scale = BaseAnimationScale;
        if (scale is { Enabled: true })
        {
            var transform = rectTransform.Transform;
            transform.LocalScale = animateIn ? scale.HiddenScale : initialScale;
            scaleTween = transform.TweenScale(animateIn ? initialScale : scale.HiddenScale, scale.SafeDuration)
                .SetEase(scale.Easing)
                .SetDelay(scale.SafeDelay);
            total += scale.SafeDuration + scale.SafeDelay;
        }
        return total;
    }
}
