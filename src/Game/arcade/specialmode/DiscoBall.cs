using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's disco ball: drops in from above the screen and flashes its glints between colours.</summary>
public sealed class DiscoBall : Component
{
    public const float ColorStep = 0.1f, DropFrom = 10f, DropTo = 1.5f, DropSeconds = 0.25f;
    /// <summary>
    /// World units between the bottom of <see cref="HangBelow"/> and the top of the ball; negative tucks the ball's
    /// cap behind the timer's lower edge, which keeps the ball clear of the catch pop-ups over the board.
    /// </summary>
    public const float HangGap = -0.35f;

    /// <summary>
    /// The ball's pictures hang from this child. The object itself stops above the screen's top edge, so the
    /// child is lowered until the ball shows under <see cref="HangBelow"/>, its cord running up behind it.
    /// </summary>
    public Transform? Hanger;
    /// <summary>How far above the hanger's origin the top of the ball (its cap) is.</summary>
    public float BallTop;
    /// <summary>The screen rectangle the ball hangs under (the timer); the ball is not lowered without one.</summary>
    public RectTransform? HangBelow;

    public SpriteRenderer[] SpritesToAnimate = [];
    public Color[] Colors = [Color.FromHex("#FF00FF"), Color.FromHex("#00FFFF")];
    private int _nextColorIndex = -1;

    public int NextColorIndex => _nextColorIndex;

    protected override void OnEnable()
    {
        StartRoutine(ColorRoutine());
        var camera = Game.MainCamera ?? Runtime.MainCamera;
        if (camera == null) return;
        // Window pixels run y down, so the top edge is screen y 0.
        float top = camera.ScreenToWorld(new Vector3(0, 0, 0)).Y;
        Transform.Position = new Vector3(Transform.Position.X, top + DropFrom, 0);
        Transform.TweenPositionY(top + DropTo, DropSeconds).SetEase(Ease.InOutQuad);
        Lower(camera, top + DropTo);
    }

    // The window's shape changes where the timer ends in world units, so this is measured each time.
    private void Lower(Camera camera, float restY)
    {
        if (Hanger == null || HangBelow == null || HangBelow.IsDestroyed) return;
        float below = camera.ScreenToWorld(new Vector3(0, HangBelow.ScreenRect.Bottom, 0)).Y;
        Hanger.LocalPosition = new Vector3(0, below - HangGap - BallTop - restY, 0);
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        foreach (var sprite in SpritesToAnimate)
            if (sprite != null) Tweens.Kill(sprite);
    }

    private IEnumerator ColorRoutine()
    {
        while (true)
        {
            if (Colors.Length > 0)
            {
                int index;
                do index = Runtime.Random.Next(Colors.Length);
                while (index == _nextColorIndex && Colors.Length > 1);
                _nextColorIndex = index;
                foreach (var sprite in SpritesToAnimate)
                {
                    if (sprite == null || sprite.IsDestroyed) continue;
                    Tweens.Kill(sprite);
                    sprite.TweenColor(Colors[index], ColorStep).SetEase(Ease.InOutQuad);
                }
            }
            yield return Wait.Seconds(ColorStep);
        }
    }
}
