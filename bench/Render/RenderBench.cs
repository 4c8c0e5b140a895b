/*
 * Measures how much frame time the engine adds over direct raylib calls when both draw the same
 * drifting balls. Run opens one host window, builds the engine scene and a BareLoop, warms both
 * up, lets FrameTools alternate them and reports the two medians as one row. Both sides take their
 * starting values from Start with equally seeded generators and move through Move, so a change to
 * either method reaches both. The host has to exist before BareLoop loads its texture and must
 * outlive its Dispose, since the texture belongs to the window's graphics context.
 */
using TrayToss.Bench.Common;
using System.Diagnostics;
using System.Numerics;
using TrayToss.Desktop;
using TrayToss.Engine;
using Rl = Raylib_cs.Raylib;

namespace TrayToss.Bench.Render;

/// <summary>
/// 1,000 moving sprites of one texture: through the engine (scene, components, draw pipeline, desktop host)
/// against a bare raylib loop drawing the same sprites, in the same window, uncapped, in alternating rounds.
/// </summary>
public static class RenderBench
{
    public const int SpriteCount = 1000;
    public const double Target = 1.2;
    private const int Width = 540, Height = 960;
    private const float OrthographicSize = 5f;
    /// <summary>
    /// The view is 10 units high and 5.625 wide: 5 × 540 / 960 = 2.8125 to each side. The left
    /// operand is a float, so the division keeps its fraction.
    /// </summary>
    private const float HalfHeight = OrthographicSize, HalfWidth = OrthographicSize * Width / Height;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int framesPerRound = 300, int rounds = 5)
    {
        var rows = new List<RenderBenchRow>();
        if (!DesktopHost.DisplayAvailable())
        {
            output.WriteLine("render: skipped, no display (set DISPLAY, e.g. under xvfb-run)");
            return rows;
        }

        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-render-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var png = PngWriter.WriteBall(Path.Combine(dir, "ball.png"));
        try
        {
            // With a frame cap both sides would mostly show the cap's period, which would hide the
            // difference between them.
            using var host = new DesktopHost(Width, Height, audio: false) { TargetFps = 0 };
            using var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(dir, "data"), LogFile = null, LogLevel = LogLevel.Warning }, host.Graphics);
            BuildEngineScene(runtime, png);
            var bare = new BareLoop(png);

            // Warm up both (JIT tiers, driver caches) before anything counts.
            GameLoop.Run(runtime, host, framesPerRound / 2);
            bare.Run(framesPerRound / 2);

            var measured = FrameTools.Alternate(rounds, () => (int)GameLoop.Run(runtime, host, framesPerRound), () => bare.Run(framesPerRound));
            // Unloads the texture while the window is still open; runtime and then host are
            // disposed when the try block ends.
            bare.Dispose();

            var row = new RenderBenchRow($"{SpriteCount} sprites, engine vs bare raylib", measured.EngineMedian, measured.BareMedian, "ms/frame", Target);
            rows.Add(row);
            output.WriteLine(row);
            output.WriteLine(measured.Describe());
            output.WriteLine($"  engine drew {runtime.Renderer.DrawnLastFrame} renderers a frame, allocated {measured.Allocated / (double)Math.Max(1, measured.EngineFrames):F1} bytes/frame");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return rows;
    }

    private static void BuildEngineScene(Runtime runtime, string png)
    {
        var scene = runtime.Scenes.CreateScene("bench");
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>().OrthographicSize = OrthographicSize;
        scene.Add(cam);
        var sprite = new Sprite(runtime.Graphics.LoadTexture(png));
        // The seed and the order of Start calls must match BareLoop's constructor, or ball i would
        // start elsewhere on the two sides.
        var rng = new Random(1);
        for (int i = 0; i < SpriteCount; i++)
        {
            var (pos, vel) = Start(rng);
            var go = new GameObject("Ball");
            go.Transform.LocalPosition = new Vector3(pos, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.AddComponent<Drifter>().Velocity = vel;
            scene.Add(go);
        }
    }

    private static (Vector2 Position, Vector2 Velocity) Start(Random rng) =>
        (new Vector2((rng.NextSingle() * 2 - 1) * HalfWidth, (rng.NextSingle() * 2 - 1) * HalfHeight),
         new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));

    /// <summary>The same motion for both sides: drift, and bounce off the edges of the view.</summary>
    private static void Move(ref Vector2 p, ref Vector2 v, float dt)
    {
        p += v * dt;
        if (p.X < -HalfWidth || p.X > HalfWidth) v.X = -v.X;
        if (p.Y < -HalfHeight || p.Y > HalfHeight) v.Y = -v.Y;
    }

    private sealed class Drifter : Component
    {
        /// <summary>
        /// A field and not a property, since Update hands it to Move by ref.
        /// </summary>
        public Vector2 Velocity;

        protected internal override void Update()
        {
            var p3 = Transform.LocalPosition;
            var p = new Vector2(p3.X, p3.Y);
            Move(ref p, ref Velocity, Runtime.Time.DeltaTime);
            Transform.LocalPosition = new Vector3(p, 0);
        }
    }

    /// <summary>What a game drawing the sprites with raylib directly would do each frame.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Texture2D _tex;
        /// <summary>
        /// Positions and velocities live as long as the object, so a later Run call continues where
        /// the last one stopped.
        /// </summary>
        private readonly Vector2[] _pos = new Vector2[SpriteCount];
        private readonly Vector2[] _vel = new Vector2[SpriteCount];

        public BareLoop(string png)
        {
            _tex = Rl.LoadTexture(png);
            Rl.SetTextureFilter(_tex, Raylib_cs.TextureFilter.Bilinear);
            var rng = new Random(1);
            for (int i = 0; i < SpriteCount; i++) (_pos[i], _vel[i]) = Start(rng);
        }

        public int Run(int frames)
        {
            // 960 pixels over 10 units gives 96 pixels per unit. With 100 texture pixels to a
            // unit, the 32-pixel ball is 0.32 units wide and so 30.72 pixels on screen.
            float ppu = Height / (2f * OrthographicSize);
            var src = new Raylib_cs.Rectangle(0, 0, _tex.Width, _tex.Height);
            float w = _tex.Width / 100f * ppu, h = _tex.Height / 100f * ppu;
            var origin = new Vector2(w / 2, h / 2);
            var bg = new Raylib_cs.Color(48, 77, 120, 255);
            int n = 0;
            for (; n < frames && !Rl.WindowShouldClose(); n++)
            {
                // Limits the step after a slow frame: at no more than 1 unit a second per axis, a
                // ball then moves at most 0.1 units along each.
                float dt = Math.Min(Rl.GetFrameTime(), 0.1f);
                Rl.BeginDrawing();
                Rl.ClearBackground(bg);
                for (int i = 0; i < SpriteCount; i++)
                {
                    Move(ref _pos[i], ref _vel[i], dt);
                    // World y points up and screen y down, hence the minus: the world's centre
                    // lands on pixel (270, 480) and y = 5 on row 0. The origin of half the size
                    // puts the ball's middle there, not its corner.
                    var dest = new Raylib_cs.Rectangle(Width / 2f + _pos[i].X * ppu, Height / 2f - _pos[i].Y * ppu, w, h);
                    Rl.DrawTexturePro(_tex, src, dest, origin, 0f, Raylib_cs.Color.White);
                }
                Rl.EndDrawing();
            }
            return n;
        }

        public void Dispose() => Rl.UnloadTexture(_tex);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count averages the middle two
    /// (1, 2, 3, 4 gives 2.5), and an empty list gives NaN instead of an exception.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
