using System.Diagnostics;
using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Registers the game's scenes and loads the first one.</summary>
public static class Boot
{
    private static readonly RuntimeLocal<StartupClock> Clocks = new(() => new StartupClock());

    public static void RegisterScenes(Runtime runtime)
    {
        LoadingScene.Register(runtime);
        MainScene.Register(runtime);
    }

    /// <summary>The loading scene first; it loads the main scene with its bar.</summary>
    public static void Start(Runtime runtime)
    {
        runtime.MakeCurrent();
        var clock = Clocks.Value;
        if (clock.Begin(runtime)) clock.Ready += _ => RunWarmup.Begin(runtime);
        // A preload only starts a picture's decode on a worker: the frame budget, not a count, bounds a frame's share.
        runtime.Scenes.AssetsPerFrame = int.MaxValue;
        runtime.Scenes.Load(LoadingScene.Name);
    }

    /// <summary>This session's start-up: how long the first screen took to come to rest, and the frames until then.</summary>
    public static StartupClock Startup(Runtime runtime)
    {
        runtime.MakeCurrent();
        return Clocks.Value;
    }
}

/// <summary>
/// Times a session's start: from the process's start (and from the boot) to the moment the first screen is
/// interactive, every element of it at rest, and the longest frame on the way there.
/// </summary>
public sealed class StartupClock
{
    private Runtime? _runtime;
    private long _bootTimestamp, _lastFrameTimestamp, _stepTimestamp;
    private Action? _markStep;
    private TimeSpan _processAge;
    private double _bootGameTime;
    private bool _switched;

    /// <summary>
    /// The loading screen's wait counts from the process's start rather than from its own: the runtime's start and
    /// the window's opening fall inside it, and only what is left of it runs in game time. For a player's window; a
    /// headless run waits the whole time in game time, so that its frames do not depend on how fast the process started.
    /// </summary>
    public bool WaitFromProcessStart { get; set; }

    /// <summary>How long the process had run when the game booted; zero when that is unknown.</summary>
    public TimeSpan ProcessAgeAtBoot
    {
        get => _processAge;
        internal set => _processAge = value;
    }

    /// <summary>
    /// The game time a wait of <paramref name="seconds"/> ends at, for a screen that starts waiting at <paramref name="from"/>:
    /// counted from the process's start when <see cref="WaitFromProcessStart"/>, else from <paramref name="from"/>.
    /// </summary>
    public double WaitEndsAt(double seconds, double from) =>
        WaitFromProcessStart ? _bootGameTime + Math.Max(0, seconds - _processAge.TotalSeconds) : from + seconds;

    /// <summary>Raised once, on the frame the first screen comes to rest.</summary>
    public event Action<StartupClock>? Ready;

    public bool IsReady { get; private set; }
    /// <summary>The screen that came to rest ("Menu" for a returning player).</summary>
    public string? Screen { get; private set; }
    /// <summary>Process start to the resting first screen; zero until then.</summary>
    public TimeSpan SinceProcessStart { get; private set; }
    /// <summary>Boot to the resting first screen; zero until then.</summary>
    public TimeSpan SinceBoot { get; private set; }
    /// <summary>Frames stepped from the boot to the resting first screen.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// The longest time between two frames' ends on the way, drawing and presenting included, after the first frame:
    /// that one (the boot, the loading screen built and first drawn) is part of the start to the first frame.
    /// </summary>
    public TimeSpan LongestFrame { get; private set; }
    /// <summary>The boot to the first frame's end: the loading screen built and drawn once.</summary>
    public TimeSpan FirstFrame { get; private set; }
    /// <summary>The longest frame while the loading screen was up, before the frame the main scene woke in.</summary>
    public TimeSpan LongestFrameBeforeSwitch { get; private set; }
    /// <summary>The frame the main scene woke in (its game object came up).</summary>
    public TimeSpan SwitchFrame { get; private set; }

    /// <returns>False when this session's start was already being timed.</returns>
    internal bool Begin(Runtime runtime)
    {
        if (_runtime != null) return false;
        _runtime = runtime;
        _bootTimestamp = Stopwatch.GetTimestamp();
        _lastFrameTimestamp = _bootTimestamp;
        _processAge = ProcessAge();
        _bootGameTime = runtime.Time.Time;
        runtime.FrameEnded += OnFrameEnded;
        _markStep = () => _stepTimestamp = Stopwatch.GetTimestamp();
        return true;
    }

    // Work posted to the main thread runs first in the next frame's step: what lies before it is the drawing and the
    // presenting of this frame (and the window's events).
    private void MarkNextStep()
    {
        _runtime!.MainThread.Post(_markStep!);
    }

    /// <summary>For the start-up's split: logs how far into the frame's step <paramref name="what"/> happens.</summary>
    internal void Mark(string what)
    {
        if (IsReady || _stepTimestamp == 0) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Start-up frame {0}: {1} at {2:F1} ms into the step", Frames + 1, what,
            Stopwatch.GetElapsedTime(_stepTimestamp).TotalMilliseconds));
    }

    private long _jitMethods;
    private TimeSpan _jitTime;

    /// <summary>What the JIT compiled on this thread since the last call: code the precompiled build lacks, which the frame waits for.</summary>
    private (long Methods, TimeSpan Time) TakeCompiled()
    {
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var time = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var since = (methods - _jitMethods, time - _jitTime);
        (_jitMethods, _jitTime) = (methods, time);
        return since;
    }

    private static string StepSplit(long last, long step, long now, (long Methods, TimeSpan Time) compiled)
    {
        string jit = string.Format(CultureInfo.InvariantCulture, "{0} methods compiled in {1:F1} ms", compiled.Methods, compiled.Time.TotalMilliseconds);
        return step == 0 ? " (" + jit + ")" : string.Format(CultureInfo.InvariantCulture,
            " (drawing and presenting the last {0:F1} ms, the step {1:F1} ms; {2})",
            Stopwatch.GetElapsedTime(last, step).TotalMilliseconds, Stopwatch.GetElapsedTime(step, now).TotalMilliseconds, jit);
    }

    private void OnFrameEnded()
    {
        long now = Stopwatch.GetTimestamp();
        var frame = Stopwatch.GetElapsedTime(_lastFrameTimestamp, now);
        Frames++;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Start-up frame {0}: {1:F1} ms{2}", Frames, frame.TotalMilliseconds,
            StepSplit(_lastFrameTimestamp, _stepTimestamp, now, TakeCompiled())));
        _lastFrameTimestamp = now;
        _stepTimestamp = 0;
        MarkNextStep();
        if (Frames == 1)
        {
            FirstFrame = frame;
            return;
        }
        if (frame > LongestFrame) LongestFrame = frame;
        if (Game.Instance == null)
        {
            if (frame > LongestFrameBeforeSwitch) LongestFrameBeforeSwitch = frame;
        }
        else if (!_switched)
        {
            _switched = true;
            SwitchFrame = frame;
        }
        if (FirstScreenAtRest() is not string screen) return;

        IsReady = true;
        Screen = screen;
        SinceBoot = Stopwatch.GetElapsedTime(_bootTimestamp, now);
        SinceProcessStart = _processAge + SinceBoot;
        _runtime!.FrameEnded -= OnFrameEnded;
        _runtime.FrameEnded += WatchFirstRun;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "{0} ready {1:F2} s after start ({2:F2} s after boot), longest loading frame {3:F0} ms over {4} frames (the loading screen's {5:F0} ms, the switch {6:F0} ms; the first frame, which builds and shows the loading screen, {7:F0} ms)",
            screen, SinceProcessStart.TotalSeconds, SinceBoot.TotalSeconds, LongestFrame.TotalMilliseconds, Frames,
            LongestFrameBeforeSwitch.TotalMilliseconds, SwitchFrame.TotalMilliseconds, FirstFrame.TotalMilliseconds));
        Log.Info(MemorySummary(_runtime));
        Ready?.Invoke(this);
    }

    /// <summary>Where the memory is once the menu is up: pictures, the managed heap, and the whole process's resident set.</summary>
    public static string MemorySummary(Runtime runtime)
    {
        string resident = "";
        try
        {
            // Linux only; elsewhere the line goes without it.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal) || line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    resident += ", " + string.Join(' ', line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return string.Format(CultureInfo.InvariantCulture, "Memory: {0}; managed heap {1:0.0} MB in use{2}",
            runtime.Resources.PicturesSummary(), GC.GetTotalMemory(false) / 1e6, resident);
    }

    /// <summary>Frames after the run's world first shows that <see cref="FirstRunFrame"/> covers.</summary>
    public const int FirstRunFrames = 30;

    /// <summary>The longest of the first <see cref="FirstRunFrames"/> frames of the first run (its world waking in the first); zero until measured.</summary>
    public TimeSpan FirstRunFrame { get; private set; }
    /// <summary>The frame the run's world first showed in.</summary>
    public TimeSpan FirstRunFirstFrame { get; private set; }
    private int _runFrames;

    private void WatchFirstRun()
    {
        long now = Stopwatch.GetTimestamp();
        var frame = Stopwatch.GetElapsedTime(_lastFrameTimestamp, now);
        long last = _lastFrameTimestamp, step = _stepTimestamp;
        _lastFrameTimestamp = now;
        _stepTimestamp = 0;
        MarkNextStep();
        var compiled = TakeCompiled();
        if (_runFrames == 0)
        {
            var view = Game.GlobalSceneViewManager?.Views.Find(v => v.ViewName == ArcadeScreens.ArcadeView)?.ViewObject;
            if (view == null || !view.ActiveInHierarchy) return;
            FirstRunFirstFrame = frame;
        }
        string split = StepSplit(last, step, now, compiled);
        if (frame > FirstRunFrame) FirstRunFrame = frame;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "First run frame {0}: {1:F1} ms{2}", _runFrames + 1, frame.TotalMilliseconds, split));
        if (++_runFrames < FirstRunFrames) return;
        _runtime!.FrameEnded -= WatchFirstRun;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "First run: longest frame {0:F0} ms over its first {1} (the first {2:F0} ms)",
            FirstRunFrame.TotalMilliseconds, FirstRunFrames, FirstRunFirstFrame.TotalMilliseconds));
    }

    /// <summary>The name of the first screen once it and its attached canvases are up with every element idle.</summary>
    private static string? FirstScreenAtRest()
    {
        var master = Game.Instance is { Started: true } ? Game.MasterCanvas : null;
        if (master == null) return null;
        var visible = master.FindVisibleCanvases();
        if (visible.Count == 0) return null;
        foreach (var canvas in visible)
        {
            if (!AtRest(canvas)) return null;
            foreach (var attached in canvas.AttachedCanvases)
                if (attached != null && !AtRest(attached)) return null;
        }
        return visible[0].CanvasName;
    }

    private static bool AtRest(UICanvas canvas) =>
        canvas.GameObject.ActiveInHierarchy && canvas.Elements.Count > 0 && canvas.CheckAllElementsReachedDesiredState(UIElement.State.Idle);

    private static TimeSpan ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return age > TimeSpan.Zero ? age : TimeSpan.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without the process's start the figure counts from the boot.
            return TimeSpan.Zero;
        }
    }
}
