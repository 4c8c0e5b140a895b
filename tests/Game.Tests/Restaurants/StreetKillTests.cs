/*
 * Buys and then claims in a separate process that is killed as soon as it reports the work done,
 * and reads the stored values back to see that nothing was lost. RunAndKill starts that process on
 * the shared temporary directory and returns the gold it printed; the test opens a Runtime on the
 * same directory after each kill and compares. The steps build on each other: gold is seeded, the
 * purchase spends it, and the claim needs the restaurant that the purchase left behind.
 */
using System.Diagnostics;
using System.Reflection;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Restaurants;

/// <summary>A game killed right after the frame that bought or claimed a restaurant keeps the restaurant and the gold.</summary>
public sealed class StreetKillTests : IDisposable
{
    private readonly TempDataDir _dir = new("street-kill");

    public void Dispose() => _dir.Dispose();

    private static string ChildPath()
    {
        var built = typeof(StreetKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StreetChildPath")?.Value;
        Assert.True(built != null && File.Exists(built), $"the street child is not built: {built}");
        return Path.GetFullPath(built!);
    }

    /// <summary>Runs the child until it reports the frame done, kills it, and returns the gold it reported.</summary>
    private int RunAndKill(string mode, long clockOffset)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ChildPath(), mode, _dir.Path, Path.Combine(AppContext.BaseDirectory, "Resources"), clockOffset.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        // Turns off the .NET diagnostic port, whose socket a killed process would get no chance to
        // remove.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var child = Process.Start(start)!;
        var errors = new List<string>();
        // The handler runs on another thread, hence the lock; draining standard error also keeps a
        // talkative child from blocking on a full pipe.
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        child.BeginErrorReadLine();
        try
        {
            // ReadLine blocks until the child prints; a child that fails ends its output and gives null.
            var line = child.StandardOutput.ReadLine();
            Assert.True(line != null, $"the child ended without doing it: {string.Join(" / ", errors)}");
            var parts = line!.Split(' ');
            Assert.Equal("done", parts[0]);
            return int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Kill does not wait, so without this the next Runtime could open the directory while
            // the child still holds its files.
            child.WaitForExit();
        }
    }

    [Fact]
    public void A_restaurant_bought_or_claimed_in_a_frame_survives_a_kill_right_after_it()
    {
        using (new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null }))
            SecurePrefs.SetInt(PrefKeys.Secure.Gold, 100);

        int goldAfterBuying = RunAndKill("unlock", 0);

        var logged = new List<string>();
        int money;
        using (new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = logged, Console = TextWriter.Null }))
        {
            // 100 seeded less the price of 60.
            Assert.Equal(40, goldAfterBuying);
            Assert.Equal(40, SecurePrefs.GetInt(PrefKeys.Secure.Gold));
            Assert.True(SecurePrefs.GetBool("Unlocked_Lucky Wok"));
            Assert.Equal((int)RestaurantState.Working, SecurePrefs.GetInt("State_Lucky Wok"));
            money = SecurePrefs.GetInt("MoneyToClaim_Lucky Wok");
            // The period's 10 gold is already stored while the restaurant is still working.
            Assert.Equal(10, money);
        }

        // An hour later the period has ended: the claim pays it and opens the next one.
        int goldAfterClaiming = RunAndKill("claim", 3600);

        using (new Runtime(new RuntimeOptions { DataDir = _dir.Path, LogFile = null, LogCapture = logged, Console = TextWriter.Null }))
        {
            Assert.Equal(40 + money, goldAfterClaiming);
            Assert.Equal(40 + money, SecurePrefs.GetInt(PrefKeys.Secure.Gold));
            Assert.Equal((int)RestaurantState.Working, SecurePrefs.GetInt("State_Lucky Wok"));
            Assert.True(SecurePrefs.GetBool(PrefKeys.Secure.ClaimedFirstMoney));
            // The child's clock ran 3600 seconds ahead, so a period opened by the claim starts
            // near now + 3600. The start time left by the purchase would be near now and fail; the
            // gap down to 3000 allows for 600 seconds of slow running.
            Assert.True(SecurePrefs.GetInt("StartWorkingTime_Lucky Wok") > DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3000);
        }
        Assert.DoesNotContain(logged, l => l.Contains("damaged") || l.StartsWith("[error]"));
    }
}
