using System.Text;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlFont = Raylib_cs.Font;

namespace TrayToss.Bench.Common;

/// <summary>
/// The GL draws a recorded frame costs, counted by raylib 5.5's own batching rules (rlgl.h) applied to the calls the
/// engine made: a quad of another texture than the open draw's closes that draw; a scissor change and the end of
/// the frame send the batch; a full vertex buffer (8,192 quads) sends it too. Each closed draw with vertices is one
/// glDrawElements. The one-atlas bound is the same walk with every picture in one texture: only the scissor
/// changes and the end of the frame split it. Text in a font the backend keeps bound beside the batch, and fills when
/// its frame shader does them, read no texture of the batch's: they join whatever draw is open.
/// </summary>
public static class GlDraws
{
    private const int BatchQuads = 8192;

    public readonly record struct Count(int Draws, int Textures, int OneAtlas);

    public static Count Of(IReadOnlyList<DrawCall> calls) => Of(Planned(calls, null));

    /// <summary>
    /// The calls in the order the desktop backend sends them: between scissor changes, draws of one texture move up
    /// into the last group of their texture past draws they do not overlap (its <see cref="TrayToss.Engine.BatchPlanner"/>,
    /// fed the same bounds). <paramref name="textureOf"/> may put a call on another texture, to see what a packing
    /// would give; null keeps the real ones.
    /// </summary>
    public static List<DrawCall> Planned(IReadOnlyList<DrawCall> calls, Func<DrawCall, uint?>? textureOf)
    {
        var planned = new List<DrawCall>(calls.Count);
        var planner = new TrayToss.Engine.BatchPlanner();
        var run = new List<DrawCall>();
        var order = new List<int>();
        void Send()
        {
            planner.Plan(order);
            foreach (int i in order) planned.Add(run[i]);
            planner.Clear();
            run.Clear();
        }
        foreach (var c in calls)
        {
            if (c.Kind is DrawKind.BeginScissor or DrawKind.EndScissor)
            {
                Send();
                planned.Add(c);
                continue;
            }
            if (Bounds(c) is not { } b) continue;
            uint id = textureOf?.Invoke(c) ?? TextureOf(c);
            var c2 = textureOf == null ? c : c with { };
            run.Add(c2);
            if (textureOf != null) Override[c2] = id;
            planner.Add(id, b);
        }
        Send();
        return planned;
    }

    // Calls put on another texture by a what-if planning.
    private static readonly Dictionary<DrawCall, uint> Override = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GL draws of the frame with every picture on one texture and each font on its own.</summary>
    public static int FontsApart(IReadOnlyList<DrawCall> calls)
    {
        Override.Clear();
        var planned = Planned(calls, c => c.Kind == DrawKind.Text ? TextTexture(c) : 1u);
        int n = Of(planned).Draws;
        Override.Clear();
        return n;
    }

    private const uint Any = TrayToss.Engine.BatchPlanner.AnyTexture;

    private static uint TextureOf(DrawCall c) => c.Kind switch
    {
        DrawKind.Texture when Picture.TryOf(c.Texture, out var p) => c.JoinedBatch ? Any : p.Texture.Id,
        DrawKind.Triangles when Picture.TryOf(c.Texture, out var p) => p.Texture.Id,
        DrawKind.Triangles or DrawKind.Rectangle when TrayToss.Desktop.RaylibGraphics.FillJoinsBatch => Any,
        DrawKind.Triangles => Rlgl.GetTextureIdDefault(),
        DrawKind.Rectangle => Rl.GetShapesTexture().Id,
        DrawKind.Text => TextTexture(c) is var id && JoinsBatch(c, id) ? Any : id,
        _ => 0,
    };

    private static uint TextTexture(DrawCall c) => c.Font?.Handle is RlFont f ? f.Texture.Id : Rl.GetFontDefault().Texture.Id;

    // Several lines go through raylib's own text drawing, from the font's texture.
    private static bool JoinsBatch(DrawCall c, uint font) =>
        c.Text != null && !c.Text.Contains('\n') && TrayToss.Desktop.RaylibGraphics.TextJoinsBatch(font);

    /// <summary>What a call can touch, as the backend bounds it; null for a call it does not draw.</summary>
    private static unsafe TrayToss.Engine.RectF? Bounds(DrawCall c)
    {
        TrayToss.Engine.RectF b;
        switch (c.Kind)
        {
            case DrawKind.Texture:
                if (!Picture.TryOf(c.Texture, out _)) return null;
                b = TrayToss.Desktop.RaylibGraphics.QuadBounds(c.Dest, c.Origin, c.Rotation);
                break;
            case DrawKind.Rectangle:
                b = c.Dest;
                break;
            case DrawKind.Triangles when c.Positions is { Length: >= 3 } pos:
                float x0 = pos.Min(p => p.X), y0 = pos.Min(p => p.Y), x1 = pos.Max(p => p.X), y1 = pos.Max(p => p.Y);
                b = new(x0, y0, x1 - x0, y1 - y0);
                break;
            case DrawKind.Text when !string.IsNullOrWhiteSpace(c.Text):
                var font = c.Font?.Handle is RlFont f ? f : Rl.GetFontDefault();
                float spacing = c.Font?.Handle is RlFont ? c.Spacing : c.Spacing + c.Size / 10f;
                var extent = Rl.MeasureTextEx(font, c.Text, c.Size, spacing);
                float m = c.Size * 0.5f + 2f;
                b = new(c.Position.X - m, c.Position.Y - m, extent.X + 2 * m, extent.Y + 2 * m);
                break;
            default:
                return null;
        }
        float bx0 = MathF.Floor(b.X) - 1, by0 = MathF.Floor(b.Y) - 1;
        float bx1 = MathF.Ceiling(b.X + b.Width) + 1, by1 = MathF.Ceiling(b.Y + b.Height) + 1;
        return new(bx0, by0, bx1 - bx0, by1 - by0);
    }

    private static Count Of(List<DrawCall> calls)
    {
        var ids = new List<(uint Id, int Quads, bool Flush)>(calls.Count);
        uint defaultTexture = Rlgl.GetTextureIdDefault();
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case DrawKind.Texture when Override.TryGetValue(c, out var o):
                    ids.Add((o, 1, false));
                    break;
                case DrawKind.Triangles when c.Positions != null && Override.TryGetValue(c, out var o):
                    ids.Add((o, c.Positions.Length / 3, false));
                    break;
                case DrawKind.Rectangle when Override.TryGetValue(c, out var o):
                    ids.Add((o, 1, false));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text) && Override.TryGetValue(c, out var o):
                    if (GlyphCount(c.Text) > 0) ids.Add((o, GlyphCount(c.Text), false));
                    break;
                case DrawKind.Texture when Picture.TryOf(c.Texture, out var p):
                    ids.Add((c.JoinedBatch ? Any : p.Texture.Id, 1, false));
                    break;
                case DrawKind.Rectangle:
                    // The backend fills rectangles in its frame shader, or from raylib's shapes texture (a white patch on an atlas page).
                    ids.Add((TextureOf(c), 1, false));
                    break;
                case DrawKind.Triangles when c.Positions != null:
                    ids.Add((TextureOf(c), c.Positions.Length / 3, false));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    int glyphs = 0;
                    foreach (var r in c.Text.EnumerateRunes()) if (r.Value is not (' ' or '\t' or '\n')) glyphs++;
                    if (glyphs > 0) ids.Add((TextureOf(c), glyphs, false));
                    break;
                case DrawKind.BeginScissor or DrawKind.EndScissor:
                    ids.Add((0, 0, true));
                    break;
            }
        }
        int draws = Walk(ids, oneTexture: false, defaultTexture);
        int atlas = Walk(ids, oneTexture: true, defaultTexture);
        int textures = ids.Where(i => !i.Flush && i.Id != Any).Select(i => i.Id).Distinct().Count()
            + calls.Where(c => c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text) && TextureOf(c) == Any).Select(TextTexture).Distinct().Count();
        return new Count(draws, textures, atlas);
    }

    private static int Walk(List<(uint Id, int Quads, bool Flush)> ids, bool oneTexture, uint defaultTexture)
    {
        int draws = 0, open = 0, inBatch = 0;
        uint current = defaultTexture;
        bool anyAlone = false; // the open draw holds only draws that take any texture: the next texture becomes its own
        void Send()
        {
            if (open > 0) draws++;
            open = 0;
            inBatch = 0;
            current = defaultTexture;
            anyAlone = false;
        }
        foreach (var (id0, quads, flush) in ids)
        {
            if (flush) { Send(); continue; }
            uint id = oneTexture ? 1 : id0;
            if (inBatch + quads > BatchQuads) Send();
            if (id == Any)
            {
                if (open == 0) anyAlone = true;
            }
            else if (id != current)
            {
                if (open > 0 && !anyAlone) { draws++; open = 0; }
                current = id;
                anyAlone = false;
            }
            else anyAlone = false;
            open += quads;
            inBatch += quads;
        }
        Send();
        return draws;
    }

    /// <summary>"N GL draws over N textures (one atlas: N)".</summary>
    public static string Describe(Count c) => $"{c.Draws} GL draws over {c.Textures} textures (one atlas: {c.OneAtlas})";

    internal static int GlyphCount(string text) => text.EnumerateRunes().Count(r => r.Value is not (' ' or '\t' or '\n'));
}
