using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;
using TrayToss.Game;
using static TrayToss.Bench.Common.FrameTools;

namespace TrayToss.Bench.Street;

/// <summary>
/// The street at its busiest, in the desktop host: the first restaurant working at its top level, its tourists
/// eating and their coins flying to the bar, against the one-atlas program drawing the picture of one of its
/// frames, in the same window, uncapped, in alternating rounds.
/// </summary>
public static class StreetBench
{
    private const int Width = 540, Height = 960;
    // Long enough for the tourists to walk in, order and eat, and for the first coins to drop.
    private const double BusySeconds = 14;
    private const double GiveUpSeconds = 40;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int framesPerRound = 240, int rounds = 15)
    {
        var rows = new List<RenderBenchRow>();
        using var window = BenchWindow.Open("street", output, Width, Height, Busy);
        if (window == null) return rows;
        var (host, graphics, runtime) = (window.Host, window.Graphics, window.Runtime);

        var clock = Stopwatch.StartNew();
        string why = "";
        while (clock.Elapsed.TotalSeconds < BusySeconds || !Busy(out why))
        {
            if (FrameTools.Run(runtime, host, 60, null) < 60 || clock.Elapsed.TotalSeconds > GiveUpSeconds)
            {
                output.WriteLine($"street: skipped, {(why == "" ? "the window closed" : why)}");
                return rows;
            }
        }

        var enginePicture = CaptureRecorded(runtime, host, graphics, out var calls);
        rows.AddRange(ScreenRows.Measure("street", output, graphics, calls, enginePicture,
            () => FrameTools.Run(runtime, host, framesPerRound, null), rounds));
        bool stillBusy = Busy(out why);
        output.WriteLine($"  the street {(stillBusy ? "still busy" : "NOT busy: " + why)} at the end");
        return rows;
    }

    /// <summary>The saved game: the first restaurant bought, at its top level and working, every hint done.</summary>
    private static void Busy()
    {
        SecurePrefs.SetBool(PrefKeys.Secure.ClaimedFirstMoney, true);
        SecurePrefs.SetBool(PrefKeys.Secure.UpgradedFirstRestaurant, true);
        SecurePrefs.SetBool(PrefKeys.Secure.PlayButtonDone, true);
        var r = RestaurantViewController.Restaurants[0];
        r.Unlocked = true;
        r.UpgradeLevel = r.UpgradesStatistics.Count;
        r.State = RestaurantState.Idle;
        r.TryToOpen();
    }

    private static bool Busy(out string why)
    {
        var shown = TrayToss.Game.Game.MasterCanvas?.FindVisibleCanvases();
        if (shown is not [{ CanvasName: Screens.Menu }]) { why = "the street is not the one screen shown"; return false; }
        if (TouristsController.Instance is not { } tourists || tourists.CurrentState == null) { why = "no tourists"; return false; }
        if (RestaurantViewController.VisibleRestaurant is not { State: RestaurantState.Working }) { why = "the restaurant is not working"; return false; }
        why = "";
        return true;
    }
}
