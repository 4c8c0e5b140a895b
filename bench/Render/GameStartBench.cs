using System.Diagnostics;
using System.Text.RegularExpressions;
using TrayToss.Bench.Common;
using TrayToss.Desktop;
using TrayToss.Engine;
using TrayToss.Game;
using Rl = Raylib_cs.Raylib;

namespace TrayToss.Bench.Render;

/// <summary>
/// The real game's executable, started as a player starts it (a window, a returning player's data, a fresh copy
/// each time), watched through its log on the console: start to first frame, start to the menu being
/// interactive, the longest frame while loading, and its peak resident memory on the menu and after a run.
/// </summary>
public static class GameStartBench
{
    public const double FirstFrameTargetMs = 1000, MenuTargetMs = 1100, LoadingFrameTargetMs = 50, MemoryTargetMb = 160, UnfocusedTargetPercent = 10;
    // The window loses the focus at frame 240 (4 s at 60 fps, the menu long idle); the CPU is counted from 5 s to 8 s.
    private const int FocusOffFrame = 240;
    private const double UnfocusedFrom = 5, UnfocusedTo = 8;

    // What says the menu is interactive. The game's own line wins when it has one; until then the bot's first
    // press of Play, less the 30 frames (0.5 s at 60 fps) it waits for the button to hold still.
    // TRAYTOSS_MENU_READY=<regex> switches to another line (its time is taken as it is).
    private static readonly Regex GameMenuReady = new(Environment.GetEnvironmentVariable("TRAYTOSS_MENU_READY") ?? @"Menu ready", RegexOptions.CultureInvariant);
    private static readonly Regex BotPressesPlay = new(@"Autoplay: clicking UI/Menu/Play", RegexOptions.CultureInvariant);
    private const double BotSettleMs = Autoplay.SettleFrames * 1000.0 / 60;
    private static readonly Regex Quit = new(@"quitting after 1 frames", RegexOptions.CultureInvariant);
    private static readonly Regex Progress = new(@" progress$", RegexOptions.CultureInvariant);
    private static readonly Regex MainLoaded = new(@"Scene 'Main' loaded", RegexOptions.CultureInvariant);
    private static readonly Regex GameLongestFrame = new(@"ready .* longest loading frame (\d+(?:\.\d+)?) ms", RegexOptions.CultureInvariant);
    private static readonly Regex FirstRunLine = new(@"First run: longest frame (\d+(?:\.\d+)?) ms", RegexOptions.CultureInvariant);

    /// <summary>The child that shows what a bare raylib window of the game's size costs in memory on this machine.</summary>
    public const string BareWindowMode = "--bare-window-memory";
    private const string BareMarker = "bare-window-hwm-kb ";
    private const int BareFrames = 120;

    /// <summary>A bare raylib window of the game's default size, cleared and given a line of text for two seconds; prints its VmHWM.</summary>
    public static int BareWindowChild()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(540, 960, DesktopHost.Title);
        Rl.SetTargetFPS(60);
        for (int i = 0; i < BareFrames && !Rl.WindowShouldClose(); i++)
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            Rl.DrawText(DesktopHost.Title, 240, 475, 10, Raylib_cs.Color.White);
            Rl.EndDrawing();
        }
        Console.Out.WriteLine(BareMarker + (long)(ReadHwmMb(Environment.ProcessId) * 1024));
        Console.Out.Flush();
        Rl.CloseWindow();
        return 0;
    }

    /// <summary>The bare window's peak resident memory in MB, the median of a few launches; null when none reported.</summary>
    private static double? BareWindowMb(int runs)
    {
        var mbs = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var exe = Environment.ProcessPath;
            if (exe == null) return null;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
                psi.ArgumentList.Add(entry);
            psi.ArgumentList.Add(BareWindowMode);
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith(BareMarker, StringComparison.Ordinal) && long.TryParse(line.AsSpan(BareMarker.Length), out long kb))
                    mbs.Add(kb / 1024.0);
            if (!p.WaitForExit(30_000)) p.Kill();
        }
        return mbs.Count > 0 ? RenderBench.Median(mbs) : null;
    }

    public static IReadOnlyList<RenderBenchRow> Run(TextWriter output, int firstFrameRuns = 5, int menuRuns = 3)
    {
        var rows = new List<RenderBenchRow>();
        if (!DesktopHost.DisplayAvailable())
        {
            output.WriteLine("game start: skipped, no display (set DISPLAY, e.g. under xvfb-run)");
            return rows;
        }
        var root = Path.Combine(Path.GetTempPath(), "traytoss-bench-start-" + Environment.ProcessId);
        var exe = FindGame(root, output);
        if (exe == null)
        {
            output.WriteLine("game start: skipped, no built game (dotnet build src/Game -c Release, or set TRAYTOSS_GAME_EXE)");
            return rows;
        }
        output.WriteLine($"game start: {exe}");
        try
        {
            var template = Path.Combine(root, "returning");
            MakeReturningPlayer(template);

            var first = new List<double>();
            Launch(exe, template, root, "warm", ["--frames", "1"], 30); // the file cache
            for (int i = 0; i < firstFrameRuns; i++)
                if (Launch(exe, template, root, $"first{i}", ["--frames", "1"], 30) is { } l && l.At(Quit) is double ms) first.Add(ms);

            var menu = new List<double>();
            var loadingFrame = new List<double>();
            var playFrame = new List<double>();
            var menuMb = new List<double>();
            var runMb = new List<double>();
            string how = "";
            for (int i = 0; i < menuRuns; i++)
            {
                var l = Launch(exe, template, root, $"menu{i}", ["--autoplay", "3"], 120);
                if (l == null) continue;
                if (l.At(GameMenuReady) is double ready)
                {
                    menu.Add(ready);
                    how = $"the game's line /{GameMenuReady}/";
                    if (l.HwmAt(GameMenuReady) is double mb) menuMb.Add(mb);
                }
                else if (l.At(BotPressesPlay) is double press)
                {
                    menu.Add(press - BotSettleMs);
                    how = $"the bot's first press of Play less its {Autoplay.SettleFrames} settle frames";
                    if (l.HwmAt(BotPressesPlay) is double mb) menuMb.Add(mb);
                }
                // The game's own measure covers whole frames (the switch's waking too); the console's gaps are the fallback.
                if (l.Match(GameLongestFrame) is { } longest) loadingFrame.Add(double.Parse(longest.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                else if (l.LongestGap(Progress, MainLoaded) is double gap) loadingFrame.Add(gap);
                if (l.Match(FirstRunLine) is { } run) playFrame.Add(double.Parse(run.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                if (l.ExitCode == 0 && l.LastHwmMb > 0) runMb.Add(l.LastHwmMb);
                else output.WriteLine($"  launch {i}: exit code {l.ExitCode}; the run's memory is not counted");
            }

            void Add(RenderBenchRow row, List<double> runs, string format)
            {
                rows.Add(row);
                output.WriteLine(row);
                output.WriteLine($"  runs [{string.Join(", ", runs.Select(r => r.ToString(format)))}]");
            }
            if (first.Count > 0) Add(RenderBenchRow.Absolute("game exe: start to first frame", RenderBench.Median(first), "ms", FirstFrameTargetMs), first, "F0");
            else output.WriteLine("game start: no launch reported its first frame");
            if (menu.Count > 0)
            {
                Add(RenderBenchRow.Absolute("game exe: start to interactive menu", RenderBench.Median(menu), "ms", MenuTargetMs), menu, "F0");
                output.WriteLine($"  interactive: {how}");
            }
            else output.WriteLine("game start: no launch showed an interactive menu");
            if (loadingFrame.Count > 0)
            {
                Add(RenderBenchRow.Absolute("game exe: longest frame while loading", loadingFrame.Max(), "ms", LoadingFrameTargetMs), loadingFrame, "F0");
                output.WriteLine("  the game's own figure: the longest frame after the first (which the start to first frame counts) up to the interactive menu, drawing and presenting included");
            }
            if (playFrame.Count > 0)
            {
                Add(RenderBenchRow.Absolute("game exe: longest of the first run's first frames", playFrame.Max(), "ms", LoadingFrameTargetMs), playFrame, "F0");
                output.WriteLine($"  the game's own figure: the longest of the {StartupClock.FirstRunFrames} frames from the one the run's world first shows in (after Play)");
            }
            var unfocused = new List<double>();
            var script = Path.Combine(root, "unfocus.txt");
            File.WriteAllText(script, $"{FocusOffFrame} focus off\n");
            for (int i = 0; i < menuRuns; i++)
            {
                double? percent = null;
                long ticks0 = 0;
                var l = Launch(exe, template, root, $"unfocused{i}", ["--input", script], 30, (pid, seconds) =>
                {
                    if (seconds < UnfocusedFrom) return false;
                    long ticks = CpuTicks(pid);
                    if (ticks0 == 0) ticks0 = ticks;
                    if (seconds < UnfocusedTo) return false;
                    percent = 100.0 * (ticks - ticks0) / ClockTicksPerSecond / (seconds - UnfocusedFrom);
                    return true;
                });
                if (percent is double p) unfocused.Add(p);
                else output.WriteLine($"  unfocused launch {i}: ended before it was measured (exit code {l?.ExitCode})");
            }
            if (unfocused.Count > 0)
            {
                Add(RenderBenchRow.Absolute("game exe: CPU on the menu with the window unfocused", RenderBench.Median(unfocused), "% of a core", UnfocusedTargetPercent), unfocused, "F0");
                output.WriteLine($"  the whole process's CPU from {UnfocusedFrom:F0} s to {UnfocusedTo:F0} s after start; the focus goes at frame {FocusOffFrame}");
            }
            if (menuMb.Count > 0) Add(RenderBenchRow.Absolute("game exe: peak resident memory on the menu", menuMb.Max(), "MB", MemoryTargetMb), menuMb, "F0");
            if (runMb.Count > 0) Add(RenderBenchRow.Absolute("game exe: peak resident memory after a run", runMb.Max(), "MB", MemoryTargetMb), runMb, "F0");
            if (BareWindowMb(3) is double bareMb)
                output.WriteLine($"  a bare raylib window of 540x960 drawing {BareFrames} frames (this program, no game): peak resident {bareMb:F0} MB, the shared libraries' and Mesa's part of the figures above");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return rows;
    }

    /// <summary>
    /// TRAYTOSS_GAME_EXE; else the player's executable, published from this bench's sources as the release script
    /// publishes it (self-contained, one file, precompiled); else, when that fails, the Release build beside them.
    /// </summary>
    private static string? FindGame(string root, TextWriter output)
    {
        var set = Environment.GetEnvironmentVariable("TRAYTOSS_GAME_EXE");
        if (!string.IsNullOrEmpty(set)) return File.Exists(set) ? set : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "TrayToss.sln"))) continue;
            var published = Publish(dir.FullName, Path.Combine(root, "release"), output);
            if (published != null) return published;
            var exe = Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "TrayToss");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    private static string? Publish(string repo, string into, TextWriter output)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(repo, "src", "Game", "Game.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-p:PublishSingleFile=true", "-p:DebugType=none", "-o", into, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var err = p.StandardError.ReadToEndAsync();
            var outText = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(300_000)) { p.Kill(); return null; }
            var exe = Path.Combine(into, "TrayToss");
            if (p.ExitCode == 0 && File.Exists(exe)) return exe;
            output.WriteLine($"game start: publishing the release failed (exit code {p.ExitCode}), timing the Release build instead: {(outText + err.Result).Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.WriteLine($"game start: no dotnet to publish the release ({e.Message}), timing the Release build instead");
        }
        return null;
    }

    /// <summary>A data directory of a player who has played before: the first-run tutorial done.</summary>
    public static int MakeReturningPlayer(string dir)
    {
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogFile = null, LogLevel = LogLevel.Warning });
        SecurePrefs.SetBool(PrefKeys.Secure.PlayTutorialDone, true);
        rt.Step(1f / 60);
        return 0;
    }

    private sealed class Lines
    {
        public readonly List<(double Ms, string Text, double HwmMb)> All = new();
        public int ExitCode;
        public double LastHwmMb;

        public Match? Match(Regex r)
        {
            foreach (var l in All)
                if (r.Match(l.Text) is { Success: true } m) return m;
            return null;
        }

        public double? At(Regex r) => All.FirstOrDefault(l => r.IsMatch(l.Text)) is { Text: not null } l ? l.Ms : null;
        public double? HwmAt(Regex r) => All.FirstOrDefault(l => r.IsMatch(l.Text)) is { Text: not null } l && l.HwmMb > 0 ? l.HwmMb : null;

        /// <summary>The longest time between two lines from the first <paramref name="from"/> up to <paramref name="to"/>.</summary>
        public double? LongestGap(Regex from, Regex to)
        {
            int a = All.FindIndex(l => from.IsMatch(l.Text)), b = All.FindIndex(l => to.IsMatch(l.Text));
            if (a < 0 || b <= a) return null;
            double longest = 0;
            for (int i = a + 1; i <= b; i++) longest = Math.Max(longest, All[i].Ms - All[i - 1].Ms);
            return longest;
        }
    }

    /// <param name="stop">Asked every poll with the child's id and the seconds since its start; true ends the child.</param>
    private static Lines? Launch(string exe, string template, string root, string name, string[] args, int giveUpSeconds, Func<int, double, bool>? stop = null)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        foreach (var f in Directory.GetFiles(template)) File.Copy(f, Path.Combine(data, Path.GetFileName(f)), overwrite: true);
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        foreach (var a in new[] { "--data-dir", data, "--log-level", "debug", "--seed", "7" }.Concat(args)) psi.ArgumentList.Add(a);
        if (FrameTools.Slow)
        {
            // A slowed start for the check that these rows can fail: no precompiled framework code, all of it compiled at start.
            psi.Environment["DOTNET_ReadyToRun"] = "0";
        }
        var lines = new Lines();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi);
        if (p == null) return null;
        int pid = p.Id;
        void Take(string? text)
        {
            if (text == null) return;
            double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency;
            double hwm = ReadHwmMb(pid);
            lock (lines) lines.All.Add((ms, text, hwm));
        }
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        // VmHWM only grows: the last reading before the exit is the run's peak (to within a poll).
        while (!p.WaitForExit(20))
        {
            double hwm = ReadHwmMb(pid);
            if (hwm > 0) lines.LastHwmMb = hwm;
            if (clock.Elapsed.TotalSeconds > giveUpSeconds || stop?.Invoke(pid, (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency) == true)
            {
                p.Kill();
                break;
            }
        }
        p.WaitForExit();
        lines.ExitCode = p.ExitCode;
        lock (lines) lines.All.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        return lines;
    }

    // USER_HZ: 100 on every Linux this runs on.
    private const double ClockTicksPerSecond = 100;

    /// <summary>User and system CPU ticks of the whole process so far (every thread), from /proc/PID/stat; 0 when gone.</summary>
    private static long CpuTicks(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in parentheses may hold spaces: the fields count from its closing one.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[11]) + long.Parse(fields[12]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    private static double ReadHwmMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
