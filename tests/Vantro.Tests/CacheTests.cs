/*
 * Checks the content cache on disk by saving assets through LocalContent and reading them back
 * with a fresh LocalContent on the same path. Writing finishes on CacheWriter's own time, so the
 * tests wait for WaitIdle before they look at the file. Bad input is made by patching or cutting
 * the output of CacheFormat, or by writing records by hand, and is put at CachePath before the
 * load. A rejected load shows as an empty cache and one more entry in the rig's Problems. xUnit
 * builds the class anew for each test, so no rig is shared between them.
 */
using System.Diagnostics;
using System.Text;
using TrayToss.TestKit;
using vantro.Config;
using vantro.Content;
using static TrayToss.Vantro.Tests.SdkRig;

namespace TrayToss.Vantro.Tests;

/// <summary>The cache file: what is saved loads back, and a file that does not decode starts an empty cache at once.</summary>
public sealed class CacheTests : IDisposable
{
    private readonly TempDataDir _dir = new("vantro-cache");
    private readonly SdkRig _rig;

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public CacheTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _rig = new SdkRig(_dir);
    }

    /// <summary>
    /// The rig works on the folder, so it is shut down before the folder is disposed.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    private string CachePath => _dir.File("VantroData.dat");

    /// <summary>
    /// The entries sit at the edges of the format: null bytes beside an empty array, the extremes
    /// of long and int, negative stamps, text outside ASCII and a block of 70,000 bytes. Their
    /// number matters too. Five is one more than a list's first capacity of four, so the written
    /// array has eight slots, and the byte patterns patched below search for that 5 and 8. Adding
    /// or removing an entry means changing those patterns.
    /// </summary>
    private static readonly ContentAsset[] Assets =
    {
        new("crosspromostatic_a", ContentType.Image, "promo/a.png", new byte[] { 1, 2, 3, 0, 255 }, 7, 8, "https://example.org/a", 3, 1766620800),
        new("crosspromo_b", ContentType.Video, "promo/b.mp4", null, long.MaxValue, long.MinValue, "", int.MaxValue, 0),
        new("empty_bytes", ContentType.Gif, "", Array.Empty<byte>(), -1, 0, "https://example.org/ü?x=1&y=€", -5, -1),
        new("ünïcödé 🍕", ContentType.Unknown, "p/ü.png", new byte[70_000], 1, 1, "u", 0, 0),
        new("fifth", ContentType.Image, "p/5.png", new byte[] { 9 }, 5, 5, "v", 1, 1),
    };

    private LocalContent Saved(IEnumerable<ContentAsset> assets)
    {
        var local = new LocalContent();
        foreach (var a in assets) local.SaveAsset(a);
        // WaitIdle gives false when the time runs out, so a stuck write fails here and not as a
        // puzzling mismatch in the caller.
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        return local;
    }

    /// <summary>
    /// Zero covers a start where nothing was ever saved, which must load empty without an error
    /// line; 4 and 5 lie on either side of the list's first growth.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void What_is_saved_loads_back_in_order(int count)
    {
        Saved(Assets.Take(count));
        var loaded = new LocalContent().Assets;

        Assert.Equal(count, loaded.Count);
        for (int i = 0; i < count; i++)
        {
            // Record equality compares arrays by reference, so the bytes are blanked out here and
            // compared by content on their own.
            Assert.Equal(Assets[i] with { Bytes = null }, loaded[i] with { Bytes = null });
            Assert.Equal(Assets[i].Bytes, loaded[i].Bytes);
        }
        Assert.Empty(_rig.Problems);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void The_file_is_a_list_in_the_binary_format_with_its_capacity_and_count()
    {
        Saved(Assets);
        using var stream = File.OpenRead(CachePath);
        // NrbfDecoder reads the records without creating the types they name, so the names and
        // numbers checked here are those stored in the file.
        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(stream);

        Assert.StartsWith("System.Collections.Generic.List`1[[vantro.Content.ContentAsset", root.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, root.MemberNames);
        Assert.Equal(5, root.GetInt32("_size"));
        var items = root.GetArrayRecord("_items")!;
        Assert.Equal(8, items.Lengths[0]); // capacity: 4, then 8
        var first = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)items).GetArray()[0]!;
        Assert.Equal(new[] { "Id", "Type", "FilePath", "Bytes", "FileTimestamp", "MetaTimestamp", "TargetUrl", "ShowLimit", "ValidTo" }, first.MemberNames);
    }

    private static byte[] Valid()
    {
        var bytes = CacheFormat.Write(Assets, 3);
        return bytes;
    }

    /// <summary>
    /// Overwrites the first match in a copy, so the length and all other bytes stay as they were
    /// when both patterns are equally long. The assert stops a pattern that no longer occurs from
    /// passing an undamaged file off as a damaged one.
    /// </summary>
    private static byte[] Patched(byte[] bytes, byte[] find, byte[] replace)
    {
        var s = bytes.AsSpan();
        int at = s.IndexOf(find);
        Assert.True(at >= 0);
        var copy = bytes.ToArray();
        replace.CopyTo(copy, at);
        return copy;
    }

    // _size follows the member reference to the array (record 9, id 3).
    private static byte[] WithSize(int size) => Patched(Valid(), new byte[] { 9, 3, 0, 0, 0, 5, 0, 0, 0 }, new byte[] { 9, 3, 0, 0, 0, (byte)size, (byte)(size >> 8), (byte)(size >> 16), (byte)(size >> 24) });

    /// <summary>
    /// Builds a chain of objects without recursion. Each pass declares a class with the single
    /// member "next" and writes no value for it, so the record of the following pass becomes that
    /// value. The null after the loop ends the chain.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Other.Program, Version=1.0.0.0");
        for (int i = 0; i < depth; i++)
        {
            w.Write((byte)5); w.Write(i + 1); w.Write("Other.Node"); w.Write(1); w.Write("next");
            w.Write((byte)2); // an object member
            w.Write(2);
        }
        w.Write((byte)10);
        w.Write((byte)11);
        return ms.ToArray();
    }

    /// <summary>
    /// The patched numbers are little-endian: 0, 0x94, 0x35, 0x77 reads as 0x77359400, which is
    /// 2,000,000,000. A count of 9 is the smallest that runs past the eight slots of the array.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated in the header", Valid()[..10] },
        { "truncated in a record", Valid()[..(Valid().Length / 2)] },
        { "without its end", Valid()[..^1] },
        { "another program's picture", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/promo/logo.png")) },
        { "text", Encoding.UTF8.GetBytes("{\"assets\": []}") },
        { "a string as its root", new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 2, (byte)'h', (byte)'i', 11 } },
        { "an array of two billion", Patched(Valid(), new byte[] { 7, 3, 0, 0, 0, 0, 1, 0, 0, 0, 8, 0, 0, 0 }, new byte[] { 7, 3, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0x94, 0x35, 0x77 }) },
        { "a count of two billion", WithSize(2_000_000_000) },
        { "a negative count", WithSize(-1) },
        { "a count past its items", WithSize(9) },
        { "nesting a thousand deep", Nested(1000) },
        { "nesting a hundred thousand deep", Nested(100_000) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_does_not_decode_starts_an_empty_cache_with_one_line(string what, byte[] contents)
    {
        File.WriteAllBytes(CachePath, contents);
        var clock = Stopwatch.StartNew();
        var local = new LocalContent();

        Assert.True(local.Assets.Count == 0, what);
        Assert.StartsWith(Line("error", "Couldn't load assets from " + CachePath), Assert.Single(_rig.Problems));
        // The time limit catches a loader that believes a huge length or count and allocates or
        // loops for it before checking it against the file.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{what}: {clock.Elapsed.TotalMilliseconds:0} ms");
        // The next save replaces the damaged file with a good one.
        local.SaveAsset(Assets[0]);
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Single(new LocalContent().Assets);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_stays_in_memory_with_one_line_until_it_can()
    {
        Directory.CreateDirectory(CachePath); // something that is not a file where the cache goes
        var local = new LocalContent();
        local.SaveAsset(Assets[0]);
        local.SaveAsset(Assets[1]);
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        _rig.Step();

        // Two saves failed, yet Single allows one line only: a lasting fault is reported once, not
        // per save.
        Assert.StartsWith(Line("error", "cannot write the content cache " + CachePath), Assert.Single(_rig.Problems));
        Assert.Equal(2, local.Assets.Count);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        Directory.Delete(CachePath);
        local.SaveAsset(Assets[2]);
        Assert.True(CacheWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        _rig.Step();
        Assert.Contains(Line("info", "the content cache is written again: " + CachePath), _rig.Log);
        // Only the third asset was saved after the path became free, so finding three shows that a
        // write carries the whole list, including what earlier failed writes held.
        Assert.Equal(3, new LocalContent().Assets.Count);
    }

    [Fact]
    public void A_cache_file_over_its_limit_is_not_read()
    {
        using var tight = new TempDataDir("vantro-cache-limit");
        File.WriteAllBytes(Path.Combine(tight.Path, "VantroData.dat"), Valid());
        // The first rig is closed before another with a tighter limit takes over. Dispose closes
        // it again after the test, so SdkRig has to accept a second Dispose.
        _rig.Dispose();
        using var rig = new SdkRig(tight, tune: o => o with { MaxCacheFileBytes = 100 });
        Assert.Empty(new LocalContent().Assets);
        Assert.Contains("over the limit of 100", Assert.Single(rig.Problems));
    }

    /// <summary>Damaged copies of a good file: random bytes changed, cut at random places, random bytes alone.</summary>
    [Fact]
    public void Damaged_files_at_random_never_crash_the_load()
    {
        int rounds = Robustness.Rounds("VANTRO_CACHE_ROUNDS", 100);
        // The fixed seed makes each run damage the files in the same way, so a failure can be
        // repeated.
        var random = new Random(11);
        var good = CacheFormat.Write(Assets.Take(3).Select(a => a with { Bytes = a.Bytes?.Take(64).ToArray() }).ToArray(), 1);
        int rejected = 0, loaded = 0;
        var slowest = TimeSpan.Zero;
        for (int round = 0; round < rounds; round++)
        {
            byte[] bytes;
            switch (round % 3)
            {
                case 0:
                    bytes = good.ToArray();
                    // One to five bytes change. A position can come up twice and a new value can
                    // equal the old one, so some of these files still decode.
                    for (int n = random.Next(1, 6); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // The upper bound is exclusive, so the cut loses at least the last byte and
                    // can leave nothing at all.
                    bytes = good[..random.Next(good.Length)];
                    break;
                default:
                    bytes = new byte[random.Next(1, 400)];
                    random.NextBytes(bytes);
                    // Half of the random files get the first 30 bytes of a good one, which takes
                    // the decoder past the header and into the noise.
                    if (random.Next(2) == 0) good.AsSpan(0, Math.Min(30, bytes.Length)).CopyTo(bytes);
                    break;
            }
            File.WriteAllBytes(CachePath, bytes);
            // Problems keeps growing over the rounds, so a load is judged by the difference it
            // makes.
            int errorsBefore = _rig.Problems.Count();
            long started = Stopwatch.GetTimestamp();
            var local = new LocalContent();
            var took = Stopwatch.GetElapsedTime(started);
            if (took > slowest) slowest = took;
            if (local.Assets.Count == 0 && _rig.Problems.Count() == errorsBefore + 1) rejected++;
            else
            {
                // A change that still decodes (a byte inside a picture, say) must come back as assets.
                Assert.Equal(errorsBefore, _rig.Problems.Count());
                loaded++;
            }
        }
        _output.WriteLine($"{rounds} damaged files: {rejected} rejected with their line, {loaded} still decoded, 0 crashes; the slowest load {slowest.TotalMilliseconds:0.0} ms");
        Assert.Equal(rounds, rejected + loaded);
        // Guards the test itself: if most damage went unnoticed, the rounds would prove little. Of
        // 100 rounds, at least 51 must be rejected.
        Assert.True(rejected > rounds / 2, $"{rejected} of {rounds} rejected");
    }
}

/// <summary>
/// A variable that is unset, not a number, zero or negative falls back to the suite's count, so a
/// bad setting cannot reduce a test to no rounds.
/// </summary>
internal static class Robustness
{
    /// <summary>How many generated cases a robustness test runs: the suite's few, or more from the environment.</summary>
    public static int Rounds(string variable, int suite) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), out int n) && n > 0 ? n : suite;
}
