namespace TrayToss.TestKit;

/// <summary>Reading a game's log in tests.</summary>
public static class GameLog
{
    /// <summary>
    /// The SDK's lines: a test's game has no content server, so the SDK reports its download failing and falls back,
    /// at whatever frame the refused connection comes back. Those lines say nothing about what the test checks.
    /// </summary>
    public static bool FromSdk(string line) => line.Contains("<color=white>vantro</color>:", StringComparison.Ordinal);

    /// <summary>An error logged by the game itself, not by the SDK's fallback.</summary>
    public static bool IsGameError(string line) => line.Contains("[error]", StringComparison.Ordinal) && !FromSdk(line);
}
