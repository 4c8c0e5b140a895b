using System.Diagnostics;
using System.Globalization;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.Platform.Video;
using TrayToss.TestKit;

namespace TrayToss.Platform.Tests.Video;

/// <summary>ffmpeg on this machine: the video tests need it, and say so plainly when it is missing.</summary>
public static class Ffmpeg
{
    /// <summary>Set to 1 to let the video tests skip themselves where ffmpeg is not installed.</summary>
    public const string SkipVariable = "TRAYTOSS_SKIP_FFMPEG_TESTS";

    public static readonly bool Installed = Probe();

    public static string? SkipReason =>
        !Installed && Environment.GetEnvironmentVariable(SkipVariable) == "1"
            ? $"ffmpeg is not installed and {SkipVariable}=1 allows skipping the video tests"
            : null;

    private static bool Probe()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg") { ArgumentList = { "-hide_banner", "-version" }, RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Runs ffmpeg to make a test file; fails the test with ffmpeg's words when it cannot.</summary>
    public static void Run(params string[] args)
    {
        if (!Installed) throw new InvalidOperationException($"ffmpeg is not installed: install the Debian package ffmpeg (or set {SkipVariable}=1 to skip these tests)");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }

    /// <summary>Processes whose parent is <paramref name="parent"/> and whose program is ffmpeg, from /proc; zombies count as gone.</summary>
    public static List<int> ChildrenOf(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (Stat(pid) is { } s && s.Comm == "ffmpeg" && s.PPid == parent && s.State != 'Z') found.Add(pid);
        }
        return found;
    }

    /// <summary>A process's id, state and command line, for a failure's message.</summary>
    public static string Describe(int pid)
    {
        try { return $"{pid} {Stat(pid)?.State} {File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ')}"; }
        catch (IOException) { return $"{pid} (gone)"; }
    }

    /// <summary>The process is gone, or a zombie nobody has reaped yet.</summary>
    public static bool Gone(int pid) => Stat(pid) is not { } s || s.State == 'Z';

    private static (string Comm, char State, int PPid)? Stat(int pid)
    {
        try
        {
            // "pid (comm) S ppid ...": the name may hold spaces, so split after its closing parenthesis.
            string text = File.ReadAllText($"/proc/{pid}/stat");
            int open = text.IndexOf('('), close = text.LastIndexOf(')');
            var rest = text[(close + 2)..].Split(' ');
            return (text[(open + 1)..close], rest[0][0], int.Parse(rest[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}

/// <summary>A fact that needs ffmpeg: skipped only when it is missing and the environment allows it.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (Ffmpeg.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (Ffmpeg.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// Small videos made once with ffmpeg and served from a content server on a free loopback port, for every video test.
/// </summary>
public sealed class VideoServer : IAsyncLifetime
{
    /// <summary>Frames in <see cref="Short"/>: half a second at 12 frames a second.</summary>
    public const int ShortFrames = 6;

    public string Root { get; } = Directory.CreateTempSubdirectory("traytoss-videos-").FullName;
    public Server Server { get; private set; } = null!;
    public string Address => Server.Address;
    /// <summary>64x96, 6 frames at 12 fps.</summary>
    public string Short => Address + "/short.mp4";
    /// <summary>48x32, 6 frames at 12 fps: another size, to tell two videos' frames apart.</summary>
    public string Other => Address + "/other.mp4";
    /// <summary>400x200, 3 frames.</summary>
    public string Wide => Address + "/wide.mp4";
    /// <summary>3 s, 240x240, of noise that compresses badly: a body long enough to cut in its middle.</summary>
    public string Long => Address + "/long.mp4";
    public string NotAVideo => Address + "/notes.txt";
    public long LongBytes { get; private set; }

    public async Task InitializeAsync()
    {
        Server = await Server.StartAsync(Root);
        if (Ffmpeg.SkipReason != null) return;
        Make("short.mp4", "testsrc=size=64x96:rate=12", "0.5");
        Make("other.mp4", "testsrc=size=48x32:rate=12", "0.5");
        Make("wide.mp4", "testsrc=size=400x200:rate=12", "0.25");
        Make("long.mp4", "nullsrc=size=240x240:rate=24,geq=random(1)*255:128:128", "3");
        LongBytes = new FileInfo(Path.Combine(Root, "long.mp4")).Length;
        File.WriteAllText(Path.Combine(Root, "notes.txt"), "this is not a video, only a few words\n");
    }

    private void Make(string name, string source, string seconds) =>
        Ffmpeg.Run("-f", "lavfi", "-i", source, "-t", seconds, "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", Path.Combine(Root, name));

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless runtime with a video player's events recorded in order.</summary>
public sealed class PlayerRig : IDisposable
{
    private readonly TempDataDir _dir = new("video");
    private readonly int _pauseMs;

    /// <param name="pauseMs">The wall-clock pause between frames: longer makes fewer frames of ffmpeg's start.</param>
    public PlayerRig(VideoSettings? settings = null, int pauseMs = 1)
    {
        _pauseMs = pauseMs;
        Runtime = new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = Log, Console = TextWriter.Null, Seed = 1 });
        Runtime.MakeCurrent();
        Player = Watch(new VideoPlayer(settings));
    }

    public Runtime Runtime { get; }
    public NullGraphics Graphics => (NullGraphics)Runtime.Graphics;
    public VideoPlayer Player { get; private set; }
    public List<string> Log { get; } = new();
    /// <summary>"prepared WxH", "loop", "error MESSAGE", in the order raised, with the frame each came in.</summary>
    public List<(string What, long Frame)> Events { get; } = new();
    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));

    public VideoPlayer Watch(VideoPlayer p)
    {
        p.Prepared += () => Events.Add(($"prepared {p.Width}x{p.Height}", Runtime.Time.FrameCount));
        p.LoopPointReached += () => Events.Add(("loop", Runtime.Time.FrameCount));
        p.ErrorReceived += m => Events.Add(("error " + m, Runtime.Time.FrameCount));
        return p;
    }

    public void Replace(VideoPlayer p) => Player = Watch(p);

    public void Step()
    {
        Runtime.Step(1f / 60f);
        Thread.Sleep(_pauseMs);
    }

    /// <summary>Steps frames until the condition holds; ffmpeg works on the wall clock, so this fails after <paramref name="seconds"/>.</summary>
    public int StepUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"{what} not reached within {seconds} s ({frames} frames); events: {string.Join(" | ", Events.Select(e => e.What))}");
            Step();
            frames++;
        }
        return frames;
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>No ffmpeg of this process is left: the player's own count and the kernel's list agree.</summary>
    public static void AssertNoFfmpeg(string when = "")
    {
        // The worker thread reaps a killed ffmpeg a moment after the kill; on a machine loaded with other work that
        // moment can be seconds.
        var clock = Stopwatch.StartNew();
        while ((VideoPlayer.RunningProcesses > 0 || Ffmpeg.ChildrenOf(Environment.ProcessId).Count > 0) && clock.Elapsed.TotalSeconds < 30) Thread.Sleep(10);
        Assert.True(VideoPlayer.RunningProcesses == 0, $"{when}: {VideoPlayer.RunningProcesses} ffmpeg left running");
        var left = Ffmpeg.ChildrenOf(Environment.ProcessId);
        Assert.True(left.Count == 0, $"{when}: ffmpeg left running: {string.Join("; ", left.Select(Ffmpeg.Describe))}");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _dir.Dispose();
    }
}

[CollectionDefinition("video")]
public sealed class VideoCollection : ICollectionFixture<VideoServer> { }
