using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>One column of the board: its picture, the hint arrows over a winnable column, the points label of a catch
/// and the flames of the special mode. It knows whether a thrown item is inside it now.</summary>
public sealed class Column : Component
{
    public const string ThrowableTag = "Throwable";
    public const float PointsLabelFromY = 1.2f, PointsLabelToY = 1.7f, PointsLabelRise = 0.8f;

    public FlameEffect? FireParticles { get; set; }
    public SpriteRenderer? SpriteRenderer { get; set; }
    public TextLabel? PointsLabel { get; set; }
    public GameObject? ArrowsHints { get; set; }

    /// <summary>A tray stands under this column.</summary>
    public bool Winnable { get; set; }

    /// <summary>A thrown item is inside this column's trigger area now.</summary>
    public bool ContainsThrowable { get; private set; }

    public bool ShowHints
    {
        get => ArrowsHints != null && ArrowsHints.ActiveSelf;
        set => ArrowsHints?.SetActive(value);
    }

    /// <summary>The label's routine is running (for the board's tests and the curious).</summary>
    public bool ShowingPoints { get; private set; }

    protected override void Awake()
    {
        PointsLabel?.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Tag == ThrowableTag) ContainsThrowable = true;
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Tag == ThrowableTag) ContainsThrowable = false;
    }

    public void SetFire(bool active)
    {
        if (FireParticles == null) return;
        if (active) FireParticles.Play();
        else FireParticles.Stop();
    }

    public void SetSprite(Sprite? picture)
    {
        if (SpriteRenderer != null) SpriteRenderer.Sprite = picture;
    }

    private Routine? _pointsRoutine;

    public void ShowPoints(int points)
    {
        if (PointsLabel == null) return;
        StopRoutine(_pointsRoutine);
        _pointsRoutine = StartRoutine(PointsRoutine(points));
    }

    private IEnumerator PointsRoutine(int points)
    {
        var label = PointsLabel!;
        var t = label.Transform;
        Tweens.Kill(t);
        ShowingPoints = true;
        label.GameObject.SetActive(true);
        label.Text = "+" + points.ToString(System.Globalization.CultureInfo.InvariantCulture);
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.1f).SetEase(Ease.InOutQuad);
        float time = 0f;
        while (time < PointsLabelRise)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, PointsLabelFromY + (PointsLabelToY - PointsLabelFromY) * (time / PointsLabelRise), p.Z);
            yield return null;
            time += Runtime.Time.DeltaTime;
        }
        t.TweenScale(0f, 0.3f).SetEase(Ease.InOutQuad);
        yield return Wait.Seconds(0.3f);
        label.GameObject.SetActive(false);
        ShowingPoints = false;
    }
}
