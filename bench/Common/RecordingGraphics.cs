using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Bench.Common;

public enum DrawKind : byte { Texture, Rectangle, Triangles, Text, BeginScissor, EndScissor }

/// <summary>One call the engine made to its graphics backend, with everything needed to make it again.</summary>
public sealed record DrawCall(DrawKind Kind)
{
    public Texture? Texture { get; init; }
    public RectF Source { get; init; }
    public RectF Dest { get; init; }
    public Vector2 Origin { get; init; }
    public float Rotation { get; init; }
    public Color Tint { get; init; }
    public Font? Font { get; init; }
    public string? Text { get; init; }
    public Vector2 Position { get; init; }
    public float Size { get; init; }
    public float Spacing { get; init; }
    public Vector2[]? Positions { get; init; }
    public Vector2[]? Uvs { get; init; }
    /// <summary>A picture the backend read from a unit of its own, inside the open batch, when the call was made.</summary>
    public bool JoinedBatch { get; set; }
}

/// <summary>
/// Passes every call on to the real backend; while <see cref="Recording"/> is set it also keeps a copy of each
/// draw call, so a frame can be replayed later without the engine.
/// </summary>
public sealed unsafe class RecordingGraphics : IGraphicsBackend, IDisposable
{
    private Raylib_cs.RenderBatch* _batch;
    private bool _counting;
    private readonly IGraphicsBackend _inner;

    public RecordingGraphics(IGraphicsBackend inner)
    {
        _inner = inner;
        // The backend keeps a frame's draws until a scissor change or the frame's end: only then are they in rlgl's batch.
        if (inner is TrayToss.Desktop.RaylibGraphics rl) rl.BeforeBatchSent = Tally;
    }

    /// <summary>Where calls go while recording; null the rest of the time.</summary>
    public List<DrawCall>? Recording { get; set; }
    /// <summary>The clear colour of the last frame begun.</summary>
    public Color LastClear { get; private set; }
    /// <summary>Text measures asked for while recording (a steady frame should ask for none).</summary>
    public int MeasuresRecorded { get; private set; }

    /// <summary>
    /// While set, frames are drawn through a render batch of the bench's own, and <see cref="RlglDraws"/> is read from
    /// rlgl's state before each send: the draws as raylib itself issues them.
    /// </summary>
    public bool CountRlgl { get; set; }
    /// <summary>The GL draws (rlgl's draw entries with vertices) of the last frame drawn with <see cref="CountRlgl"/>.</summary>
    public int RlglDraws { get; private set; }

    private void Tally()
    {
        if (!_counting) return;
        for (int i = 0; i < _batch->DrawCounter; i++)
            if (_batch->Draws[i].VertexCount > 0) RlglDraws++;
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Raylib_cs.Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }

    /// <summary>While set, the wall time spent in the backend is added up: its calls (kept for the batch) and its sends.</summary>
    public bool Profile { get; set; }
    public long KeepTicks { get; private set; }
    public long SendTicks { get; private set; }
    public int ProfiledFrames { get; private set; }

    public void ResetProfile() => (KeepTicks, SendTicks, ProfiledFrames) = (0, 0, 0);

    private long Start() => Profile ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
    private void Kept(long t0) { if (Profile) KeepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    private void Sent(long t0) { if (Profile) SendTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }

    public bool DrawsAnything => _inner.DrawsAnything;
    public Texture LoadTexture(string path) => _inner.LoadTexture(path);
    // Passed on as they are, so the game under the bench shrinks and decodes its pictures as it does on its own.
    public Texture LoadTexture(string path, int texelWidth, int texelHeight) => _inner.LoadTexture(path, texelWidth, texelHeight);
    public object? DecodeTexture(string path, int texelWidth, int texelHeight) => _inner.DecodeTexture(path, texelWidth, texelHeight);
    public Texture UploadTexture(string path, object decoded) => _inner.UploadTexture(path, decoded);
    public System.Numerics.Vector2 DisplaySize => _inner.DisplaySize;
    public Font LoadFont(string path, int baseSize, IReadOnlyCollection<int> codepoints) => _inner.LoadFont(path, baseSize, codepoints);

    public void BeginDraw(Color clear)
    {
        LastClear = clear;
        if (Recording != null) MeasuresRecorded = 0;
        _counting = CountRlgl;
        if (_counting)
        {
            if (_batch == null)
            {
                _batch = (Raylib_cs.RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(Raylib_cs.RenderBatch));
                *_batch = Raylib_cs.Rlgl.LoadRenderBatch(1, 8192);
            }
            Raylib_cs.Rlgl.SetRenderBatchActive(_batch);
            RlglDraws = 0;
        }
        _inner.BeginDraw(clear);
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        var call = Recording == null ? null : new DrawCall(DrawKind.Texture) { Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotationDegrees, Tint = tint };
        if (call != null) Recording!.Add(call);
        { long t0 = Start(); _inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint); Kept(t0); }
        if (call != null && Picture.TryOf(texture, out var picture)) call.JoinedBatch = TrayToss.Desktop.RaylibGraphics.PictureJoinsBatch(picture.Texture.Id);
        if (!FrameTools.Slow) return;
        // A clear letter of raylib's own font between the two copies changes no pixel but breaks the batch: text of
        // several lines goes through raylib from its font's own texture (one line, or a rectangle, would join the batch).
        DrawText(null, "|\n", new System.Numerics.Vector2(dest.X, dest.Y), 10f, 0f, default);
        Recording?.Add(new DrawCall(DrawKind.Texture) { Texture = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotationDegrees, Tint = tint });
        _inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
    }

    public void DrawRectangle(RectF rect, Color color)
    {
        Recording?.Add(new DrawCall(DrawKind.Rectangle) { Dest = rect, Tint = color });
        long t0 = Start();
        _inner.DrawRectangle(rect, color);
        Kept(t0);
    }

    public void DrawTexturedTriangles(Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Recording?.Add(new DrawCall(DrawKind.Triangles) { Texture = texture, Positions = positions.ToArray(), Uvs = uvs.ToArray(), Tint = tint });
        long t0 = Start();
        _inner.DrawTexturedTriangles(texture, positions, uvs, tint);
        Kept(t0);
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, float spacing, Color color)
    {
        Recording?.Add(new DrawCall(DrawKind.Text) { Font = font, Text = text, Position = position, Size = size, Spacing = spacing, Tint = color });
        long t0 = Start();
        _inner.DrawText(font, text, position, size, spacing, color);
        Kept(t0);
    }

    public void DrawTextCopies(Font? font, string text, ReadOnlySpan<Vector2> positions, float size, float spacing, Color color)
    {
        if (Recording != null)
            foreach (var p in positions)
                Recording.Add(new DrawCall(DrawKind.Text) { Font = font, Text = text, Position = p, Size = size, Spacing = spacing, Tint = color });
        long t0 = Start();
        _inner.DrawTextCopies(font, text, positions, size, spacing, color);
        Kept(t0);
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing)
    {
        if (Recording != null) MeasuresRecorded++;
        long t0 = Start();
        var m = _inner.MeasureText(font, text, size, spacing);
        Kept(t0);
        return m;
    }

    public void BeginScissor(RectF rect)
    {
        Recording?.Add(new DrawCall(DrawKind.BeginScissor) { Dest = rect });
        long t0 = Start();
        _inner.BeginScissor(rect);
        Sent(t0);
    }

    public void EndScissor()
    {
        Recording?.Add(new DrawCall(DrawKind.EndScissor));
        long t0 = Start();
        _inner.EndScissor();
        Sent(t0);
    }

    public void EndDraw()
    {
        long t0 = Start();
        _inner.EndDraw();
        Sent(t0);
        if (Profile) ProfiledFrames++;
        if (!_counting) return;
        Raylib_cs.Rlgl.SetRenderBatchActive(null);
        _counting = false;
    }
}
