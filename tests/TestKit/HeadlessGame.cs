using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.TestKit;

/// <summary>
/// A runtime on the headless host in its own <see cref="TempDataDir"/>, driven one frame at a time through the
/// host's loop: the pointer and the keys reach the game the way a script's or a player's do.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Action<Runtime>? _boot;
    private readonly RuntimeOptions _options;
    private Vector2 _size;
    private readonly List<Action<InputState>> _pending = new();
    private readonly bool _ownsDir, _draws;
    private HeadlessHost _host;

    /// <param name="boot">Registers and loads the scenes (nothing for an empty runtime).</param>
    /// <param name="dir">Where the stores live; a fresh one, removed with the game, when not given.</param>
    /// <param name="draw">False steps without drawing, for a test that runs thousands of frames and never looks at the picture.</param>
    public HeadlessGame(Action<Runtime>? boot = null, int seed = 1, Vector2? size = null, LogLevel logLevel = LogLevel.Info,
        TempDataDir? dir = null, string what = "game", bool draw = true)
    {
        _ownsDir = dir == null;
        _draws = draw;
        Dir = dir ?? new TempDataDir(what);
        try
        {
            _boot = boot;
            _size = size ?? new Vector2(540, 960);
            _options = Kit.Options(Dir, Log, seed, logLevel);
            _host = new HeadlessHost(_size);
            Runtime = Open();
        }
        catch
        {
            if (_ownsDir) Dir.Dispose();
            throw;
        }
    }

    public TempDataDir Dir { get; }
    public Runtime Runtime { get; private set; }
    /// <summary>Every log line of every session of this game.</summary>
    public List<string> Log { get; } = new();
    public IEnumerable<string> Errors => Kit.Errors(Log);
    public int FramesRun { get; private set; }

    private Runtime Open()
    {
        var runtime = new Runtime(_options, _host.Graphics, _host.Audio) { ScreenSize = _host.ScreenSize };
        _boot?.Invoke(runtime);
        return runtime;
    }

    /// <summary>Closes this session and starts the next one on the same data directory, as a player relaunching would.</summary>
    /// <param name="size">The next session's screen; the same as this one's when not given.</param>
    public void Relaunch(Vector2? size = null)
    {
        Runtime.Dispose();
        _host.Dispose();
        _size = size ?? _size;
        _host = new HeadlessHost(_size);
        Runtime = Open();
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames in one run of the game loop, with no input: what the harness costs is
    /// paid once, so a test can count the game's own allocations a frame.
    /// </summary>
    public void StepWithoutInput(int frames)
    {
        if (_pending.Count > 0) throw new InvalidOperationException("input is waiting for the next frame");
        FramesRun += (int)GameLoop.Run(Runtime, _host, maxFrames: frames, draw: _draws);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) OneFrame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); fails after <paramref name="limit"/> frames.</summary>
    /// <returns>The frames it took.</returns>
    public int StepUntil(Func<bool> condition, int limit = 600, string? what = null) => Kit.StepUntil(condition, OneFrame, limit, what);

    /// <summary>Press and release at a window pixel, one frame each.</summary>
    public void Click(Vector2 at)
    {
        _pending.Add(input => input.PointerPress(at));
        OneFrame();
        _pending.Add(input => input.PointerRelease(at));
        OneFrame();
    }

    /// <summary>Clicks the middle of a UI rectangle.</summary>
    public void Click(IHasScreenRect target)
    {
        var r = target.ScreenRect;
        Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Clicks the middle of the UI object at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        if (!TryClick(path)) throw new InvalidOperationException($"{path} is hidden or has no area: nothing a player could click");
    }

    /// <summary>Clicks the object at <paramref name="path"/> when a player could: it is shown and has an area.</summary>
    public bool TryClick(string path)
    {
        if (!CanClick(path)) return false;
        Click(Runtime.Find(path)!.GetComponent<RectTransform>()!);
        return true;
    }

    /// <summary>Steps until a player could click the object at <paramref name="path"/> (it may still be popping in), then clicks it.</summary>
    /// <returns>The frames it waited.</returns>
    public int ClickWhenShown(string path, int limit = 120)
    {
        int waited = StepUntil(() => CanClick(path), limit, $"{path} shown");
        Click(path);
        return waited;
    }

    /// <summary>Whether the object at <paramref name="path"/> is shown and has an area; it must exist and be a UI object.</summary>
    public bool CanClick(string path)
    {
        var go = Runtime.Find(path) ?? throw new InvalidOperationException($"no object {path}");
        var rect = go.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{path} has no rectangle");
        return go.ActiveInHierarchy && rect.ScreenRect.Width >= 1 && rect.ScreenRect.Height >= 1;
    }

    /// <summary>A key pressed and released in the next frame.</summary>
    public void PressKey(Key key)
    {
        _pending.Add(input => input.PressKey(key));
        OneFrame();
    }

    /// <summary>Input for the next frame, written after the host's.</summary>
    public void Input(Action<InputState> write) => _pending.Add(write);

    private void OneFrame()
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        GameLoop.Run(Runtime, _host, maxFrames: 1, frameInput: (_, input) =>
        {
            foreach (var write in pending) write(input);
        }, draw: _draws);
        FramesRun++;
    }

    public void Dispose()
    {
        try
        {
            Runtime.Dispose();
            _host.Dispose();
        }
        finally
        {
            if (_ownsDir) Dir.Dispose();
        }
    }
}
