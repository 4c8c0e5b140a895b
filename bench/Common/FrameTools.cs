using System.Diagnostics;
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Common;

/// <summary>Frame-level helpers shared by the benches that drive the real game in a window.</summary>
public static class FrameTools
{
    /// <summary>
    /// Frames as <see cref="GameLoop.Run"/> runs them, with <paramref name="beforeStep"/> writing input between the
    /// host's poll and the step (it gets the frame's time).
    /// </summary>
    /// <returns>The number of frames run.</returns>
    public static int Run(Runtime runtime, IHost host, int frames, Action<float>? beforeStep)
    {
        int n = 0;
        while (!runtime.QuitRequested && n < frames)
        {
            runtime.MakeCurrent();
            runtime.Input.BeginFrame();
            if (!host.Poll(runtime.Input, out float dt)) break;
            beforeStep?.Invoke(dt);
            runtime.ScreenSize = host.ScreenSize;
            runtime.Step(dt);
            SlowFrame();
            runtime.Draw();
            host.Present();
            n++;
        }
        return n;
    }

    /// <summary>
    /// Main-thread CPU milliseconds per frame of each engine and baseline round (the thread's own clock), wall-clock
    /// milliseconds of the same rounds, and what the engine rounds allocated.
    /// </summary>
    public sealed record Rounds(List<double> EngineMs, List<double> BareMs, List<double> EngineWallMs, List<double> BareWallMs, long Allocated, int EngineFrames)
    {
        public double EngineMedian => RenderBench.Median(EngineMs);
        public double BareMedian => RenderBench.Median(BareMs);

        public string Describe() =>
            $"  rounds (main-thread CPU ms/frame) engine [{string.Join(", ", EngineMs.Select(m => m.ToString("F3")))}] baseline [{string.Join(", ", BareMs.Select(m => m.ToString("F3")))}]; " +
            $"wall medians {RenderBench.Median(EngineWallMs):F3} vs {RenderBench.Median(BareWallMs):F3} ms";
    }

    /// <summary>
    /// Engine and baseline rounds taken in turn, so a slow patch of the machine weighs on both sides alike. Each round
    /// returns the frames it ran; <paramref name="beforeRound"/> runs untimed ahead of every round but the first.
    /// </summary>
    public static Rounds Alternate(int rounds, Func<int> engineRound, Func<int> bareRound, Action? beforeRound = null)
    {
        var result = new Rounds(new List<double>(), new List<double>(), new List<double>(), new List<double>(), 0, 0);
        long allocated = 0;
        int engineFrames = 0;
        for (int r = 0; r < rounds; r++)
        {
            if (r > 0) beforeRound?.Invoke();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var (cpu, wall, frames) = Timed(engineRound);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            engineFrames += frames;
            result.EngineMs.Add(cpu);
            result.EngineWallMs.Add(wall);

            (cpu, wall, _) = Timed(bareRound);
            result.BareMs.Add(cpu);
            result.BareWallMs.Add(wall);
        }
        return result with { Allocated = allocated, EngineFrames = engineFrames };
    }

    /// <summary>Main-thread CPU and wall milliseconds per frame of one round.</summary>
    public static (double Cpu, double Wall, int Frames) Timed(Func<int> round)
    {
        long c0 = ThreadClock.Nanoseconds(), w0 = Stopwatch.GetTimestamp();
        int frames = round();
        long c1 = ThreadClock.Nanoseconds(), w1 = Stopwatch.GetTimestamp();
        int n = Math.Max(1, frames);
        return ((c1 - c0) / 1e6 / n, (w1 - w0) * 1000.0 / Stopwatch.Frequency / n, frames);
    }

    /// <summary>
    /// TRAYTOSS_BENCH_SLOW=1 makes the engine's side deliberately worse (every sprite drawn twice with a rectangle
    /// between, an extra sort a frame, extra garbage), so each row can be seen to fail.
    /// </summary>
    public static bool Slow { get; } = Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_SLOW") == "1";

    private static readonly int[] SlowKeys = new int[4000];

    // The slowed frame's garbage lives for a few thousand frames, long enough to be promoted out of the nursery.
    private static readonly byte[]?[] SlowGarbage = new byte[4096][];
    private static int _slowFrames;

    /// <summary>The deliberate extra work of a slowed engine frame: a sort of a shuffled array, and 4 KB of garbage.</summary>
    public static void SlowFrame()
    {
        if (!Slow) return;
        SlowGarbage[_slowFrames++ & (SlowGarbage.Length - 1)] = new byte[4096];
        uint x = 2463534242;
        for (int i = 0; i < SlowKeys.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            SlowKeys[i] = (int)x;
        }
        Array.Sort(SlowKeys);
    }

    /// <summary>Where an engine frame's time goes (mean milliseconds per frame of each phase).</summary>
    public static (double Poll, double Step, double Draw, double Present) SplitFrame(Runtime runtime, IHost host, int frames, Action<float>? beforeStep = null)
    {
        long poll = 0, step = 0, draw = 0, present = 0;
        runtime.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Input.BeginFrame();
            host.Poll(runtime.Input, out float dt);
            beforeStep?.Invoke(dt);
            runtime.ScreenSize = host.ScreenSize;
            long t1 = Stopwatch.GetTimestamp();
            runtime.Step(dt);
            long t2 = Stopwatch.GetTimestamp();
            runtime.Draw();
            long t3 = Stopwatch.GetTimestamp();
            host.Present();
            long t4 = Stopwatch.GetTimestamp();
            poll += t1 - t0;
            step += t2 - t1;
            draw += t3 - t2;
            present += t4 - t3;
        }
        double k = 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
        return (poll * k, step * k, draw * k, present * k);
    }

    /// <summary>One frame of the game, with the window's pixels read back before it is shown.</summary>
    public static Raylib_cs.Image CaptureFrame(Runtime runtime, IHost host, Action<float>? beforeStep = null)
    {
        runtime.MakeCurrent();
        runtime.Input.BeginFrame();
        host.Poll(runtime.Input, out float dt);
        beforeStep?.Invoke(dt);
        runtime.ScreenSize = host.ScreenSize;
        runtime.Step(dt);
        runtime.Draw(); // its end flushes raylib's batch
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        host.Present();
        return image;
    }

    /// <summary>How many pixels differ, and by how much at most; frees both pictures.</summary>
    public static unsafe string Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Format != b.Format || a.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                return $"not comparable ({a.Width}x{a.Height} {a.Format} vs {b.Width}x{b.Height} {b.Format})";
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            int pixels = a.Width * a.Height, differ = 0, max = 0;
            for (int i = 0; i < pixels; i++)
            {
                int d = 0;
                for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                if (d > 0) differ++;
                max = Math.Max(max, d);
            }
            return differ == 0 ? $"identical ({pixels} pixels)" : $"{differ} of {pixels} pixels differ, by up to {max}/255";
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }

    /// <summary>One frame's picture, with its draw calls recorded and rlgl's draws counted, for the screen rows.</summary>
    public static Raylib_cs.Image CaptureRecorded(Runtime runtime, IHost host, RecordingGraphics graphics, out List<DrawCall> calls,
        Action<float>? beforeStep = null)
    {
        calls = new List<DrawCall>();
        graphics.Recording = calls;
        graphics.CountRlgl = true;
        try { return CaptureFrame(runtime, host, beforeStep); }
        finally
        {
            graphics.Recording = null;
            graphics.CountRlgl = false;
        }
    }

    /// <summary>The draw calls of one frame.</summary>
    public static List<DrawCall> Record(Runtime runtime, IHost host, RecordingGraphics graphics, Action<float>? beforeStep = null)
    {
        var calls = new List<DrawCall>();
        graphics.Recording = calls;
        Run(runtime, host, 1, beforeStep);
        graphics.Recording = null;
        return calls;
    }

    public static bool SameDestinations(List<DrawCall> a, List<DrawCall> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Dest != b[i].Dest || a[i].Position != b[i].Position || a[i].Size != b[i].Size) return false;
        return true;
    }

    /// <summary>"N textures, N texts, N other calls" for a recorded frame.</summary>
    public static string Describe(List<DrawCall> calls) =>
        $"{calls.Count(c => c.Kind == DrawKind.Texture)} textures, {calls.Count(c => c.Kind == DrawKind.Text)} texts, " +
        $"{calls.Count(c => c.Kind is not (DrawKind.Texture or DrawKind.Text))} other calls";
}
