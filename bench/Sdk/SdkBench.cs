using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TrayToss.Bench.Render;
using TrayToss.Engine;
using vantro.Config;
using vantro.Content;

namespace TrayToss.Bench.Sdk;

/// <summary>
/// The SDK's configuration read against System.Text.Json deserializing the same document into plain records, and
/// its cache file saved and loaded against writing and reading the same bytes with File.
/// </summary>
public static class SdkBench
{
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
        try
        {
            return new[] { Parse(output), Cache(output, rt) };
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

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
        long sink = 0;
        var ours = new List<double>();
        var plain = new List<double>();
        for (int round = 0; round < 15; round++)
        {
            ours.Add(Ms(() =>
            {
                ConfigurationDownloader.LoadJson(doc, out var json, doBackup: false);
                ConfigurationParser.Parse(json, out var c);
                sink += c.AdsNetworks.Length + c.Content!.Length;
            }));
            plain.Add(Ms(() => sink += JsonSerializer.Deserialize<PlainDocument>(doc)!.networks.Length));
        }
        output.WriteLine($"sdk: a configuration of 1,000 networks and 1,000 entries, {doc.Length / 1024} KB  [{sink % 2}]");
        return new RenderBenchRow("configuration read and parsed vs JSON into records", RenderBench.Median(ours.Skip(3).ToList()), RenderBench.Median(plain.Skip(3).ToList()), "ms", 1.5);
    }

    private static RenderBenchRow Cache(TextWriter output, Runtime rt)
    {
        var random = new Random(1);
        var assets = Enumerable.Range(0, 20).Select(i =>
        {
            var bytes = new byte[1 << 20];
            random.NextBytes(bytes);
            return new ContentAsset("crosspromostatic_" + i, ContentType.Image, $"promo/{i}.png", bytes, i, i, "https://example.org/" + i, 3, 0);
        }).ToArray();
        var local = new LocalContent();
        foreach (var a in assets) local.SaveAsset(a);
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
                local.Save();
                CacheWriter.WaitIdle(TimeSpan.FromSeconds(30));
                sink += new LocalContent().Assets.Count;
            }));
            plain.Add(Ms(() =>
            {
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

    private static double Ms(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }
}
