using TrayToss.Engine;

namespace TrayToss.TestKit;

/// <summary>What the kit's runtimes share.</summary>
internal static class Kit
{
    /// <summary>Quiet on the console and without a log file; every line goes to <paramref name="log"/>.</summary>
    public static RuntimeOptions Options(TempDataDir dir, List<string> log, int seed, LogLevel level) =>
        new() { DataDir = dir.Path, LogFile = null, LogCapture = log, Console = TextWriter.Null, Seed = seed, LogLevel = level };

    public static IEnumerable<string> Errors(List<string> log) => log.Where(l => l.StartsWith("[error]", StringComparison.Ordinal));

    public static int StepUntil(Func<bool> condition, Action frame, int limit, string? what)
    {
        for (int n = 0; n <= limit; n++)
        {
            if (condition()) return n;
            if (n < limit) frame();
        }
        throw new TimeoutException($"{what ?? "condition"} not reached within {limit} frames");
    }
}
