/*
 * Checks how the runtime's resource loader turns a folder of JSON files into objects, hands over a
 * list read ahead, and caches pictures. Each test writes its own files under a temporary folder,
 * builds a Runtime whose ResourceRoot is that folder, and compares what comes back with what lies
 * on disk. xUnit makes a new instance of the class per test, so no files are shared between tests,
 * and Dispose runs only after the test's own runtime has been disposed.
 */
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Resources;

public class ResourceLoaderTests : IDisposable
{
    private readonly TempDataDir _dir = new("res");
    private string _root => _dir.Path;

    public sealed class Asset
    {
        public string Name { get; set; } = "";
        public int Weight { get; set; }
    }

    public void Dispose()
    {
        _dir.Dispose();
    }

    [Fact]
    public void Assets_of_a_folder_come_in_ordinal_file_name_order_and_bad_ones_are_skipped()
    {
        var dir = Path.Combine(_root, "Heroes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "b.json"), """{ "Name": "b", "Weight": 2 }""");
        // Ordinal order compares character codes: B (66) comes before a (97) and b (98), and a10
        // comes before a2 because '1' is below '2'.
        File.WriteAllText(Path.Combine(dir, "B.json"), """{ "Name": "B", "Weight": 1 }""");
        // The lower-case key here and the trailing comma in a2.json must both be accepted, since
        // both names are expected in the result.
        File.WriteAllText(Path.Combine(dir, "a10.json"), """{ "name": "a10" }""");
        File.WriteAllText(Path.Combine(dir, "a2.json"), """{ "Name": "a2", }""");
        File.WriteAllText(Path.Combine(dir, "broken.json"), """{ "Name": """);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "ignored");

        var log = new List<string>();
        using var rt = new Runtime(new RuntimeOptions { DataDir = Path.Combine(_root, "data"), ResourceRoot = _root, LogFile = null, LogCapture = log, Console = TextWriter.Null });
        var assets = rt.Resources.LoadAll<Asset>("Heroes");

        Assert.Equal(new[] { "B", "a10", "a2", "b" }, assets.Select(a => a.Name));
        Assert.Contains(log, l => l.StartsWith("[error]") && l.Contains("broken.json"));
        Assert.Empty(rt.Resources.LoadAll<Asset>("Nowhere"));
    }

    [Fact]
    public void A_folder_read_ahead_is_taken_once_by_the_next_reading_and_the_one_after_reads_the_files_again()
    {
        var dir = Path.Combine(_root, "Heroes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.json"), """{ "Name": "on disk" }""");
        using var rt = new Runtime(new RuntimeOptions { DataDir = Path.Combine(_root, "data"), ResourceRoot = _root, LogFile = null, Console = TextWriter.Null });
        var ahead = new List<Asset> { new() { Name = "read ahead" } };

        rt.Resources.KeepReadAhead("Heroes", ahead);
        // Another folder does not take it.
        Assert.Empty(rt.Resources.LoadAll<Asset>("Other"));
        // The list and the file carry different names, so the name tells the source: the first
        // reading uses up the kept list, and the second has only the file left.
        Assert.Equal(new[] { "read ahead" }, rt.Resources.LoadAll<Asset>("Heroes").Select(a => a.Name));
        Assert.Equal(new[] { "on disk" }, rt.Resources.LoadAll<Asset>("Heroes").Select(a => a.Name));
    }

    [Fact]
    public void Pictures_load_once_by_path_with_their_size()
    {
        Directory.CreateDirectory(Path.Combine(_root, "ui"));
        // The smallest PNG header the headless backend reads: signature and IHDR with 3x5.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 5, 8, 6, 0, 0, 0 };
        File.WriteAllBytes(Path.Combine(_root, "ui", "coin.png"), png);
        using var rt = new Runtime(new RuntimeOptions { DataDir = Path.Combine(_root, "data"), ResourceRoot = _root, LogFile = null, Console = TextWriter.Null });
        var tex = rt.Resources.LoadTexture("ui/coin");
        Assert.Equal((3, 5), (tex.Width, tex.Height));
        // The same object must come back, not an equal one, so a second request does not make a
        // second texture.
        Assert.Same(tex, rt.Resources.LoadTexture("ui/coin"));
    }
}
