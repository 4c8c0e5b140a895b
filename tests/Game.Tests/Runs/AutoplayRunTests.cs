using System.Text.Json;
using System.Text.RegularExpressions;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Runs;

/// <summary>
/// One whole run played by the bot through the real pointer on the headless host (seed 7, 30 catches, then a
/// miss): it collects its first word, plays the fiesta with its introduction, and ends a few letters into the
/// next word. The recording is replayed with --input alone in a fresh data directory, and the game is started
/// again on a copy of the played data to see the unfinished word come back.
/// </summary>
public sealed class AutoplayRun : IDisposable
{
    public const int Frames = 7000, RestartFrames = 600;

    private readonly TempDataDir _played = new("autoplay"), _replayed = new("replay"), _restarted = new("restart");
    public string PlayedDir => _played.Path;
    public string ReplayedDir => _replayed.Path;
    public string RestartedDir => _restarted.Path;
    public readonly string Recording;
    public readonly int PlayedExit, ReplayedExit, RestartedExit;
    public readonly string[] PlayedLog, RestartedLog;
    public readonly JsonElement PlayedStore, ReplayedStore;
    public readonly JsonElement PlayedScene, ReplayedScene, RestartedScene;

    public AutoplayRun()
    {
        Recording = Path.Combine(PlayedDir, "run.txt");
        var playedDump = Path.Combine(PlayedDir, "scene.json");
        var replayedDump = Path.Combine(PlayedDir, "replayed-scene.json");
        var restartedDump = Path.Combine(PlayedDir, "restarted-scene.json");
        string[] common = ["--headless", "--seed", "7", "--frames", Frames.ToString(), "--log-level", "info"];

        PlayedExit = GameApp.Run([.. common, "--autoplay", "30", "--data-dir", PlayedDir, "--record-input", Recording, "--dump-scene", playedDump],
            TextWriter.Null, TextWriter.Null);
        PlayedLog = File.ReadAllLines(Path.Combine(PlayedDir, "TrayToss.log"));
        PlayedStore = RunFiles.SecureStore(PlayedDir);
        PlayedScene = Parse(playedDump);

        ReplayedExit = GameApp.Run([.. common, "--input", Recording, "--data-dir", ReplayedDir, "--dump-scene", replayedDump],
            TextWriter.Null, TextWriter.Null);
        ReplayedStore = RunFiles.SecureStore(ReplayedDir);
        ReplayedScene = Parse(replayedDump);

        // A new launch on the same stores (a copy, so the figures above stay as the run left them), into a run.
        foreach (var file in Directory.GetFiles(PlayedDir))
            if (!file.EndsWith(".json") && !file.EndsWith(".txt") && !file.EndsWith(".log"))
                File.Copy(file, Path.Combine(RestartedDir, Path.GetFileName(file)));
        RestartedExit = GameApp.Run(["--headless", "--seed", "8", "--frames", RestartFrames.ToString(), "--log-level", "info",
            "--autoplay", "0", "--data-dir", RestartedDir, "--dump-scene", restartedDump], TextWriter.Null, TextWriter.Null);
        RestartedLog = File.ReadAllLines(Path.Combine(RestartedDir, "TrayToss.log"));
        RestartedScene = Parse(restartedDump);
    }

    private static JsonElement Parse(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        foreach (var dir in new[] { _played, _replayed, _restarted }) dir.Dispose();
    }
}

public sealed partial class AutoplayRunTests(AutoplayRun run) : IClassFixture<AutoplayRun>
{
    private static int TablePoints(int catchesBefore) => catchesBefore < 4 ? 1 : catchesBefore < 10 ? 2 : catchesBefore < 18 ? 3 : 4;

    /// <summary>Index in the played log of the first line containing <paramref name="text"/> at or after <paramref name="from"/>.</summary>
    private int At(string text, int from = 0)
    {
        for (int i = from; i < run.PlayedLog.Length; i++)
            if (run.PlayedLog[i].Contains(text)) return i;
        return -1;
    }

    private List<RunFiles.Catch> CatchesBetween(int from, int to) => RunFiles.Catches(run.PlayedLog[from..to]);

    [GeneratedRegex(@"Autoplay: word (\w+), (\d+) of (\d+) letters to collect")]
    private static partial Regex WordLine();

    /// <summary>The words the bot saw set, with the letters each had left then and its length.</summary>
    private static List<(int Line, string Word, int Left, int Length)> Words(string[] log)
    {
        var list = new List<(int, string, int, int)>();
        for (int i = 0; i < log.Length; i++)
            if (WordLine().Match(log[i]) is { Success: true } m)
                list.Add((i, m.Groups[1].Value, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value)));
        return list;
    }

    [GeneratedRegex(@"Autoplay: fiesta ended after (\d+) frames of play and (\d+) catches, (\d+) frames in all")]
    private static partial Regex FiestaEnd();

    [Fact]
    public void Every_catch_scores_by_the_table_of_catches_made_before_it_or_three_when_burning()
    {
        Assert.Equal(GameApp.ExitOk, run.PlayedExit);
        var catches = RunFiles.Catches(run.PlayedLog);
        Assert.Equal(Enumerable.Range(1, 30), catches.Select(c => c.Number));
        Assert.Equal(catches.Select(c => c.Burning ? 3 : TablePoints(c.Number - 1)), catches.Select(c => c.Amount));
        // Up to the fiesta, the run's points read exactly as the table builds them.
        Assert.Equal(new[] { 1, 2, 3, 4, 6, 8, 10, 12, 14, 16, 19, 22, 25, 28, 31, 34, 37, 40, 44, 48, 52 }, catches.Take(21).Select(c => c.Points));
        Assert.Equal(catches.Select(c => c.Amount).Sum(), catches[^1].Points);
        Assert.Contains(catches, c => c.Burning);
        Assert.DoesNotContain(run.PlayedLog, GameLog.IsGameError);
    }

    [Fact]
    public void Each_letter_is_placed_two_to_four_catches_after_the_last_and_taken_by_one_throw()
    {
        var (word, _, left, length) = Words(run.PlayedLog)[0];
        Assert.Equal(length, left);
        int fiesta = At("Autoplay: fiesta started");
        Assert.True(fiesta > word, "the first word's fiesta is in the log");

        int previousCatch = 1, letters = 0;
        for (int i = At("letter collected", word); i >= 0 && i < fiesta + 1; i = At("letter collected", i + 1))
        {
            letters++;
            Assert.Contains("by the throw aimed at it", run.PlayedLog[i]);
            // The catch the letter's throw made is logged just after it.
            var own = RunFiles.Catches(run.PlayedLog[i..])[0];
            Assert.InRange(own.Number - previousCatch, 2, 4);
            previousCatch = own.Number;
        }
        Assert.Equal(length, letters);
        // One throw at each letter, none wasted.
        Assert.Equal(length, run.PlayedLog[word..fiesta].Count(l => l.Contains("Autoplay: throwing through the letter")));
        Assert.Contains("0 left", run.PlayedLog[fiesta - 1]);
    }

    [Fact]
    public void The_fiesta_burns_for_eight_seconds_plus_three_per_catch_of_play_and_draws_a_new_word()
    {
        int start = At("Autoplay: fiesta started");
        int end = At("Autoplay: fiesta ended", start);
        Assert.True(start >= 0 && end > start);

        var m = FiestaEnd().Match(run.PlayedLog[end]);
        Assert.True(m.Success, run.PlayedLog[end]);
        int playFrames = int.Parse(m.Groups[1].Value), catchesInMode = int.Parse(m.Groups[2].Value), allFrames = int.Parse(m.Groups[3].Value);
        Assert.Equal(CatchesBetween(start, end).Count, catchesInMode);
        Assert.InRange(playFrames, (8 + 3 * catchesInMode) * 60 - 2, (8 + 3 * catchesInMode) * 60 + 2);

        // The introduction came first and the timer stood still while it showed.
        int intro = At("clicking UI/Gameplay/Fiesta Intro/Panel/Ok", start);
        Assert.InRange(intro, start, end);
        Assert.True(allFrames > playFrames, "no frame was frozen by the introduction");
        Assert.True(At("px from the hand", start) > intro, "a throw was made while the introduction showed");

        // A burning item dropped on purpose did not end the run: burning catches followed, three points each.
        int drop = At("missing on purpose with a burning item", start);
        Assert.InRange(drop, start, end);
        var after = CatchesBetween(drop, end);
        Assert.Equal(Autoplay.FiestaCatches, after.Count);
        Assert.All(after, c => Assert.True(c.Burning && c.Amount == 3));
        Assert.True(At("the run ended", start) > end, "the run ended during the fiesta");

        // The next word comes with the end of the fiesta, its letters all still to collect.
        var next = Words(run.PlayedLog)[1];
        Assert.InRange(next.Line, end - 1, end + 1);
        Assert.Equal(next.Length, next.Left);
        Assert.Equal(1, RunFiles.Int(run.PlayedStore, "DiscosPlayed"));
        Assert.True(run.PlayedStore.GetProperty("JivvyTutorialDone").GetBoolean());
    }

    [Fact]
    public void The_miss_ends_the_run_on_game_over_with_the_best_score_saved()
    {
        int points = RunFiles.Catches(run.PlayedLog)[^1].Points;
        Assert.Contains(run.PlayedLog, l => l.Contains($"Autoplay: the run ended on GameOver after 30 catches with {points} points"));
        // No restaurant is owned, so the miss offers no continue; then the bot goes home and buys the first restaurant.
        Assert.DoesNotContain(run.PlayedLog, l => l.Contains("clicking UI/Continue"));
        Assert.True(RunFiles.Find(run.PlayedScene, "UI/Menu")!.Value.GetProperty("activeSelf").GetBoolean());
        Assert.Equal(points.ToString(), RunFiles.Find(run.PlayedScene, "UI/GameOver/Panel/Points")!.Value.GetProperty("text").GetString());
        Assert.Equal($"Best: {points}", RunFiles.Find(run.PlayedScene, "UI/GameOver/Panel/Best")!.Value.GetProperty("text").GetString());
        Assert.Equal(points, RunFiles.Int(run.PlayedStore, "BestScore"));
        Assert.Contains(run.PlayedLog, l => l.Contains($"Autoplay: bought Lucky Wok for 60 gold, {points - 60} gold left"));
        Assert.Equal(points - 60, RunFiles.Int(run.PlayedStore, "Gold"));
        Assert.True(run.PlayedStore.GetProperty("Unlocked_Lucky Wok").GetBoolean());
        // Every throw counts: the catches, the burning item dropped in the fiesta and the last miss.
        Assert.Equal(32, RunFiles.Int(run.PlayedStore, "Throws"));
    }

    [Fact]
    public void The_recording_replays_the_same_run_without_the_bot()
    {
        Assert.Equal(GameApp.ExitOk, run.ReplayedExit);
        var lines = File.ReadAllLines(run.Recording);
        Assert.Contains(lines, l => l.Contains(" down "));
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(run.ReplayedDir, "TrayToss.log")), l => l.Contains("Autoplay:"));

        foreach (var key in new[] { "Gold", "BestScore", "Throws", "Experience", "Level", "GamesPlayed", "DiscosPlayed", "LettersController_Word",
                     "Unlocked_Lucky Wok", "State_Lucky Wok", "MoneyToClaim_Lucky Wok" })
            Assert.Equal(run.PlayedStore.GetProperty(key).ToString(), run.ReplayedStore.GetProperty(key).ToString());
        Assert.True(RunFiles.Find(run.ReplayedScene, "UI/Menu")!.Value.GetProperty("activeSelf").GetBoolean());
    }

    [Fact]
    public void A_word_left_halfway_comes_back_with_its_letters_after_a_restart()
    {
        var (_, word, _, length) = Words(run.PlayedLog)[^1];
        Assert.Equal(word, run.PlayedStore.GetProperty("LettersController_Word").GetString());
        var saved = Enumerable.Range(0, length).Select(i => run.PlayedStore.GetProperty($"LettersController_Letter{i}").GetBoolean()).ToArray();
        int collected = saved.Count(f => f);
        Assert.InRange(collected, 1, length - 1);

        Assert.Equal(GameApp.ExitOk, run.RestartedExit);
        Assert.Contains(run.RestartedLog, l => l.Contains("Word saved: " + word));
        // The saved letters replay as collections when the run's world first wakes; the miss that ended this
        // launch's run, outside a fiesta, kept the word.
        Assert.Contains($"{length - collected} left", run.RestartedLog.Last(l => l.Contains("Autoplay: letter collected")));
        Assert.Contains(run.RestartedLog, l => l.Contains("Autoplay: the run ended on GameOver after 0 catches"));
        Assert.Equal(1, run.RestartedLog.Count(l => l.Contains("Autoplay: word ")));

        // The strip shows the same letters filled, in their places.
        var strip = RunFiles.Find(run.RestartedScene, "UI/Gameplay/Word Strip")!.Value;
        var filled = strip.GetProperty("children").EnumerateArray()
            .Select(letter => letter.GetProperty("children").EnumerateArray().First(c => c.GetProperty("path").GetString()!.EndsWith("/Fill")))
            .Select(fill => !(fill.TryGetProperty("disabled", out var off) && off.EnumerateArray().Any(c => c.GetString() == "Image")))
            .ToArray();
        Assert.Equal(saved, filled);
    }
}
