using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// A piece of a canvas: animates in when its canvas is shown, out when it is hidden, and may run an endless
/// idle animation while it rests. The in and out routines are run by the canvas; only the pulsing routine is
/// the element's own.
/// </summary>
public class UIElement : Component
{
    public enum State { Unknown = 0, Idle = 1, Hidden = 2, AnimatingIn = 3, AnimatingOut = 4 }

    public enum IdleAnimationType { None = 0, PunchScale = 1, Pulsing = 2 }

    public class IdleAnimationInfo
    {
        public float Duration = 0.3f;
    }

    public class IdlePunchScaleInfo : IdleAnimationInfo
    {
        public float Power = 0.25f;
    }

    public class IdlePulsingInfo : IdleAnimationInfo
    {
        public float MinScale = 0.9f;
        public float MaxScale = 1.1f;
        /// <summary>Radians.</summary>
        public float TimeOffset;
        /// <summary>Radians per second.</summary>
        public float SpeedComponent = 1.25f;
    }

    private RectTransform? _rectTransform;
    private bool _initialTransformInitialized;
    private bool _animatingIdle;
    private AnimationsSet _animationsIn = new();
    private AnimationsSet _animationsOut = new();
    private IdlePunchScaleInfo _idlePunchScale = new();
    private IdlePulsingInfo _idlePulsing = new();
    private readonly List<UIConditionalInitialTransform> _conditionals = new();
    // Every in or out request takes the next number; a routine or completion of an older one then leaves the
    // element alone, so the newest request decides its state however the frames fall.
    private long _request;
    private bool _requestedOut;
    private Tween _slideTween, _scaleTween;
    // When the running in or out animation ends, on the game clock the routine waits on.
    private double _animationEndsAt;

    /// <summary>Assigned by the owning canvas.</summary>
    public UIMasterCanvas? MasterCanvas { get; set; }

    public State ElementState { get; set; } = State.Unknown;

    /// <summary>The number of the latest in or out request (0 before the first).</summary>
    public long Request => _request;

    /// <summary>The latest request was an out-animation: the element is on its way out or gone.</summary>
    public bool RequestedOut => _requestedOut;

    /// <summary>The resting position the element animates back to.</summary>
    public Vector2 InitialAnchoredPosition { get; set; }

    /// <summary>The resting scale the element animates back to.</summary>
    public Vector3 InitialScale { get; set; }

    public bool EnableAnimationsIn { get; set; }
    public AnimationsSet AnimationsIn { get => _animationsIn; set => _animationsIn = value ?? new AnimationsSet(); }
    public bool EnableAnimationsOut { get; set; }
    public AnimationsSet AnimationsOut { get => _animationsOut; set => _animationsOut = value ?? new AnimationsSet(); }
    public bool EnableIdleAnimation { get; set; }
    public IdleAnimationType IdleAnimation { get; set; }
    public IdlePunchScaleInfo IdlePunchScale { get => _idlePunchScale; set => _idlePunchScale = value ?? new IdlePunchScaleInfo(); }
    public IdlePulsingInfo IdlePulsing { get => _idlePulsing; set => _idlePulsing = value ?? new IdlePulsingInfo(); }

    /// <summary>The element's rectangle, looked up once.</summary>
    public RectTransform Rect
    {
        get
        {
            if (_rectTransform != null && !_rectTransform.IsDestroyed) return _rectTransform;
            _rectTransform = GetComponent<RectTransform>();
            if (_rectTransform == null)
            {
                // Tweens and positions need a rectangle; a forgotten one should not take the screen down with it.
                Log.Warning($"UI Element {Name} has no RectTransform; one was added");
                _rectTransform = GameObject.AddComponent<RectTransform>();
            }
            return _rectTransform;
        }
    }

    protected override void OnEnable() => TakeInitialTransform();

    protected override void OnDisable() => StopAllRoutines();

    private void TakeInitialTransform()
    {
        if (_initialTransformInitialized) return;
        _conditionals.Clear();
        GameObject.GetComponents(_conditionals);
        foreach (var conditional in _conditionals)
        {
            if (!conditional.MeetsTheRequirements()) continue;
            InitialAnchoredPosition = conditional.InitialAnchoredPosition;
            InitialScale = conditional.InitialScale;
            Rect.AnchoredPosition = InitialAnchoredPosition;
            Transform.LocalScale = InitialScale;
            _initialTransformInitialized = true;
            _conditionals.Clear();
            return;
        }
        _conditionals.Clear();
        InitialAnchoredPosition = Rect.AnchoredPosition;
        InitialScale = Transform.LocalScale;
        _initialTransformInitialized = true;
    }

    /// <summary>
    /// Plays the in-animations, then rests (idle); run by the canvas. Supersedes any earlier in or out request; one
    /// that finds the in-animation already playing lets it play on rather than start it again.
    /// </summary>
    public IEnumerator AnimateIn()
    {
        bool playing = !_requestedOut && ElementState == State.AnimatingIn && TimeLeft() > 0f;
        long request = Supersede(goingOut: false, keepTweens: playing);
        // Idle from an older show (the canvas was switched off without a hide) would keep the pulse from restarting.
        StopIdleAnimation();
        return AnimateInRoutine(request, playing);
    }

    private IEnumerator AnimateInRoutine(long request, bool playing)
    {
        if (EnableAnimationsIn)
        {
            ElementState = State.AnimatingIn;
            yield return Wait.Seconds(playing ? TimeLeft() : Play(AnimationsIn, animateIn: true));
            if (request != _request) yield break;
        }
        StartIdleAnimation();
        yield return null;
    }

    /// <summary>
    /// Stops the idle animation and plays the out-animations; run by the canvas. Supersedes any earlier in or out
    /// request; one that finds the out-animation already playing lets it play on rather than start it again.
    /// </summary>
    public IEnumerator AnimateOut()
    {
        bool playing = _requestedOut && ElementState == State.AnimatingOut && TimeLeft() > 0f;
        long request = Supersede(goingOut: true, keepTweens: playing);
        return AnimateOutRoutine(request, playing);
    }

    private IEnumerator AnimateOutRoutine(long request, bool playing)
    {
        StopIdleAnimation();
        if (EnableAnimationsOut)
        {
            ElementState = State.AnimatingOut;
            yield return Wait.Seconds(playing ? TimeLeft() : Play(AnimationsOut, animateIn: false));
            if (request != _request) yield break;
        }
        // Left at the hidden offset and scale: the next in-animation sets its own start values.
        ElementState = State.Hidden;
        yield return null;
    }

    private float Play(AnimationsSet set, bool animateIn)
    {
        float wait = set.Animate(Rect, InitialAnchoredPosition, InitialScale, animateIn, out _slideTween, out _scaleTween);
        _animationEndsAt = Runtime.Time.Time + wait;
        return wait;
    }

    private float TimeLeft() => (float)Math.Max(0.0, _animationEndsAt - Runtime.Time.Time);

    /// <summary>Starts a new request: the tweens of the one before stop where they are, so they cannot fight the new ones.</summary>
    private long Supersede(bool goingOut, bool keepTweens)
    {
        _requestedOut = goingOut;
        if (!keepTweens)
        {
            _slideTween.Kill();
            _scaleTween.Kill();
        }
        OnSuperseded();
        return ++_request;
    }

    /// <summary>Called when a new in or out request replaces whatever the element was doing.</summary>
    protected virtual void OnSuperseded() { }

    public void StartIdleAnimation()
    {
        ElementState = State.Idle;
        if (!GameObject.ActiveInHierarchy || !EnableIdleAnimation || _animatingIdle) return;
        _animatingIdle = true;
        switch (IdleAnimation)
        {
            case IdleAnimationType.PunchScale:
                float power = IdlePunchScale.Power;
                Transform.PunchScale(new Vector3(power, power, power), BaseAnimationInOut.SafeSeconds(IdlePunchScale.Duration), vibrato: 10, elasticity: 1f)
                    .SetLoops(-1);
                break;
            case IdleAnimationType.Pulsing:
                StartRoutine(Pulse());
                break;
        }
    }

    public void StopIdleAnimation()
    {
        if (EnableIdleAnimation && ElementState == State.Idle)
        {
            StopAllRoutines();
            Tweens.Kill(Rect, complete: false);
            Rect.AnchoredPosition = InitialAnchoredPosition;
            Transform.LocalScale = InitialScale;
        }
        _animatingIdle = false;
    }

    private IEnumerator Pulse()
    {
        var time = Runtime.Time;
        while (true)
        {
            var info = IdlePulsing;
            // Game time, not wall time: the pulse freezes while the game is paused.
            float t = (float)((Math.Sin(time.Time * info.SpeedComponent + info.TimeOffset) + 1) * 0.5);
            Transform.LocalScale = Vector3.Lerp(InitialScale * info.MinScale, InitialScale * info.MaxScale, t);
            yield return null;
        }
    }
}
