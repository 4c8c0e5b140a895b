using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using static TrayToss.Bench.Common.FrameTools;
using TrayToss.Desktop;
using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.Bench.Menu;

/// <summary>
/// The game's menu screen, idling (its logo and play button pulse), in the desktop host: a whole frame (poll,
/// step, draw, present) against a bare raylib loop replaying the draw calls of one of its frames, in the same
/// window, uncapped, in alternating rounds. Also counts what an idle frame allocates.
/// </summary>
public static class MenuBench
{
    public const double Target = 1.3;
    private const int Width = 540, Height = 960;
    // The in-animations take under a second; the idle pulse runs from then on.
    private const float SettleSeconds = 3f;
    private const double GiveUpSeconds = 30;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int framesPerRound = 240, int rounds = 15)
    {
        var rows = new List<RenderBenchRow>();
        using var window = BenchWindow.Open("menu", output, Width, Height);
        if (window == null) return rows;
        var (host, graphics, runtime) = (window.Host, window.Graphics, window.Runtime);

        if (!WaitForIdleMenu(runtime, host, out string why))
        {
            output.WriteLine($"menu: skipped, {why}");
            return rows;
        }

        // One idle frame's calls for the bare loop, and a second one later to show the pulse is running.
        var calls = new List<DrawCall>();
        graphics.Recording = calls;
        var enginePicture = CaptureFrame(runtime, host);
        graphics.Recording = null;
        int measures = graphics.MeasuresRecorded;
        var bare = new BareReplay(calls, graphics.LastClear);
        var barePicture = bare.Capture();
        string samePicture = Compare(enginePicture, barePicture);

        // Warm both up (JIT tiers, driver caches) before anything counts.
        for (int w = 0; w < 3; w++)
        {
            GameLoop.Run(runtime, host, framesPerRound);
            bare.Run(framesPerRound);
            Thread.Sleep(100);
        }

        var measured = FrameTools.Alternate(rounds, () => (int)GameLoop.Run(runtime, host, framesPerRound), () => bare.Run(framesPerRound));

        var split = SplitFrame(runtime, host, framesPerRound);
        var bareSplit = bare.Split(framesPerRound);
        var later = Record(runtime, host, graphics);
        bool pulsing = !SameDestinations(calls, later);
        bool stillIdle = MenuIdle(out _);

        var row = new RenderBenchRow("menu idle frame, engine vs bare raylib", measured.EngineMedian, measured.BareMedian, "ms/frame", Target);
        rows.Add(row);
        output.WriteLine(row);
        output.WriteLine(measured.Describe());
        output.WriteLine($"  a frame draws {calls.Count(c => c.Kind == DrawKind.Texture)} textures, {calls.Count(c => c.Kind == DrawKind.Text)} texts, " +
            $"{calls.Count(c => c.Kind is not (DrawKind.Texture or DrawKind.Text))} other calls; {measures} text measures; " +
            $"idle pulse {(pulsing ? "running" : "NOT running")}, menu {(stillIdle ? "still idle" : "NOT idle")} at the end");
        output.WriteLine($"  engine frame split: poll {split.Poll:F3}, step {split.Step:F3}, draw {split.Draw:F3}, present {split.Present:F3} ms; " +
            $"bare: draw {bareSplit.Draw:F3}, present {bareSplit.Present:F3} ms");
        output.WriteLine($"  the bare loop's picture against the engine's: {samePicture}");
        double perFrame = (double)measured.Allocated / Math.Max(1, measured.EngineFrames);
        output.WriteLine($"{"menu idle: bytes allocated per frame",-44} {perFrame,9:F3} B over {measured.EngineFrames} frames (target 0) {(perFrame == 0 ? "ok" : "OVER")}");
        if (!pulsing || !stillIdle) output.WriteLine("  WARNING: the measured frames were not the idling menu");
        return rows;
    }

    /// <summary>Runs frames until the menu is the one screen shown, every element rests, and the settle time is over.</summary>
    private static bool WaitForIdleMenu(Runtime runtime, IHost host, out string why)
    {
        var clock = Stopwatch.StartNew();
        why = "";
        while (clock.Elapsed.TotalSeconds < GiveUpSeconds)
        {
            if (GameLoop.Run(runtime, host, 60) < 60)
            {
                why = "the window closed";
                return false;
            }
            if (clock.Elapsed.TotalSeconds >= SettleSeconds && MenuIdle(out why)) return true;
        }
        if (why == "") why = "the menu did not come up";
        why += $" after {GiveUpSeconds:F0} s";
        return false;
    }

    private static bool MenuIdle(out string why)
    {
        var main = TrayToss.Game.Game.MasterCanvas;
        var overlay = TrayToss.Game.Game.OverlayMasterCanvas;
        if (main == null || overlay == null)
        {
            why = "the main scene is not up";
            return false;
        }
        var shown = main.FindVisibleCanvases();
        if (shown.Count != 1 || shown[0].CanvasName != Screens.Menu)
        {
            why = $"the screens shown are [{string.Join(", ", shown.Select(c => c.CanvasName))}], not the menu";
            return false;
        }
        if (overlay.FindVisibleCanvases().Count != 0)
        {
            why = "a window is open over the menu";
            return false;
        }
        if (!shown[0].CheckAllElementsReachedDesiredState(UIElement.State.Idle))
        {
            why = "the menu's elements are still animating in";
            return false;
        }
        why = "";
        return true;
    }
}
