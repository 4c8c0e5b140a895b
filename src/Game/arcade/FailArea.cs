using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The floor under the board: a thrown item that reaches it missed, and is reported once.</summary>
public sealed class FailArea : Component
{
    private GameObject? _last;
    // A pooled item comes back as the same object: each of its lives is reported once.
    private long _lastLife;

    protected override void OnTriggerEnter(Collider2D other)
    {
        var go = other.GameObject;
        if (other.Tag != Column.ThrowableTag) return;
        var food = go.GetComponent<Throwable>();
        long life = food?.Life ?? 0;
        if (go == _last && life == _lastLife) return;
        _last = go;
        _lastLife = life;
        if (food != null && !food.CaughtByTray) PubSub.Publish(new FailEvent(food));
    }
}
