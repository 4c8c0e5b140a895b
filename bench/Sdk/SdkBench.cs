/*
 * Times three parts of the SDK and returns a row for each: configuration parsing, saving and
 * loading the asset cache, and frame pacing during downloads. Parse and Cache run the SDK's work
 * and a plain .NET equivalent in every round, drop the early rounds and compare medians.
 * DownloadFrames builds a content folder, serves it locally and calls Session repeatedly; a
 * Session starts the SDK on its own data directory and steps a runtime until the pictures are
 * cached. Parse and Cache run under the runtime that Run creates, which is disposed before the
 * sessions create theirs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;
using vantro.Config;
using vantro.Content;

namespace TrayToss.Bench.Sdk;

/// <summary>
/// The SDK's configuration read against System.Text.Json deserializing the same document into plain records, its
/// cache file saved and loaded against writing and reading the same bytes with File, and the frames of a game loop
/// paced at 60 a second while twenty pictures of 1 MB download from a local content server and are cached.
/// TRAYTOSS_BENCH_SLOW=1 makes the SDK's side worse on purpose (every row must then go OVER): the document read
/// and parsed three times, the cache saved and loaded three times, and the cache written on the main thread in the frame
/// each picture arrives, as it would be without the writer's worker.
/// </summary>
public static class SdkBench
{
    /// <summary>
    /// The parameter names of these records are the JSON keys, letter for letter, because
    /// System.Text.Json matches names case-sensitively by default. A renamed parameter would be
    /// left null without an error.
    /// </summary>
    private sealed record PlainNetwork(string network_id, string type_id, string network_iid, string type_iid, string weight);
    private sealed record PlainContent(string name, string type, string file, string validto, string limit, string url, string metats, string filets);
    private sealed record PlainMeta(string key, string value);
    private sealed record PlainDocument(string app_id, string config_ts, string adn_ts, string cdn_ts, string meta_ts,
        PlainNetwork[] networks, PlainContent[] content, PlainMeta[] meta);

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-sdk-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning });
        vantro.Vantro.Configure(new vantro.VantroOptions());
        vantro.Vantro.EnableInfoLogs = false;
        var rows = new List<RenderBenchRow>();
        try
        {
            try
            {
                rows.Add(Parse(output));
                rows.Add(Cache(output, rt));
            }
            finally
            {
                rt.Dispose();
            }
            // Blocks until the sessions are done, so the directory is not deleted under them.
            // GetResult rethrows the original exception, where Result would wrap it in an
            // AggregateException.
            rows.Add(DownloadFrames(output, dir).GetAwaiter().GetResult());
            return rows;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds the same text on every call. Entries vary with their index: network 7 gets type_id
    /// "2", type_iid "video" and weight "0.7". Numbers are written as strings because the plain
    /// records declare string parameters, and the serializer refuses a bare JSON number for those.
    /// </summary>
    private static string Document()
    {
        string S(long n) => n.ToString(CultureInfo.InvariantCulture);
        var networks = new JsonArray();
        for (int i = 0; i < 1000; i++)
            networks.Add(new JsonObject { ["network_id"] = S(i), ["type_id"] = S(i % 2 + 1), ["network_iid"] = "network" + i, ["type_iid"] = i % 2 == 0 ? "interstitial" : "video", ["weight"] = "0." + S(i % 10) });
        var content = new JsonArray();
        for (int i = 0; i < 1000; i++)
            content.Add(new JsonObject { ["name"] = "crosspromo_" + i, ["type"] = "image", ["file"] = $"promo/{i}.png", ["validto"] = "1766620800", ["limit"] = "3", ["url"] = "https://example.org/" + i, ["metats"] = S(i), ["filets"] = S(i) });
        return new JsonObject
        {
            ["app_id"] = "0123456789abcdef0123456789abcdef", ["config_ts"] = "1", ["adn_ts"] = "2", ["cdn_ts"] = "3", ["meta_ts"] = "4",
            ["networks"] = networks, ["content"] = content,
            ["meta"] = new JsonArray(new JsonObject { ["key"] = "show_type", ["value"] = "1" }),
        }.ToJsonString();
    }

    private static RenderBenchRow Parse(TextWriter output)
    {
        string doc = Document();
        // Collects something from each result and is printed at the end, so the measured work has
        // a visible use and cannot be optimized away.
        long sink = 0;
        var ours = new List<double>();
        var plain = new List<double>();
        // Both sides run in every round, so a slow spell of the machine touches both. The first
        // three rounds serve as warm-up and are skipped below, which leaves 12 values for each
        // median.
        for (int round = 0; round < 15; round++)
        {
            ours.Add(Ms(() =>
            {
                for (int times = FrameTools.Slow ? 3 : 1; times > 0; times--)
                {
                    ConfigurationDownloader.LoadJson(doc, out var json, doBackup: false);
                    ConfigurationParser.Parse(json, out var c);
                    sink += c.AdsNetworks.Length + c.Content!.Length;
                }
            }));
            plain.Add(Ms(() => sink += JsonSerializer.Deserialize<PlainDocument>(doc)!.networks.Length));
        }
        output.WriteLine($"sdk: a configuration of 1,000 networks and 1,000 entries, {doc.Length / 1024} KB  [{sink % 2}]");
        return new RenderBenchRow("configuration read and parsed vs JSON into records", RenderBench.Median(ours.Skip(3).ToList()), RenderBench.Median(plain.Skip(3).ToList()), "ms", 1.5);
    }

    private static RenderBenchRow Cache(TextWriter output, Runtime rt)
    {
        var random = new Random(1);
        // ToArray runs the generator once. A lazy sequence would draw new random bytes on each
        // enumeration.
        var assets = Enumerable.Range(0, 20).Select(i =>
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            return new ContentAsset("crosspromostatic_" + i, ContentType.Image, $"promo/{i}.png", bytes, i, i, "https://example.org/" + i, 3, 0);
        }).ToArray();
        var local = new LocalContent();
        foreach (var a in assets) local.SaveAsset(a);
        // The file is written by CacheWriter's worker, so it has to be idle before the path is
        // read; otherwise the baseline could get fewer bytes than the SDK saves.
        CacheWriter.WaitIdle(TimeSpan.FromSeconds(30));
        var file = local.FilePath;
        var bytesOnDisk = File.ReadAllBytes(file);
        var copy = file + ".plain";

        var ours = new List<double>();
        var plain = new List<double>();
        long sink = 0;
        for (int round = 0; round < 9; round++)
        {
            ours.Add(Ms(() =>
            {
                for (int times = FrameTools.Slow ? 3 : 1; times > 0; times--)
                {
                    local.Save();
                    CacheWriter.WaitIdle(TimeSpan.FromSeconds(30));
                    // A new instance is used so that the assets come from the file and not from
                    // the list that local already holds in memory.
                    sink += new LocalContent().Assets.Count;
                }
            }));
            plain.Add(Ms(() =>
            {
                // A buffer size of 1 turns off FileStream's own buffering. The block closes the
                // handle before the read that follows, because FileShare.None forbids a second
                // opening while it is held.
                using (var fs = new FileStream(copy, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    fs.Write(bytesOnDisk);
                    fs.Flush(flushToDisk: true);
                }
                sink += File.ReadAllBytes(copy).Length;
            }));
        }
        output.WriteLine($"sdk: a cache of 20 pictures of 1 MB, {bytesOnDisk.Length / (1 << 20)} MB on disk  [{sink % 2}]");
        return new RenderBenchRow("cache saved and loaded vs File write (flushed) and read", RenderBench.Median(ours.Skip(1).ToList()), RenderBench.Median(plain.Skip(1).ToList()), "ms", 2);
    }

    /// <summary>
    /// Used as the folder that holds config.json, as app_id inside it and as the key given to
    /// Initialize; the three have to agree.
    /// </summary>
    private const string AppKey = "0123456789abcdef0123456789abcdef";
    private const int Pictures = 20, Rounds = 5;
    private static readonly TimeSpan FramePeriod = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// A frame here is what the player sees: from one frame's start to the next, in a loop that waits for the next
    /// sixtieth of a second as the window's loop waits for the display. The whole download runs once unmeasured
    /// first, so the row shows the download's cost to the frames and not the code's first compilation.
    /// </summary>
    private static async Task<RenderBenchRow> DownloadFrames(TextWriter output, string dir)
    {
        // The layout that is served: the configuration under the app key, and the pictures under
        // promo, where the "file" entries of the configuration point.
        var root = Path.Combine(dir, "cdn");
        Directory.CreateDirectory(Path.Combine(root, AppKey));
        Directory.CreateDirectory(Path.Combine(root, "promo"));
        var random = new Random(3);
        var content = new JsonArray();
        for (int i = 0; i < Pictures; i++)
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(root, "promo", $"big{i}.png"), bytes);
            // The prefix of the name matters: Session's slow path filters on crosspromostatic_,
            // and its final check asks for crosspromostatic_big followed by the last index.
            content.Add(new JsonObject { ["name"] = "crosspromostatic_big" + i, ["type"] = "image", ["file"] = $"promo/big{i}.png", ["validto"] = "4102444800", ["limit"] = "3", ["url"] = "https://example.org/" + i, ["metats"] = "1", ["filets"] = "1" });
        }
        File.WriteAllText(Path.Combine(root, AppKey, "config.json"), new JsonObject
        {
            ["app_id"] = AppKey, ["config_ts"] = "1", ["adn_ts"] = "1", ["cdn_ts"] = "1", ["meta_ts"] = "1",
            ["networks"] = new JsonArray(new JsonObject { ["network_id"] = "1", ["type_id"] = "1", ["network_iid"] = "unity_ads", ["type_iid"] = "interstitial", ["weight"] = "1" }),
            ["content"] = content, ["meta"] = new JsonArray(),
        }.ToJsonString());

        // Stays up for all sessions and is disposed when the method ends.
        await using var server = await TrayToss.ContentServer.Server.StartAsync(root);
        Session(Path.Combine(dir, "warm-up"), server.Address, out _, out _);
        var frames = new List<double>();
        var work = new List<double>();
        int downloadFrames = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // A directory of its own gives each round an empty cache at the start. With a shared
            // one, later rounds could find the pictures already stored and would not measure their
            // download.
            frames.AddRange(Session(Path.Combine(dir, "measured" + round), server.Address, out var w, out int d));
            work.AddRange(w);
            downloadFrames += d;
        }

        var sorted = frames.Order().ToList();
        var sortedWork = work.Order().ToList();
        // Takes the upper of the two middle values when the count is even, without averaging. The
        // list cannot be empty, since a session that returns has run more than 30 frames.
        double median = sorted[sorted.Count / 2];
        // Rounds is passed last, as {7}, though the text uses it second, so the arguments do not
        // follow the order of the placeholders.
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sdk: {0} frames over {7} starts while {1} pictures of 1 MB download and are cached ({2} of them until the last picture arrived): median {3:F2} ms, longest {4:F2} ms; a frame's own work median {5:F3} ms, longest {6:F2} ms",
            frames.Count, Pictures, downloadFrames, median, sorted[^1], sortedWork[sortedWork.Count / 2], sortedWork[^1], Rounds));
        // Both figures come from the same frames: the median stands in the baseline's place. With
        // a median of 16.7 ms, twice the baseline is 33.4 ms, or about one missed sixtieth.
        return new RenderBenchRow("longest frame vs median while 20 x 1 MB download and cache", sorted[^1], median, "ms", 2);
    }

    /// <returns>Every frame's length, from the configuration's request until the cache is on disk.</returns>
    private static List<double> Session(string dataDir, string address, out List<double> work, out int downloadFrames)
    {
        Directory.CreateDirectory(dataDir);
        var rt = new Runtime(new RuntimeOptions { DataDir = dataDir, LogFile = null, LogLevel = LogLevel.Error });
        rt.MakeCurrent();
        rt.Scenes.CreateScene("sdk");
        vantro.Vantro.Configure(new vantro.VantroOptions { CdnBaseUrl = address, TestContentHost = address, AppKey = AppKey });
        vantro.Vantro.EnableInfoLogs = false;
        bool downloaded = false;
        // Subscribed before Initialize, so a completion cannot come before the handler is there.
        vantro.Vantro.OnContentDownloaded += () => downloaded = true;
        var arrived = new List<ContentAsset>();
        if (FrameTools.Slow)
            vantro.Vantro.DataDownloader.OnDataDownloadCompleted += d =>
            {
                // Lets through only pictures that arrived with data; failed downloads and other
                // documents are ignored.
                if (d.Data == null || !d.DataId.StartsWith("crosspromostatic_", StringComparison.Ordinal)) return;
                arrived.Add(new ContentAsset(d.DataId, ContentType.Image, "promo/" + d.DataId, d.Data, 1, 1, "https://example.org/", 3, 0));
                var path = Path.Combine(dataDir, "VantroData.dat");
                using (var fs = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    // Rewrites everything received so far, so the cost grows with each picture: 1
                    // MB at the first and 20 MB at the twentieth, about 210 MB in all.
                    CacheFormat.Write(fs, arrived, arrived.Count);
                    fs.Flush(flushToDisk: true);
                }
                // The finished temporary file replaces the old one in a single step, so the old
                // cache stays whole until the new one is on disk.
                File.Move(path + ".tmp", path, overwrite: true);
            };
        var frames = new List<double>();
        work = new List<double>();
        downloadFrames = 0;
        try
        {
            vantro.Vantro.Initialize(AppKey, debugMode: false);
            var clock = Stopwatch.StartNew();
            var starts = new List<double>();
            var next = TimeSpan.Zero;
            // Stays at -1 until the pictures have arrived and the writer is idle, then goes to 0
            // and counts 30 more frames, so that delayed effects of the download are still
            // measured.
            int after = -1;
            while (after < 30)
            {
                // Ends a loop that would otherwise run forever if a download never completed; the
                // finally block still disposes the runtime.
                if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the pictures did not download within a minute");
                var start = clock.Elapsed;
                starts.Add(start.TotalMilliseconds);
                // The game always advances by a sixtieth of a second, however long the real frame
                // took.
                rt.Step((float)FramePeriod.TotalSeconds);
                work.Add((clock.Elapsed - start).TotalMilliseconds);
                // Counts the frames that end before the download is reported complete. After that,
                // WaitIdle with a zero timeout only polls the writer, so the check does not
                // lengthen the frame.
                if (!downloaded) downloadFrames++;
                else if (after < 0) { if (CacheWriter.WaitIdle(TimeSpan.Zero)) after = 0; }
                else after++;
                next += FramePeriod;
                // Without the reset, a 40 ms frame would leave the schedule behind, and the next
                // ones would run back to back and pull the median down. The wait sleeps until 2 ms
                // before the target and spins through the rest, because Sleep can overshoot.
                if (next < clock.Elapsed) next = clock.Elapsed; // a late frame: the next one starts at once
                while (next - clock.Elapsed > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1);
                while (clock.Elapsed < next) Thread.SpinWait(20);
            }
            // A frame's length includes its wait, unlike the values in work. N starts give N - 1
            // lengths, so the last frame appears only in work.
            for (int i = 1; i < starts.Count; i++) frames.Add(starts[i] - starts[i - 1]);
            // Proves that the session did what it timed: if the picture were missing or cut short,
            // the frame times would look good for the wrong reason.
            if (vantro.Vantro.GetAsset("crosspromostatic_big" + (Pictures - 1), out var last) is false || last.Bytes!.Length != 1 << 20)
                throw new InvalidOperationException("the last picture is not in the cache");
        }
        finally
        {
            // The writer may still hold files in dataDir after an exception, and Run deletes the
            // directory above it once the sessions are over.
            CacheWriter.WaitIdle(TimeSpan.FromSeconds(30));
            rt.Dispose();
        }
        return frames;
    }

    /// <summary>
    /// Measures wall-clock time, so waiting for the disk or for the cache writer's thread counts as
    /// well as work on the calling thread.
    /// </summary>
    private static double Ms(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
