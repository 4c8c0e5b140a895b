using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The floor under the board: a thrown item that reaches it missed, and is reported once.</summary>
public sealed class FailArea : Component
{
    private GameObject? _last;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var go = other.GameObject;
        if (go == _last) return;
        if (other.Tag != Column.ThrowableTag) return;
        _last = go;
        var food = go.GetComponent<Throwable>();
        if (food != null && !food.CaughtByTray) PubSub.Publish(new FailEvent(food));
    }
}
