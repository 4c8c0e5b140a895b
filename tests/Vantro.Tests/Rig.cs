using System.Diagnostics;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Vantro.Tests;

/// <summary>
/// A bare game runtime for the SDK over a data directory that can outlive it (so a second start finds the
/// first one's stores and cache), configured for a content server's address.
/// </summary>
public sealed class SdkRig : IDisposable
{
    public const string AppKey = "0123456789abcdef0123456789abcdef";

    public SdkRig(TempDataDir dir, string? address = null, Func<VantroOptions, VantroOptions>? tune = null)
    {
        Dir = dir;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dir.Path, LogFile = null, LogCapture = Log, Console = TextWriter.Null, Seed = 3, LogLevel = LogLevel.Info,
        });
        Runtime.MakeCurrent();
        Runtime.Scenes.CreateScene("sdk");
        var options = new VantroOptions
        {
            CdnBaseUrl = address ?? "",
            TestContentHost = address ?? "",
            AppKey = AppKey,
            DownloadTimeout = TimeSpan.FromSeconds(5),
        };
        global::vantro.Vantro.Configure(tune == null ? options : tune(options));
    }

    public TempDataDir Dir { get; }
    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();
    /// <summary>
    /// Every line the SDK complains in: errors, and warnings about the outside world. The rig runs without the game's
    /// ad settings, so the AppLovin stand-in's note that it has no key is expected and left out.
    /// </summary>
    public IEnumerable<string> Problems => Log.Where(l =>
        (l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[warning]", StringComparison.Ordinal))
        && !l.StartsWith("[warning] AppLovin: no SDK key is set", StringComparison.Ordinal));
    /// <summary>The longest frame stepped so far.</summary>
    public TimeSpan LongestFrame { get; private set; }

    public void Step()
    {
        long started = Stopwatch.GetTimestamp();
        Runtime.Step(1f / 60f);
        var took = Stopwatch.GetElapsedTime(started);
        if (took > LongestFrame) LongestFrame = took;
    }

    /// <summary>
    /// Steps frames until the condition holds. Network work finishes on the wall clock, so between frames this
    /// yields the processor a moment; it fails after <paramref name="seconds"/>.
    /// </summary>
    /// <returns>The frames it took.</returns>
    public int StepUntil(Func<bool> condition, double seconds = 10, string what = "condition")
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what} not reached within {seconds} s ({frames} frames)");
            Step();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    public static string Line(string level, string message) => $"[{level}] <color=white>vantro</color>: {message}";

    public void Dispose()
    {
        global::vantro.Content.CacheWriter.WaitIdle(TimeSpan.FromSeconds(10));
        Runtime.Dispose();
    }
}

/// <summary>
/// Tests that hold frames to a length on the wall clock run alone, after the rest of the assembly, so other tests'
/// threads do not crowd the frames being measured or the downloads' workers.
/// </summary>
[CollectionDefinition(nameof(WallClockFigures), DisableParallelization = true)]
public sealed class WallClockFigures;

/// <summary>A content server on a free loopback port over a temporary folder laid out as the CDN is.</summary>
public sealed class ServedFolder : IAsyncDisposable
{
    private ServedFolder(string root, Server server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public Server Server { get; }
    public string Address => Server.Address;

    public static async Task<ServedFolder> StartAsync(string? root = null)
    {
        root ??= Directory.CreateTempSubdirectory("vantro-cdn-").FullName;
        return new ServedFolder(root, await Server.StartAsync(root));
    }

    public void Put(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));

    public IEnumerable<string> Requested => Server.Requests;

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
