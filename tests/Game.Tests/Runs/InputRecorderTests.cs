/*
 * Checks that pointer, key and focus input survives being recorded to a file and replayed, and how
 * the game reports bad option values and a recording it cannot write. The round trip drives a live
 * InputState through Frames, captures each frame, saves the lines, then applies the loaded script
 * to a second InputState and compares frame by frame. The other tests run the whole game through
 * GameApp.Run and judge it by exit code and by error text or log.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Game.Tests.Runs;

public sealed class InputRecorderTests
{
    /// <summary>
    /// Being a record struct it compares by value, so one assertion covers a frame's whole input.
    /// </summary>
    private readonly record struct Seen(Vector2 Position, bool Down, bool Up, bool Held, bool Escape, bool? Focus);

    /// <summary>
    /// Escape stands for the keys because it is the one key that Frames presses.
    /// </summary>
    private static Seen Look(InputState i) => new(i.PointerPosition, i.PointerDown, i.PointerUp, i.PointerHeld, i.KeyPressed(Key.Escape), i.FocusChanged);

    /// <summary>Frames as a host may write them: clicks within one frame both ways round, drags, keys, focus.</summary>
    private static readonly Action<InputState>?[] Frames =
    {
        i => i.PointerMove(new Vector2(10.25f, 20.5f)),
        null,
        i => { i.PointerPress(new Vector2(30, 40)); i.PointerRelease(new Vector2(31, 41)); },
        i => i.PointerPress(new Vector2(1f / 3, 2f / 3)),
        i => i.PointerMove(new Vector2(50, 60)),
        i => { i.PointerRelease(new Vector2(55, 66)); i.PointerPress(new Vector2(56, 67)); },
        i => { i.PressKey(Key.Escape); i.ReportFocus(false); },
        i => { i.PointerRelease(new Vector2(70, 80)); i.ReportFocus(true); },
    };

    [Fact]
    public void Replaying_the_recorded_lines_rebuilds_every_frames_input()
    {
        var recorder = new InputRecorder();
        var live = new InputState();
        var expected = new List<Seen>();
        for (int f = 0; f < Frames.Length; f++)
        {
            live.BeginFrame();
            // A null entry is a frame without input; it is still captured and compared, so idle
            // frames must replay as idle.
            Frames[f]?.Invoke(live);
            // Captured after the frame's input and under the same index that Apply is given later;
            // a shift by one would fail the comparison.
            recorder.Capture(f, live);
            expected.Add(Look(live));
        }

        using var dir = new TempDataDir("rec");
        var file = dir.File("run.txt");
        Assert.True(recorder.Save(file));
        var script = InputScript.Load(file);
        var replayed = new InputState();
        for (int f = 0; f < Frames.Length; f++)
        {
            replayed.BeginFrame();
            script.Apply(f, replayed);
            // Equality is exact, so 1f / 3 must come back from the text as the same float. Order
            // within a frame counts too: frame 2 presses then releases, frame 5 does the reverse.
            Assert.Equal(expected[f], Look(replayed));
        }
    }

    [Theory]
    [InlineData("--autoplay", "-1")]
    [InlineData("--autoplay", "x")]
    [InlineData("--record-input", null)]
    public void Bad_values_of_the_new_options_are_usage_errors(string option, string? value)
    {
        var err = new StringWriter();
        // A null value leaves the option last on the command line, with nothing after it to read.
        string[] args = value == null ? ["--headless", option] : ["--headless", option, value];
        Assert.Equal(GameApp.ExitUsage, GameApp.Run(args, TextWriter.Null, err));
        Assert.StartsWith($"TrayToss: {option}:", err.ToString());
    }

    [Fact]
    public void A_recording_that_cannot_be_written_at_quit_is_logged_and_the_run_still_ends()
    {
        using var dir = new TempDataDir("norec");
        // /dev/full opens for writing and then refuses every byte: the start-up check passes, the write at quit fails.
        Assert.Equal(GameApp.ExitFailure, GameApp.Run(["--headless", "--frames", "5", "--data-dir", dir.Path, "--record-input", "/dev/full"], TextWriter.Null, TextWriter.Null));
        Assert.Contains(File.ReadAllLines(dir.File("TrayToss.log")), l => l.Contains("[error] --record-input: could not write"));
    }
}
