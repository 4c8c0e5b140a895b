using System.Diagnostics;
using TrayToss.Bench.Common;
using TrayToss.Bench.Render;
using TrayToss.Engine;
using TrayToss.Game;

namespace TrayToss.Bench.Street;

/// <summary>
/// The restaurants' per-frame step at a scale no street reaches: 1,000 owned restaurants working on the real wall
/// clock, stepped as the street steps them every frame, and the bytes that step allocates.
/// </summary>
public static class StreetModelBench
{
    public const int Restaurants = 1000;

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int frames = 3000)
    {
        var dir = Path.Combine(Path.GetTempPath(), "traytoss-bench-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning });
        try
        {
            var street = new List<Restaurant>();
            for (int i = 0; i < Restaurants; i++)
            {
                street.Add(new Restaurant
                {
                    RestaurantName = "Bench Restaurant " + i,
                    UpgradesStatistics = new()
                    {
                        // Periods far longer than the run, so every frame is the common one: all working, none due.
                        new Restaurant.Statistics { OpenTime = 86400 + i, MoneyPerMinute = 10 + i % 7 },
                        new Restaurant.Statistics { OpenTime = 2 * 86400, MoneyPerMinute = 20 },
                    },
                });
            }
            RestaurantViewController.UseRestaurants(street);
            foreach (var r in street) r.Unlocked = true;
            RestaurantViewController.UpdateRestaurants(); // each opens once
            rt.Step(1f / 60);

            // Warm up, then time frames one by one: the row is the mean, the line below gives the slowest.
            for (int i = 0; i < 200; i++) Step();
            var times = new double[frames];
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Step();
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            Array.Sort(times);
            double mean = times.Average();
            int working = street.Count(r => r.State == RestaurantState.Working);
            output.WriteLine($"street-model: {Restaurants:N0} restaurants ({working:N0} working), {frames:N0} frames: mean {mean:F4} ms, median {times[frames / 2]:F4} ms, slowest {times[^1]:F4} ms, {(double)bytes / frames:F1} B a frame");
            return new[]
            {
                RenderBenchRow.Absolute($"street-model: advance {Restaurants:N0} restaurants a frame", mean, "ms", 0.2),
                RenderBenchRow.Absolute($"street-model: bytes allocated a frame", (double)bytes / frames, "B", 0),
            };
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Step()
    {
        RestaurantViewController.UpdateRestaurants();
        // Made worse on purpose: the street stepped as if every restaurant built its keys anew, many times over.
        if (FrameTools.Slow)
            for (int i = 0; i < 8; i++)
                foreach (var r in RestaurantViewController.Restaurants) _ = SecurePrefs.GetInt(PrefKeys.Secure.State(r.RestaurantName));
    }
}
