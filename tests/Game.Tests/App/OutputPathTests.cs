using TrayToss.Game.Tests.Runs;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.App;

/// <summary>Files named on the command line: checked before anything starts, and written at quit without losing the run.</summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly TempDataDir _temp = new("paths");
    private readonly string _dir, _dataDir;

    public OutputPathTests()
    {
        _dir = _temp.Path;
        _dataDir = Path.Combine(_dir, "data");
        File.WriteAllText(Path.Combine(_dir, "script.txt"), "# nothing\n");
        File.WriteAllText(Path.Combine(_dir, "kept.json"), "old");
    }

    public void Dispose() => _temp.Dispose();

    // {d} is a temporary folder holding script.txt and kept.json; "|" separates further arguments.
    [Theory]
    [InlineData("--input", "", "needs a file name")]
    [InlineData("--screenshot", "", "needs a file name")]
    [InlineData("--dump-scene", " ", "needs a file name")]
    [InlineData("--record-input", "", "needs a file name")]
    [InlineData("--input", "{d}", "is a folder")]
    [InlineData("--input", "{d}/missing.txt", "does not exist")]
    [InlineData("--input", "{d}/no/such/script.txt", "the folder {d}/no/such does not exist")]
    [InlineData("--input", "{d}/bad\0name", "not a usable file name")]
    [InlineData("--dump-scene", "{d}", "is a folder")]
    [InlineData("--dump-scene", "{d}/no/scene.json", "the folder {d}/no does not exist")]
    [InlineData("--record-input", "{d}/no/run.txt", "the folder {d}/no does not exist")]
    [InlineData("--screenshot", "{d}/no/shot", "the folder {d}/no does not exist")]
    [InlineData("--screenshot", "{d}/shot.png|--dump-scene|{d}/shot.png", "also the file of --screenshot", "--dump-scene")]
    // --screenshot writes a PNG: "shot" is really shot.png.
    [InlineData("--screenshot", "{d}/shot|--record-input|{d}/shot.png", "also the file of --screenshot", "--record-input")]
    [InlineData("--dump-scene", "/proc/traytoss-scene.json", "cannot write /proc/traytoss-scene.json")]
    // The check leaves a new file's name free and an old file's contents alone, even when a later path fails.
    [InlineData("--screenshot", "{d}/new|--dump-scene|{d}/kept.json|--record-input|{d}/no/run.txt", "the folder {d}/no does not exist", "--record-input")]
    public void Unusable_paths_stop_the_game_with_one_line_before_anything_starts(string option, string value, string problem, string? named = null)
    {
        var extra = value.Replace("{d}", _dir).Split('|');
        // No --headless: a path problem is found before the display is looked for.
        string[] args = ["--frames", "5", "--data-dir", _dataDir, option, .. extra];
        var err = new StringWriter();

        Assert.Equal(GameApp.ExitUsage, GameApp.Run(args, TextWriter.Null, err));

        var line = Assert.Single(err.ToString().TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"TrayToss: {named ?? option}: ", line);
        Assert.Contains(problem.Replace("{d}", _dir), line);
        Assert.False(Directory.Exists(_dataDir), "nothing may start before the paths are checked");
        Assert.False(File.Exists(Path.Combine(_dir, "new.png")));
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir, "kept.json")));
    }

    [Fact]
    public void Usable_paths_pass()
    {
        var cl = new CommandLine
        {
            InputFile = Path.Combine(_dir, "script.txt"),
            DumpScene = Path.Combine(_dir, "kept.json"),
            RecordInput = Path.Combine(_dir, "new.txt"),
            Screenshot = "relative-shot.png",
        };
        cl.CheckPaths();
        Assert.Equal("old", File.ReadAllText(cl.DumpScene));
        Assert.False(File.Exists(cl.RecordInput));
        Assert.False(File.Exists("relative-shot.png"));
    }

    [Fact]
    public void The_screenshot_is_always_a_png()
    {
        Assert.Equal("shot.png", CommandLine.Parse(["--screenshot", "shot"]).Screenshot);
        Assert.Equal("shot.PNG", CommandLine.Parse(["--screenshot", "shot.PNG"]).Screenshot);
    }

    /// <summary>
    /// /dev/full opens for writing and then refuses every byte, as a full disk does: the start-up check passes and
    /// the write at quit fails. The other outputs are still written and the stores hold the run.
    /// </summary>
    [Theory]
    [InlineData("--dump-scene", "--record-input")]
    [InlineData("--record-input", "--dump-scene")]
    public void An_output_that_fails_at_quit_costs_one_line_and_an_exit_code_but_not_the_run(string failing, string other)
    {
        var good = Path.Combine(_dir, "good.txt");
        var reference = Path.Combine(_dir, "reference");
        string[] common = ["--headless", "--seed", "7", "--autoplay", "1", "--frames", "3000", "--log-level", "warning"];

        int code = GameApp.Run([.. common, "--data-dir", _dataDir, failing, "/dev/full", other, good], TextWriter.Null, TextWriter.Null);
        Assert.Equal(GameApp.ExitOk, GameApp.Run([.. common, "--data-dir", reference], TextWriter.Null, TextWriter.Null));

        Assert.Equal(GameApp.ExitFailure, code);
        var errors = File.ReadAllLines(Path.Combine(_dataDir, "TrayToss.log")).Where(GameLog.IsGameError).ToList();
        Assert.Contains($"{failing}: could not write /dev/full", Assert.Single(errors));
        Assert.True(new FileInfo(good).Length > 0);
        // The restaurants' work is stamped with the wall clock, which moves between the two runs.
        Assert.Equal(WithoutClock(RunFiles.SecureStore(reference)), WithoutClock(RunFiles.SecureStore(_dataDir)));
        Assert.True(RunFiles.Int(RunFiles.SecureStore(_dataDir), "Gold") > 0, "the run's catch is in the store");
    }

    private static string WithoutClock(System.Text.Json.JsonElement store) =>
        string.Join("\n", store.EnumerateObject().Where(p => !p.Name.Contains("WorkingTime_") && !p.Name.Contains("CooldownTime_")).Select(p => p.Name + "=" + p.Value));
}
