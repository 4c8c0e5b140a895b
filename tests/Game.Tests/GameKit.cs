using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;
using GameScreens = TrayToss.Game.Screens;

namespace TrayToss.Game.Tests;

/// <summary>The real game, booted on the headless host in a data directory of its own.</summary>
public static class GameKit
{
    /// <param name="beforeStart">Runs at the start of every session, before the game is built: a saved game's state.</param>
    /// <param name="draw">False steps without drawing (see <see cref="HeadlessGame"/>).</param>
    public static HeadlessGame Boot(int seed = 5, Vector2? size = null, TempDataDir? dir = null, LogLevel logLevel = LogLevel.Info,
        Action? beforeStart = null, bool draw = true) =>
        new(rt =>
        {
            beforeStart?.Invoke();
            TrayToss.Game.Boot.RegisterScenes(rt);
            TrayToss.Game.Boot.Start(rt);
        }, seed, size, logLevel, dir, "game", draw);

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

    /// <summary>A returning player's game: the first-run intros are done, and the menu is up and at rest.</summary>
    /// <param name="beforeStart">More of a saved game's state, set before the game is built.</param>
    public static HeadlessGame OnMenu(int seed = 5, bool draw = true, Action? beforeStart = null)
    {
        var game = Boot(seed, draw: draw, beforeStart: () =>
        {
            TutorialPlay.PlayTutorialDone = true;
            TutorialJivvy.JivvyTutorialDone = true;
            beforeStart?.Invoke();
        });
        try
        {
            game.StepUntil(() => Game.MasterCanvas?.FindVisibleCanvases() is [var only] && only.CanvasName == GameScreens.Menu && Settled(only), 600, "the menu");
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>The names of the master's canvases that are up.</summary>
    public static string[] Visible(UIMasterCanvas master) => master.FindVisibleCanvases().Select(c => c.CanvasName).ToArray();

    /// <summary>Shown and at rest: active, and every element idle.</summary>
    public static bool Settled(UICanvas canvas) => canvas.GameObject.ActiveSelf && canvas.CheckAllElementsReachedDesiredState(UIElement.State.Idle);

    public static UICanvas Canvas(UIMasterCanvas master, string name) =>
        master.Canvases.FirstOrDefault(c => c.CanvasName == name) ?? throw new InvalidOperationException($"no canvas {name}");

    extension(HeadlessGame game)
    {
        /// <summary>The master of the full screens.</summary>
        public UIMasterCanvas Main => Game.MasterCanvas ?? throw new InvalidOperationException("the game has no main master canvas yet");

        /// <summary>The master of the windows over them.</summary>
        public UIMasterCanvas Overlay => Game.OverlayMasterCanvas ?? throw new InvalidOperationException("the game has no overlay master canvas yet");

        /// <summary>The back key (Escape), pressed and released in the next frame.</summary>
        public void Back() => game.PressKey(Key.Escape);
    }
}
