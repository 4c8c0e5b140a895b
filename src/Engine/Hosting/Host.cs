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
        while (!runtime.QuitRequested && (maxFrames < 0 || frame < maxFrames))
        {
            runtime.MakeCurrent();
            runtime.Input.BeginFrame();
            if (!host.Poll(runtime.Input, out float dt)) break;
            script?.Apply(frame, runtime.Input);
            frameInput?.Invoke(frame, runtime.Input);
            runtime.ScreenSize = host.ScreenSize;
            runtime.Step(dt);
            if (draw) runtime.Draw();
            host.Present();
            afterFrame?.Invoke(frame);
            frame++;
        }
        return frame;
    }
}
