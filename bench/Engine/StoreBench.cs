/*
 * Fills both preference stores and a dictionary with the same 200 keys, then times reads through
 * each in turn with Time. Afterwards it writes 1,000 keys to each store, steps the runtime once
 * and counts the commits added. The runtime is disposed before its temporary data folder is
 * deleted.
 */
using System.Diagnostics;
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Engine;

/// <summary>Store reads against a plain dictionary look-up, and how many commits 1,000 writes in one frame cost.</summary>
public static class StoreBench
{
    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int reads = 20_000_000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning });
        var keys = new string[200];
        var dict = new Dictionary<string, int>();
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = "State_Restaurant" + i;
            SecurePrefs.SetInt(keys[i], i);
            Prefs.SetInt(keys[i], i);
            dict[keys[i]] = i;
        }
        rt.Step(1f / 60);

        double dictNs = 0, plainNs = 0, secureNs = 0;
        long sink = 0;
        // Each round overwrites the three timings, so the first two rounds serve as warm-up and
        // only the third is reported.
        for (int round = 0; round < 3; round++)
        {
            dictNs = Time(() => { for (int i = 0; i < reads; i++) sink += dict.TryGetValue(keys[i % 200], out var v) ? v : 0; }, reads);
            plainNs = Time(() => { for (int i = 0; i < reads; i++) sink += Prefs.GetInt(keys[i % 200]); }, reads);
            secureNs = Time(() => { for (int i = 0; i < reads; i++) sink += SecurePrefs.GetInt(keys[i % 200]); }, reads);
        }

        int before = rt.PlainPrefs.CommitCount + rt.SecurePrefs.CommitCount;
        for (int i = 0; i < 1000; i++)
        {
            Prefs.SetInt("burst" + i, i);
            SecurePrefs.SetInt("burst" + i, i);
        }
        rt.Step(1f / 60);
        int plainCommits = rt.PlainPrefs.CommitCount, secureCommits = rt.SecurePrefs.CommitCount;
        int commits = plainCommits + secureCommits - before;
        // Printing a digit of sink gives the timed reads a visible result, so they can't be
        // dropped as dead code. Two commits or fewer pass, one for each store.
        output.WriteLine($"{"stores: 1,000 writes to each store in a frame",-44} {commits,9} commits (target: one per store) {(commits <= 2 ? "ok" : "OVER")}  [{sink % 2}]");
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        return new[]
        {
            new RenderBenchRow("plain store read (facade) vs Dictionary", plainNs, dictNs, "ns", 2),
            new RenderBenchRow("secure store read (facade) vs Dictionary", secureNs, dictNs, "ns", 2),
        };
    }

    private static double Time(Action a, int n)
    {
        var sw = Stopwatch.StartNew();
        a();
        // Milliseconds times 1e6 gives nanoseconds: 100 ms for 20,000,000 reads is 5 ns each, loop
        // and key indexing included.
        return sw.Elapsed.TotalMilliseconds * 1e6 / n;
    }
}
