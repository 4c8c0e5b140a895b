using System.Diagnostics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Runs;

/// <summary>The game killed in the middle of a run keeps the gold of every catch whose frame completed.</summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = RunFiles.TempDir("kill");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Points of a catch made after <paramref name="catches"/> catches (no fire this early in the run).</summary>
    private static int PointsOfCatchAfter(int catches) => catches < 4 ? 1 : catches < 10 ? 2 : catches < 18 ? 3 : 4;

    [Fact]
    public void A_killed_run_keeps_the_gold_of_the_catches_it_logged_and_nothing_is_damaged()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TrayToss.dll");
        Assert.True(File.Exists(dll), $"the game is not built beside the tests: {dll}");
        var log = Path.Combine(_dir, "TrayToss.log");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--headless", "--autoplay", "30", "--seed", "7", "--data-dir", _dir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed child would leave its diagnostics pipes in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        try
        {
            while (RunFiles.Catches(RunFiles.ReadShared(log)).Count < 5)
            {
                Assert.False(game.HasExited, "the game quit before it was killed");
                Assert.True(DateTime.UtcNow < deadline, "no catches logged within a minute");
                Thread.Sleep(2);
            }
        }
        finally
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        var catches = RunFiles.Catches(RunFiles.ReadShared(log));
        var last = catches[^1];
        var logged = new List<string>();
        // The killed game's lock on the directory went with it: the next start is not refused.
        using var rt = new Runtime(new RuntimeOptions { DataDir = _dir, LogFile = null, LogCapture = logged, Console = TextWriter.Null });
        int gold = SecurePrefs.GetInt(PrefKeys.Secure.Gold);

        // The bot logs a catch at the start of the frame after it, and the stores commit at the end of every frame:
        // a logged catch is always saved. A kill can fall after the next catch's frame was saved but before the bot
        // logged it; catches are far more than a frame apart, so at most that one catch is saved and not logged.
        Assert.Contains(gold, new[] { last.Points, last.Points + PointsOfCatchAfter(last.Number) });
        Assert.True(TutorialPlay.PlayTutorialDone);
        Assert.DoesNotContain(logged, l => l.Contains("damaged") || l.Contains("tampered") || l.StartsWith("[error]"));
    }
}
