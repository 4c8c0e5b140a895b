/*
 * Sets the engine's frame beside two leaner ways of drawing the same recorded calls, and gives two
 * report rows and a block of text. Measure compares the pictures first, warms all three programs
 * up, times them in alternating rounds, and only then runs one profiled engine round for the
 * backend's share. Draw counts come from GlDraws walking the recorded list, printed beside rlgl's
 * own. The recording, the picture and the graphics wrapper must belong to the same frame, or the
 * figures don't match one another.
 */
using TrayToss.Bench.Render;
using TrayToss.Engine;

namespace TrayToss.Bench.Common;

/// <summary>
/// The rows every screen gets: main-thread CPU per frame of the engine against the one-atlas program drawing the
/// same picture, and the GL draws of its frame against the one-atlas bound. The old replay of the engine's own
/// calls on its own textures is kept as a line: engine against replay is what the scene itself costs, replay
/// against atlas what the textures cost.
/// </summary>
public static class ScreenRows
{
    public const double CpuTarget = 1.3, DrawsTarget = 2.0;

    public static IReadOnlyList<RenderBenchRow> Measure(string name, TextWriter output, RecordingGraphics graphics, List<DrawCall> calls,
        Raylib_cs.Image enginePicture, Func<int> engineRound, int rounds, Action? beforeRound = null)
    {
        using var atlas = new AtlasProgram(calls, graphics.LastClear);
        var replay = new BareReplay(calls, graphics.LastClear);
        // The first two comparisons work on copies because enginePicture is needed again; the last
        // one hands over the picture itself.
        string atlasPicture = FrameTools.Compare(Raylib_cs.Raylib.ImageCopy(enginePicture), atlas.Capture());
        string ownPicture;
        // Find loads textures while Capture draws, so Failed is complete only once the comparison
        // on the left has run, and the textures must live until then.
        using (var own = new OwnTextures())
            ownPicture = FrameTools.Compare(Raylib_cs.Raylib.ImageCopy(enginePicture), new BareReplay(calls, graphics.LastClear, own.Find).Capture())
                + (own.Failed > 0 ? $" ({own.Failed} pictures not found again)" : "");
        string replayPicture = FrameTools.Compare(enginePicture, replay.Capture());

        // Warm all three up (JIT tiers, driver caches) before anything counts.
        for (int w = 0; w < 3; w++)
        {
            beforeRound?.Invoke();
            engineRound();
            atlas.Run(240);
            replay.Run(240);
            Thread.Sleep(100);
        }
        var measured = FrameTools.Alternate(rounds, engineRound, () => atlas.Run(240), beforeRound);
        // A third of the rounds, but at least three: 11 rounds give 3, 15 give 5.
        var againstReplay = FrameTools.Alternate(Math.Max(3, rounds / 3), engineRound, () => replay.Run(240), beforeRound);

        // Profiling is on for this one round only, so its clock reads stay out of the timed rounds
        // above; the reset drops ticks left from earlier use.
        graphics.ResetProfile();
        graphics.Profile = true;
        engineRound();
        graphics.Profile = false;
        // Turns stopwatch ticks into milliseconds per frame: with 1,000,000,000 ticks a second and
        // 200 frames, 10,000,000 ticks come out as 0.05 ms. The lower limit of 1 avoids dividing
        // by zero when no frame was profiled.
        double k = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, graphics.ProfiledFrames);
        var (replayDraw, _) = replay.Split(240);

        var draws = GlDraws.Of(calls);
        // Holds the count of the last frame drawn with CountRlgl set; this method doesn't set it,
        // so that is up to the caller or engineRound. The text below says DIFFERENT when it
        // disagrees with the GlDraws walk.
        int rlgl = graphics.RlglDraws;
        var rows = new List<RenderBenchRow>
        {
            new($"{name}: main-thread CPU/frame, engine vs one atlas", measured.EngineMedian, measured.BareMedian, "ms", CpuTarget),
            new($"{name}: GL draws/frame, engine vs one-atlas bound", draws.Draws, draws.OneAtlas, "draws", DrawsTarget),
        };
        foreach (var row in rows) output.WriteLine(row);
        output.WriteLine(measured.Describe());
        output.WriteLine($"  the frame: {FrameTools.Describe(calls)}; {GlDraws.Describe(draws)}, rlgl's own count {rlgl}{(rlgl == draws.Draws ? "" : " (DIFFERENT)")}, every picture on one page and the fonts apart {GlDraws.FontsApart(calls)}; the atlas program draws {atlas.Quads} quads of " +
            $"{atlas.Pictures} pictures from one {atlas.AtlasWidth}x{atlas.AtlasHeight} texture{(atlas.SourcesOutside > 0 ? $", {atlas.SourcesOutside} sources reach past their picture" : "")}");
        output.WriteLine($"  engine vs replay of its own calls (the scene's own cost): {againstReplay.EngineMedian:F3} vs {againstReplay.BareMedian:F3} ms CPU/frame, " +
            $"ratio {againstReplay.EngineMedian / againstReplay.BareMedian:F2}; replay vs atlas (the textures' cost): {againstReplay.BareMedian / measured.BareMedian:F2}");
        output.WriteLine($"  pictures against the engine's: atlas program {atlasPicture}; replay {replayPicture}; every picture on its own texture as before pages {ownPicture}");
        if (Environment.GetEnvironmentVariable("TRAYTOSS_BENCH_TEXTURES") == "1") DescribeTextures(output, calls);
        output.WriteLine($"  the backend's wall time per frame: {graphics.KeepTicks * k:F3} ms taking calls, {graphics.SendTicks * k:F3} ms sending them (the replay draws and sends its frame in {replayDraw:F3} ms)");
        double perFrame = (double)measured.Allocated / Math.Max(1, measured.EngineFrames);
        output.WriteLine($"  engine allocated {perFrame:F1} B/frame over {measured.EngineFrames} measured frames");
        return rows;
    }

    /// <summary>TRAYTOSS_BENCH_TEXTURES=1: every texture the frame draws from, in the order first used, and what from it.</summary>
    private static void DescribeTextures(TextWriter output, List<DrawCall> calls)
    {
        // seen groups the descriptions by texture id; order keeps the ids by first use, which a
        // Dictionary doesn't promise when enumerated.
        var seen = new Dictionary<uint, List<string>>();
        var order = new List<uint>();
        foreach (var c in calls)
        {
            uint id;
            string what;
            switch (c.Kind)
            {
                case DrawKind.Texture or DrawKind.Triangles when Picture.TryOf(c.Texture, out var p):
                    id = p.Texture.Id;
                    what = $"{Path.GetFileNameWithoutExtension(c.Texture!.Path)} {p.TexelWidth}x{p.TexelHeight} on {p.Texture.Width}x{p.Texture.Height}";
                    break;
                case DrawKind.Text when c.Font?.Handle is Raylib_cs.Font f:
                    id = f.Texture.Id;
                    what = $"font {Path.GetFileNameWithoutExtension(c.Font.Path)} {f.Texture.Width}x{f.Texture.Height} at {c.Size:F0}";
                    break;
                case DrawKind.Rectangle:
                    id = Raylib_cs.Raylib.GetShapesTexture().Id;
                    what = "rectangle";
                    break;
                default:
                    continue;
            }
            if (!seen.TryGetValue(id, out var list)) { seen[id] = list = new(); order.Add(id); }
            // The size is part of a font's description, so one font at 20 and 32 gives two
            // entries, while a picture drawn forty times gives one.
            if (!list.Contains(what)) list.Add(what);
        }
        foreach (var id in order) output.WriteLine($"    texture {id}: {string.Join("; ", seen[id])}");
    }
}
