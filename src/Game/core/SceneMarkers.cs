using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>On a root object: start-up initialisation skips the whole branch.</summary>
public sealed class IgnoreBySystems : Component
{
}

/// <summary>While its object is active (its own flag) the game counts as paused.</summary>
public sealed class PauseInfo : Component
{
    private static readonly RuntimeLocal<Holder> State = new(() => new Holder());

    private sealed class Holder
    {
        public PauseInfo? Instance;
    }

    /// <summary>The cached instance, looked up again when it is empty or gone.</summary>
    public static PauseInfo? Instance
    {
        get
        {
            var s = State.Value;
            if (s.Instance == null || s.Instance.IsDestroyed)
                s.Instance = Runtime.Current.FindObjectOfType<PauseInfo>(includeInactive: true);
            return s.Instance;
        }
    }

    public static bool Paused => Instance is { } p && p.GameObject.ActiveSelf;
}
