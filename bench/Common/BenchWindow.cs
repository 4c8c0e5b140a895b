using TrayToss.Desktop;
using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.Bench.Common;

/// <summary>
/// The real game booted in a desktop window for a benchmark: uncapped, silent, the pointer left to the bench, draw
/// calls recordable, saves in a temporary folder that goes with it, the first-run tutorial done so it opens on "Menu".
/// </summary>
public sealed class BenchWindow : IDisposable
{
    private readonly string _dir;

    private BenchWindow(string dir, DesktopHost host, RecordingGraphics graphics, Runtime runtime)
    {
        _dir = dir;
        Host = host;
        Graphics = graphics;
        Runtime = runtime;
    }

    public DesktopHost Host { get; }
    public RecordingGraphics Graphics { get; }
    public Runtime Runtime { get; }

    /// <summary>Null (with a line saying so) when there is no display.</summary>
    /// <param name="setUp">Runs in the game's runtime before it boots: a saved game's state.</param>
    public static BenchWindow? Open(string name, TextWriter output, int width, int height, Action? setUp = null)
    {
        if (!DesktopHost.DisplayAvailable())
        {
            output.WriteLine($"{name}: skipped, no display (set DISPLAY, e.g. under xvfb-run)");
            return null;
        }
        var dir = Path.Combine(Path.GetTempPath(), $"traytoss-bench-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var host = new DesktopHost(width, height, audio: false) { TargetFps = 0 };
        // The pointer is the bench's alone: a stray mouse over the window would press buttons.
        host.ReadsRealPointer = false;
        var graphics = new RecordingGraphics(host.Graphics);
        var runtime = new Runtime(new RuntimeOptions { DataDir = Path.Combine(dir, "data"), LogFile = null, LogLevel = LogLevel.Warning, Seed = 7 },
            graphics, host.Audio) { ScreenSize = host.ScreenSize };
        SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, true);
        setUp?.Invoke();
        Boot.RegisterScenes(runtime);
        Boot.Start(runtime);
        return new BenchWindow(dir, host, graphics, runtime);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Graphics.Dispose();
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
