using System.Numerics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Gameplay;

/// <summary>
/// Ten minutes of the arcade run on the headless host (36,000 frames of 1/60 s), throwing through the pointer every
/// two seconds, retrying after every game over: the bytes it allocates a frame, and the collections it causes.
/// </summary>
public static class NoGcBench
{
    private const int WarmUpFrames = 300, MeasuredFrames = 36_000, DiagFrames = 3600;
    public const double BytesPerFrameTarget = 100;

    /// <returns>The row of each run, for the summary.</returns>
    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int runs = 1, bool sample = false, bool diag = false)
    {
        using var sampler = sample ? new AllocationSampler() : null;
        var rows = new List<RenderBenchRow>();
        for (int r = 0; r < runs; r++)
        {
            var row = RunOnce(output, r, sampler, diag);
            rows.AddRange(row);
        }
        if (sampler != null)
            foreach (var (type, bytes) in sampler.Top(25)) output.WriteLine($"  sampled {bytes,10} B  {type}");
        return rows;
    }

    private static IReadOnlyList<RenderBenchRow> RunOnce(TextWriter output, int index, AllocationSampler? sampler, bool diag)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"traytoss-bench-nogc-{Environment.ProcessId}-{index}");
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new Vector2(540, 960)) { ReadsRealPointer = false };
            using var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(dir, "data"), LogFile = null, LogLevel = LogLevel.Warning, Seed = 7 },
                host.Graphics, host.Audio) { ScreenSize = host.ScreenSize };
            RunStart.Boot(runtime);
            // Every sixth throw goes past the trays: the minute has game overs and retries as well as catches.
            var driver = new RunDriver(runtime) { Interval = 2f, MissEvery = 6 };
            if (!RunStart.EnterRun(runtime, host, driver, out string why))
            {
                output.WriteLine($"nogc: skipped, {why}");
                return [];
            }
            Action<float> step = driver.BeforeStep;
            FrameTools.Run(runtime, host, WarmUpFrames, step);
            driver.ResetCounts();

            if (diag)
            {
                Diagnose(output, runtime, host, driver);
                return [];
            }
            // The ten minutes start from a settled heap: what this process's other rows (and the boot) left behind is
            // not play's, and would otherwise spend the collector's budgets for it.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            // The listener gets the runtime's events late: let the boot's go by before sampling, and sample ten minutes.
            int measured = MeasuredFrames;
            if (sampler != null)
            {
                Thread.Sleep(1500);
                sampler.On = true;
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int frames = FrameTools.Run(runtime, host, measured, step);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
            if (sampler != null)
            {
                Thread.Sleep(1500);
                sampler.On = false;
            }

            double perFrame = (double)allocated / Math.Max(1, frames);
            var rows = new List<RenderBenchRow>
            {
                RenderBenchRow.Absolute($"play: bytes allocated/frame over {frames:N0} frames", perFrame, "B", BytesPerFrameTarget),
                RenderBenchRow.Absolute($"play: gen-1 and gen-2 collections in {frames / 3600.0:F0} min", d1 + d2, "collections", 0),
            };
            foreach (var row in rows) output.WriteLine(row);
            output.WriteLine($"  allocated {allocated} B ({(double)allocated / Math.Max(1, driver.Throws):F0} B/throw); gen0 {d0}, gen1 {d1}, gen2 {d2} collections; " +
                $"{driver.Throws} throws, {driver.Retries} retries, {driver.NoThanks} continue offers declined, {driver.FramesInFlight} frames with an item in the air, {driver.PullTables} pull tables built; " +
                $"on {(driver.OnGameplay ? "the run" : driver.OnGameOver ? "game over" : "another screen")} at the end");
            return rows;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Which frames allocate, how much, and which events the game published in the minute.</summary>
    private static void Diagnose(TextWriter output, Runtime runtime, IHost host, RunDriver driver)
    {
        var published = new Dictionary<Type, int>();
        foreach (var (type, list) in TrayToss.Game.PubSub.Listeners)
        {
            var t = type;
            published[t] = 0;
            list.Add(_ => published[t]++);
        }
        var bytes = new long[DiagFrames];
        var stage = new string[DiagFrames];
        int frame = 0;
        long before = 0;
        int Count(Type t) => published.GetValueOrDefault(t);
        int throwsBefore = 0, catchesBefore = 0;
        var throwing = runtime.FindObjectOfType<TrayToss.Game.ThrowSystem>(includeInactive: true);
        bool handFull = false;
        Action<float> step = dt =>
        {
            int throws = driver.Throws, retries = driver.Retries;
            bool flying = driver.InFlight;
            driver.BeforeStep(dt);
            stage[frame] = driver.Throws != throws ? "throw press" : driver.Retries != retries ? "retry press" : flying ? "in flight" : driver.OnGameplay ? "run" : "other screen";
            throwsBefore = Count(typeof(TrayToss.Game.ThrowEvent));
            catchesBefore = Count(typeof(TrayToss.Game.TrayGotFoodEvent));
            handFull = throwing?.InHand != null;
            before = GC.GetAllocatedBytesForCurrentThread();
        };
        for (frame = 0; frame < DiagFrames; frame++)
        {
            FrameTools.Run(runtime, host, 1, step);
            bytes[frame] = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame in which the item leaves the hand, and the one in which a tray takes it.
            if (Count(typeof(TrayToss.Game.ThrowEvent)) != throwsBefore) stage[frame] = "throw";
            else if (Count(typeof(TrayToss.Game.TrayGotFoodEvent)) != catchesBefore) stage[frame] = "catch";
            // The frame after a catch, a miss or a restart that puts the next item in the hand (with a new pair of trays).
            else if (!handFull && throwing?.InHand != null) stage[frame] = "next item";
        }
        output.WriteLine($"  {bytes.Count(b => b > 0)} of {DiagFrames} frames allocate; {bytes.Sum()} B in all (the bench's own step excluded)");
        foreach (var g in Enumerable.Range(0, DiagFrames).GroupBy(i => stage[i]))
            output.WriteLine($"  {g.Key,-14} {g.Count(),5} frames, {g.Count(i => bytes[i] > 0),5} allocate, {g.Sum(i => bytes[i]),9} B");
        foreach (var what in new[] { "throw", "catch", "next item" })
        {
            var frames = Enumerable.Range(0, DiagFrames).Where(i => stage[i] == what).ToList();
            output.WriteLine($"  bytes per {what}: {(frames.Count == 0 ? 0 : frames.Sum(i => bytes[i]) / (double)frames.Count):F0} B over {frames.Count} (the frame it happens in)");
        }
        output.WriteLine("  the 25 biggest frames: " + string.Join(", ", Enumerable.Range(0, DiagFrames).OrderByDescending(i => bytes[i]).Take(25).Select(i => $"#{i} {bytes[i]} B ({stage[i]})")));
        var small = Enumerable.Range(0, DiagFrames).Where(i => bytes[i] > 0 && bytes[i] < 400).GroupBy(i => bytes[i]).OrderByDescending(g => g.Count()).Take(10);
        output.WriteLine("  small allocating frames by size: " + string.Join(", ", small.Select(g => $"{g.Key} B x{g.Count()} ({string.Join("/", g.Select(i => stage[i]).Distinct())})")));
        output.WriteLine("  events: " + string.Join(", ", published.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key.Name} {kv.Value}")));
    }
}
