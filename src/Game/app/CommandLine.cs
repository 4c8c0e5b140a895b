using System.Globalization;
using TrayToss.Engine;

namespace TrayToss.Game;

/// <summary>The game's command line.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int Frames { get; init; } = -1;
    public int? Seed { get; init; }
    /// <summary>Seconds added to the wall clock, to try the restaurants' real-time work by hand.</summary>
    public long ClockOffset { get; init; }
    public string LogLevel { get; init; } = "info";
    public string? InputFile { get; init; }
    public string? Screenshot { get; init; }
    public string? DumpScene { get; init; }
    public bool DumpPrefs { get; init; }
    /// <summary>Catches the bot makes before it misses on purpose; null when nobody but the player plays.</summary>
    public int? Autoplay { get; init; }
    /// <summary>Days the bot lives as a player, session by session, on a simulated clock; null for none.</summary>
    public int? AutoplayDays { get; init; }
    public string? RecordInput { get; init; }
    /// <summary>The SDK's configuration and content host, over the shipped settings.</summary>
    public string? Cdn { get; init; }
    public string? AppKey { get; init; }
    public bool Help { get; init; }
    public TrayToss.Platform.Ads.AdsCommandLine Ads { get; init; } = TrayToss.Platform.Ads.AdsCommandLine.Default;

    public const string Usage = """
        Usage: TrayToss [options]

          --data-dir DIR      where saves and the log live
                              (default on Linux: $XDG_DATA_HOME/TrayToss, else ~/.local/share/TrayToss;
                              Windows: the local application-data folder; macOS: ~/Library/Application Support)
          --headless          run without a window: a virtual screen, 1/60 s per frame
          --size WxH          window or virtual screen size in pixels (default 540x960)
          --frames N          quit after N frames
          --seed N            seed of the game's random generator
          --clock-offset S    shift the wall clock by S seconds (negative: back), to try the restaurants
          --log-level LEVEL   debug, info, warning, error or none (default info)
          --input FILE        scripted input, one event a line ('#' starts a comment):
                                FRAME down X Y | FRAME move X Y | FRAME up X Y   (window pixels)
                                FRAME key NAME                                   (escape, f11, ...)
                                FRAME focus off|on
          --screenshot FILE   write a PNG of the last frame before quitting (window only)
          --dump-scene FILE   at quit, write the scene tree as JSON
          --dump-prefs        print both stores as JSON and exit
          --autoplay N        a bot plays one run through the pointer: N catches, then a throw past the board;
                              then it plays the street (claims, upgrades, buys) and the game quits
          --autoplay-days N   headless: the bot plays N days of about twenty minutes, a few sessions a day,
                              coming back after hours on a simulated clock; one summary line a session
                              (resumes after the last session it finished in this data directory)
          --record-input FILE at quit, write every pointer and key event of the run in the --input format
          --ads SETTINGS      the desktop's ad networks: off (no ads this session), or
                              fill=0.7,load=2s,fail=none|load|show,length=6s,skip=3s,broken=poster|fail
                              for both networks,
                              or per network: unity_ads:fill=0;applovin:fail=show
          --cdn URL           the SDK's configuration and content server (http or https)
          --app-key KEY       the SDK's application key
          --help              show this text

        Exit codes: 0 done; 1 an output could not be written at quit, or the bot gave up;
        2 a bad argument, an unusable file or data directory; 3 another copy runs with this data directory;
        4 a save file cannot be read; 5 no display to open the window on.
        """;

    /// <exception cref="CommandLineException">An unknown argument or a bad value, naming the argument.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException(arg, "needs a value");
                return args[++i];
            }
            // An empty name would only fail at quit, after the whole run.
            string FileValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException(arg, "needs a file name, not an empty one");
                return v;
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new CommandLineException(arg, $"'{v}' is not a whole number of at least {min}");
                return n;
            }

            switch (arg)
            {
                case "--data-dir": cl = cl with { DataDir = Value() }; break;
                case "--headless": cl = cl with { Headless = true }; break;
                case "--size":
                    var size = Value();
                    var parts = size.ToLowerInvariant().Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 64 || h < 64 || w > 16384 || h > 16384)
                        throw new CommandLineException(arg, $"'{size}' is not WIDTHxHEIGHT in pixels (64 to 16384 each)");
                    cl = cl with { Width = w, Height = h };
                    break;
                case "--frames": cl = cl with { Frames = Int(0) }; break;
                case "--seed": cl = cl with { Seed = Int(int.MinValue) }; break;
                case "--clock-offset":
                    var offset = Value();
                    // Within the saved 32-bit seconds' reach, so a shifted clock still means a date.
                    if (!long.TryParse(offset, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds)
                        || seconds < int.MinValue || seconds > int.MaxValue)
                        throw new CommandLineException(arg, $"'{offset}' is not a whole number of seconds between {int.MinValue} and {int.MaxValue}");
                    cl = cl with { ClockOffset = seconds };
                    break;
                case "--log-level":
                    var level = Value();
                    try { TrayToss.Engine.Logger.ParseLevel(level); }
                    catch (FormatException e) { throw new CommandLineException(arg, e.Message); }
                    cl = cl with { LogLevel = level };
                    break;
                case "--input": cl = cl with { InputFile = FileValue() }; break;
                case "--screenshot": cl = cl with { Screenshot = WithPng(FileValue()) }; break;
                case "--dump-scene": cl = cl with { DumpScene = FileValue() }; break;
                case "--dump-prefs": cl = cl with { DumpPrefs = true }; break;
                case "--autoplay": cl = cl with { Autoplay = Int(0) }; break;
                case "--autoplay-days":
                    int days = Int(1);
                    // The restaurants keep 32-bit seconds: ten years from the bot's first morning stay far inside them.
                    if (days > TrayToss.Game.AutoplayDays.MostDays) throw new CommandLineException(arg, $"'{days}' days is more than the {TrayToss.Game.AutoplayDays.MostDays} the bot plays");
                    cl = cl with { AutoplayDays = days, Headless = true };
                    break;
                case "--record-input": cl = cl with { RecordInput = FileValue() }; break;
                case "--ads":
                    var ads = Value();
                    try { cl = cl with { Ads = TrayToss.Platform.Ads.AdsCommandLine.Parse(ads) }; }
                    catch (FormatException e) { throw new CommandLineException(arg, e.Message); }
                    break;
                case "--cdn":
                    var cdn = Value();
                    try { cl = cl with { Cdn = vantro.VantroOptions.CheckAddress(arg, cdn) }; }
                    catch (FormatException) { throw new CommandLineException(arg, $"'{cdn}' is not an absolute http or https address"); }
                    break;
                case "--app-key":
                    // The key is a secret: the message never repeats it.
                    try { cl = cl with { AppKey = vantro.VantroOptions.CheckAppKey(Value()) }; }
                    catch (FormatException) { throw new CommandLineException(arg, "give 8 to 64 letters, digits, '-' or '_'"); }
                    break;
                case "--help" or "-h": cl = cl with { Help = true }; break;
                default: throw new CommandLineException(arg, "is not an option of this game (see --help)");
            }
        }
        if (cl.AutoplayDays != null)
        {
            // The days run their own sessions and their own clock: one run's options mean nothing across them.
            string? clash = cl.Autoplay != null ? "--autoplay" : cl.InputFile != null ? "--input" : cl.RecordInput != null ? "--record-input"
                : cl.Screenshot != null ? "--screenshot" : cl.DumpScene != null ? "--dump-scene" : cl.Frames >= 0 ? "--frames"
                : cl.ClockOffset != 0 ? "--clock-offset" : cl.DumpPrefs ? "--dump-prefs" : null;
            if (clash != null) throw new CommandLineException("--autoplay-days", $"cannot go with {clash}");
        }
        return cl;
    }

    // The screenshot is always a PNG; naming the file that will really be written lets the start-up check test it.
    private static string WithPng(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? path : path + ".png";

    /// <summary>
    /// Checks every file the run reads or writes before anything starts, so a bad path costs the player one line
    /// and not a whole run whose results are lost at quit.
    /// </summary>
    /// <exception cref="CommandLineException">The first unusable path, naming its option.</exception>
    public void CheckPaths()
    {
        if (InputFile != null && PathCheck.Readable(InputFile) is string inputProblem)
            throw new CommandLineException("--input", inputProblem);
        var outputs = new List<(string Option, string Path)>();
        if (Screenshot != null) outputs.Add(("--screenshot", Screenshot));
        if (DumpScene != null) outputs.Add(("--dump-scene", DumpScene));
        if (RecordInput != null) outputs.Add(("--record-input", RecordInput));
        for (int i = 0; i < outputs.Count; i++)
        {
            var (option, path) = outputs[i];
            if (PathCheck.Writable(path) is string problem) throw new CommandLineException(option, problem);
            for (int j = 0; j < i; j++)
                if (PathCheck.Same(outputs[j].Path, path))
                    throw new CommandLineException(option, $"{path} is also the file of {outputs[j].Option}; one would overwrite the other");
        }
    }

    /// <summary>
    /// The data directory: --data-dir, else the platform's place (on Linux $XDG_DATA_HOME/TrayToss, else
    /// ~/.local/share/TrayToss; on Windows the local application-data folder; on macOS ~/Library/Application Support).
    /// </summary>
    /// <exception cref="CommandLineException">--data-dir is empty.</exception>
    /// <exception cref="DataDirectoryException">No home to put the saves in.</exception>
    public string ResolveDataDir(Func<string, string?>? env = null)
    {
        if (DataDir != null)
        {
            // An empty value must not quietly fall back to the player's real saves.
            if (DataDir.Trim().Length == 0) throw new CommandLineException("--data-dir", "is empty; give a directory");
            return DataDir;
        }
        return DataDirectory.Default(GameApp.GameName, env);
    }
}

public sealed class CommandLineException(string argument, string problem) : Exception($"{argument}: {problem}")
{
    public string Argument { get; } = argument;
}
