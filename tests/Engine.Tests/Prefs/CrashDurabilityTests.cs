using System.Diagnostics;
using System.Reflection;

namespace TrayToss.Engine.Tests.Preferences;

/// <summary>
/// A game killed at any moment keeps every write whose frame had ended: a child process writes one key per
/// frame and acknowledges each ended frame, and is killed at random moments.
/// </summary>
public class CrashDurabilityTests
{
    private const int Rounds = 5;

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void EveryAcknowledgedWriteSurvivesAKill(string mode)
    {
        using var dir = new StoreDir();
        var random = new Random();
        int next = 0;

        for (int round = 0; round < Rounds; round++)
        {
            int lastAck = RunAndKill(mode, dir.Path, next, TimeSpan.FromMilliseconds(random.Next(20, 201)));
            Assert.True(lastAck >= next, $"round {round}: the child acknowledged nothing");

            var snapshot = Load(mode, dir);
            for (int i = 0; i <= lastAck; i++)
                Assert.True(snapshot.TryGetValue("k" + i, out var v) && (int)v == i, $"round {round}: acknowledged write k{i} is missing");
            Assert.True((int)snapshot["last"] >= lastAck, $"round {round}: 'last' went back to {snapshot["last"]} after ack {lastAck}");
            Assert.Empty(dir.Warnings);
            next = lastAck + 1;
        }
    }

    private static IReadOnlyDictionary<string, object> Load(string mode, StoreDir dir)
    {
        if (mode == "plain")
        {
            using var plain = new PlainPreferences(dir.Path, dir.Log);
            return plain.Snapshot();
        }
        using var secure = new SecurePreferences(dir.Path, dir.Log);
        return secure.Snapshot();
    }

    /// <summary>Starts the child, lets it run for <paramref name="runFor"/> after its first ack, kills it; the last ack.</summary>
    private static int RunAndKill(string mode, string dataDir, int first, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(StoreChildPath());
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(first.ToString());

        int lastAck = -1;
        var firstAck = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("ack ")) return;
            Volatile.Write(ref lastAck, int.Parse(line.AsSpan(4)));
            firstAck.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (!firstAck.Wait(TimeSpan.FromSeconds(15)))
                Assert.Fail($"the child did not start writing: {errors}");
            Thread.Sleep(runFor);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit(); // also drains the output read so far
        }
        return Volatile.Read(ref lastAck);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static string StoreChildPath()
    {
        var built = typeof(CrashDurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "StoreChildPath")?.Value;
        if (built != null && File.Exists(built)) return Path.GetFullPath(built);

        // Built somewhere else (another configuration or output path): look under the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var project = Path.Combine(d.FullName, "tests", "StoreChild");
            if (!Directory.Exists(project)) continue;
            var found = Directory.GetFiles(project, "StoreChild.dll", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
            if (found != null) return found;
        }
        throw new FileNotFoundException("StoreChild.dll was not built; build the solution first");
    }
}
