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
/// changes and the end of the frame split it.
/// </summary>
public static class GlDraws
{
    private const int BatchQuads = 8192;

    public readonly record struct Count(int Draws, int Textures, int OneAtlas);

    public static Count Of(IReadOnlyList<DrawCall> calls)
    {
        var ids = new List<(uint Id, int Quads, bool Flush)>(calls.Count);
        uint defaultTexture = Rlgl.GetTextureIdDefault();
        uint defaultFont = Rl.GetFontDefault().Texture.Id;
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case DrawKind.Texture when Picture.TryOf(c.Texture, out var p):
                    ids.Add((p.Texture.Id, 1, false));
                    break;
                case DrawKind.Rectangle:
                    // The backend fills rectangles from raylib's shapes texture (a white patch on an atlas page).
                    ids.Add((Rl.GetShapesTexture().Id, 1, false));
                    break;
                case DrawKind.Triangles when c.Positions != null:
                    ids.Add((Picture.TryOf(c.Texture, out var tp) ? tp.Texture.Id : defaultTexture, c.Positions.Length / 3, false));
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    int glyphs = 0;
                    foreach (var r in c.Text.EnumerateRunes()) if (r.Value is not (' ' or '\t' or '\n')) glyphs++;
                    if (glyphs > 0) ids.Add((c.Font?.Handle is RlFont f ? f.Texture.Id : defaultFont, glyphs, false));
                    break;
                case DrawKind.BeginScissor or DrawKind.EndScissor:
                    ids.Add((0, 0, true));
                    break;
            }
        }
        int draws = Walk(ids, oneTexture: false, defaultTexture);
        int atlas = Walk(ids, oneTexture: true, defaultTexture);
        int textures = ids.Where(i => !i.Flush).Select(i => i.Id).Distinct().Count();
        return new Count(draws, textures, atlas);
    }

    private static int Walk(List<(uint Id, int Quads, bool Flush)> ids, bool oneTexture, uint defaultTexture)
    {
        int draws = 0, open = 0, inBatch = 0;
        uint current = defaultTexture;
        void Send()
        {
            if (open > 0) draws++;
            open = 0;
            inBatch = 0;
            current = defaultTexture;
        }
        foreach (var (id0, quads, flush) in ids)
        {
            if (flush) { Send(); continue; }
            uint id = oneTexture ? 1 : id0;
            if (inBatch + quads > BatchQuads) Send();
            if (id != current)
            {
                if (open > 0) draws++;
                open = 0;
                current = id;
            }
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
