using System.Collections;
using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The fiesta's disco ball: drops in from above the screen and flashes its glints between colours.</summary>
public sealed class DiscoBall : Component
{
    public const float ColorStep = 0.1f, DropFrom = 10f, DropTo = 1.5f, DropSeconds = 0.25f;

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
