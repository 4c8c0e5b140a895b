using System.Text.Json;

namespace TrayToss.Game.Tests.Runs;

/// <summary>
/// One whole run played by the bot through the real pointer on the headless host (seed 7, 21 catches, then a miss),
/// recorded, and the recording replayed with --input alone in a fresh data directory.
/// </summary>
public sealed class AutoplayRun : IDisposable
{
    public const int Frames = 5000;

    public readonly string PlayedDir = RunFiles.TempDir("autoplay");
    public readonly string ReplayedDir = RunFiles.TempDir("replay");
    public readonly string Recording;
    public readonly int PlayedExit, ReplayedExit;
    public readonly string[] PlayedLog;
    public readonly JsonElement PlayedStore, ReplayedStore;
    public readonly JsonElement PlayedScene, ReplayedScene;

    public AutoplayRun()
    {
        Directory.CreateDirectory(PlayedDir);
        Recording = Path.Combine(PlayedDir, "run.txt");
        var playedDump = Path.Combine(PlayedDir, "scene.json");
        var replayedDump = Path.Combine(PlayedDir, "replayed-scene.json");
        string[] common = ["--headless", "--seed", "7", "--frames", Frames.ToString(), "--log-level", "info"];

        PlayedExit = GameApp.Run([.. common, "--autoplay", "21", "--data-dir", PlayedDir, "--record-input", Recording, "--dump-scene", playedDump],
            TextWriter.Null, TextWriter.Null);
        PlayedLog = File.ReadAllLines(Path.Combine(PlayedDir, "TrayToss.log"));
        PlayedStore = RunFiles.SecureStore(PlayedDir);
        PlayedScene = Parse(playedDump);

        ReplayedExit = GameApp.Run([.. common, "--input", Recording, "--data-dir", ReplayedDir, "--dump-scene", replayedDump],
            TextWriter.Null, TextWriter.Null);
        ReplayedStore = RunFiles.SecureStore(ReplayedDir);
        ReplayedScene = Parse(replayedDump);
    }

    private static JsonElement Parse(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        foreach (var dir in new[] { PlayedDir, ReplayedDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class AutoplayRunTests(AutoplayRun run) : IClassFixture<AutoplayRun>
{
    [Fact]
    public void EveryCatchScoresByTheTableOfCatchesMadeBeforeIt()
    {
        Assert.Equal(GameApp.ExitOk, run.PlayedExit);
        var catches = RunFiles.Catches(run.PlayedLog);
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 8, 10, 12, 14, 16, 19, 22, 25, 28, 31, 34, 37, 40, 44, 48, 52 }, catches.Select(c => c.Points));
        Assert.Equal(Enumerable.Range(1, 21), catches.Select(c => c.Number));
        Assert.DoesNotContain(run.PlayedLog, l => l.Contains("[error]"));
    }

    [Fact]
    public void TheMissEndsTheRunOnGameOverWithTheBestScoreSaved()
    {
        Assert.Contains(run.PlayedLog, l => l.Contains("Autoplay: the run ended on GameOver after 21 catches with 52 points"));
        // No restaurant is owned, so the miss offers no continue.
        Assert.True(RunFiles.Find(run.PlayedScene, "UI/GameOver")!.Value.GetProperty("activeSelf").GetBoolean());
        Assert.False(RunFiles.Find(run.PlayedScene, "UI/Continue")!.Value.GetProperty("activeSelf").GetBoolean());
        Assert.Equal("52", RunFiles.Find(run.PlayedScene, "UI/GameOver/Panel/Points")!.Value.GetProperty("text").GetString());
        Assert.Equal(52, RunFiles.Int(run.PlayedStore, "BestScore"));
        Assert.Equal(52, RunFiles.Int(run.PlayedStore, "Gold"));
        Assert.Equal(22, RunFiles.Int(run.PlayedStore, "Throws"));
    }

    [Fact]
    public void TheRecordingReplaysTheSameRunWithoutTheBot()
    {
        Assert.Equal(GameApp.ExitOk, run.ReplayedExit);
        var lines = File.ReadAllLines(run.Recording);
        Assert.Contains(lines, l => l.Contains(" down "));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(run.ReplayedDir, "TrayToss.log")), l => l.Contains("Autoplay:"));

        foreach (var key in new[] { "Gold", "BestScore", "Throws", "Experience", "Level", "GamesPlayed" })
            Assert.Equal(RunFiles.Int(run.PlayedStore, key), RunFiles.Int(run.ReplayedStore, key));
        Assert.Equal(52, RunFiles.Int(run.ReplayedStore, "BestScore"));
        Assert.True(RunFiles.Find(run.ReplayedScene, "UI/GameOver")!.Value.GetProperty("activeSelf").GetBoolean());
    }
}
