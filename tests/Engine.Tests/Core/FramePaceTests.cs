/*
 * Runs GameLoop against a fake window and turns what happened into one letter per frame, so that
 * pacing can be compared as text. PacedHost feeds focus and minimise events in Poll, records paces
 * in SetPace and notes in Present whether the frame was drawn; the Run helper merges those records
 * into the string. Frame numbers start at 0 and advance in Present, so an event, the pace it
 * causes and the drawing of one frame share a number.
 */
using System.Numerics;
using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// The loop slows down while the game is in the background and stops drawing while it is minimised; it must be
/// back at full pace, drawing, in the very frame the game hears it is back.
/// </summary>
public class FramePaceTests
{
    /// <summary>A window whose focus and minimising the test moves, frame by frame; it notes every pace it is given.</summary>
    private sealed class PacedHost : IHost
    {
        // The runtime's own backend: what it draws is what the window would show.
        private NullGraphics _graphics = new();
        /// <summary>
        /// Keyed by frame number from 0, with one action per frame: a second entry for the same
        /// frame replaces the first.
        /// </summary>
        public readonly Dictionary<long, Action<InputState>> Events = new();
        public readonly List<(long Frame, FramePace Pace)> Paces = new();
        public readonly List<bool> Drawn = new();
        private long _frame;
        private int _drawnBefore;

        public IGraphicsBackend Graphics => _graphics;
        public IAudioBackend Audio { get; } = new NullAudio();
        public Vector2 ScreenSize => new(540, 960);
        public bool ReadsRealPointer { get; set; }

        public bool Poll(InputState input, out float deltaSeconds)
        {
            deltaSeconds = 1f / 60f;
            // The report reaches the input before the loop goes on, so its effect can show in this
            // same frame.
            if (Events.TryGetValue(_frame, out var report)) report(input);
            return true;
        }

        public void SetPace(FramePace pace) => Paces.Add((_frame, pace));

        public void Present()
        {
            // A frame counts as drawn when the backend's draw counter moved since the last
            // Present. Undrawn frames get an entry too, which keeps the list's index equal to the
            // frame number.
            Drawn.Add(_graphics.FramesDrawn != _drawnBefore);
            _drawnBefore = _graphics.FramesDrawn;
            _frame++;
        }

        /// <summary>
        /// Has to be called before the loop starts: the draw counter must belong to the backend the
        /// runtime draws on, or frames would look undrawn.
        /// </summary>
        public void DrawWith(Runtime runtime) => _graphics = (NullGraphics)runtime.Graphics;

        public bool SaveScreenshot(string path) => false;
        public void Dispose() => Audio.Dispose();
    }

    // Frames: F drawn at full pace, B drawn in the background, b run in the background undrawn, m minimised (never drawn).
    public static TheoryData<string, string, string> Runs => new()
    {
        { "focus lost for a while", "3 focus off; 15 focus on", "FFFBbbbbbbbbbBbFFF" },
        { "minimised and restored with focus", "2 minimise; 6 restore", "FFmmmmFFF" },
        { "minimised from the background, restored into it", "1 focus off; 3 minimise; 5 restore; 17 focus on", "FBbmmBbbbbbbbbbBbFF" },
        { "focus back in the frame it was lost", "4 focus off; 5 focus on", "FFFFBFFF" },
        { "minimised while focused, focus lost while minimised", "1 minimise; 2 focus off; 4 restore; 6 focus on", "FmmmBbFF" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Background_frames_are_few_and_drawn_sparsely_and_full_pace_returns_at_once(string what, string events, string expected)
    {
        var host = new PacedHost();
        foreach (var e in events.Split("; "))
        {
            var parts = e.Split(' ', 2);
            host.Events[long.Parse(parts[0])] = parts[1] switch
            {
                "focus off" => i => i.ReportFocus(false),
                "focus on" => i => i.ReportFocus(true),
                "minimise" => i => i.ReportPause(true),
                "restore" => i => i.ReportPause(false),
                _ => throw new ArgumentException(parts[1]),
            };
        }

        var seen = Run(host, expected.Length);

        Assert.True(expected == seen, $"{what}: expected {expected}, ran {seen}");
        // Distinct compares frame and pace together: the same pace may come back in a later frame,
        // but not twice in one.
        Assert.True(host.Paces.Count == host.Paces.Distinct().Count(), $"{what}: a pace was given twice in one frame");
    }

    [Fact]
    public void A_script_taking_focus_away_slows_the_loop_as_the_window_would()
    {
        var host = new PacedHost();
        var script = InputScript.Parse(new[] { "2 focus off", "13 focus on" });
        Assert.Equal("FFBbbbbbbbbbBFF", Run(host, 15, script));
        // The host hears of changes alone, so there is no entry for the full pace it starts with.
        Assert.Equal(new[] { (2L, FramePace.Background), (13L, FramePace.Full) }, host.Paces);
    }

    /// <summary>Every frame of a background spell, and every frame of a minimised one, interrupted by each way out.</summary>
    [Fact]
    public void Any_frame_of_the_background_or_of_a_minimised_window_can_end_it()
    {
        var ends = new (string What, Action<InputState> Report, char After)[]
        {
            ("focus back", i => i.ReportFocus(true), 'F'),
            ("minimised", i => i.ReportPause(true), 'm'),
        };
        // Two whole draw cycles and a frame beyond, so the spell ends after drawn and undrawn
        // frames alike.
        for (int at = 1; at <= 2 * Pacing.BackgroundFramesPerDraw + 1; at++)
        {
            foreach (var (what, report, after) in ends)
            {
                var host = new PacedHost();
                host.Events[1] = i => i.ReportFocus(false);
                // The spell starts at frame 1 and lasts "at" frames: with at = 3, frames 1 to 3
                // are in the background and frame 4 must already show the new state.
                host.Events[1 + at] = report;
                string seen = Run(host, at + 4);
                Assert.True(seen[1 + at] == after && seen[^1] == after, $"background ended by {what} after {at} frames: {seen}");
            }

            var restored = new PacedHost();
            restored.Events[1] = i => i.ReportPause(true);
            restored.Events[1 + at] = i => i.ReportPause(false);
            string back = Run(restored, at + 3);
            Assert.True(back[1..(1 + at)].All(c => c == 'm') && back[(1 + at)..].All(c => c == 'F'), $"restored after {at} minimised frames: {back}");

            // Quitting in the background or minimised ends the loop in that frame.
            foreach (bool minimised in new[] { false, true })
            {
                var quitting = new PacedHost();
                quitting.Events[1] = minimised ? i => i.ReportPause(true) : i => i.ReportFocus(false);
                using var t = new TestRuntime();
                long frames = GameLoop.Run(t.Runtime, quitting, maxFrames: 100,
                    frameInput: (f, _) => { if (f == at) t.Runtime.RequestQuit(); });
                // Frames count from 0, so a quit in frame 3 makes 4 frames run; the limit of 100
                // ends the loop if the quit is missed.
                Assert.True(frames == at + 1, $"quit at frame {at} {(minimised ? "minimised" : "in the background")}: ran {frames} frames");
            }
        }
    }

    private static string Run(PacedHost host, int frames, InputScript? script = null)
    {
        using var t = new TestRuntime();
        host.DrawWith(t.Runtime);
        long ran = GameLoop.Run(t.Runtime, host, maxFrames: frames, script: script);
        Assert.Equal(frames, ran);
        var paces = new char[frames];
        // The loop starts at full pace without reporting it, and a reported pace holds until the
        // next one.
        var pace = FramePace.Full;
        for (int f = 0; f < frames; f++)
        {
            foreach (var (frame, p) in host.Paces)
                if (frame == f) pace = p;
            // '?' marks a full-pace frame that was not drawn and '!' a minimised one that was; no
            // expected text has them, so either fails the test.
            paces[f] = pace switch
            {
                FramePace.Full => host.Drawn[f] ? 'F' : '?',
                FramePace.Background => host.Drawn[f] ? 'B' : 'b',
                _ => host.Drawn[f] ? '!' : 'm',
            };
        }
        return new string(paces);
    }
}
