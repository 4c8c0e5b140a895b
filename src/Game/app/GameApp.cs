using System.Numerics;
using System.Text;
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Runs the game as the command line asks.</summary>
public static class GameApp
{
    /// <summary>The window's icon, under the resources folder.</summary>
    public const string IconResource = "UI/app_icon.png";

    public const int ExitOk = 0;
    /// <summary>The game ran, but an output could not be written at quit, or the bot gave up on its run.</summary>
    public const int ExitFailure = 1;
    /// <summary>A bad argument or an unusable path; nothing was started.</summary>
    public const int ExitUsage = 2;
    /// <summary>Another copy of the game is running with the same data directory.</summary>
    public const int ExitAlreadyRunning = 3;
    /// <summary>A save file is there but cannot be read; starting over would lose it.</summary>
    public const int ExitUnreadableSave = 4;
    /// <summary>The game's name: the window title, the log file, the saves folder and the secure store's sealing text.</summary>
    public const string GameName = "TrayToss";
    /// <summary>No display to open the window on; nothing was started.</summary>
    public const int ExitNoDisplay = 5;

    /// <summary>
    /// Boots the game in <paramref name="runtime"/> with the command line's ads and SDK settings. Only a
    /// <paramref name="player"/> can answer what comes up on its own (the sign-in at start, in a window; the
    /// promotion window, when the network says): a bot or a script cannot.
    /// </summary>
    internal static void StartGame(Runtime runtime, CommandLine cl, bool player)
    {
        GameAds.CommandLine = cl.Ads;
        VantroStartup.Use(VantroStartup.Load(runtime.Options.ResourceRoot, cl.Cdn, cl.AppKey));
        TrayToss.Platform.GameServicesStandIn.Current.PromptAtStart = player && !cl.Headless;
        GameAd.ForPlayer = player;
        Boot.RegisterScenes(runtime);
        Boot.Start(runtime);
    }

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
            if (!cl.Help) cl.CheckPaths();
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"TrayToss: {e.Message}");
            return ExitUsage;
        }
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        InputScript? script = null;
        if (cl.InputFile != null)
        {
            try
            {
                script = InputScript.Load(cl.InputFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine($"TrayToss: --input: {e.Message}");
                return ExitUsage;
            }
        }

        if (!cl.Headless && !cl.DumpPrefs && Hosts.DisplayProblem() is string noDisplay)
        {
            stderr.WriteLine($"TrayToss: {noDisplay}; run under a desktop session, or use --headless");
            return ExitNoDisplay;
        }

        // The directory is checked and locked before a window opens, so a second copy leaves at once.
        string dataDir;
        DataDirectoryLock dirLock;
        try
        {
            dirLock = DataDirectoryLock.Acquire(cl.ResolveDataDir(), GameName);
            dataDir = dirLock.Path;
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"{GameName}: {e.Message}");
            return ExitUsage;
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"{GameName}: {e.Message}");
            return ExitCodeOf(e);
        }
        if (cl.AutoplayDays is int days)
        {
            // Every session takes the lock again, as a player's next start does.
            dirLock.Dispose();
            return AutoplayDays.Run(cl, dataDir, days, stdout, stderr);
        }
        var options = new RuntimeOptions
        {
            DataDir = dataDir,
            GameName = GameName,
            HeldLock = dirLock,
            Seed = cl.Seed ?? Environment.TickCount,
            LogLevel = Logger.ParseLevel(cl.LogLevel),
            LogFile = cl.DumpPrefs ? null : GameName + ".log",
        };
        // While the window opens, a worker readies the data readers' code.
        if (!cl.Headless && !cl.DumpPrefs) StartupWarmup.Begin(options.ResourceRoot);

        IHost? host = null;
        Runtime? runtime = null;
        try
        {
            if (cl.DumpPrefs)
            {
                runtime = new Runtime(options with { LogLevel = LogLevel.Warning });
                stdout.WriteLine(PrefsDump.ToJson(runtime));
                return ExitOk;
            }

            var size = new Vector2(cl.Width, cl.Height);
            try
            {
                host = cl.Headless ? new HeadlessHost(size)
                    : Hosts.CreateDesktop(cl.Width, cl.Height, GameName, Path.Combine(options.ResourceRoot, IconResource));
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"TrayToss: {e.Message}; run under a desktop session, or use --headless");
                return ExitNoDisplay;
            }
            runtime = new Runtime(options, host.Graphics, host.Audio) { ScreenSize = host.ScreenSize };
            Log.Info($"TrayToss starting: {(cl.Headless ? "headless" : "window")} {cl.Width}x{cl.Height}, data in {dataDir}");
            if (cl.ClockOffset != 0)
            {
                WallClock.OffsetSeconds = cl.ClockOffset;
                Log.Info($"Wall clock shifted by {cl.ClockOffset} s: now {DateTimeOffset.FromUnixTimeSeconds(WallClock.UtcSeconds):yyyy-MM-dd HH:mm:ss} UTC");
            }
            if (!cl.Headless) Boot.Startup(runtime).WaitFromProcessStart = true;
            StartGame(runtime, cl, player: cl.Autoplay == null && cl.InputFile == null);

            var bot = cl.Autoplay is int catches ? new Autoplay(runtime, catches, street: true) : null;
            // The real pointer would release every press the bot makes.
            if (bot != null) host.ReadsRealPointer = false;
            var recorder = cl.RecordInput != null ? new InputRecorder() : null;
            Action<long, InputState>? frameInput = null;
            if (bot != null || recorder != null)
                frameInput = (frame, input) =>
                {
                    bot?.Apply(frame, input);
                    recorder?.Capture(frame, input);
                    // This frame still runs and draws, so the screenshot shows the screen the bot ended on.
                    if (bot is { Done: true } && !runtime.QuitRequested) runtime.RequestQuit();
                };

            long frames = GameLoop.Run(runtime, host, cl.Frames, script, frameInput: frameInput);
            Log.Info($"TrayToss quitting after {frames} frames");
            bool ok = WriteOutputs(cl, runtime, host, recorder, frames);
            return ok && bot is not { GaveUp: true } ? ExitOk : ExitFailure;
        }
        catch (DataDirectoryException e)
        {
            stderr.WriteLine($"{GameName}: {e.Message}");
            return ExitCodeOf(e);
        }
        finally
        {
            runtime?.Dispose();
            host?.Dispose();
            dirLock.Dispose();
        }
    }

    /// <summary>The files asked for at quit; each one that cannot be written costs one error line, and the others are still written.</summary>
    private static bool WriteOutputs(CommandLine cl, Runtime runtime, IHost host, InputRecorder? recorder, long frames)
    {
        bool ok = true;
        if (recorder != null)
        {
            if (recorder.Save(cl.RecordInput!, frames)) Log.Info($"Input of {frames} frames recorded to {cl.RecordInput}");
            else ok = false;
        }
        if (cl.Screenshot != null && !host.SaveScreenshot(cl.Screenshot))
        {
            if (cl.Headless) Log.Warning($"No screenshot written to {cl.Screenshot} (nothing is drawn without a window)");
            else ok = false; // the host said why
        }
        if (cl.DumpScene != null)
        {
            try
            {
                using var f = File.Create(cl.DumpScene);
                SceneDump.Write(runtime, f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"--dump-scene: could not write {cl.DumpScene}: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    private static int ExitCodeOf(DataDirectoryException e) => e.Problem switch
    {
        DataDirectoryProblem.InUse => ExitAlreadyRunning,
        DataDirectoryProblem.Unreadable => ExitUnreadableSave,
        _ => ExitUsage,
    };
}

/// <summary>Both stores as one JSON object with typed values.</summary>
public static class PrefsDump
{
    public static string ToJson(Runtime runtime)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            Write(w, "plain", runtime.PlainPrefs.Snapshot());
            Write(w, "secure", runtime.SecurePrefs.Snapshot());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, object> values)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case bool b: w.WriteBoolean(key, b); break;
                default: w.WriteString(key, value.ToString()); break;
            }
        }
        w.WriteEndObject();
    }
}
