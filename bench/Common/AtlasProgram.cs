/*
 * Replays one recorded frame as a flat array of ops that sample a single texture. The constructor
 * does the heavy work: it gathers the distinct pictures and fonts, has Pack copy their texels into
 * one image, uploads that, then turns the recorded calls into ops with atlas coordinates, text
 * going through LayOut. Run and Capture both send the ops through Draw in recorded order, so
 * overlaps and scissor regions come out as recorded. raylib's window must be open from
 * construction until Dispose, which unloads the atlas.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using TrayToss.Engine;
using DrawMode = Raylib_cs.DrawMode;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayToss.Bench.Common;

/// <summary>
/// The hand-written program a screen is measured against: the picture of one recorded frame as a list of quads
/// (sprites, rectangles, every glyph of every text laid out once), every picture they use packed at start into
/// one atlas texture, and the frame drawn as one run of quads from that texture. No scene, no components: the
/// simplest good way to put the same picture on screen with Raylib-cs.
/// </summary>
public sealed unsafe class AtlasProgram : IDisposable
{
    /// <summary>
    /// Transparent texels left between neighbours on a shelf and between shelves, so bilinear
    /// filtering at a picture's edge does not blend in the next picture.
    /// </summary>
    private const int Padding = 2;
    /// <summary>
    /// Side of the white block in texels. Quads sample only its inner 2x2, which leaves a white
    /// border for the bilinear filter to reach into.
    /// </summary>
    private const int WhiteSize = 4;

    private enum OpKind : byte { Quad, Triangles, ScissorOn, ScissorOff }

    /// <summary>
    /// Kind decides which fields count: Source to Rotation for quads, X to H for ScissorOn,
    /// Positions and Uvs for triangles. Source is in atlas texels, while Uvs are already divided by
    /// the atlas size.
    /// </summary>
    private struct Op
    {
        public OpKind Kind;
        public RlRect Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
        public int X, Y, W, H;
        public Vector2[]? Positions, Uvs;
    }

    private readonly Op[] _ops;
    private readonly RlColor _clear;
    private readonly RlTexture _atlas;

    /// <summary>
    /// Goes over the calls twice, because no atlas coordinate is known until every picture has been
    /// collected and packed.
    /// </summary>
    public AtlasProgram(IReadOnlyList<DrawCall> calls, Color clear)
    {
        _clear = ToRl(clear);
        var defaultFont = Rl.GetFontDefault();

        // Every picture the frame uses, once, keyed by its GL texture.
        // Every picture the frame uses, once, keyed by its texels (a texture, or its place on an atlas page).
        var sources = new Dictionary<PicKey, Picture>();
        // Texture id 0 means there is nothing to read back, and Pack uses that id for its white
        // block. TryAdd keeps the first picture under a key, so repeated use costs no extra atlas
        // space.
        void Need(Picture p)
        {
            if (p.Texture.Id != 0) sources.TryAdd(p.Key, p);
        }
        foreach (var c in calls)
        {
            if (c.Kind is DrawKind.Texture or DrawKind.Triangles && Picture.TryOf(c.Texture, out var pic)) Need(pic);
            // The font is registered even when the text is empty, so it takes atlas space and
            // counts in Pictures although the second pass skips the call.
            if (c.Kind == DrawKind.Text) Need(FontPicture(c.Font?.Handle is RlFont f ? f : defaultFont));
        }
        var (regions, white, atlasImage) = Pack(sources.Values.ToList());
        _atlas = Rl.LoadTextureFromImage(atlasImage);
        Rl.UnloadImage(atlasImage);
        Rl.SetTextureFilter(_atlas, Raylib_cs.TextureFilter.Bilinear);
        AtlasWidth = _atlas.Width;
        AtlasHeight = _atlas.Height;
        Pictures = sources.Count;

        // Inset by one texel on each side: with the block at (100, 50) the source is (101, 51, 2,
        // 2).
        var whiteSource = new RlRect(white.X + 1, white.Y + 1, WhiteSize - 2, WhiteSize - 2);
        var ops = new List<Op>();
        foreach (var c in calls)
        {
            var tint = ToRl(c.Tint);
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    {
                        if (!Picture.TryOf(c.Texture, out var pic)) continue; // raylib skips it too
                        var at = regions[pic.Key];
                        var s = c.Source;
                        // Tested before scaling, since OutsidePicture measures in the picture's
                        // own pixels. A hit is only counted; the sprite is still drawn.
                        if (OutsidePicture(s, c.Texture!)) SourcesOutside++;
                        // Scales from picture pixels to texels: at a scale of 0.5, x 10 and width
                        // 20 become 5 and 10. A negative size keeps its sign, so mirrored sprites
                        // stay mirrored.
                        s = new RectF(s.X * pic.ScaleX, s.Y * pic.ScaleY, s.Width * pic.ScaleX, s.Height * pic.ScaleY);
                        ops.Add(new Op
                        {
                            Kind = OpKind.Quad, Tint = tint, Origin = c.Origin, Rotation = c.Rotation,
                            Source = new RlRect(s.X + at.X, s.Y + at.Y, s.Width, s.Height), Dest = Rect(c.Dest),
                        });
                        break;
                    }
                case DrawKind.Rectangle:
                    ops.Add(new Op { Kind = OpKind.Quad, Tint = tint, Source = whiteSource, Dest = Rect(c.Dest) });
                    break;
                case DrawKind.Triangles:
                    {
                        var pos = c.Positions!;
                        var uvs = new Vector2[pos.Length];
                        bool textured = Picture.TryOf(c.Texture, out var pic);
                        var region = textured ? regions[pic.Key] : default;
                        for (int i = 0; i < pos.Length; i++)
                        {
                            // Picture UVs become atlas texels here and atlas fractions below:
                            // region x 100, texel width 50 and u 0.5 give 125, which is 0.25 in an
                            // atlas 500 wide. Without a picture, each corner samples the middle of
                            // the white block, leaving the plain tint, and c.Uvs is not touched.
                            var uv = textured ? new Vector2(region.X + c.Uvs![i].X * pic.TexelWidth, region.Y + c.Uvs![i].Y * pic.TexelHeight)
                                : new Vector2(white.X + WhiteSize / 2f, white.Y + WhiteSize / 2f);
                            uvs[i] = new Vector2(uv.X / AtlasWidth, uv.Y / AtlasHeight);
                        }
                        ops.Add(new Op { Kind = OpKind.Triangles, Tint = tint, Positions = pos, Uvs = uvs });
                        break;
                    }
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text)) continue;
                    {
                        var font = c.Font?.Handle is RlFont f ? f : defaultFont;
                        // Text without a raylib font of its own uses the default font with a tenth
                        // of its size added to the spacing, so size 20 adds 2. BareReplay applies
                        // the same rule, which keeps the two pictures comparable.
                        float spacing = c.Font?.Handle is RlFont ? c.Spacing : c.Spacing + c.Size / 10f;
                        LayOut(ops, font, regions[FontPicture(font).Key], c.Text, c.Position, c.Size, spacing, tint);
                        break;
                    }
                case DrawKind.BeginScissor:
                    // The corner is rounded down and the size up, as in BareReplay: x 10.5 and
                    // width 20.2 become 10 and 21.
                    ops.Add(new Op
                    {
                        Kind = OpKind.ScissorOn,
                        X = (int)MathF.Floor(c.Dest.X), Y = (int)MathF.Floor(c.Dest.Y),
                        W = (int)MathF.Ceiling(c.Dest.Width), H = (int)MathF.Ceiling(c.Dest.Height),
                    });
                    break;
                case DrawKind.EndScissor:
                    ops.Add(new Op { Kind = OpKind.ScissorOff });
                    break;
            }
        }
        _ops = ops.ToArray();
    }

    /// <summary>
    /// Counts by scanning the ops on each read; triangle ops are left out.
    /// </summary>
    public int Quads => _ops.Count(o => o.Kind == OpKind.Quad);
    public int Pictures { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    /// <summary>Sprites whose source rectangle reaches past their picture (they would sample a neighbour in the atlas).</summary>
    public int SourcesOutside { get; }

    /// <returns>The frames drawn.</returns>
    public int Run(int frames)
    {
        int n = 0;
        // The close request is checked before each frame, so the result can be less than asked
        // for, and callers should divide by it rather than by their own count.
        for (; n < frames && !Rl.WindowShouldClose(); n++)
        {
            Rl.BeginDrawing();
            Draw();
            Rl.EndDrawing();
        }
        return n;
    }

    /// <summary>One frame, with the window's pixels read back before it is shown.</summary>
    public RlImage Capture()
    {
        Rl.BeginDrawing();
        Draw();
        // raylib only queues quads until its batch is flushed; without this the read-back would
        // miss whatever is still waiting. The returned image is the caller's to unload.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        return image;
    }

    private void Draw()
    {
        Rl.ClearBackground(_clear);
        var ops = _ops;
        var atlas = _atlas;
        for (int i = 0; i < ops.Length; i++)
        {
            // By reference, so the large struct is not copied for each op.
            ref var op = ref ops[i];
            switch (op.Kind)
            {
                case OpKind.Quad:
                    Rl.DrawTexturePro(atlas, op.Source, op.Dest, op.Origin, op.Rotation, op.Tint);
                    break;
                case OpKind.Triangles:
                    Triangles(op, atlas.Id);
                    break;
                case OpKind.ScissorOn:
                    Rl.BeginScissorMode(op.X, op.Y, op.W, op.H);
                    break;
                case OpKind.ScissorOff:
                    Rl.EndScissorMode();
                    break;
            }
        }
    }

    /// <summary>
    /// Leaves the atlas set as the current texture, where BareReplay's own version sets it back to
    /// 0.
    /// </summary>
    private static void Triangles(in Op op, uint atlas) => BareReplay.EmitTriangles(op.Positions!, op.Uvs!, atlas, op.Tint);

    /// <summary>The glyph quads raylib's DrawTextEx would draw for the text, made once.</summary>
    private static void LayOut(List<Op> ops, RlFont font, (int X, int Y) at, string text, Vector2 position, float size, float spacing, RlColor tint)
    {
        // From font texels to screen pixels: a font of base size 32 drawn at 16 gives 0.5.
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float x = 0, y = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = Rl.GetGlyphIndex(font, cp);
            if (cp == '\n')
            {
                // A newline only moves the pen, with no glyph advance or spacing: at size 20 the
                // next line starts 22 pixels lower.
                y += size + 2; // raylib's default line spacing
                x = 0;
                continue;
            }
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            // Blanks emit no quad but still advance the pen below. For the others, source and
            // destination both grow by the padding on each side: position 100, offset 2, pad 4 and
            // scale 0.5 put the left edge at 100 + 1 - 2 = 99.
            if (cp is not (' ' or '\t'))
                ops.Add(new Op
                {
                    Kind = OpKind.Quad, Tint = tint,
                    Source = new RlRect(rec.X - pad + at.X, rec.Y - pad + at.Y, rec.Width + 2 * pad, rec.Height + 2 * pad),
                    Dest = new RlRect(position.X + x + glyph.OffsetX * scale - pad * scale, position.Y + y + glyph.OffsetY * scale - pad * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale),
                });
            // A glyph with no advance of its own uses its rectangle's width. Spacing is in screen
            // pixels and is not scaled: advance 10 at scale 0.5 with spacing 2 moves the pen by 7.
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
    }

    /// <summary>
    /// The whole glyph texture counts as one picture at scale 1. Collecting and laying out both
    /// build their key here, so the region lookup finds what was packed.
    /// </summary>
    private static Picture FontPicture(RlFont font) => new(font.Texture, 0, 0, font.Texture.Width, font.Texture.Height, 1f, 1f);

    /// <summary>Shelves, tallest first, in an atlas about as wide as it is tall; a small white block for the rectangles.</summary>
    private static (Dictionary<PicKey, (int X, int Y)> Regions, (int X, int Y) White, RlImage Atlas) Pack(List<Picture> pictures)
    {
        // A page holding several pictures is read back once; each picture is its own rectangle of it.
        var read = new Dictionary<uint, RlImage>();
        foreach (var p in pictures)
            if (!read.ContainsKey(p.Texture.Id))
            {
                var img = Rl.LoadImageFromTexture(p.Texture);
                // The row copies below assume four bytes per texel, so each page is converted
                // first.
                Rl.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                read[p.Texture.Id] = img;
            }
        // Key of the white block. It cannot clash with a real picture, as those with texture id 0
        // are never collected.
        var none = new PicKey(0, 0, 0, WhiteSize, WhiteSize);
        var items = pictures.Select(p => (Key: p.Key, W: p.TexelWidth, H: p.TexelHeight)).Append((Key: none, W: WhiteSize, H: WhiteSize))
            .OrderByDescending(i => i.H).ThenByDescending(i => i.W).ToList();
        long area = items.Sum(i => (long)(i.W + Padding) * (i.H + Padding));
        // Aims for a square with 15% to spare for gaps on the shelves: an area of 10000 gives 108.
        // The widest item sets the minimum, so any item fits on an empty shelf.
        int width = Math.Max(items.Max(i => i.W) + Padding, (int)Math.Ceiling(Math.Sqrt(area * 1.15)));
        var regions = new Dictionary<PicKey, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in items)
        {
            // Trailing padding is not part of the test, so an item may end flush with the right
            // edge.
            if (x + i.W > width)
            {
                x = 0;
                y += shelf + Padding;
                shelf = 0;
            }
            regions[i.Key] = (x, y);
            x += i.W + Padding;
            shelf = Math.Max(shelf, i.H);
        }
        int height = y + shelf;
        var atlas = Rl.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
        var dst = (byte*)atlas.Data;
        foreach (var i in items)
        {
            var (rx, ry) = regions[i.Key];
            var k = i.Key;
            for (int row = 0; row < i.H; row++)
            {
                // Four bytes per texel, rows packed without gaps: in an atlas 108 wide, row 2 of a
                // picture at (10, 5) starts at byte (7 * 108 + 10) * 4 = 3064. The long arithmetic
                // keeps the offset from overflowing.
                var to = new Span<byte>(dst + ((long)(ry + row) * width + rx) * 4, i.W * 4);
                if (k == none) { to.Fill(255); continue; }
                var from = read[k.Id];
                new ReadOnlySpan<byte>((byte*)from.Data + ((long)(k.Y + row) * from.Width + k.X) * 4, i.W * 4).CopyTo(to);
            }
        }
        foreach (var img in read.Values) Rl.UnloadImage(img);
        var white = regions[none];
        // Callers get the block's place separately, so the dictionary holds real pictures only.
        regions.Remove(none);
        return (regions, white, atlas);
    }

    /// <summary>A source past the picture's own pixels (measured in them, as sprites are).</summary>
    private static bool OutsidePicture(in RectF s, Texture t)
    {
        float x0 = Math.Min(s.X, s.X + s.Width), x1 = Math.Max(s.X, s.X + s.Width);
        float y0 = Math.Min(s.Y, s.Y + s.Height), y1 = Math.Max(s.Y, s.Y + s.Height);
        // A negative width mirrors from s.X rightwards, as raylib reads it.
        if (s.Width < 0) (x0, x1) = (s.X, s.X - s.Width);
        if (s.Height < 0) (y0, y1) = (s.Y, s.Y - s.Height);
        // The small tolerance absorbs float rounding: on a picture 64 wide, a right edge of 64.005
        // passes and 64.02 counts as outside.
        return x0 < -0.01f || y0 < -0.01f || x1 > t.Width + 0.01f || y1 > t.Height + 0.01f;
    }

    private static RlRect Rect(in RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps to 0..1, then rounds to nearest by adding a half before the cast: 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    public void Dispose() => Rl.UnloadTexture(_atlas);
}
