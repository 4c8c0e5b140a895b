using System.Collections;
using System.Globalization;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The level and the experience towards the next one; a level-up fills, punches and empties the bar.</summary>
public sealed class ExperienceBar : Component, IInitOnLoad
{
    /// <summary>The fill, whose anchored x shows the progress.</summary>
    public RectTransform? Fill;
    public UIText? CurrentLevel;
    public UIText? NextLevel;
    public float FillX;
    public float EmptyX;
    private RectTransform? _rectTransform;

    private RectTransform? Rect => _rectTransform ??= GetComponent<RectTransform>();

    public void InitOnLoad()
    {
        PubSub.Subscribe<ExperienceGainEvent>(e => { if (!IsDestroyed) OnExperienceGained((ExperienceGainEvent)e); });
        PubSub.Subscribe<LevelUpEvent>(e => { if (!IsDestroyed) OnLevelUp((LevelUpEvent)e); });
        PubSub.Subscribe<LanguageChangeEvent>(_ => { if (!IsDestroyed && IsActiveAndEnabled) Refresh(); });
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        UpdateFillValue(Clamp01((float)LevelSystem.Experience / LevelSystem.ExperienceToLevelUp), animate: false);
        UpdateLevelLabels(LevelSystem.Level);
    }

    public void UpdateFillValue(float value, bool animate)
    {
        if (Fill == null) return;
        float x = EmptyX + (FillX - EmptyX) * value;
        if (!animate || !IsActiveAndEnabled) Fill.AnchoredPosition = new Vector2(x, 0);
        else Fill.TweenAnchoredPosition(new Vector2(x, 0), 0.33f).SetEase(Ease.InOutQuad);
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
        if (f < 1f) UpdateFillValue(f, animate: true);
        WriteNextLevel();
    }

    public void OnLevelUp(LevelUpEvent e)
    {
        if (IsActiveAndEnabled) StartRoutine(LevelUpAnimation());
    }

    public IEnumerator LevelUpAnimation()
    {
        yield return null;
        if (Fill == null) yield break;
        Tweens.Kill(Fill);
        UpdateLevelLabels(LevelSystem.Level);
        var fill = Fill;
        fill.TweenAnchoredPosition(new Vector2(FillX, 0), 0.33f).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            var rect = Rect;
            if (rect == null || rect.IsDestroyed) return;
            rect.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.8f, 10, 1f).SetDelay(0.5f).OnComplete(() =>
                fill.TweenAnchoredPosition(new Vector2(EmptyX, 0), 0.25f).SetEase(Ease.InOutQuad));
        });
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
