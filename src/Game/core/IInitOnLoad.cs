namespace TrayToss.Game;

/// <summary>
/// A scene component that subscribes to events or reads saved state once, on the game's first frame
/// (inactive objects included), before anything is shown.
/// </summary>
public interface IInitOnLoad
{
    void InitOnLoad();
}
