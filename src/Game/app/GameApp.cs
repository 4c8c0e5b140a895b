using System.Numerics;
using System.Text;
using System.Text.Json;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>Runs the game as the command line asks.</summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    /// <summary>Another copy of the game is running with the same data directory.</summary>
    public const int ExitAlreadyRunning = 3;
    /// <summary>A save file is there but cannot be read; starting over would lose it.</summary>
    public const int ExitUnreadableSave = 4;
    public const string GameName = "TrayToss";

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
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

        if (!cl.Headless && !cl.DumpPrefs && !Hosts.DisplayAvailable())
        {
            stderr.WriteLine("TrayToss: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run under a desktop session, or use --headless");
            return ExitFailure;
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
        var options = new RuntimeOptions
        {
            DataDir = dataDir,
            GameName = GameName,
            HeldLock = dirLock,
            Seed = cl.Seed ?? Environment.TickCount,
            LogLevel = Logger.ParseLevel(cl.LogLevel),
            LogFile = cl.DumpPrefs ? null : GameName + ".log",
        };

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
            host = cl.Headless ? new HeadlessHost(size) : Hosts.CreateDesktop(cl.Width, cl.Height);
            runtime = new Runtime(options, host.Graphics, host.Audio) { ScreenSize = host.ScreenSize };
            Log.Info($"TrayToss starting: {(cl.Headless ? "headless" : "window")} {cl.Width}x{cl.Height}, data in {dataDir}");
            Boot.RegisterScenes(runtime);
            Boot.Start(runtime);

            var bot = cl.Autoplay is int catches ? new Autoplay(runtime, catches) : null;
            // The real pointer would release every press the bot makes.
            if (bot != null) host.ReadsRealPointer = false;
            var recorder = cl.RecordInput != null ? new InputRecorder() : null;
            Action<int, InputState>? frameInput = null;
            if (bot != null || recorder != null)
                frameInput = (frame, input) =>
                {
                    bot?.Apply(frame, input);
                    recorder?.Capture(frame, input);
                };

            int frames = GameLoop.Run(runtime, host, cl.Frames, script, frameInput: frameInput);
            Log.Info($"TrayToss quitting after {frames} frames");

            if (recorder != null && recorder.Save(cl.RecordInput!))
                Log.Info($"Input of {frames} frames recorded to {cl.RecordInput}");

            if (cl.Screenshot != null && !host.SaveScreenshot(cl.Screenshot))
                Log.Warning($"No screenshot written to {cl.Screenshot} (nothing is drawn without a window)");
            if (cl.DumpScene != null)
            {
                using var f = File.Create(cl.DumpScene);
                SceneDump.Write(runtime, f);
            }
            return ExitOk;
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
