namespace TrayToss.Game;

/// <summary>How a master canvas switches from the visible canvases to the requested one.</summary>
public enum ShowCanvasMode
{
    /// <summary>Hide every visible canvas one after another, each to its end, then show the requested one.</summary>
    SingleSync = 0,
    /// <summary>Start hiding every visible canvas and show the requested one at the same time.</summary>
    SingleAsync = 1,
}
