using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using TrayToss.Game.Tests.Runs;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

/// <summary>
/// One short bot run (seed 7, one catch, then the miss) without --frames, watched through its log: where the
/// game-over screen appears and where the bot calls its run done. A frame cap far beyond stands guard so that a
/// game that never quits fails the test instead of hanging it.
/// </summary>
public sealed partial class BotRun : IDisposable
{
    public const int Guard = 20000;
    public static readonly string[] Common = ["--headless", "--seed", "7", "--autoplay", "1", "--frames", Guard.ToString()];

    private readonly TempDataDir _dir = new("botquit");
    public readonly int Exit, OverFrame, DoneFrame, RecordedFrames, FirstThrowFrame;
    public readonly string[] Log;
    public readonly string Recording, Dump;

    public BotRun()
    {
        Recording = Path.Combine(Dir, "run.txt");
        Dump = Path.Combine(Dir, "scene.json");
        var data = Path.Combine(Dir, "data");
        Exit = GameApp.Run([.. Common, "--log-level", "info", "--data-dir", data, "--record-input", Recording, "--dump-scene", Dump,
            "--screenshot", Path.Combine(Dir, "shot.png")], TextWriter.Null, TextWriter.Null);
        Log = File.ReadAllLines(Path.Combine(data, "TrayToss.log"));
        OverFrame = FrameOf("the run ended on GameOver");
        DoneFrame = FrameOf("done: the game-over screen has settled");
        FirstThrowFrame = FrameOf("Autoplay: throwing");
        RecordedFrames = Frames(Recording);
    }

    private int FrameOf(string text)
    {
        var line = Log.First(l => l.Contains(text));
        return int.Parse(FrameNumber().Match(line).Groups[1].Value);
    }

    [GeneratedRegex(@"(?:\(frame |frames )(\d+)")]
    private static partial Regex FrameNumber();

    [GeneratedRegex(@"^# the run lasted (\d+) frames", RegexOptions.Multiline)]
    private static partial Regex LastedLine();

    /// <summary>The run's length as its recording notes it.</summary>
    public static int Frames(string recording) => int.Parse(LastedLine().Match(File.ReadAllText(recording)).Groups[1].Value);

    /// <summary>Whether the scene dump shows the game-over screen.</summary>
    public static bool ShowsGameOver(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        return RunFiles.Find(doc.RootElement, "UI/GameOver") is { } screen && screen.GetProperty("activeInHierarchy").GetBoolean();
    }

    public string Dir => _dir.Path;

    public void Dispose() => _dir.Dispose();
}

public sealed class AutoplayQuitTests(BotRun run) : IClassFixture<BotRun>
{
    [Fact]
    public void The_bot_ends_the_game_once_the_game_over_screen_has_settled_and_every_output_is_written()
    {
        Assert.Equal(GameApp.ExitOk, run.Exit);
        Assert.InRange(run.DoneFrame - run.OverFrame, Autoplay.SettleFrames, Autoplay.SettleFrames + 60);
        // The frame after the bot is done still runs and draws; then the game quits.
        Assert.Equal(run.DoneFrame + 1, run.RecordedFrames);
        Assert.True(BotRun.ShowsGameOver(run.Dump));
        Assert.Contains(run.Log, l => l.Contains($"TrayToss quitting after {run.RecordedFrames} frames"));
        // Headless draws nothing: the screenshot is a warning, not a failure.
        Assert.Contains(run.Log, l => l.Contains("[warning] No screenshot written"));
    }

    /// <summary>
    /// Every frame from the miss's game over to the bot's quit, interrupted: by a quit (the frame cap, as a closed
    /// window), and by Escape, which leaves the game-over screen for the menu while the bot waits for it to settle.
    /// </summary>
    [Fact]
    public void A_quit_or_a_left_screen_at_any_frame_of_the_wait_still_ends_well_with_every_output()
    {
        var frames = Enumerable.Range(run.OverFrame - 1, run.DoneFrame - run.OverFrame + 3).ToList();
        var problems = new ConcurrentBag<string>();
        Parallel.ForEach(frames, frame =>
        {
            var dir = Path.Combine(run.Dir, $"cut{frame}");
            Directory.CreateDirectory(dir);
            var recording = Path.Combine(dir, "run.txt");
            var dump = Path.Combine(dir, "scene.json");
            int quit = GameApp.Run(["--headless", "--seed", "7", "--autoplay", "1", "--frames", (frame + 1).ToString(), "--log-level", "none",
                "--data-dir", Path.Combine(dir, "data"), "--record-input", recording, "--dump-scene", dump], TextWriter.Null, TextWriter.Null);
            int quitLength = BotRun.Frames(recording);
            if (quit != GameApp.ExitOk || !File.Exists(dump) || quitLength != Math.Min(frame + 1, run.RecordedFrames))
                problems.Add($"quit at frame {frame}: exit {quit}, {quitLength} frames");

            var script = Path.Combine(dir, "escape.txt");
            File.WriteAllText(script, $"{frame} key escape\n");
            var escapedRecording = Path.Combine(dir, "escaped.txt");
            var escapedDump = Path.Combine(dir, "escaped.json");
            int escaped = GameApp.Run([.. BotRun.Common, "--log-level", "none", "--input", script, "--data-dir", Path.Combine(dir, "data2"),
                "--record-input", escapedRecording, "--dump-scene", escapedDump], TextWriter.Null, TextWriter.Null);
            int escapedLength = BotRun.Frames(escapedRecording);
            if (escaped != GameApp.ExitOk || escapedLength >= BotRun.Guard || !BotRun.ShowsGameOver(escapedDump))
                problems.Add($"escape at frame {frame}: exit {escaped}, {escapedLength} frames, game over shown {BotRun.ShowsGameOver(escapedDump)}");
        });
        Assert.Empty(problems);
    }

    [Fact]
    public void A_bot_that_cannot_go_on_gives_up_and_the_game_still_quits_with_its_outputs()
    {
        // Escape during the run opens the pause window, which the bot does not know.
        var dir = Path.Combine(run.Dir, "stalled");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "pause.txt");
        File.WriteAllText(script, $"{run.FirstThrowFrame - 2} key escape\n");
        var recording = Path.Combine(dir, "run.txt");
        var data = Path.Combine(dir, "data");

        int code = GameApp.Run([.. BotRun.Common, "--log-level", "warning", "--input", script, "--data-dir", data, "--record-input", recording],
            TextWriter.Null, TextWriter.Null);

        Assert.Equal(GameApp.ExitFailure, code);
        int length = BotRun.Frames(recording);
        Assert.InRange(length, Autoplay.StallFrames, Autoplay.StallFrames + run.FirstThrowFrame + 100);
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "TrayToss.log")), l => l.Contains("[warning] Autoplay: nothing to do for"));
    }
}
