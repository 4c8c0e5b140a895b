using System.Numerics;

namespace TrayToss.Engine;

/// <summary>A place the engine runs: a window or a virtual screen. One frame is Poll, Step, Draw, Present.</summary>
public interface IHost : IDisposable
{
    IGraphicsBackend Graphics { get; }
    /// <summary>The sound device; give it to the runtime (it is the host's, and closes with it).</summary>
    IAudioBackend Audio { get; }
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Reads the platform's input into <paramref name="input"/> and returns the frame's time in seconds; false when the window was closed.</summary>
    bool Poll(InputState input, out float deltaSeconds);
    void Present();
    /// <summary>Writes a PNG of the last drawn frame; false where nothing is drawn.</summary>
    bool SaveScreenshot(string path);

    /// <summary>When a script drives the pointer, the host stops reading the real one (which would release every scripted press).</summary>
    bool ReadsRealPointer { get; set; }

    /// <summary>
    /// How fast to run the frames from this one on; a window waits in <see cref="Present"/> to keep it, and below full
    /// pace shows only the frames that were drawn. The headless host ignores it.
    /// </summary>
    void SetPace(FramePace pace) { }
}

/// <summary>The loop's speed: full while the game has focus, slow in the background, and no drawing while minimised.</summary>
public enum FramePace
{
    Full,
    Background,
    Minimised,
}

/// <summary>Frame rates of the paces below full: low enough that a window left in the background costs next to nothing.</summary>
public static class Pacing
{
    /// <summary>Frames run a second in the background or minimised: events are still read, and game time keeps up with the clock.</summary>
    public const int SlowFps = 10;
    /// <summary>
    /// In the background every this many frames one is drawn (one picture a second); minimised, none is. A picture of
    /// the menu costs the software renderer about 50 ms of CPU, so two a second alone would be a tenth of a core.
    /// </summary>
    public const int BackgroundFramesPerDraw = 10;

    public static int FramesPerSecond(FramePace pace) => pace == FramePace.Full ? 0 : SlowFps;
}

/// <summary>
/// Follows the focus and minimise reports that reach the game (from the window, a script or a bot), so the
/// loop slows down exactly when the game itself hears it went to the background, and says which frames to draw.
/// </summary>
public sealed class PaceWatch
{
    private bool _focused = true, _minimised;
    private long _slowFrames;

    public FramePace Pace => _minimised ? FramePace.Minimised : _focused ? FramePace.Full : FramePace.Background;

    /// <summary>Whether the frame last noted is drawn: every frame at full pace, the first and every fifth in the background, none minimised.</summary>
    public bool Draws { get; private set; } = true;

    /// <summary>Takes this frame's reports; returns the pace from now on.</summary>
    public FramePace Note(InputState input)
    {
        var before = Pace;
        if (input.FocusChanged is bool focused) _focused = focused;
        if (input.PauseChanged is bool paused) _minimised = paused;
        var pace = Pace;
        if (pace != before) _slowFrames = 0;
        Draws = pace switch
        {
            FramePace.Full => true,
            FramePace.Background => _slowFrames % Pacing.BackgroundFramesPerDraw == 0,
            _ => false,
        };
        if (pace != FramePace.Full) _slowFrames++;
        return pace;
    }
}

/// <summary>No window: a virtual screen, a fixed frame time of 1/60 s, input only from a script.</summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(Vector2 screenSize, float frameTime = 1f / 60f)
    {
        ScreenSize = screenSize;
        FrameTime = frameTime;
    }

    public IGraphicsBackend Graphics { get; } = new NullGraphics();
    public IAudioBackend Audio { get; } = new NullAudio();
    public Vector2 ScreenSize { get; set; }
    public float FrameTime { get; }

    public bool Poll(InputState input, out float deltaSeconds)
    {
        deltaSeconds = FrameTime;
        return true;
    }

    public void Present() { }
    public bool SaveScreenshot(string path) => false;
    public bool ReadsRealPointer { get; set; }
    public void Dispose() => Audio.Dispose();
}

/// <summary>Runs a runtime on a host until quit, a frame limit, or the window closing.</summary>
public static class GameLoop
{
    /// <param name="frameInput">Writes more input for the frame after the host and the script (a bot, a recorder); it gets the frame number.</param>
    /// <param name="draw">False skips drawing: for tests that step thousands of frames and never look at the picture.</param>
    /// <returns>The number of frames run.</returns>
    public static long Run(Runtime runtime, IHost host, long maxFrames = -1, InputScript? script = null, Action<long>? afterFrame = null,
        Action<long, InputState>? frameInput = null, bool draw = true)
    {
        long frame = 0;
        if (script != null) host.ReadsRealPointer = false;
        var watch = new PaceWatch();
        var pace = FramePace.Full;
        while (!runtime.QuitRequested && (maxFrames < 0 || frame < maxFrames))
        {
            runtime.MakeCurrent();
            runtime.Input.BeginFrame();
            if (!host.Poll(runtime.Input, out float dt)) break;
            script?.Apply(frame, runtime.Input);
            frameInput?.Invoke(frame, runtime.Input);
            runtime.ScreenSize = host.ScreenSize;
            runtime.Step(dt);
            var now = watch.Note(runtime.Input);
            if (now != pace) host.SetPace(pace = now);
            // Nobody looks at a window in the background: its frames still run, and only a few are drawn.
            if (draw && watch.Draws) runtime.Draw();
            host.Present();
            afterFrame?.Invoke(frame);
            frame++;
        }
        return frame;
    }
}
