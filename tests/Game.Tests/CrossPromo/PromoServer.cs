using System.Diagnostics;
using System.Text.Json.Nodes;
using TrayToss.ContentServer;
using TrayToss.Engine;
using TrayToss.TestKit;
using vantro;

namespace TrayToss.Game.Tests.CrossPromo;

/// <summary>
/// A content server on a free loopback port with one promotion for the game's key: a short video (encoded here by
/// ffmpeg), its 1000 x 500 still, a second promotion of the same game and one of another.
/// </summary>
public sealed class PromoServer : IAsyncLifetime
{
    public const string Target = "https://example.org/hop";
    public const string OtherTarget = "https://example.org/skip";
    public const string VideoPath = "promo/hop.mp4";

    private static readonly Lazy<byte[]> Video = new(Encode);

    public string Root { get; } = Directory.CreateTempSubdirectory("traytoss-promo-cdn-").FullName;
    public Server Server { get; private set; } = null!;
    public string Address => Server.Address;
    public VantroOptions Options { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The games step on test threads that sleep between frames while the downloads and this server wait for the
        // pool: beside the rest of the suite, a pool that grows slowly starves them for seconds.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        Server = await Server.StartAsync(Root);
        Options = VantroStartup.Load(Path.Combine(AppContext.BaseDirectory, "Resources"), Address, null);
        Put(VideoPath, Video.Value);
        Put("promo/hop_still.png", TestPng.Encode(1000, 500, (x, y) => new Color(x / 1000f, y / 500f, 0.4f)));
        Publish();
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public void Put(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>The configuration: the promotion "crosspromo_hop" with its still, "crosspromo_hop2" of the same game, "crosspromo_skip" of another.</summary>
    public void Publish(int limit = 1000)
    {
        static JsonObject Entry(string name, string type, string file, string url, int limit) => new()
        {
            ["name"] = name, ["type"] = type, ["file"] = file, ["url"] = url, ["limit"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["validto"] = "0", ["metats"] = "1", ["filets"] = "1",
        };
        var doc = new JsonObject
        {
            ["app_id"] = Options.AppKey,
            ["config_ts"] = "1", ["adn_ts"] = "1", ["cdn_ts"] = "1", ["meta_ts"] = "1",
            ["networks"] = new JsonArray(),
            ["content"] = new JsonArray(
                Entry("crosspromo_hop", "video", VideoPath, Target, limit),
                Entry("crosspromostatic_hop", "image", "promo/hop_still.png", Target, 0),
                Entry("crosspromo_hop2", "video", "promo/hop2.mp4", Target, 0),
                Entry("crosspromo_skip", "video", "promo/skip.mp4", OtherTarget, 0)),
            ["meta"] = new JsonArray(),
        };
        Put(Options.AppKey + "/config.json", System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString()));
    }

    /// <summary>What the game's log says about the SDK and the promotion, for a failure's message.</summary>
    public static string Story(IEnumerable<string> log) => string.Join(" | ", log.Where(l =>
        l.Contains("vantro</color>: ", StringComparison.Ordinal) && !l.Contains("Asset ", StringComparison.Ordinal) && !l.Contains("\"", StringComparison.Ordinal)
        || l.Contains("Cross-promotion", StringComparison.Ordinal) || l.Contains("video", StringComparison.OrdinalIgnoreCase)).TakeLast(12));

    /// <summary>ffmpeg processes still running for this server's addresses (any test's player).</summary>
    public int FfmpegRunning()
    {
        int n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("ffmpeg", StringComparison.Ordinal) && cmd.Contains(Address, StringComparison.Ordinal)) n++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }

    /// <summary>Four seconds of a moving test picture at 30 frames a second, 320 x 160, with its index up front so it streams.</summary>
    private static byte[] Encode()
    {
        var file = Path.Combine(Path.GetTempPath(), $"traytoss-promo-{Environment.ProcessId}.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=320x160:rate=30:duration=4",
                     "-pix_fmt", "yuv420p", "-c:v", "mpeg4", "-q:v", "5", "-movflags", "+faststart", file })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test video: " + errors);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }
}

/// <summary>Sees every address the game would open.</summary>
public sealed class OpenedAddresses : IUrlLauncher
{
    public List<string> Opened { get; } = new();

    public bool Launch(string url)
    {
        Opened.Add(url);
        return true;
    }
}
