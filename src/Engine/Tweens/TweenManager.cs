namespace TrayToss.Engine;

/// <summary>Runs the tweens of one runtime.</summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;

    internal TweenManager(Runtime runtime) => _runtime = runtime;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
    }
}
