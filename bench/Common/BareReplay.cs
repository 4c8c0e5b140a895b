/*
 * Turns recorded draw calls into ready-made raylib arguments once, then issues them again on each
 * frame. The constructor resolves pictures through a PictureFinder, picks fonts and encodes texts,
 * so Draw only walks the array and calls raylib. Run, Split and Capture wrap Draw for plain
 * running, timing and reading back pixels. Unlike AtlasProgram, it draws from the textures the
 * pictures already live in, and it lends that class its EmitTriangles.
 */
using System.Numerics;
using System.Text;
using TrayToss.Engine;
using DrawMode = Raylib_cs.DrawMode;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace TrayToss.Bench.Common;

/// <summary>
/// A recorded frame drawn straight with raylib: what a hand-written game showing the same picture would do,
/// with everything (textures, fonts, colours, UTF-8 texts) made ready once.
/// </summary>
public delegate bool PictureFinder(Texture? texture, out Picture picture);

/// <summary>
/// Keeps handles to textures and fonts it did not load and never unloads them, so they must stay
/// loaded for as long as frames are drawn.
/// </summary>
public sealed unsafe class BareReplay
{
    private struct Op
    {
        public DrawKind Kind;
        public RlTexture Texture;
        public RlRect Source, Dest;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
        public RlFont Font;
        /// <summary>
        /// Points into a pinned array held by _texts; it is valid only while that list keeps the
        /// array alive.
        /// </summary>
        public sbyte* Text;
        public Vector2 Position;
        public float Size, Spacing;
        public int Scissor0, Scissor1, Scissor2, Scissor3;
        public Vector2[]? Positions, Uvs;
    }

    private readonly Op[] _ops;
    private readonly RlColor _clear;
    // Pinned for the life of the replay, so the ops can keep raw pointers into them.
    private readonly List<byte[]> _texts = new();

    /// <param name="pictures">Where each picture's texels are; null for where the backend put them.</param>
    public BareReplay(IReadOnlyList<DrawCall> calls, Color clear, PictureFinder? pictures = null)
    {
        pictures ??= Picture.TryOf;
        _clear = ToRl(clear);
        var defaultFont = Rl.GetFontDefault();
        // Texts that occur more than once share one encoded buffer.
        var utf8 = new Dictionary<string, IntPtr>();
        var ops = new List<Op>();
        foreach (var c in calls)
        {
            // Kinds that need no more than this, such as EndScissor, match no case below and are
            // added as they are.
            var op = new Op { Kind = c.Kind, Tint = ToRl(c.Tint) };
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    if (!pictures(c.Texture, out var pic)) continue; // the backend skips it too
                    op.Texture = pic.Texture;
                    op.Source = Rect(pic.Source(c.Source));
                    op.Dest = Rect(c.Dest);
                    op.Origin = c.Origin;
                    op.Rotation = c.Rotation;
                    break;
                case DrawKind.Rectangle:
                    op.Dest = Rect(c.Dest);
                    break;
                case DrawKind.Triangles:
                    op.Positions = c.Positions;
                    op.Uvs = c.Uvs;
                    // Without a picture the texture id stays 0, which Triangles replaces with
                    // raylib's default texture. With one, ConvertAll builds a new array, so the
                    // recorded UVs are left unchanged.
                    if (pictures(c.Texture, out var tri))
                    {
                        op.Texture = tri.Texture;
                        if (c.Uvs != null) op.Uvs = Array.ConvertAll(c.Uvs, tri.Uv);
                    }
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text)) continue;
                    op.Spacing = c.Spacing;
                    if (c.Font?.Handle is RlFont f) op.Font = f;
                    else
                    {
                        op.Font = defaultFont;
                        op.Spacing += c.Size / 10f;
                    }
                    if (!utf8.TryGetValue(c.Text, out var p))
                    {
                        int n = Encoding.UTF8.GetByteCount(c.Text);
                        // One byte more than the text, left at zero by the allocation, ends the
                        // string as raylib's C code expects: "é" takes 2 bytes in a buffer of 3.
                        // Pinning keeps the address valid after the fixed block ends.
                        var buf = GC.AllocateArray<byte>(n + 1, pinned: true);
                        Encoding.UTF8.GetBytes(c.Text, buf);
                        _texts.Add(buf);
                        fixed (byte* b = buf) p = (IntPtr)b;
                        utf8[c.Text] = p;
                    }
                    op.Text = (sbyte*)p;
                    op.Position = c.Position;
                    op.Size = c.Size;
                    break;
                case DrawKind.BeginScissor:
                    op.Scissor0 = (int)MathF.Floor(c.Dest.X);
                    op.Scissor1 = (int)MathF.Floor(c.Dest.Y);
                    op.Scissor2 = (int)MathF.Ceiling(c.Dest.Width);
                    op.Scissor3 = (int)MathF.Ceiling(c.Dest.Height);
                    break;
            }
            // Op is a struct, so it is added only once it is filled in; the continue statements
            // above leave skipped calls out altogether.
            ops.Add(op);
        }
        _ops = ops.ToArray();
    }

    public int Count => _ops.Length;

    /// <returns>The frames drawn.</returns>
    public int Run(int frames)
    {
        int n = 0;
        for (; n < frames && !Rl.WindowShouldClose(); n++)
        {
            Rl.BeginDrawing();
            Draw();
            Rl.EndDrawing();
        }
        return n;
    }

    /// <summary>Mean milliseconds per frame spent drawing (with the batch sent) and presenting.</summary>
    public (double Draw, double Present) Split(int frames)
    {
        long draw = 0, present = 0;
        // Runs the full number of frames without looking at a close request, unlike Run.
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rl.BeginDrawing();
            Draw();
            // Flushing here charges the queued drawing to the draw time; otherwise EndDrawing
            // would send it and it would count as presenting.
            Rlgl.DrawRenderBatchActive();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rl.EndDrawing();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            draw += t1 - t0;
            present += t2 - t1;
        }
        // Ticks to mean milliseconds: at 10,000,000 ticks a second over 100 frames, a total of
        // 5,000,000 ticks is 5 ms. Max avoids a division by zero when no frames are asked for.
        double k = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, frames);
        return (draw * k, present * k);
    }

    /// <summary>One frame, with the window's pixels read back before it is shown.</summary>
    public Raylib_cs.Image Capture()
    {
        Rl.BeginDrawing();
        Draw();
        // Sends the queued drawing to the framebuffer first, or the screenshot would lack it.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        return image;
    }

    private void Draw()
    {
        Rl.ClearBackground(_clear);
        var ops = _ops;
        for (int i = 0; i < ops.Length; i++)
        {
            ref var op = ref ops[i];
            switch (op.Kind)
            {
                case DrawKind.Texture:
                    Rl.DrawTexturePro(op.Texture, op.Source, op.Dest, op.Origin, op.Rotation, op.Tint);
                    break;
                case DrawKind.Text:
                    Rl.DrawTextEx(op.Font, op.Text, op.Position, op.Size, op.Spacing, op.Tint);
                    break;
                case DrawKind.Rectangle:
                    Rl.DrawRectangleRec(op.Dest, op.Tint);
                    break;
                case DrawKind.Triangles:
                    Triangles(op);
                    break;
                case DrawKind.BeginScissor:
                    Rl.BeginScissorMode(op.Scissor0, op.Scissor1, op.Scissor2, op.Scissor3);
                    break;
                case DrawKind.EndScissor:
                    Rl.EndScissorMode();
                    break;
            }
        }
    }

    /// <summary>As the desktop backend draws triangles: quads in raylib's batch, counter-clockwise on screen.</summary>
    private static void Triangles(in Op op)
    {
        EmitTriangles(op.Positions!, op.Uvs!, op.Texture.Id != 0 ? op.Texture.Id : Rlgl.GetTextureIdDefault(), op.Tint);
        // Lets go of the texture so that later drawing does not carry on with it.
        Rlgl.SetTexture(0);
    }

    /// <summary>Triangles as quads whose last corner repeats the third, turned counter-clockwise on screen.</summary>
    internal static void EmitTriangles(Vector2[] pos, Vector2[] uvs, uint texture, RlColor tint)
    {
        // Drops corners that do not fill a triangle: 8 positions give 6. The UV array must be at
        // least this long.
        int n = pos.Length - pos.Length % 3;
        // Makes room for four vertices per triangle, so 6 corners ask for 8. This comes before
        // Begin because making room may flush the batch.
        Rlgl.CheckRenderBatchLimit(n / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < n; i += 3)
        {
            int b = i + 1, d = i + 2;
            var p0 = pos[i];
            // With y pointing down, a positive cross product means clockwise on screen: (0,0),
            // (10,0), (0,10) gives 100, so the last two corners are swapped. raylib culls back
            // faces by default, and unswapped triangles would vanish. UVs follow the same indices
            // and stay with their corners.
            float cross = (pos[b].X - p0.X) * (pos[d].Y - p0.Y) - (pos[b].Y - p0.Y) * (pos[d].X - p0.X);
            if (cross > 0) (b, d) = (d, b);
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y); Rlgl.Vertex2f(pos[i].X, pos[i].Y);
            Rlgl.TexCoord2f(uvs[b].X, uvs[b].Y); Rlgl.Vertex2f(pos[b].X, pos[b].Y);
            Rlgl.TexCoord2f(uvs[d].X, uvs[d].Y); Rlgl.Vertex2f(pos[d].X, pos[d].Y);
            // The repeated corner gives the quad's second half no area, so only the triangle
            // shows.
            Rlgl.TexCoord2f(uvs[d].X, uvs[d].Y); Rlgl.Vertex2f(pos[d].X, pos[d].Y);
        }
        Rlgl.End();
    }

    private static RlRect Rect(in RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range channels are clamped rather than wrapped: 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
