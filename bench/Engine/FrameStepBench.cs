/*
 * Times one engine step against a plain loop doing matching work, and reports the median of each
 * and the bytes the engine allocates per frame. Run builds both scenes from the same constants,
 * warms both up, then alternates engine and plain rounds, so slow drift in the machine touches
 * both alike. BuildEngineScene and BuildPlain must stay in step: a changed speed, duration or
 * period in one needs the same change in the other, or the ratio compares different work.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Engine;

/// <summary>
/// The engine's frame step for a busy scene (1,000 objects with a sprite and a small per-frame job,
/// 200 running tweens, 100 waiting routines) against a hand-written loop doing the same work on plain objects.
/// </summary>
public static class FrameStepBench
{
    /// <summary>
    /// The tweens take the first 200 objects by index, so TweenCount must not exceed Objects.
    /// </summary>
    private const int Objects = 1000, TweenCount = 200, RoutineCount = 100;
    private const float Dt = 1f / 60f;

    private sealed class Spinner : Component
    {
        public float Speed;
        public float Phase;
        /// <summary>
        /// Centre of the motion; Update writes an absolute position from it, so it must be set
        /// before the first step.
        /// </summary>
        public Vector3 Home;

        // A bob and a sway: what an idle decoration does every frame.
        protected internal override void Update()
        {
            Phase += Speed * Runtime.Time.DeltaTime;
            var (sin, cos) = MathF.SinCos(Phase);
            Transform.LocalPosition = new Vector3(Home.X + 0.05f * cos, Home.Y + 0.1f * sin, Home.Z);
            Transform.LocalRotation = 8f * sin;
        }
    }

    private sealed class Waiter : Component
    {
        public int Woken;

        /// <summary>
        /// Never ends by itself. The scene runs all its loops on one Waiter, so Woken sums their
        /// wake-ups.
        /// </summary>
        public IEnumerator Loop(float period)
        {
            while (true)
            {
                yield return Wait.Seconds(period);
                Woken++;
            }
        }
    }

    private sealed class PlainObject
    {
        public float Speed, Phase, Rotation;
        public Vector3 Position, Home;
    }

    private sealed class PlainTween
    {
        /// <summary>
        /// A reference to an object also in the main list, so both loops in PlainFrame move the
        /// same instance.
        /// </summary>
        public PlainObject Target = null!;
        public Vector3 From, To;
        public float Elapsed, Duration;
    }

    private sealed class PlainTimer
    {
        public double ResumeAt;
        public float Period;
        public int Woken;
    }

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int frames = 11_000, int rounds = 11)
    {
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning, Seed = 3 });
        BuildEngineScene(rt);
        var plain = BuildPlain(out var tweens, out var timers);
        double plainTime = 0;

        // Warm both up (pools, and the JIT's second tier, which waits for a quiet moment) before measuring.
        for (int warm = 0; warm < 8; warm++)
        {
            for (int i = 0; i < 2000; i++) rt.Step(Dt);
            for (int i = 0; i < 2000; i++) PlainFrame(plain, tweens, timers, ref plainTime);
            Thread.Sleep(200);
        }

        var engineMs = new List<double>();
        var plainMs = new List<double>();
        long allocated = 0;
        // Whole frames only: 10,000 frames in 11 rounds give 909 each, 9,999 in all, so the
        // averages below divide by the frames really run. frames must be at least rounds.
        int framesPerRound = frames / rounds;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            // Read outside the stopwatch and only around the engine's loop, so the plain side's
            // allocations don't count. Allocations on other threads aren't seen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < framesPerRound; i++) rt.Step(Dt);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineMs.Add(sw.Elapsed.TotalMilliseconds / framesPerRound);

            sw.Restart();
            for (int i = 0; i < framesPerRound; i++) PlainFrame(plain, tweens, timers, ref plainTime);
            sw.Stop();
            plainMs.Add(sw.Elapsed.TotalMilliseconds / framesPerRound);
        }
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var rows = new List<RenderBenchRow>
        {
            new("frame step: 1,000 objects, 200 tweens, 100 routines", Median(engineMs), Median(plainMs), "ms", 1.5),
        };
        double perFrame = (double)allocated / (framesPerRound * rounds);
        // The verdict needs exactly zero: even one byte over the whole run prints OVER.
        output.WriteLine($"{"frame step: bytes allocated per frame",-44} {perFrame,9:F3} B over {framesPerRound * rounds} frames (target 0) {(perFrame == 0 ? "ok" : "OVER")}");
        return rows;
    }

    private static void BuildEngineScene(Runtime rt)
    {
        var scene = rt.Scenes.CreateScene("bench");
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        scene.Add(camGo);
        var tex = new Texture("bench", 32, 32);
        var sprite = new Sprite(tex);
        var objects = new List<GameObject>();
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            // Forty to a row, 0.1 apart: object 85 stands at column 5, row 2, so (0.5, 0.2).
            go.Transform.LocalPosition = new Vector3(i % 40 * 0.1f, i / 40 * 0.1f, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            var spinner = go.AddComponent<Spinner>();
            spinner.Speed = 3 + i % 7;
            spinner.Home = go.Transform.LocalPosition;
            scene.Add(go);
            objects.Add(go);
        }
        for (int i = 0; i < TweenCount; i++)
            objects[i].Transform.TweenPosition(new Vector3(3, 3, 0), 1f + i % 5 * 0.1f).SetLoops(-1).SetEase(Ease.InOutQuad);
        var waiterGo = new GameObject("waiter");
        scene.Add(waiterGo);
        var waiter = waiterGo.AddComponent<Waiter>();
        for (int i = 0; i < RoutineCount; i++) waiter.StartRoutine(waiter.Loop(0.5f + i % 10 * 0.1f));
    }

    private static List<PlainObject> BuildPlain(out List<PlainTween> tweens, out List<PlainTimer> timers)
    {
        var objects = new List<PlainObject>();
        for (int i = 0; i < Objects; i++)
        {
            var home = new Vector3(i % 40 * 0.1f, i / 40 * 0.1f, 0);
            objects.Add(new PlainObject { Speed = 3 + i % 7, Position = home, Home = home });
        }
        tweens = new List<PlainTween>();
        for (int i = 0; i < TweenCount; i++)
            tweens.Add(new PlainTween { Target = objects[i], From = objects[i].Position, To = new Vector3(3, 3, 0), Duration = 1f + i % 5 * 0.1f });
        timers = new List<PlainTimer>();
        for (int i = 0; i < RoutineCount; i++)
            timers.Add(new PlainTimer { Period = 0.5f + i % 10 * 0.1f, ResumeAt = 0.5f + i % 10 * 0.1f });
        return objects;
    }

    private static void PlainFrame(List<PlainObject> objects, List<PlainTween> tweens, List<PlainTimer> timers, ref double time)
    {
        time += Dt;
        foreach (var o in objects)
        {
            o.Phase += o.Speed * Dt;
            var (sin, cos) = MathF.SinCos(o.Phase);
            o.Position = new Vector3(o.Home.X + 0.05f * cos, o.Home.Y + 0.1f * sin, o.Home.Z);
            o.Rotation = 8f * sin;
        }
        foreach (var t in timers)
        {
            // A due timer is set again from the present time, so any overshoot moves its later
            // wake-ups back as well.
            if (time < t.ResumeAt) continue;
            t.Woken++;
            t.ResumeAt = time + t.Period;
        }
        // Runs after the object loop, so the first 200 objects end the frame at the tween's
        // position, not the bob's.
        foreach (var t in tweens)
        {
            t.Elapsed += Dt;
            // One subtraction is enough because Dt is far below the shortest duration, 1 s, which
            // keeps k below 1. With a duration of 1.4, 1.39 plus 0.0167 wraps to about 0.0067.
            if (t.Elapsed >= t.Duration) t.Elapsed -= t.Duration;
            float k = Eases.Evaluate(Ease.InOutQuad, t.Elapsed / t.Duration);
            t.Target.Position = Vector3.Lerp(t.From, t.To, k);
        }
    }

    internal static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's order stays. Eleven values give index 5, the middle one;
        // four give index 2, the upper of the middle pair. An empty list throws.
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
