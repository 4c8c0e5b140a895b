using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Marks the rectangle of the word strip, where the letters controller lays out the current word.</summary>
public sealed class WordStrip : Component
{
}

/// <summary>Puts the letters into the game: the word strip on the "Gameplay" screen and the controller in the arcade world.</summary>
public static class LettersScreens
{
    public const string ControllerName = "Letters";
    public const string RunName = "Run";
    /// <summary>Top of the strip below the top of the screen: under the points ribbon and the gold and experience pills.</summary>
    public const float StripTop = -340f;
    public const float StripHeight = 130f;

    public static WordStrip BuildWordStrip(UICanvas gameplayScreen)
    {
        // At the top's middle: a wide window's screen is wider than the strip.
        var top = new Vector2(0.5f, 1f);
        var go = Ui.Rect("Word Strip", gameplayScreen.GameObject, top, new Vector2(0, StripTop), new Vector2(1080, StripHeight), top);
        return go.AddComponent<WordStrip>();
    }

    /// <summary>
    /// The letters controller, after the run controller in tree order: the run must hear a collected letter before
    /// we announce the next one, or it would erase it. Also makes the board place our letters.
    /// </summary>
    public static LettersController BuildController(GameObject arcadeRoot)
    {
        if (arcadeRoot.Transform.Children.All(c => c.GameObject.Name != RunName))
            Log.Warning("LettersScreens: no run controller under the arcade root yet; build it before the letters");
        var go = new GameObject(ControllerName, arcadeRoot.Transform);
        var controller = go.AddComponent<LettersController>();
        var board = arcadeRoot.GetComponentInChildren<Board>(includeInactive: true);
        if (board != null) board.LetterTemplate = WorldLetter.Build;
        else Log.Warning("LettersScreens: no board under the arcade root; letters keep the plain look");
        return controller;
    }
}
