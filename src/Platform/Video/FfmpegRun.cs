/*
 * Decodes one video into raw RGBA frames by running ffmpeg as a child process. The constructor
 * starts a worker that launches ffmpeg, waits until its stderr names the output size, then reads
 * stdout one whole frame at a time. Buffers circulate: the worker pops a free one, fills and
 * queues it, and VideoPlayer takes it, uploads it and releases it. The lock on _gate guards this
 * exchange, and its pulses wake the worker for a header, a free buffer or a cancel. A pass
 * finishes as ended, failed or cancelled; a loop starts a new instance, which may inherit the
 * buffers.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TrayToss.Platform.Video;

/// <summary>
/// One pass of ffmpeg over a video: started and read on a worker thread, frames handed to the main thread through a
/// small ring of buffers. The worker waits for a free buffer, so ffmpeg waits on its pipe and decodes no further ahead
/// than the ring holds.
/// </summary>
internal sealed partial class FfmpegRun
{
    private readonly object _gate = new();
    private readonly string _url;
    private readonly VideoSettings _settings;
    private readonly Queue<byte[]> _filled = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Queue<string> _lastLines = new();
    private byte[][]? _buffers;
    private Process? _process;
    private bool _cancelled, _outputSeen, _stderrClosed, _premature;
    private int _width, _height;
    private double _fps;

    /// <param name="buffers">Buffers of an earlier pass to use again when the size matches (a looping video).</param>
    public FfmpegRun(string url, VideoSettings settings, byte[][]? buffers)
    {
        _url = url;
        _settings = settings;
        _buffers = buffers;
        // Started after the fields are assigned, since Run uses them at once. A background thread
        // does not keep the program alive at exit.
        var thread = new Thread(Run) { IsBackground = true, Name = "video decode" };
        thread.Start();
    }

    /// <summary>Set once ffmpeg has told the size and rate of its output.</summary>
    public bool HeaderKnown
    {
        get { lock (_gate) return _headerKnown; }
    }

    /// <summary>
    /// Size and rate are read without the lock, so look at them once HeaderKnown has returned true:
    /// they are written before that flag, under the same lock.
    /// </summary>
    public int Width => _width;
    public int Height => _height;
    public double Fps => _fps;
    private bool _headerKnown;
    /// <summary>ffmpeg came to the end of the video with every frame read.</summary>
    public bool Ended
    {
        get { lock (_gate) return _ended; }
    }

    /// <summary>Why the pass failed, once it has.</summary>
    public string? Error
    {
        get { lock (_gate) return _error; }
    }

    /// <summary>
    /// Can be set while decoded frames still wait in _filled, so VideoPlayer drains the queue
    /// before it acts on the end or on an error.
    /// </summary>
    private bool _ended;
    private string? _error;
    /// <summary>
    /// Fit for a next pass once this one has ended and each taken frame is back; otherwise two
    /// passes would write into the same arrays.
    /// </summary>
    public byte[][]? Buffers => _buffers;

    public int FilledCount
    {
        get { lock (_gate) return _filled.Count; }
    }

    /// <summary>The next decoded frame, or null; hand it back with <see cref="Release"/>.</summary>
    public byte[]? TakeFrame()
    {
        lock (_gate) return _filled.Count > 0 ? _filled.Dequeue() : null;
    }

    public void Release(byte[] buffer)
    {
        // The pulse wakes a worker that found _free empty. The caller must not touch the buffer
        // afterwards, as the next frame may overwrite it.
        lock (_gate)
        {
            _free.Push(buffer);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Kills ffmpeg and reaps it; the worker thread ends on its own.</summary>
    public void Cancel()
    {
        Process? p;
        lock (_gate)
        {
            _cancelled = true;
            p = _process;
            Monitor.PulseAll(_gate);
        }
        // Killed outside the lock, because reaping can wait for seconds and the worker and the
        // stderr handler need _gate meanwhile.
        if (p != null) KillAndReap(p);
    }

    private void Run()
    {
        Process? process = null;
        try
        {
            process = Start();
            if (process == null) return;
            WaitForHeader();
            bool cancelled, header;
            lock (_gate) (cancelled, header) = (_cancelled, _headerKnown);
            if (cancelled) return;
            if (!header)
            {
                // No header and no cancel means stderr has closed, so ffmpeg is finishing and its
                // exit code is needed for the message.
                process.WaitForExit();
                lock (_gate)
                {
                    if (!_cancelled) _error = Describe(process.ExitCode, "it shows no video");
                }
                return;
            }
            ReadFrames(process);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            lock (_gate)
            {
                // Killing ffmpeg can itself break a read, so an exception after a cancel is not
                // reported as an error.
                if (!_cancelled) _error = "The video stopped: " + e.Message;
            }
        }
        finally
        {
            if (process != null)
            {
                // Also covers the paths that return early. The process leaves Running after the
                // reaping attempt and is disposed last, since both earlier steps use it.
                KillAndReap(process);
                Running.TryRemove(process, out _);
                process.Dispose();
            }
        }
    }

    private Process? Start()
    {
        var info = new ProcessStartInfo(_settings.FfmpegPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // ffmpeg takes this option in microseconds: 10 s becomes 10000 ms, then 10000000. The
        // floor of 1 ms keeps a zero setting from being passed on as 0.
        long timeoutMicros = (long)Math.Max(1, _settings.PrepareTimeout.TotalMilliseconds) * 1000;
        int maxW = Math.Max(2, _settings.MaxWidth), maxH = Math.Max(2, _settings.MaxHeight);
        // The scale filter shrinks but does not enlarge: with limits of 1280 by 1280, a 1920x1080
        // video gets a box of 1280x1080 and, keeping its shape, comes out as 1280x720.
        foreach (var a in new[]
        {
            "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info",
            "-protocol_whitelist", "http,https,tcp,tls",
            // A silent server ends ffmpeg instead of holding it forever (also when nobody reads it any more).
            "-rw_timeout", timeoutMicros.ToString(CultureInfo.InvariantCulture),
            "-i", _url,
            "-an", "-sn", "-dn",
            "-vf", $"scale='min(iw,{maxW})':'min(ih,{maxH})':force_original_aspect_ratio=decrease",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        })
        {
            info.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = new Process { StartInfo = info };
            process.ErrorDataReceived += (_, e) => OnStderr(e.Data);
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or DirectoryNotFoundException)
        {
            lock (_gate) _error = $"ffmpeg is not installed (no program at \"{_settings.FfmpegPath}\"): the video does not play";
            return null;
        }
        Running[process] = 0;
        bool cancelled;
        // Storing the process and reading the flag under one lock closes a gap: either Cancel
        // finds the process and kills it, or this thread sees the cancel and Run's cleanup does.
        lock (_gate)
        {
            _process = process;
            cancelled = _cancelled;
        }
        if (cancelled) return process; // killed on the way out
        try { process.StandardInput.Close(); } catch (IOException) { }
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitForHeader()
    {
        lock (_gate)
        {
            while (!_headerKnown && !_stderrClosed && !_cancelled) Monitor.Wait(_gate);
        }
    }

    private void ReadFrames(Process process)
    {
        // Four bytes per RGBA pixel, so 640x360 needs 921600 bytes. Stdout carries no frame
        // markers; this size alone separates one frame from the next.
        int frameBytes = _width * _height * 4;
        lock (_gate)
        {
            // Inherited buffers serve when their length matches; otherwise a new set of at least
            // two is made, so one frame can be filled while another is shown.
            if (_buffers == null || _buffers.Length == 0 || _buffers[0].Length != frameBytes)
            {
                _buffers = new byte[Math.Max(2, _settings.BufferedFrames)][];
                for (int i = 0; i < _buffers.Length; i++) _buffers[i] = new byte[frameBytes];
            }
            foreach (var b in _buffers) _free.Push(b);
        }
        var stdout = process.StandardOutput.BaseStream;
        while (true)
        {
            byte[] buffer;
            lock (_gate)
            {
                while (_free.Count == 0 && !_cancelled) Monitor.Wait(_gate);
                if (_cancelled) return;
                buffer = _free.Pop();
            }
            // Read without the lock, so a slow server does not block the main thread when it asks
            // for frames.
            int got = ReadFull(stdout, buffer);
            if (got == buffer.Length)
            {
                lock (_gate) _filled.Enqueue(buffer);
                continue;
            }
            lock (_gate) _free.Push(buffer);
            process.WaitForExit(); // and for stderr's last lines
            lock (_gate)
            {
                if (_cancelled) return;
                // Zero bytes means the stream stopped on a frame boundary, which counts as a
                // proper end if ffmpeg exited with 0 and reported no premature end. Any other
                // count is part of a frame.
                if (got > 0) _error = Describe(process.ExitCode, "its last frame is cut off");
                else if (process.ExitCode != 0 || _premature) _error = Describe(process.ExitCode, "the video is cut off");
                else _ended = true;
            }
            return;
        }
    }

    private static int ReadFull(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            // A pipe may deliver a frame in pieces, so reading goes on until the buffer is full or
            // the stream ends.
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }

    private void OnStderr(string? line)
    {
        lock (_gate)
        {
            if (line == null)
            {
                // A null line marks the end of stderr. It releases WaitForHeader when no header
                // ever came.
                _stderrClosed = true;
                Monitor.PulseAll(_gate);
                return;
            }
            // ffmpeg lists the input's streams first, and a raw input would match too; waiting for
            // the output section yields the scaled size.
            if (line.StartsWith("Output #", StringComparison.Ordinal)) _outputSeen = true;
            else if (_outputSeen && !_headerKnown && line.Contains("Video: rawvideo", StringComparison.Ordinal)) ReadHeader(line);
            if (line.Contains("Stream ends prematurely", StringComparison.Ordinal)) _premature = true;
            string t = line.Trim();
            if (t.Length == 0 || t.StartsWith("frame=", StringComparison.Ordinal) || t.StartsWith("video:", StringComparison.Ordinal)) return;
            // Keeps the last six lines, cut to 300 characters, as material for Describe.
            _lastLines.Enqueue(t.Length > 300 ? t[..300] : t);
            if (_lastLines.Count > 6) _lastLines.Dequeue();
        }
    }

    /// <summary>
    /// Finds 640 and 360 in ", 640x360 [SAR 1:1".
    /// </summary>
    [GeneratedRegex(@", (\d{1,5})x(\d{1,5})[ ,]")]
    private static partial Regex SizePattern();
    [GeneratedRegex(@", (\d+(?:\.\d+)?)(k?) (?:fps|tbr)")]
    private static partial Regex RatePattern();

    private void ReadHeader(string line)
    {
        var size = SizePattern().Match(line);
        if (!size.Success) return;
        int w = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
        // A size outside the limits leaves the header unknown, so no buffers are allocated from
        // it.
        if (w <= 0 || h <= 0 || w > Math.Max(2, _settings.MaxWidth) || h > Math.Max(2, _settings.MaxHeight)) return;
        double fps = 25;
        var rate = RatePattern().Match(line);
        // "29.97 fps" gives 29.97 and "1k fps" gives 1000, which the clamp lowers to 120. Without
        // a readable rate, 25 stands.
        if (rate.Success && double.TryParse(rate.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var r))
            fps = rate.Groups[2].Value == "k" ? r * 1000 : r;
        (_width, _height, _fps) = (w, h, Math.Clamp(fps, 1, 120));
        _headerKnown = true;
        Monitor.PulseAll(_gate);
    }

    /// <summary>ffmpeg's own last word on what went wrong, else the fallback.</summary>
    private string Describe(int exitCode, string fallback)
    {
        // Callers hold _gate, as the stderr handler changes _lastLines. Stream listings are
        // skipped because they describe the video, not a failure. With exit code 0 the remaining
        // line is ignored and the fallback is used.
        string? last = null;
        foreach (var l in _lastLines)
        {
            if (l.StartsWith("Input #", StringComparison.Ordinal) || l.StartsWith("Output #", StringComparison.Ordinal) ||
                l.StartsWith("Stream ", StringComparison.Ordinal) || l.StartsWith("Metadata", StringComparison.Ordinal)) continue;
            last = l;
        }
        if (_premature) return "The video is cut off: the server sent less than it announced";
        return last != null && exitCode != 0 ? $"The video does not play: {last}" : $"The video does not play: {fallback} (ffmpeg exit {exitCode})";
    }

    private static void KillAndReap(Process p)
    {
        // Cancel and the worker may both come here for one process, so it may already have exited
        // or been disposed; the exceptions from that are swallowed. The wait is limited to five
        // seconds.
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    /// <summary>Every ffmpeg this process started and has not yet reaped.</summary>
    internal static readonly ConcurrentDictionary<Process, byte> Running = new();

    /// <summary>Kills every ffmpeg still running: the last word when the process exits.</summary>
    internal static void KillAll()
    {
        // Does not wait for the processes to end. It is needed because background workers may be
        // stopped at exit before their own cleanup runs.
        foreach (var p in Running.Keys)
        {
            try { if (!p.HasExited) p.Kill(); }
            catch (InvalidOperationException) { }
            catch (Win32Exception) { }
        }
    }
}
