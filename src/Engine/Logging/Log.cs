namespace TrayToss.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>
/// Writes info, warning and error lines to the console and, when given a path, to a log file. A log that
/// cannot be written never ends the game: the file is dropped with one line on the console.
/// </summary>
public sealed class Logger : IDisposable
{
    private TextWriter? _file;
    private readonly TextWriter _console;
    private readonly List<string>? _capture;
    private readonly string? _filePath;

    public LogLevel Level { get; set; }

    /// <param name="filePath">Log file (truncated at start), or null for console only.</param>
    /// <param name="capture">When set, every line is also appended here (tests read it).</param>
    public Logger(LogLevel level = LogLevel.Info, string? filePath = null, TextWriter? console = null, List<string>? capture = null)
    {
        Level = level;
        _console = console ?? Console.Error;
        _capture = capture;
        _filePath = filePath;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // Opening a pipe for writing would wait for a reader forever.
                if (SafeFile.IsSpecial(filePath)) throw new IOException("it is not a regular file");
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                ConsoleLine($"[warning] log file unavailable ({filePath}): {e.Message}");
            }
        }
    }

    /// <summary>A logger over a given file writer (tests give one that fails).</summary>
    internal Logger(TextWriter file, TextWriter console, List<string>? capture, LogLevel level = LogLevel.Debug)
    {
        Level = level;
        _file = file;
        _console = console;
        _capture = capture;
    }

    public void Write(LogLevel level, string message)
    {
        if (level < Level) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"[{tag}] {message}";
        ConsoleLine(line);
        if (_file != null)
        {
            try { _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                var failed = _file;
                _file = null;
                try { failed.Dispose(); } catch (Exception) { /* the same full disk refuses the last flush */ }
                ConsoleLine($"[warning] the log file{(_filePath == null ? "" : " " + _filePath)} cannot be written ({e.Message}); logging to the console only");
            }
        }
        _capture?.Add(line);
    }

    private void ConsoleLine(string line)
    {
        try { _console.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* a closed terminal is no reason to stop */ }
    }

    public void Dispose()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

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
