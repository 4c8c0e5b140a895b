using System.Diagnostics;
using TrayToss.Engine;

namespace TrayToss.Platform.Video;

/// <summary>
/// Plays a video from an http or https address into a texture, muted: ffmpeg decodes it in a process of its own and
/// the frames are shown at the video's rate. Made and used on the main thread of a runtime, which steps it at the end
/// of every frame; its events are raised there, always in a frame after the call that caused them. Stopping or
/// disposing it ends ffmpeg and frees the texture; so does the runtime's end.
/// </summary>
public sealed class VideoPlayer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly Action _tick, _onRuntimeDisposing;
    private FfmpegRun? _run;
    private string? _pendingError;
    private long _playFrame;
    private bool _hooked, _disposed;
    // The current pass of ffmpeg has shown its first frame (IsPrepared stays set over a loop's next pass).
    private bool _runStarted;
    private readonly Stopwatch _sincePlay = new(), _sinceFrame = new();
    private double _clockStart;
    private long _nextFrame;

    static VideoPlayer()
    {
        // Whatever else happens on the way out, no ffmpeg outlives the game.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FfmpegRun.KillAll();
    }

    public VideoPlayer(VideoSettings? settings = null)
    {
        _runtime = Runtime.Current;
        Settings = settings ?? new VideoSettings();
        _tick = Tick;
        _onRuntimeDisposing = Dispose;
        _runtime.Disposing += _onRuntimeDisposing;
    }

    public VideoSettings Settings { get; set; }
    /// <summary>The address last given to <see cref="Play"/>; null before and after <see cref="Stop"/>.</summary>
    public string? Url { get; private set; }
    /// <summary>Starts again from the first frame at the end (raising <see cref="LoopPointReached"/> each time).</summary>
    public bool Looping { get; set; }
    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, an error, or the end of a video that does not loop.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>The first frame is in <see cref="Texture"/>.</summary>
    public bool IsPrepared { get; private set; }
    public int Width => Texture?.Width ?? 0;
    public int Height => Texture?.Height ?? 0;
    /// <summary>The frame shown; null until prepared and after <see cref="Stop"/>.</summary>
    public Texture? Texture { get; private set; }
    /// <summary>Frames put into the texture since the last <see cref="Play"/>.</summary>
    public long FramesShown { get; private set; }

    public event Action? Prepared;
    public event Action<string>? ErrorReceived;
    public event Action? LoopPointReached;

    /// <summary>Plays <paramref name="url"/> from its start, replacing whatever played before.</summary>
    public void Play(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        StopRun();
        FreeTexture();
        Url = url;
        IsPlaying = true;
        FramesShown = 0;
        _playFrame = _runtime.Time.FrameCount;
        _sincePlay.Restart();
        Hook();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _pendingError = $"Only http and https addresses play, not \"{url}\"";
            return;
        }
        _run = new FfmpegRun(uri.AbsoluteUri, Settings, null);
    }

    /// <summary>Ends the video: ffmpeg is killed and reaped, the texture freed, and no event follows.</summary>
    public void Stop()
    {
        StopRun();
        FreeTexture();
        Url = null;
        IsPlaying = false;
        Unhook();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _runtime.Disposing -= _onRuntimeDisposing;
    }

    /// <summary>ffmpeg processes this program has running now, over every player.</summary>
    public static int RunningProcesses => FfmpegRun.Running.Count;

    private void StopRun()
    {
        _run?.Cancel();
        _run = null;
        _pendingError = null;
        IsPrepared = false;
        _runStarted = false;
        _sinceFrame.Reset();
    }

    private void FreeTexture()
    {
        if (Texture == null) return;
        _runtime.Graphics.UnloadTexture(Texture);
        Texture = null;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        _runtime.FrameEnded += _tick;
    }

    private void Unhook()
    {
        if (!_hooked) return;
        _hooked = false;
        _runtime.FrameEnded -= _tick;
    }

    private double Now => _runtime.Time.UnscaledTime;

    private void Tick()
    {
        if (!IsPlaying || _runtime.Time.FrameCount <= _playFrame) return;
        if (_pendingError != null)
        {
            Fail(_pendingError);
            return;
        }
        var run = _run;
        if (run == null) return;
        if (!_runStarted)
        {
            Prepare(run);
            return;
        }
        ShowDueFrame(run);
        if (!ReferenceEquals(run, _run)) return;
        if (run.FilledCount > 0) return;
        if (run.Error is { } error) Fail(error);
        else if (run.Ended) ReachLoopPoint(run);
        else if (_sinceFrame.Elapsed > Settings.StallTimeout) Fail($"The video stalled: no new frame for {Settings.StallTimeout.TotalSeconds:0.#} s");
    }

    private void Prepare(FfmpegRun run)
    {
        if (run.HeaderKnown && run.TakeFrame() is { } first)
        {
            if (Texture != null && (Texture.Width != run.Width || Texture.Height != run.Height)) FreeTexture();
            if (Texture == null) Texture = _runtime.Graphics.CreateTexture("video " + Url, run.Width, run.Height, first);
            else _runtime.Graphics.UpdateTexture(Texture, first);
            run.Release(first);
            FramesShown++;
            _clockStart = Now;
            _nextFrame = 1;
            _sinceFrame.Restart();
            _runStarted = true;
            if (IsPrepared) return;
            IsPrepared = true;
            Prepared?.Invoke();
            return;
        }
        if (run.Error is { } error) Fail(error);
        else if (run.Ended) Fail("The video does not play: it has no frames");
        else if (_sincePlay.Elapsed > Settings.PrepareTimeout)
            Fail($"The video does not play: it did not start within {Settings.PrepareTimeout.TotalSeconds:0.#} s");
    }

    private void ShowDueFrame(FfmpegRun run)
    {
        long due = (long)((Now - _clockStart) * run.Fps);
        byte[]? latest = null;
        while (_nextFrame <= due && run.TakeFrame() is { } frame)
        {
            if (latest != null) run.Release(latest);
            latest = frame;
            _nextFrame++;
        }
        if (latest == null) return;
        _runtime.Graphics.UpdateTexture(Texture!, latest);
        run.Release(latest);
        FramesShown++;
        _sinceFrame.Restart();
    }

    private void ReachLoopPoint(FfmpegRun ended)
    {
        var buffers = ended.Buffers;
        _run = null;
        if (!Looping) IsPlaying = false;
        LoopPointReached?.Invoke();
        // A handler may have stopped the player or played something else.
        if (!Looping || !IsPlaying || _run != null || Url == null) return;
        // The last frame stays up until the next pass brings its first.
        _run = new FfmpegRun(Url, Settings, buffers);
        _runStarted = false;
        _sincePlay.Restart();
    }

    private void Fail(string message)
    {
        Log.Warning($"Video {Url}: {message}");
        StopRun();
        FreeTexture();
        IsPlaying = false;
        ErrorReceived?.Invoke(message);
    }
}
