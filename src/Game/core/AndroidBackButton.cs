using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>
/// The back key (Escape): only the most recently enabled back button that is still enabled reacts, once per press.
/// </summary>
/// <remarks>
/// Kept as a stack rather than a bare counter: with a counter, closing an older window before a newer one
/// leaves the newer button's layer above the count and the back key dead until it closes too.
/// </remarks>
public sealed class AndroidBackButton : Component
{
    private sealed class Stack
    {
        public readonly List<AndroidBackButton> Enabled = new();
        public long HandledFrame = -1;
    }

    private static readonly RuntimeLocal<Stack> State = new(() => new Stack());

    private int _layer;

    /// <summary>Handlers run when the back key goes down while this button is on top.</summary>
    public List<Action> OnClicked { get; } = new();

    /// <summary>This button's place in the stack when it was enabled (1 = bottom).</summary>
    public int Layer => _layer;

    /// <summary>How many back buttons are enabled now.</summary>
    public static int CurrentLayerGlobal => State.Value.Enabled.Count;

    protected override void OnEnable()
    {
        var s = State.Value;
        s.Enabled.Remove(this);
        s.Enabled.Add(this);
        _layer = s.Enabled.Count;
    }

    protected override void OnDisable() => State.Value.Enabled.Remove(this);

    protected override void Update()
    {
        if (!Runtime.Input.BackPressed) return;
        var s = State.Value;
        if (s.Enabled.Count == 0 || s.Enabled[^1] != this || s.HandledFrame == Runtime.Time.FrameCount) return;
        s.HandledFrame = Runtime.Time.FrameCount;
        foreach (var handler in OnClicked.ToArray()) handler();
    }

    /// <summary>Asks the game to quit.</summary>
    public void Exit()
    {
        Runtime.RequestQuit();
        Log.Info("Quitting application!");
    }
}
