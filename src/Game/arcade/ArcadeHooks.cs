using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>What the board and the throw system ask of the rest of the game: the run controller, the statistics
/// and the selected hero. Each hook has a harmless default; the owners set them when they are created.
/// Values live per runtime, so a test starts with the defaults.</summary>
public static class ArcadeHooks
{
    private sealed class State
    {
        public Func<bool> CanThrow = static () => true;
        public Action ReportThrow = static () => { };
        public Func<Sprite?> KitchenSprite = static () => Art.Sprite(ArcadeBuilder.DefaultKitchenPath);
    }

    private static readonly RuntimeLocal<State> Local = new(() => new State());

    /// <summary>Throwing is allowed now (no pause, no tutorial in the way). Set to the run controller's CanThrow.</summary>
    public static Func<bool> CanThrow
    {
        get => Local.Value.CanThrow;
        set => Local.Value.CanThrow = value ?? (static () => true);
    }

    /// <summary>Counts a throw in the lifetime statistics. Set to Statistics.ReportThrow.</summary>
    public static Action ReportThrow
    {
        get => Local.Value.ReportThrow;
        set => Local.Value.ReportThrow = value ?? (static () => { });
    }

    /// <summary>The back wall of the selected hero's kitchen. Set by the heroes registry.</summary>
    public static Func<Sprite?> KitchenSprite
    {
        get => Local.Value.KitchenSprite;
        set => Local.Value.KitchenSprite = value ?? (static () => Art.Sprite(ArcadeBuilder.DefaultKitchenPath));
    }

    /// <summary>Asks <see cref="CanThrow"/>; a hook that fails blocks throwing for the frame rather than crash it.</summary>
    internal static bool AskCanThrow()
    {
        try { return CanThrow(); }
        catch (Exception e)
        {
            Log.Error($"CanThrow hook failed: {e.Message}");
            return false;
        }
    }
}
