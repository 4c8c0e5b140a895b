using System.Diagnostics;
using TrayToss.Desktop;
using TrayToss.Engine;
using Rl = Raylib_cs.Raylib;

namespace TrayToss.Bench.Render;

/// <summary>
/// Process start to the first frame on screen: this executable relaunched as a child that opens the window
/// through the engine's desktop host, against one that opens it with bare raylib. The child prints the
/// monotonic clock right after its first present; the parent takes it from the moment it started the child.
/// </summary>
public static class FirstFrameBench
{
    public const string EngineMode = "--first-frame-engine";
    public const string BareMode = "--first-frame-bare";
    public const double Target = 2.0;
    private const string Marker = "first-frame-timestamp ";

    /// <summary>True for the arguments <see cref="ChildMain"/> handles; the bench program dispatches on it.</summary>
    public static bool IsChildMode(string arg) => arg is EngineMode or BareMode;

    /// <summary>The child process: open a window, present one frame, print the time, close.</summary>
    public static int ChildMain(string mode)
    {
        // The parent has checked the display; a guard here would be time the bare program does not spend.
        switch (mode)
        {
            case EngineMode:
                {
                    var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-first-" + Environment.ProcessId);
                    using (var host = new DesktopHost())
                    using (var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning }, host.Graphics))
                    {
                        var scene = runtime.Scenes.CreateScene("first");
                        var cam = new GameObject("Camera");
                        cam.AddComponent<Camera>();
                        scene.Add(cam);
                        var label = new GameObject("Title").AddComponent<TextLabel>();
                        label.Text = DesktopHost.Title;
                        scene.Add(label.GameObject);
                        GameLoop.Run(runtime, host, maxFrames: 1);
                        Report();
                    }
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                    return 0;
                }
            case BareMode:
                Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                Rl.InitWindow(540, 960, DesktopHost.Title);
                Rl.SetTargetFPS(60);
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
                Rl.DrawText(DesktopHost.Title, 240, 475, 10, Raylib_cs.Color.White);
                Rl.EndDrawing();
                Report();
                Rl.CloseWindow();
                return 0;
            default:
                Console.Error.WriteLine($"Unknown mode {mode}");
                return 2;
        }
    }

    private static void Report()
    {
        Console.Out.WriteLine(Marker + Stopwatch.GetTimestamp());
        Console.Out.Flush();
    }

    /// <summary>Starts each child <paramref name="runs"/> times, alternating, and compares the medians.</summary>
    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int runs = 5)
    {
        var rows = new List<RenderBenchRow>();
        if (!DesktopHost.DisplayAvailable())
        {
            output.WriteLine("first frame: skipped, no display (set DISPLAY, e.g. under xvfb-run)");
            return rows;
        }
        var engine = new List<double>();
        var bare = new List<double>();
        // One unmeasured launch of each warms the file cache.
        Launch(EngineMode);
        Launch(BareMode);
        for (int i = 0; i < runs; i++)
        {
            if (Launch(EngineMode) is double e) engine.Add(e);
            if (Launch(BareMode) is double b) bare.Add(b);
        }
        if (engine.Count == 0 || bare.Count == 0)
        {
            output.WriteLine("first frame: a child did not report its first frame");
            return rows;
        }
        var row = new RenderBenchRow("process start to first frame, engine vs bare", RenderBench.Median(engine), RenderBench.Median(bare), "ms", Target);
        rows.Add(row);
        output.WriteLine(row);
        output.WriteLine($"  runs engine [{string.Join(", ", engine.Select(m => m.ToString("F1")))}] bare [{string.Join(", ", bare.Select(m => m.ToString("F1")))}]");
        return rows;
    }

    /// <returns>Milliseconds from starting the child to its first frame, or null when it did not report one.</returns>
    private static double? Launch(string mode)
    {
        var psi = ChildStart(mode);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi);
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { }; // drain the audio and GL chatter
        p.BeginErrorReadLine();
        double? ms = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (line.StartsWith(Marker, StringComparison.Ordinal) && long.TryParse(line.AsSpan(Marker.Length), out long ts))
                ms = (ts - start) * 1000.0 / Stopwatch.Frequency;
        if (!p.WaitForExit(30_000)) p.Kill();
        return ms;
    }

    /// <summary>This same program again: the app host directly, or "dotnet TrayToss.Bench.dll" when run that way.</summary>
    private static ProcessStartInfo ChildStart(string mode)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("No process path");
        var psi = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (!string.IsNullOrEmpty(entry)) psi.ArgumentList.Add(entry);
        }
        psi.ArgumentList.Add(mode);
        return psi;
    }
}
