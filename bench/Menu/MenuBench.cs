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
/// step, draw, present) against the one-atlas program drawing the picture of one of its frames, in the same
/// window, uncapped, in alternating rounds.
/// </summary>
public static class MenuBench
{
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

        // One idle frame's picture for the baselines, and a second one later to show the pulse is running.
        var enginePicture = CaptureRecorded(runtime, host, graphics, out var calls);
        int measures = graphics.MeasuresRecorded;
        rows.AddRange(ScreenRows.Measure("menu", output, graphics, calls, enginePicture,
            () => FrameTools.Run(runtime, host, framesPerRound, null), rounds));

        var split = SplitFrame(runtime, host, framesPerRound);
        var later = Record(runtime, host, graphics);
        bool pulsing = !SameDestinations(calls, later);
        bool stillIdle = MenuIdle(out _);
        output.WriteLine($"  {measures} text measures a frame; idle pulse {(pulsing ? "running" : "NOT running")}, menu {(stillIdle ? "still idle" : "NOT idle")} at the end");
        output.WriteLine($"  engine frame split (wall): poll {split.Poll:F3}, step {split.Step:F3}, draw {split.Draw:F3}, present {split.Present:F3} ms");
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
            if (FrameTools.Run(runtime, host, 60, null) < 60)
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
