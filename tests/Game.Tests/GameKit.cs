using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests;

/// <summary>The real game, booted on the headless host in a data directory of its own.</summary>
public static class GameKit
{
    public static HeadlessGame Boot(int seed = 5, Vector2? size = null, TempDataDir? dir = null, LogLevel logLevel = LogLevel.Info) =>
        new(rt =>
        {
            TrayToss.Game.Boot.RegisterScenes(rt);
            TrayToss.Game.Boot.Start(rt);
        }, seed, size, logLevel, dir, "game");

    /// <summary>Boots and steps past the loading bar to the first screen.</summary>
    public static HeadlessGame Started(int seed = 5, TempDataDir? dir = null, LogLevel logLevel = LogLevel.Info)
    {
        var game = Boot(seed, dir: dir, logLevel: logLevel);
        try
        {
            game.StepUntil(() => Game.Instance is { Started: true } && Game.MasterCanvas?.FindVisibleCanvases().Count > 0, 300, "the first screen");
            game.Step(30); // its opening animation
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }
}
