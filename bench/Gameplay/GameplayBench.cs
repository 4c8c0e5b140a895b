using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Desktop;
using TrayToss.Engine;
using static TrayToss.Bench.Common.FrameTools;

namespace TrayToss.Bench.Gameplay;

/// <summary>
/// The arcade run in the desktop host, with throws made through the pointer every 1.5 s so an item is in the air
/// part of the time: a whole frame (poll, step, draw, present) against a bare raylib loop replaying the draw calls
/// of one of its frames with an item in flight, in the same window, uncapped, in alternating rounds.
/// </summary>
public static class GameplayBench
{
    public const double Target = 1.3;
    private const int Width = 540, Height = 960;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int framesPerRound = 240, int rounds = 15)
    {
        var rows = new List<RenderBenchRow>();
        using var window = BenchWindow.Open("gameplay", output, Width, Height);
        if (window == null) return rows;
        var (host, graphics, runtime) = (window.Host, window.Graphics, window.Runtime);

        var driver = new RunDriver(runtime) { Interval = 1.5f };
        if (!RunStart.EnterRun(runtime, host, driver, out string why))
        {
            output.WriteLine($"gameplay: skipped, {why}");
            return rows;
        }
        Action<float> step = driver.BeforeStep;

        // The frame replayed: one with an item in the air, mid-flight.
        var clock = Stopwatch.StartNew();
        double flightStart = -1;
        bool flying = false;
        while (clock.Elapsed.TotalSeconds < 10)
        {
            if (!driver.InFlight || !driver.OnGameplay) flightStart = -1;
            else if (flightStart < 0) flightStart = clock.Elapsed.TotalSeconds;
            else if (clock.Elapsed.TotalSeconds - flightStart >= 0.25) { flying = true; break; }
            if (FrameTools.Run(runtime, host, 1, step) < 1) break;
        }
        var calls = new List<DrawCall>();
        graphics.Recording = calls;
        var enginePicture = CaptureFrame(runtime, host, step);
        graphics.Recording = null;
        int measures = graphics.MeasuresRecorded;
        var bare = new BareReplay(calls, graphics.LastClear);
        var barePicture = bare.Capture();
        // TRAYTOSS_BENCH_SHOT=<file.png> keeps the replayed frame, to see what was measured.
        var shot = Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) Raylib_cs.Raylib.ExportImage(enginePicture, shot);
        string samePicture = Compare(enginePicture, barePicture);

        for (int w = 0; w < 3; w++)
        {
            FrameTools.Run(runtime, host, framesPerRound, step);
            bare.Run(framesPerRound);
            Thread.Sleep(100);
        }

        driver.ResetCounts();
        var engineMs = new List<double>();
        var bareMs = new List<double>();
        long allocated = 0;
        int engineFrames = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            int frames = FrameTools.Run(runtime, host, framesPerRound, step);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            engineFrames += frames;
            engineMs.Add(sw.Elapsed.TotalMilliseconds / Math.Max(1, frames));

            sw.Restart();
            frames = bare.Run(framesPerRound);
            sw.Stop();
            bareMs.Add(sw.Elapsed.TotalMilliseconds / Math.Max(1, frames));
        }
        int throws = driver.Throws, inFlight = driver.FramesInFlight, counted = driver.Frames, retries = driver.Retries;

        var split = SplitFrame(runtime, host, framesPerRound, step);
        var bareSplit = bare.Split(framesPerRound);

        var row = new RenderBenchRow("gameplay frame, engine vs bare raylib", RenderBench.Median(engineMs), RenderBench.Median(bareMs), "ms/frame", Target);
        rows.Add(row);
        output.WriteLine(row);
        output.WriteLine($"  rounds engine [{string.Join(", ", engineMs.Select(m => m.ToString("F3")))}] bare [{string.Join(", ", bareMs.Select(m => m.ToString("F3")))}]");
        output.WriteLine($"  the replayed frame ({(flying ? "an item in flight" : "NO item in flight")}) draws {Describe(calls)}; {measures} text measures");
        output.WriteLine($"  measured rounds: {throws} throws, {retries} retries, an item in the air in {inFlight} of {counted} engine frames " +
            $"({100.0 * inFlight / Math.Max(1, counted):F0}%); {(driver.OnGameplay ? "still in the run" : "NOT in the run")} at the end");
        output.WriteLine($"  engine frame split: poll {split.Poll:F3}, step {split.Step:F3}, draw {split.Draw:F3}, present {split.Present:F3} ms; " +
            $"bare: draw {bareSplit.Draw:F3}, present {bareSplit.Present:F3} ms");
        output.WriteLine($"  the bare loop's picture against the engine's: {samePicture}");
        output.WriteLine($"  allocated {allocated} B over {engineFrames} engine frames ({(double)allocated / Math.Max(1, engineFrames):F1} B/frame, " +
            $"{(double)allocated / Math.Max(1, throws):F0} B/throw)");
        if (throws == 0 || retries > 0) output.WriteLine("  WARNING: the measured frames were not a run with catches in it");
        return rows;
    }
}
