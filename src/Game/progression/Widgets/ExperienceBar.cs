using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The level and the experience towards the next one; a level-up fills, punches and empties the bar.</summary>
public sealed class ExperienceBar : Component, IInitOnLoad
{
    public const float FillSeconds = 0.33f;
    public const float PunchDelay = 0.5f;
    public const float PunchSeconds = 0.8f;
    public const float EmptySeconds = 0.25f;

    /// <summary>The fill, whose anchored x shows the progress.</summary>
    public RectTransform? Fill;
    public UIText? CurrentLevel;
    public UIText? NextLevel;
    public float FillX;
    public float EmptyX;
    private RectTransform? _rectTransform;
    private Routine? _levelUp;
    private Tween _punch;

    private RectTransform? Rect => _rectTransform ??= GetComponent<RectTransform>();

    /// <summary>Whether a level-up is still playing.</summary>
    public bool Animating => _levelUp is { IsDone: false };

    public void InitOnLoad()
    {
        PubSub.Subscribe<ExperienceGainEvent>(e => { if (!IsDestroyed) OnExperienceGained((ExperienceGainEvent)e); });
        PubSub.Subscribe<LevelUpEvent>(e => { if (!IsDestroyed) OnLevelUp((LevelUpEvent)e); });
        PubSub.Subscribe<LanguageChangeEvent>(_ => { if (!IsDestroyed && IsActiveAndEnabled) Refresh(); });
    }

    protected override void OnEnable() => Refresh();

    // A hide in the middle of a level-up must not leave the bar punched out of shape or the fill half-way.
    protected override void OnDisable() => StopLevelUp();

    private void Refresh()
    {
        UpdateFillValue(Clamp01((float)LevelSystem.Experience / LevelSystem.ExperienceToLevelUp), animate: false);
        UpdateLevelLabels(LevelSystem.Level);
    }

    public void UpdateFillValue(float value, bool animate)
    {
        if (Fill == null) return;
        float x = EmptyX + (FillX - EmptyX) * value;
        // The newest target wins: an older tween still running would fight this one for the fill.
        Tweens.Kill(Fill);
        if (!animate || !IsActiveAndEnabled) Fill.AnchoredPosition = new Vector2(x, 0);
        else Fill.TweenAnchoredPosition(new Vector2(x, 0), FillSeconds).SetEase(Ease.InOutQuad);
    }

    public void UpdateLevelLabels(int currentLevel)
    {
        if (CurrentLevel != null)
            CurrentLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", LocalizationSystem.GetTextValue("lvl"), currentLevel);
        WriteNextLevel();
    }

    private void WriteNextLevel()
    {
        if (NextLevel != null)
            NextLevel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}",
                LevelSystem.Experience, LevelSystem.ExperienceToLevelUp, LocalizationSystem.GetTextValue("exp"));
    }

    public void OnExperienceGained(ExperienceGainEvent e)
    {
        float f = Clamp01((float)e.Experience / LevelSystem.ExperienceToLevelUp);
        // A level-up under way owns the fill until it has emptied it.
        if (f < 1f && !Animating) UpdateFillValue(f, animate: true);
        WriteNextLevel();
    }

    public void OnLevelUp(LevelUpEvent e)
    {
        if (!IsActiveAndEnabled) return;
        // Two level-ups in a row play one animation from the start, not two fighting over the fill.
        StopLevelUp();
        _levelUp = StartRoutine(LevelUpAnimation());
    }

    public IEnumerator LevelUpAnimation()
    {
        yield return null;
        var fill = Fill;
        if (fill == null) yield break;
        Tweens.Kill(fill);
        var filling = fill.TweenAnchoredPosition(new Vector2(FillX, 0), FillSeconds).SetEase(Ease.InOutQuad);
        UpdateLevelLabels(LevelSystem.Level);
        while (filling.IsActive) yield return null;

        yield return Wait.Seconds(PunchDelay);
        if (Rect is { IsDestroyed: false } rect)
        {
            _punch = rect.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), PunchSeconds, 10, 1f);
            while (_punch.IsActive) yield return null;
        }
        if (!fill.IsDestroyed) fill.TweenAnchoredPosition(new Vector2(EmptyX, 0), EmptySeconds).SetEase(Ease.InOutQuad);
    }

    private void StopLevelUp()
    {
        StopRoutine(_levelUp);
        _levelUp = null;
        // Completing the punch puts the scale back exactly where it rested.
        _punch.Complete();
        _punch = Tween.None;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
