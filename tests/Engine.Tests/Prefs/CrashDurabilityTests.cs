/*
 * Runs a separate child process against a store directory, kills it or starts a rival beside it,
 * then opens the same directory in this process to see what survived. StartChild and RunAndKill
 * launch the child with a mode, a directory and a first number; an output callback turns its "ack
 * N" lines into a last-acknowledged number that the test thread reads through Volatile. Load and
 * LoadThroughAGame read the result through a whole Runtime, which claims the directory itself, so
 * the child has to be gone first. Key "k" + i holds i, so the last ack alone tells which keys and
 * values must be there.
 */
using System.Diagnostics;
using System.Reflection;

namespace TrayToss.Engine.Tests.Preferences;

/// <summary>
/// A game killed at any moment keeps every write whose frame had ended: a child process writes one key per
/// frame and acknowledges each ended frame, and is killed at random moments.
/// </summary>
public class CrashDurabilityTests
{
    /// <summary>Kills per store; KILL_ROUNDS=1000 measures far more kills outside the normal run.</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("KILL_ROUNDS"), out int n) && n > 0 ? n : 5;

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void Every_acknowledged_write_survives_a_kill(string mode)
    {
        using var dir = new StoreDir();
        var random = new Random();
        int next = 0;

        // The rounds share one directory, and each child goes on at lastAck + 1, so later rounds
        // also check the writes of earlier ones. If the first child's last ack is 41, the second
        // starts at 42 and k0 to k41 are checked again after its kill.
        for (int round = 0; round < Rounds; round++)
        {
            // The upper bound of Next is exclusive, so the child runs 20 to 200 ms after its first
            // ack.
            int lastAck = RunAndKill(mode, dir.Path, next, TimeSpan.FromMilliseconds(random.Next(20, 201)));
            Assert.True(lastAck >= next, $"round {round}: the child acknowledged nothing");

            var snapshot = Load(mode, dir);
            for (int i = 0; i <= lastAck; i++)
                Assert.True(snapshot.TryGetValue("k" + i, out var v) && (int)v == i, $"round {round}: acknowledged write k{i} is missing");
            // At least, not equal: the kill can land after a frame has ended but before its ack
            // got out, so with a last ack of 41 the store may already hold 42.
            Assert.True((int)snapshot["last"] >= lastAck, $"round {round}: 'last' went back to {snapshot["last"]} after ack {lastAck}");
            Assert.Empty(dir.Warnings);
            next = lastAck + 1;
        }
    }

    /// <summary>
    /// In the true case the second copy runs without .NET's file locking, so its refusal cannot
    /// rest on that locking.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // .NET's own file locking switched off in the second copy
    public void A_second_copy_on_the_directory_exits_with_its_own_code_and_the_first_writes_on(bool dotnetLockingOff)
    {
        using var dir = new StoreDir();
        var (first, acks, _) = StartChild("secure", dir.Path, 0);
        try
        {
            // An acknowledged frame shows that the first copy already has the directory, so the
            // copy started next is certain to be the late one.
            WaitForAck(acks, 0);
            var (second, _, errors) = StartChild("secure", dir.Path, 1_000_000, dotnetLockingOff);
            try
            {
                Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy did not exit");
                // The overload with a timeout can return before the redirected output has been
                // delivered. This one also waits for the end of both streams, so errors is
                // complete when it is compared.
                second.WaitForExit();
                Assert.Equal(3, second.ExitCode);
                Assert.Equal($"TrayToss is already running with the data directory {dir.Path}", errors.ToString().Trim());
            }
            finally
            {
                if (!second.HasExited) second.Kill(entireProcessTree: true);
                second.Dispose();
            }
            int seen = Volatile.Read(ref acks[0]);
            // Ten more acks after the second copy has gone show that the first still writes, not
            // merely that its process is alive.
            WaitForAck(acks, seen + 10);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // The wait matters twice: the directory is free only once the process has ended, and
            // the last acks are delivered before the count is read below.
            first.WaitForExit();
            first.Dispose();
        }

        int lastAck = Volatile.Read(ref acks[0]);
        var snapshot = LoadThroughAGame(dir);
        // A missing key counts as -1, which no i can equal, so missing and wrong values both fail
        // here and the message shows the index.
        for (int i = 0; i <= lastAck; i++) Assert.Equal(i, snapshot.TryGetValue("k" + i, out var v) ? (int)v : -1);
        Assert.DoesNotContain(snapshot.Keys, k => k.StartsWith("k1000"));
    }

    [Fact]
    public void Two_copies_started_together_on_a_fresh_install_leave_one_key_and_one_whole_store()
    {
        // Each pair gets a new directory, because the race to create the key exists only while
        // there is none. The outcome depends on timing, so it is tried five times.
        for (int pair = 0; pair < 5; pair++)
        {
            using var dir = new StoreDir();
            var a = StartChild("secure", dir.Path, 0);
            // Started without waiting for the first, so both reach for the empty directory at
            // about the same time. The distant first number keeps the acks of the two copies in
            // separate ranges.
            var b = StartChild("secure", dir.Path, 1_000_000);
            try
            {
                // One of them gets the directory; the other leaves with code 3 before it writes anything.
                var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (!a.Child.HasExited && !b.Child.HasExited)
                {
                    Assert.True(DateTime.UtcNow < limit, $"pair {pair}: neither copy left");
                    Thread.Yield();
                }
                var (loser, winner) = a.Child.HasExited ? (a, b) : (b, a);
                loser.Child.WaitForExit();
                Assert.Equal(3, loser.Child.ExitCode);
                // The tuples compare member by member, here by reference, which tells whose first
                // number applies: the winner must reach ack 20 if it is a, or 1,000,020 if it is
                // b.
                WaitForAck(winner.LastAck, (winner == a ? 0 : 1_000_000) + 20);
            }
            finally
            {
                foreach (var c in new[] { a.Child, b.Child })
                {
                    if (!c.HasExited) c.Kill(entireProcessTree: true);
                    c.WaitForExit();
                    c.Dispose();
                }
            }

            var snapshot = LoadThroughAGame(dir);
            Assert.Empty(dir.Warnings);
            // The loser leaves before its first ack, so its count is still -1 and Max picks the
            // winner's.
            int written = Math.Max(Volatile.Read(ref a.LastAck[0]), Volatile.Read(ref b.LastAck[0]));
            Assert.True((int)snapshot["last"] >= written, $"pair {pair}: acknowledged writes were lost");
        }
    }

    /// <summary>A killed game's lock goes with it: a whole game starts on the directory at once.</summary>
    private static IReadOnlyDictionary<string, object> LoadThroughAGame(StoreDir dir)
    {
        // Constructing the Runtime is a check in itself: it throws if the directory is still held.
        // The snapshot is taken before the Runtime is disposed on return.
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null, LogCapture = dir.Lines });
        return rt.SecurePrefs.Snapshot();
    }

    /// <summary>
    /// Polls the cell that the output callback fills until it holds at least the given number. Acks
    /// only have to reach the number, not stop at it, as the child keeps writing meanwhile.
    /// </summary>
    private static void WaitForAck(int[] acks, int atLeast)
    {
        // The child writes a frame in microseconds; the limit only stops a test that would otherwise hang.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Volatile.Read(ref acks[0]) < atLeast)
        {
            Assert.True(DateTime.UtcNow < limit, $"the child did not reach ack {atLeast}");
            Thread.Yield();
        }
    }

    /// <summary>
    /// Returns while the child is still running, so the caller must kill and dispose it. LastAck is
    /// a one-element array because the callback goes on writing to it after the return; a plain int
    /// in the tuple would be a copy frozen at -1. Errors fills in the same way.
    /// </summary>
    private static (Process Child, int[] LastAck, System.Text.StringBuilder Errors) StartChild(string mode, string dataDir, int first, bool dotnetLockingOff = false)
    {
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A killed child would leave its diagnostics pipes in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (dotnetLockingOff) start.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        foreach (var a in new[] { StoreChildPath(), mode, dataDir, first.ToString() }) start.ArgumentList.Add(a);
        // -1 means nothing acknowledged yet, since 0 is a real ack.
        var lastAck = new[] { -1 };
        var errors = new System.Text.StringBuilder();
        var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Data is null at the end of the stream. The number starts after the four characters
            // of "ack ", so "ack 17" gives 17.
            if (e.Data is { } line && line.StartsWith("ack ")) Volatile.Write(ref lastAck[0], int.Parse(line.AsSpan(4)));
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        // Both pipes are read all the time: a child writing to a full pipe that nobody empties
        // would block and stop acknowledging.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return (child, lastAck, errors);
    }

    private static IReadOnlyDictionary<string, object> Load(string mode, StoreDir dir)
    {
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path, LogFile = null, Console = TextWriter.Null, LogCapture = dir.Lines });
        return mode == "plain" ? rt.PlainPrefs.Snapshot() : rt.SecurePrefs.Snapshot();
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
        // A killed child would leave its diagnostics pipes in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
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
            // The run time counts from the first ack, not from the start of the process, so a slow
            // runtime start cannot use it up.
            if (!firstAck.Wait(TimeSpan.FromSeconds(15)))
                Assert.Fail($"the child did not start writing: {errors}");
            Thread.Sleep(runFor);
        }
        finally
        {
            // In the finally block, so that a child that never acknowledged is not left running
            // with the directory in its hands.
            child.Kill(entireProcessTree: true);
            child.WaitForExit(); // also drains the output read so far
        }
        // Read after the drain, so acks sent just before the kill count too. At least one has
        // arrived, or the wait above would have failed the test.
        return Volatile.Read(ref lastAck);
    }

    /// <summary>
    /// Tries the host named by the environment, then the running process, then "dotnet" from the
    /// search path. The running process counts only if it is dotnet itself; a test runner with its
    /// own executable could not start the child's dll.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>
    /// Prefers the path stored in the test assembly's metadata. If no file is there, it climbs from
    /// the output folder to the first ancestor whose tests/StoreChild holds a built dll.
    /// </summary>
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
            // Several configurations may have been built, so the newest dll wins. Those under obj
            // are skipped, as they are build intermediates rather than the finished output.
            var found = Directory.GetFiles(project, "StoreChild.dll", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
            if (found != null) return found;
        }
        throw new FileNotFoundException("StoreChild.dll was not built; build the solution first");
    }
}
