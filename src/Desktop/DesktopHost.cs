using System.Diagnostics;
using System.Numerics;
using TrayToss.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace TrayToss.Desktop;

/// <summary>
/// A native window through raylib: portrait by default, resizable, 60 frames a second, F11 for fullscreen.
/// Reads mouse (or first touch), keys, focus and minimising into the engine's input. Everything here runs on
/// the thread that made the host.
/// </summary>
public sealed class DesktopHost : IHost
{
    /// <summary>The title when the caller gives none (benchmarks); the game passes its own name.</summary>
    public const string Title = "TrayToss";

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly RaylibGraphics _graphics;
    private readonly RaylibAudio _audio;
    private bool _focused = true, _minimised, _disposed;
    private int _windowedWidth, _windowedHeight;
    private Vector2 _windowedPosition;
    private int _targetFps = 60;
    private FramePace _pace = FramePace.Full;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frameStart;
    // raylib's frame time is right again two drawn frames after the host's own waits (it counts from the last drawn frame).
    private int _raylibTimedFrames = 2;

    /// <summary>Longest sleep between two looks at the window's events while waiting in the background.</summary>
    private const int WaitSliceMs = 20;

    /// <param name="title">The window's title (the game's name).</param>
    /// <param name="iconPath">A PNG for the window's icon; a missing or broken one only costs a warning.</param>
    /// <exception cref="InvalidOperationException">There is no display to open a window on (see <see cref="DisplayCheck"/>), or the window did not open.</exception>
    public DesktopHost(int width = 540, int height = 960, bool audio = true, string title = Title, string? iconPath = null)
    {
        // Without a display raylib's window creation takes the whole process down; refuse before it gets there.
        if (DisplayCheck.Problem() is string problem) throw new InvalidOperationException(problem);
        width = Math.Max(1, width);
        height = Math.Max(1, height);

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRunWindow: a minimised window would otherwise block the loop inside raylib.
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Rl.InitWindow(width, height, title);
        DisplayCheck.ReleaseProbe();
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        if (iconPath != null) SetIcon(iconPath);
        Rl.SetWindowMinSize(160, 240);
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Rl.SetTargetFPS(_targetFps);
        _windowedWidth = width;
        _windowedHeight = height;
        ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _graphics = new RaylibGraphics();

        if (audio)
        {
            // With no sound card this only logs a warning; every later sound call must check AudioReady.
            Rl.InitAudioDevice();
            AudioReady = Rl.IsAudioDeviceReady();
            if (!AudioReady) Log.Warning("No audio device: the game runs silent");
        }
        _audio = new RaylibAudio(AudioReady);
    }

    /// <summary>A display that really opens (see <see cref="DisplayCheck"/>).</summary>
    public static bool DisplayAvailable() => DisplayCheck.Problem() == null;

    private static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Window icon not found: {path}");
            return;
        }
        var image = Rl.LoadImage(path);
        if (!Rl.IsImageValid(image))
        {
            Log.Warning($"Window icon cannot be read: {path}");
            return;
        }
        // The window manager takes 32-bit RGBA only.
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    public IGraphicsBackend Graphics => _graphics;
    public RaylibGraphics RaylibGraphics => _graphics;

    /// <summary>The audio device opened; when false every sound call must be skipped.</summary>
    public bool AudioReady { get; }

    /// <summary>Silent (and free of native calls) when <see cref="AudioReady"/> is false.</summary>
    public IAudioBackend Audio => _audio;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>Frame rate cap; 0 for none.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            if (_pace == FramePace.Full) Rl.SetTargetFPS(_targetFps);
        }
    }

    public bool IsFullscreen => Rl.IsWindowFullscreen();

    public bool Poll(InputState input, out float deltaSeconds)
    {
        long now = _clock.ElapsedTicks;
        deltaSeconds = _raylibTimedFrames >= 2 ? Rl.GetFrameTime() : (float)((now - _frameStart) / (double)Stopwatch.Frequency);
        _frameStart = now;
        if (Rl.WindowShouldClose()) return false;

        if (Rl.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());

        if (ReadsRealPointer) ReadPointer(input);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            bool down = Rl.IsKeyDown(rk);
            // A tap shorter than a frame is down and up between two polls: still a press.
            if (!down && Rl.IsKeyPressed(rk)) input.PressKey(key);
            input.SetKeyHeld(key, down);
        }

        bool focused = Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            input.ReportFocus(focused);
        }
        bool minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            input.ReportPause(minimised);
        }
        return true;
    }

    private static void ReadPointer(InputState input)
    {
        Vector2 pos;
        bool held;
        if (Rl.GetTouchPointCount() > 0)
        {
            pos = Rl.GetTouchPosition(0);
            held = true;
        }
        else
        {
            pos = Rl.GetMousePosition();
            held = Rl.IsMouseButtonDown(MouseButton.Left);
        }

        if (held) input.PointerPress(pos);
        else if (input.PointerHeld) input.PointerRelease(pos);
        else if (Rl.IsMouseButtonPressed(MouseButton.Left))
        {
            // Clicked and released between two frames.
            input.PointerPress(pos);
            input.PointerRelease(pos);
        }
        else input.PointerMove(pos);
    }

    /// <summary>
    /// Fullscreen on the current monitor, or back to the window as it was. raylib does not restore the window's
    /// size and place on X11 by itself, so they are kept here.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!Rl.IsWindowFullscreen())
        {
            _windowedWidth = Rl.GetScreenWidth();
            _windowedHeight = Rl.GetScreenHeight();
            _windowedPosition = Rl.GetWindowPosition();
            int monitor = Rl.GetCurrentMonitor();
            Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            Rl.ToggleFullscreen();
        }
        else
        {
            Rl.ToggleFullscreen();
            Rl.SetWindowSize(_windowedWidth, _windowedHeight);
            Rl.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
        }
        ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }

    public void SetPace(FramePace pace)
    {
        if (pace == _pace) return;
        _pace = pace;
        // raylib's own frame wait ends in a busy loop: the slow paces wait asleep, here.
        Rl.SetTargetFPS(pace == FramePace.Full ? _targetFps : 0);
    }

    public void Present()
    {
        // Below full pace an undrawn frame swaps nothing; only the window's events are read.
        if (_pace != FramePace.Full && !_graphics.InFrame) Rl.PollInputEvents();
        else _graphics.Present();
        if (_pace == FramePace.Full)
        {
            if (_raylibTimedFrames < 2) _raylibTimedFrames++;
            return;
        }
        _raylibTimedFrames = 0;
        WaitInBackground();
    }

    /// <summary>
    /// Sleeps out the rest of a slow frame, reading events between short sleeps: the wait ends at once when the window
    /// gains focus, is restored, is closed or is clicked, so the game comes back on the next frame. Music keeps
    /// being fed meanwhile.
    /// </summary>
    private void WaitInBackground()
    {
        long end = _frameStart + Stopwatch.Frequency / Pacing.FramesPerSecond(_pace);
        while (true)
        {
            long left = end - _clock.ElapsedTicks;
            if (left <= 0) return;
            Thread.Sleep((int)Math.Clamp(left * 1000 / Stopwatch.Frequency, 1, WaitSliceMs));
            Rl.PollInputEvents();
            _audio.Update(0f);
            if (Rl.WindowShouldClose() || Rl.IsWindowFocused() != _focused || Rl.IsWindowMinimized() != _minimised) return;
            if (Rl.IsMouseButtonDown(MouseButton.Left) || Rl.GetTouchPointCount() > 0 || AnyKeyDown()) return;
        }
    }

    private static bool AnyKeyDown()
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (Rl.IsKeyDown(KeyMap[i].Raylib)) return true;
        return false;
    }

    public bool ReadsRealPointer { get; set; } = true;

    /// <summary>Writes the last drawn frame as a PNG at <paramref name="path"/> (raylib's own screenshot ignores folders).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
        var image = Rl.LoadImageFromScreen();
        try
        {
            bool ok = Rl.ExportImage(image, path);
            if (!ok) Log.Error($"Screenshot not written: {path}");
            return ok;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _graphics.Dispose();
        _audio.Dispose(); // sounds go before the device they play on
        if (AudioReady) Rl.CloseAudioDevice();
        Rl.CloseWindow();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11), (Key.Enter, KeyboardKey.Enter),
            (Key.Space, KeyboardKey.Space), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F12, KeyboardKey.F12),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
