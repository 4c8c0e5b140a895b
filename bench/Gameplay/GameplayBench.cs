using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Desktop;
using TrayToss.Engine;
using TrayToss.Game;
using static TrayToss.Bench.Common.FrameTools;

namespace TrayToss.Bench.Gameplay;

/// <summary>
/// The arcade run in the desktop host, with throws made through the pointer every 1.5 s so an item is in the air
/// part of the time: a whole frame (poll, step, draw, present) against a bare raylib loop replaying the draw calls
/// of one of its frames with an item in flight, in the same window, uncapped, in alternating rounds.
/// With <c>fiesta</c> the fiesta is switched on once the run is up, and the frame replayed has a burning item in flight.
/// </summary>
public static class GameplayBench
{
    private const int Width = 540, Height = 960;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, bool fiesta = false, int framesPerRound = 240, int rounds = 15)
    {
        var rows = new List<RenderBenchRow>();
        string name = fiesta ? "fiesta" : "gameplay";
        using var window = BenchWindow.Open(name, output, Width, Height);
        if (window == null) return rows;
        var (host, graphics, runtime) = (window.Host, window.Graphics, window.Runtime);
        if (fiesta)
        {
            // The first fiesta's introduction would hold the throws (and the timer) until dismissed.
            runtime.MakeCurrent();
            SecurePrefs.SetBool(PrefKeys.Secure.JivvyTutorialDone, true);
        }

        var driver = new RunDriver(runtime) { Interval = 1.5f };
        if (!RunStart.EnterRun(runtime, host, driver, out string why))
        {
            output.WriteLine($"{name}: skipped, {why}");
            return rows;
        }
        int fiestaFrames = 0, fiestaStarts = 0;
        Action<float> step = fiesta
            ? dt =>
            {
                driver.BeforeStep(dt);
                if (SpecialModeController.Activated) fiestaFrames++;
            }
            : driver.BeforeStep;
        // Called between rounds only, so no timed round pays for the switch-over.
        void KeepFiestaOn()
        {
            if (!fiesta || SpecialModeController.Activated || !driver.OnGameplay) return;
            runtime.MakeCurrent();
            PubSub.Publish(StartSpecialModeEvent.Empty);
            fiestaStarts++;
        }
        KeepFiestaOn();

        // The frame replayed: one with an item in the air (burning, in the fiesta), mid-flight.
        var clock = Stopwatch.StartNew();
        double flightStart = -1;
        bool flying = false;
        while (clock.Elapsed.TotalSeconds < 10)
        {
            KeepFiestaOn();
            bool wanted = driver.OnGameplay && (fiesta ? SpecialModeController.Activated && driver.Flying is { IsOnFire: true } : driver.InFlight);
            if (!wanted) flightStart = -1;
            else if (flightStart < 0) flightStart = clock.Elapsed.TotalSeconds;
            else if (clock.Elapsed.TotalSeconds - flightStart >= 0.25) { flying = true; break; }
            if (FrameTools.Run(runtime, host, 1, step) < 1) break;
        }
        var enginePicture = CaptureRecorded(runtime, host, graphics, out var calls, step);
        bool fiestaShown = SpecialModeController.Activated;
        int measures = graphics.MeasuresRecorded;
        // TRAYTOSS_BENCH_SHOT=<file.png> keeps the measured frame's picture, to see what was measured.
        var shot = Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) Raylib_cs.Raylib.ExportImage(enginePicture, shot.Replace(".png", $"-{name}.png"));

        KeepFiestaOn();
        driver.ResetCounts();
        fiestaFrames = 0;
        rows.AddRange(ScreenRows.Measure(name, output, graphics, calls, enginePicture,
            () => FrameTools.Run(runtime, host, framesPerRound, step), rounds, KeepFiestaOn));
        int throws = driver.Throws, inFlight = driver.FramesInFlight, counted = driver.Frames, retries = driver.Retries;
        int measuredFiestaFrames = fiestaFrames;

        string replayed = !fiesta ? (flying ? "an item in flight" : "NO item in flight")
            : $"{(fiestaShown ? "the fiesta on" : "the fiesta OFF")}, {(flying ? "a burning item in flight" : "NO burning item in flight")}";
        output.WriteLine($"  the pictured frame ({replayed}); {measures} text measures");
        output.WriteLine($"  engine rounds: {throws} throws, {retries} retries, an item in the air in {inFlight} of {counted} frames (warm-up included) " +
            $"({100.0 * inFlight / Math.Max(1, counted):F0}%); {(driver.OnGameplay ? "still in the run" : "NOT in the run")} at the end");
        if (fiesta)
            output.WriteLine($"  the fiesta was on in {measuredFiestaFrames} of {counted} engine frames; started {fiestaStarts} time(s) in all");
        if (throws == 0 || retries > 0) output.WriteLine("  WARNING: the measured frames were not a run with catches in it");
        if (fiesta && (!fiestaShown || !flying || measuredFiestaFrames < counted))
            output.WriteLine("  WARNING: the fiesta was not on throughout (or the replayed frame has no burning item in flight)");
        return rows;
    }
}
