namespace TrayToss.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>Writes info, warning and error lines to the console and, when given a path, to a log file.</summary>
public sealed class Logger : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly List<string>? _capture;

    public LogLevel Level { get; set; }

    /// <param name="filePath">Log file (truncated at start), or null for console only.</param>
    /// <param name="capture">When set, every line is also appended here (tests read it).</param>
    public Logger(LogLevel level = LogLevel.Info, string? filePath = null, TextWriter? console = null, List<string>? capture = null)
    {
        Level = level;
        _console = console ?? Console.Error;
        _capture = capture;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _console.WriteLine($"[warning] log file unavailable ({filePath}): {e.Message}");
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level < Level) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"[{tag}] {message}";
        _console.WriteLine(line);
        _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
        _capture?.Add(line);
    }

    public void Dispose() => _file?.Dispose();

    public static LogLevel ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "none" or "off" => LogLevel.None,
        _ => throw new FormatException($"unknown log level '{text}' (debug, info, warning, error, none)"),
    };
}

/// <summary>The engine log of the current runtime (console only when no runtime is current).</summary>
public static class Log
{
    private static readonly Logger Fallback = new(LogLevel.Info);

    private static Logger Sink => Runtime.CurrentOrNull?.Logger ?? Fallback;

    public static void Debug(string message) => Sink.Write(LogLevel.Debug, message);
    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}
