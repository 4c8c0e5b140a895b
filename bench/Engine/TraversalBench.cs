/*
 * Run goes through the sizes and shapes, and Measure sets up an engine scene (Build) and its array
 * twin (Plain) for each, warms both up and times them in alternating rounds. The comparison holds
 * only while both sides do equal work: they share Start, Depth, Dt and one sprite, but the motion
 * formula stands twice, in Mover.Update and Plain.Frame, and has to be changed in both.
 */
using System.Numerics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Engine;

/// <summary>
/// The engine's own cost per frame with the null graphics backend: the step (every object's Update moves it) and
/// the draw traversal (world position, rotation and scale of every sprite, handed to the backend), at 1,000, 5,000
/// and 20,000 objects, flat (all roots) and deep (chains four levels deep, every level moving), against a plain
/// array loop doing the same motion, working out the same world placements, parents first, and handing the same
/// quads to a null backend of its own.
/// </summary>
public static class TraversalBench
{
    public const double Target = 2.0;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Objects per chain: with i % 4 == 0 starting a new root, 0 is a root, 1 to 3 hang one below
    /// the other, and 4 is the next root. The counts in Run divide by 4, so no chain is cut short.
    /// </summary>
    private const int Depth = 4;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int rounds = 7)
    {
        var rows = new List<RenderBenchRow>();
        // TRAYTOSS_BENCH_TRAVERSAL=20000deep (or 5000flat, ...) measures one size only, to profile it.
        var only = Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_TRAVERSAL");
        foreach (int count in new[] { 1000, 5000, 20_000 })
            foreach (bool deep in new[] { false, true })
            {
                // The count is written without a separator, so "20000deep" matches and
                // "20,000deep" doesn't. A value that matches no size leaves the result empty.
                if (!string.IsNullOrEmpty(only) && only != $"{count}{(deep ? "deep" : "flat")}") continue;
                var row = Measure(output, count, deep, rounds);
                rows.Add(row);
                output.WriteLine(row);
            }
        return rows;
    }

    private sealed class Mover : Component
    {
        public float Speed, Phase;
        public Vector3 Home;

        /// <summary>
        /// The position is worked out afresh from Home and Phase, not added to the last position,
        /// so the object stays on a small ellipse around Home however many frames run. The rotation
        /// swings between -8 and 8 degrees.
        /// </summary>
        protected internal override void Update()
        {
            Phase += Speed * Runtime.Time.DeltaTime;
            var (sin, cos) = MathF.SinCos(Phase);
            Transform.LocalPosition = new Vector3(Home.X + 0.05f * cos, Home.Y + 0.1f * sin, 0);
            Transform.LocalRotation = 8f * sin;
        }
    }

    /// <summary>The deliberate extra work, once per thousand objects so that it weighs at every size.</summary>
    private sealed class Slowdown : Component
    {
        public int Times = 1;

        protected internal override void Update()
        {
            for (int i = 0; i < Times; i++) FrameTools.SlowFrame();
        }
    }

    private static RenderBenchRow Measure(TextWriter output, int count, bool deep, int rounds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-traversal-" + Guid.NewGuid().ToString("N"));
        var graphics = new NullGraphics();
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning, Seed = 3 }, graphics)
        {
            ScreenSize = new Vector2(540, 960),
        };
        var sprite = Build(rt, count, deep);
        var plain = new Plain(count, deep, sprite, new NullGraphics());
        // Small scenes run more frames to make a round long enough to time: 1,000 objects get 600
        // frames, 5,000 get 120, and 20,000 would get 30 but are raised to 60.
        int frames = Math.Max(60, 600_000 / count);

        int EngineRound()
        {
            for (int i = 0; i < frames; i++)
            {
                rt.Step(Dt);
                rt.Draw();
            }
            return frames;
        }
        int PlainRound()
        {
            for (int i = 0; i < frames; i++) plain.Frame();
            return frames;
        }

        // Both sides run four untimed rounds first, and the pauses leave the JIT's background
        // compilation time to put optimised code in place before anything is measured.
        for (int w = 0; w < 4; w++)
        {
            EngineRound();
            PlainRound();
            Thread.Sleep(50);
        }
        int drawn = graphics.DrawCalls;
        // The split moves the same scene on, so the measured rounds then start from later phases
        // than the array's; the work per frame stays the same.
        if (Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_SPLIT") == "1") Split(output, rt, count, frames);
        var measured = FrameTools.Alternate(rounds, EngineRound, PlainRound);
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // The medians are milliseconds a frame, so times 1e6 over the count gives nanoseconds per
        // object: 0.5 ms for 5,000 objects is 100 ns.
        output.WriteLine($"  {count:N0} {(deep ? "deep" : "flat")}: {measured.EngineMedian * 1e6 / count:F1} vs {measured.BareMedian * 1e6 / count:F1} ns/object; " +
            $"{drawn} sprites handed to the backend a frame (the loop: {plain.Drawn}); engine allocated {measured.Allocated / (double)Math.Max(1, measured.EngineFrames):F1} B/frame");
        return new RenderBenchRow($"null backend: {count:N0} objects {(deep ? $"{Depth} levels deep" : "flat")}, engine vs array", measured.EngineMedian, measured.BareMedian, "ms", Target);
    }

    /// <summary>
    /// TRAYTOSS_BENCH_SPLIT=1: the step and the draw timed apart, and each again on its own (a draw with nothing
    /// moved recomputes no world placement; steps in a row leave the draw's objects out of the cache).
    /// </summary>
    private static void Split(TextWriter output, Runtime rt, int count, int frames)
    {
        var step = new System.Diagnostics.Stopwatch();
        var draw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            step.Start();
            rt.Step(Dt);
            step.Stop();
            draw.Start();
            rt.Draw();
            draw.Stop();
        }
        var still = System.Diagnostics.Stopwatch.StartNew();
        // The loop above ended on a draw and no step comes between, so nothing has moved when
        // these draws begin. Putting the steps-only loop first would spoil that for the first
        // draw.
        for (int i = 0; i < frames; i++) rt.Draw();
        still.Stop();
        var steps = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Step(Dt);
        steps.Stop();
        double Ns(System.Diagnostics.Stopwatch sw) => sw.Elapsed.TotalMilliseconds * 1e6 / frames / count;
        output.WriteLine($"  split: step {Ns(step):F1}, draw {Ns(draw):F1} ns/object; a draw with nothing moved {Ns(still):F1}, steps alone {Ns(steps):F1}");
    }

    /// <summary>Where object i starts, and how fast it bobs; both sides use it.</summary>
    private static (Vector3 Home, float Speed) Start(int i, bool child) =>
        child ? (new Vector3(0.2f, 0.1f, 0), 2 + i % 5) : (new Vector3(i % 100 * 0.04f - 2f, i / 100 % 100 * 0.04f - 2f, 0), 3 + i % 7);

    /// <summary>
    /// Returns the one sprite that all the objects share, so that Plain can take its texture,
    /// region, pivot and size from it and hand over equal quads.
    /// </summary>
    private static Sprite Build(Runtime rt, int count, bool deep)
    {
        var scene = rt.Scenes.CreateScene("traversal");
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        scene.Add(cam);
        if (FrameTools.Slow)
        {
            var slow = new GameObject("Slow");
            // The extra work grows with the scene, 5 slow calls a frame at 5,000 objects and 20 at
            // 20,000, so it isn't lost in the larger totals.
            slow.AddComponent<Slowdown>().Times = Math.Max(1, count / 1000);
            scene.Add(slow);
        }
        var sprite = new Sprite(new Texture("bench", 16, 16));
        GameObject? parent = null;
        for (int i = 0; i < count; i++)
        {
            bool child = deep && i % Depth != 0;
            var go = new GameObject("o");
            // Roots lie on a grid 100 wide with 0.04 units between them: flat object 250 starts at
            // (0, -1.92) with speed 8. From 10,000 on the grid repeats, so objects share cells. A
            // child's start is an offset from its parent.
            var (home, speed) = Start(i, child);
            go.Transform.LocalPosition = home;
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            var mover = go.AddComponent<Mover>();
            mover.Home = home;
            mover.Speed = speed;
            // Only roots are added to the scene; a child is attached to the object made just
            // before it. Object 0 is a root in both shapes, so parent is set by the time a child
            // needs it.
            if (child) go.Transform.SetParent(parent!.Transform);
            else scene.Add(go);
            parent = go;
        }
        return sprite;
    }

    /// <summary>The same objects as flat arrays; a parent always comes before its children.</summary>
    private sealed class Plain
    {
        /// <summary>
        /// Holds -1 for a root, otherwise i - 1. A parent's index is therefore lower than its
        /// child's, which lets Frame place everything in one forward pass.
        /// </summary>
        private readonly int[] _parent;
        private readonly float[] _speed, _phase, _rotation, _worldRotation;
        private readonly Vector3[] _home, _local, _world;
        private readonly float[] _scale, _worldScale;
        private readonly IGraphicsBackend _graphics;
        private readonly Texture _texture;
        private readonly RectF _region;
        private readonly Vector2 _pivot, _size;
        // The camera's: 960 pixels over 10 world units.
        private const float PixelsPerUnit = 96f;

        public Plain(int count, bool deep, Sprite sprite, IGraphicsBackend graphics)
        {
            _graphics = graphics;
            _texture = sprite.Texture;
            _region = sprite.Region;
            _pivot = sprite.Pivot;
            _size = sprite.Size;
            _parent = new int[count];
            _speed = new float[count];
            _phase = new float[count];
            _rotation = new float[count];
            _worldRotation = new float[count];
            _home = new Vector3[count];
            _local = new Vector3[count];
            _world = new Vector3[count];
            _scale = new float[count];
            _worldScale = new float[count];
            for (int i = 0; i < count; i++)
            {
                bool child = deep && i % Depth != 0;
                _parent[i] = child ? i - 1 : -1;
                (_home[i], _speed[i]) = Start(i, child);
                _local[i] = _home[i];
                _scale[i] = 1f;
            }
        }

        public int Drawn { get; private set; }

        /// <summary>
        /// The first loop matches the engine's step and the second its draw. All motion is finished
        /// before any placement is worked out, so a child sees its parent's position from this
        /// frame.
        /// </summary>
        public void Frame()
        {
            int n = _parent.Length;
            for (int i = 0; i < n; i++)
            {
                _phase[i] += _speed[i] * Dt;
                var (sin, cos) = MathF.SinCos(_phase[i]);
                _local[i] = new Vector3(_home[i].X + 0.05f * cos, _home[i].Y + 0.1f * sin, 0);
                _rotation[i] = 8f * sin;
            }
            int drawn = 0;
            for (int i = 0; i < n; i++)
            {
                int p = _parent[i];
                if (p < 0)
                {
                    _world[i] = _local[i];
                    _worldRotation[i] = _rotation[i];
                    _worldScale[i] = _scale[i];
                }
                else
                {
                    // The child's offset is scaled and turned by its parent's world values, then
                    // added to the parent's position. At scale 1 under a parent turned 8 degrees,
                    // (0.2, 0.1) becomes about (0.184, 0.127).
                    var (s, c) = MathF.SinCos(_worldRotation[p] * (MathF.PI / 180f));
                    var l = _local[i] * _worldScale[p];
                    _world[i] = _world[p] + new Vector3(l.X * c - l.Y * s, l.X * s + l.Y * c, 0);
                    _worldRotation[i] = _worldRotation[p] + _rotation[i];
                    _worldScale[i] = _worldScale[p] * _scale[i];
                }
                float w = _size.X * _worldScale[i] * PixelsPerUnit, h = _size.Y * _worldScale[i] * PixelsPerUnit;
                // World (0, 0) lands in the middle of the 540 by 960 screen, and y is subtracted
                // because it grows downwards there: world (1, 1) becomes pixel (366, 384). The
                // pivot's y and the rotation's sign are flipped below for the same reason.
                var at = new Vector2(270f + _world[i].X * PixelsPerUnit, 480f - _world[i].Y * PixelsPerUnit);
                _graphics.DrawTexture(_texture, _region, new RectF(at.X, at.Y, w, h), new Vector2(_pivot.X * w, (1f - _pivot.Y) * h), -_worldRotation[i], Color.White);
                drawn++;
            }
            // Replaced on each frame, so it holds the last frame's count and not a running total.
            Drawn = drawn;
        }
    }
}
